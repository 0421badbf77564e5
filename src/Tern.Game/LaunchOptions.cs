// LaunchOptions: the executable's command line.
using System.Globalization;

namespace Tern.Game;

/// <summary>
/// Parse walks the argument list once, fills a new instance through private setters and returns
/// null with a reason at the first argument it refuses, so a caller gets either a complete set of
/// options or none. Launcher.Run calls it first and then only reads the properties. The words of
/// --args are checked during the same walk by CheckArgsWords but kept as plain text for the
/// scripts. Syntax and ranges are settled here; whether folders exist is left to the launcher.
/// Numbers are read with the invariant culture, so "0.5" means the same on every machine.
/// </summary>
public sealed class LaunchOptions
{
    /// <summary>
    /// Launcher prints this to stdout for --help, and to stderr after a refused command line or a
    /// missing folder. It is plain text with no link to the parser: a new option needs its entry
    /// here, a case in Parse and, if it takes a value, a place in IsKnownValued.
    /// </summary>
    public const string Usage = """
        usage: Tern.Game [options]
          --headless           run without a window or native graphics
          --content DIR        content folder (scenes are read from "<Name>.scene.json" files here)
          --data DIR           persistent data folder (default: the per-user data folder)
          --streaming DIR      built-in content folder (default: StreamingAssets next to the executable)
          --frames N           quit with exit code 0 after N frames
          --fixed-dt SECONDS   advance the clock by SECONDS per frame (deterministic; no frame pacing headless)
          --size WxH           screen size in pixels (headless default 450x800)
          --screenshot FILE    save a PNG of the last frame
          --notch PX           simulate a top display cutout PX pixels high
          --keyboard-height PX simulate an on-screen keyboard PX pixels high, open while a text field has focus
          --profiler           open the frame profiler at start (development builds; F2 shows and hides it)
          --shake-at N         shake the simulated accelerometer for 0.5 s on frame N (F6 does it by hand)
          --tap FRAME:X,Y      press the pointer at window pixel X,Y (from the top left) on frame FRAME and
                               release it on the next; may be given more than once
          --sample FILE        write the process's figures (managed and Lua heap after a full collection, RSS,
                               open files, threads, bundles open, resources, object refs, scene objects) to FILE as CSV,
                               at the start and then every --sample-seconds (default 60), across restarts
          --sample-seconds S   seconds between --sample rows
          --drag FRAME:X,Y:X2,Y2:STEPS  press at X,Y on frame FRAME, move to X2,Y2 in STEPS frames, release
                               on the frame after; may be given more than once
          --args TEXT          words handed to the scripts as the global LAUNCH_ARGS (below)
          --version            show the build's version, build number and content version
          --write-api DIR      write the Lua language server's definitions of the CS classes into DIR, then exit
          --help               show this text

        --args words the sample game understands (separated by spaces or commas); a bad value of one of these
        is refused here, and the sample's scripts stop the boot with an error for any word they do not know:
          selftest             run the boot's own checks and exit 0 when all pass, 1 otherwise
          flow-popup           press the login window's button once it is up (screenshots of the popup)
          tweens               open the "Tweens" screen once the login window is up
          services-demo        open the services screen once the login is up, press each of its buttons in turn
                               (dev page, help page, translate, portrait, screenshot), then quit
          movies               open the Movies screen once the login window is up
          cutscene             with movies: play the Movies screen's cut-scene at once
          no-splash            boot without the intro movie (windowed runs show it before the loading scene)
          splash               show the intro movie even without a window
          world                go on to the world map: press the login's button, then the popup's "Explore"
          world-trace          on the world map, print the role, camera, animation and joystick every frame
          widgets              go on to the gesture widgets: press the login's "Widgets" button
          effects              go on to the UI effects: press the login's "Effects" button
          guide                go through the effects screen's "Guide" back to the login under the tutorial mask
          no-update            do not ask the update server
          quit-when-ready      quit once the update flow and the game-server link are done
          update_url=URL       the update server (default: "update_url" of GameConfig.json)
          game=HOST:PORT       the game server
          user=NAME            the name the game server sees
          index_timeout=S      seconds to wait for the update server's index (default 5)
          connect_timeout=S    seconds for the game server's connect (default 3)
          stall_timeout=S      seconds without a downloaded byte before an update is given up (default 20)
          reconnect=S          connect to the game server again S seconds after the link closed (default: stay offline)
          soak                 soak mode: go round the screens, windows, bundles, world map and link for ever
          soak-minutes=M       with soak: quit with 0 after M minutes (a few seconds past, for --sample's last row)
          soak-restart=S       with soak: restart in place every S seconds (default 180)
          quit-at=POINT        end the run (saving --screenshot) when the screens show POINT:
                               download:F (update bar past fraction F), notice, login, messages:N,
                               tweens:S (S seconds after the "Tweens" screen opened),
                               cutscene:S (the cut-scene's timeline at S seconds)
        Files: the data folder (--data, default the per-user data folder) holds "assets" (downloaded content;
        delete it to start over from the built-in content) and "logs/runtimelog.txt" (this run's log).
        """;

    /// <summary>Why a --args word of the sample's has an unusable value; null when none has. Other words pass to the scripts.</summary>
    public static string? CheckArgsWords(string text)
    {
        // Dropping empty entries lets "soak, no-update" give two words instead of three, and makes
        // empty text pass with nothing to check.
        foreach (var word in text.Split([' ', ',', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries))
        {
            // Only the first '=' splits, so "user=a=b" has the key "user" and the value "a=b".
            int eq = word.IndexOf('=');
            // A word without '=' gets the value "", so "user" and "user=" fail with the same
            // message.
            string key = eq < 0 ? word : word[..eq], value = eq < 0 ? "" : word[(eq + 1)..];
            // Keys match case-sensitively. The plain switches test eq and not the value, so
            // "soak=" is refused even though nothing follows the sign.
            string? problem = key switch
            {
                "selftest" or "flow-popup" or "services-demo" or "world" or "tweens" or "movies" or "widgets" or "effects" or "guide" or "no-update" or "quit-when-ready" or "soak" => eq < 0 ? null : "takes no value",
                "update_url" => value.StartsWith("http://", StringComparison.Ordinal) || value.StartsWith("https://", StringComparison.Ordinal) ? null : "needs an http:// or https:// address",
                "user" => value.Length > 0 ? null : "needs a name",
                "game" => IsHostPort(value) ? null : "needs HOST:PORT",
                "index_timeout" or "connect_timeout" or "stall_timeout" or "reconnect" or "soak-restart" =>
                    Positive(value) ? null : "needs seconds above 0",
                "soak-minutes" => Positive(value) ? null : "needs minutes above 0",
                "quit-at" => IsQuitPoint(value) ? null : "needs download:F (0..1), notice, login, messages:N, tweens:S or cutscene:S",
                // Other words belong to the content's scripts (the sample's reject what they do not know).
                _ => null,
            };
            // The first bad word ends the check; it is quoted whole, with its value, in the
            // message that Parse passes on.
            if (problem is not null) return $"--args: '{word}' {problem} (Tern.Game --help lists the words)";
        }
        return null;
    }

    /// <summary>
    /// The Float style admits a sign and an exponent, so "1e1" is 10 and "-5" parses but fails the
    /// comparison. The finite check refuses "Infinity" and numbers too large for a double; NaN
    /// already fails v &gt; 0.
    /// </summary>
    static bool Positive(string s) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 && double.IsFinite(v);

    static bool IsHostPort(string s)
    {
        // The last colon marks the port, so a host may contain colons itself: "::1:7000" gives
        // port 7000. An index above 0 demands at least one character of host, which refuses
        // ":7000".
        int colon = s.LastIndexOf(':');
        return colon > 0 && int.TryParse(s[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is > 0 and <= 65535;
    }

    /// <summary>
    /// Names the points that --args quit-at accepts: two bare words, or a prefix with a number
    /// after it. No style used here admits a sign, so negative numbers fail to parse.
    /// </summary>
    static bool IsQuitPoint(string s)
    {
        if (s is "notice" or "login") return true;
        // The number is a fraction and not a percentage: "download:0.5" passes and "download:50"
        // is refused. Both ends, 0 and 1, are allowed.
        if (s.StartsWith("download:", StringComparison.Ordinal))
            return double.TryParse(s["download:".Length..], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var f) && f is >= 0 and <= 1;
        // Both prefixes take seconds, whole or with a decimal point, and 0 is allowed. A digit
        // string too long for a double becomes infinity, which the finite check refuses.
        foreach (var timed in new[] { "tweens:", "cutscene:" })
            if (s.StartsWith(timed, StringComparison.Ordinal))
                return double.TryParse(s[timed.Length..], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var sec) && sec >= 0 && double.IsFinite(sec);
        // A whole count from 0; "messages:1.5" and counts beyond int fail in TryParse.
        if (s.StartsWith("messages:", StringComparison.Ordinal))
            return int.TryParse(s["messages:".Length..], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 0;
        return false;
    }

    public bool Headless { get; private set; }
    public bool Profiler { get; private set; }
    /// <summary>
    /// Null unless given. A folder here also selects development mode, which the launcher refuses
    /// in a release package, and it takes precedence over Streaming as the source of scene files.
    /// </summary>
    public string? Content { get; private set; }
    /// <summary>
    /// The launcher creates this folder when it is missing, unlike Content and Streaming, which
    /// must already exist.
    /// </summary>
    public string? Data { get; private set; }
    public string? Streaming { get; private set; }
    /// <summary>
    /// 0 means not given, since Parse refuses an explicit 0. FixedDt and ShakeAtFrame follow the
    /// same rule.
    /// </summary>
    public long Frames { get; private set; }
    public float FixedDt { get; private set; }
    /// <summary>
    /// Set together with Height or not at all; null lets the backend's creator choose, for example
    /// 450x800 for the window.
    /// </summary>
    public int? Width { get; private set; }
    public int? Height { get; private set; }
    public string? Screenshot { get; private set; }
    /// <summary>
    /// 0 is both the default and an accepted value, so "--notch 0" equals leaving the option out;
    /// KeyboardHeight works alike.
    /// </summary>
    public int Notch { get; private set; }
    public int KeyboardHeight { get; private set; }
    public long ShakeAtFrame { get; private set; }
    /// <summary>
    /// Repeated options add up in command-line order. The launcher wraps the backend in
    /// ScriptedTaps only when this list or Drags has an entry.
    /// </summary>
    public List<ScriptedTap> Taps { get; } = new();
    public List<ScriptedDrag> Drags { get; } = new();
    public string Args { get; private set; } = "";
    /// <summary>
    /// Takes effect only after the whole line has parsed, so a bad option beside --help still gives
    /// an error. The launcher tests it before Version, so Help wins when both are set.
    /// </summary>
    public bool Help { get; private set; }
    public bool Version { get; private set; }
    /// <summary>
    /// When set, the launcher writes the definitions and returns before it creates a backend, so no
    /// engine run takes place.
    /// </summary>
    public string? WriteApi { get; private set; }
    public string? Sample { get; private set; }
    /// <summary>
    /// Read only when Sample is set; without that option the interval has no effect.
    /// </summary>
    public double SampleSeconds { get; private set; } = 60;

    /// <summary>Parses; on failure returns null and the reason. Accepts "--opt value" and "--opt=value".</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new LaunchOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // The first '=' splits, so "--args=user=bob" becomes "--args" with the value
            // "user=bob". Requiring eq > 2 needs at least one letter of name after the dashes;
            // "--=x" stays whole and ends as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            switch (name)
            {
                case "--headless":
                case "--profiler":
                case "--help":
                case "-h":
                case "--version":
                    // Tests for null and not for empty, so "--headless=" is refused too.
                    if (inline is not null) return Fail($"{name} takes no value", out error);
                    if (name == "--headless") o.Headless = true;
                    else if (name == "--profiler") o.Profiler = true;
                    else if (name == "--version") o.Version = true;
                    else o.Help = true;
                    // Continues the for loop, skipping the value handling below; otherwise a
                    // switch such as --headless would be looked up as an option that needs a
                    // value.
                    continue;
            }

            string? value = inline;
            if (value is null)
            {
                // Checked before a value is taken, so a mistyped last option is reported as
                // unknown and not as lacking a value.
                if (!IsKnownValued(name)) return Fail($"unknown option '{arg}'", out error);
                if (i + 1 >= args.Count) return Fail($"{name} needs a value", out error);
                // Advancing i consumes the next argument, whatever it looks like, so the loop does
                // not read it again as an option.
                value = args[++i];
            }
            // A repeated option overwrites its earlier value, except --tap and --drag, which
            // append.
            switch (name)
            {
                case "--content":
                    if (!NonEmpty(value)) return Fail("--content needs a folder", out error);
                    o.Content = value;
                    break;
                case "--data":
                    if (!NonEmpty(value)) return Fail("--data needs a folder", out error);
                    o.Data = value;
                    break;
                case "--streaming":
                    if (!NonEmpty(value)) return Fail("--streaming needs a folder", out error);
                    o.Streaming = value;
                    break;
                case "--screenshot":
                    if (!NonEmpty(value)) return Fail("--screenshot needs a file name", out error);
                    o.Screenshot = value;
                    break;
                case "--frames":
                    // NumberStyles.None takes digits only: signs, spaces and separators fail, and
                    // so does a number too large for long. Only 0 is left for the comparison to
                    // refuse.
                    if (!long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames <= 0)
                        return Fail($"--frames needs a positive whole number, not '{value}'", out error);
                    o.Frames = frames;
                    break;
                case "--fixed-dt":
                    // Exponents are allowed, so "1e-2" gives 0.01. They also make overflow to
                    // infinity and rounding down to 0 easy to write, and the checks after the
                    // parse refuse both.
                    if (!float.TryParse(value, NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out var dt) ||
                        !float.IsFinite(dt) || dt <= 0f || dt > 10f)
                        return Fail($"--fixed-dt needs seconds above 0 (at most 10), not '{value}'", out error);
                    o.FixedDt = dt;
                    break;
                case "--size":
                    if (!TryParseSize(value, out var w, out var h))
                        return Fail($"--size needs WIDTHxHEIGHT in pixels (1..16384), not '{value}'", out error);
                    o.Width = w;
                    o.Height = h;
                    break;
                case "--notch":
                    // The digits-only style already rules out negatives, so only the upper bound
                    // needs a test.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var notch) || notch > 4096)
                        return Fail($"--notch needs pixels 0..4096, not '{value}'", out error);
                    o.Notch = notch;
                    break;
                case "--keyboard-height":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var keyboard) || keyboard > 16384)
                        return Fail($"--keyboard-height needs pixels 0..16384, not '{value}'", out error);
                    o.KeyboardHeight = keyboard;
                    break;
                case "--shake-at":
                    if (!long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var shakeAt) || shakeAt <= 0)
                        return Fail($"--shake-at needs a frame number from 1, not '{value}'", out error);
                    o.ShakeAtFrame = shakeAt;
                    break;
                case "--tap":
                    if (ScriptedTap.Parse(value) is not { } tap)
                        return Fail($"--tap needs FRAME:X,Y (a frame from 1, window pixels from the top left), not '{value}'", out error);
                    o.Taps.Add(tap);
                    break;
                case "--drag":
                    // For example, "10:0,0:100,0:4" presses on frame 10, moves to x 25, 50, 75 and
                    // 100 on frames 11 to 14, and releases on frame 15.
                    if (ScriptedDrag.Parse(value) is not { } drag)
                        return Fail($"--drag needs FRAME:X,Y:X2,Y2:STEPS (a frame from 1, window pixels from the top left, 1 to 10000 steps), not '{value}'", out error);
                    o.Drags.Add(drag);
                    break;
                case "--args":
                    // The reason already names --args and the word, so it goes out unchanged. The
                    // text is stored unsplit.
                    if (CheckArgsWords(value) is { } bad) return Fail(bad, out error);
                    o.Args = value;
                    break;
                case "--sample":
                    if (!NonEmpty(value)) return Fail("--sample needs a file name", out error);
                    o.Sample = value;
                    break;
                case "--sample-seconds":
                    if (!double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var every) ||
                        !double.IsFinite(every) || every <= 0)
                        return Fail($"--sample-seconds needs seconds above 0, not '{value}'", out error);
                    o.SampleSeconds = every;
                    break;
                case "--write-api":
                    if (!NonEmpty(value)) return Fail("--write-api needs a folder", out error);
                    o.WriteApi = value;
                    break;
                default:
                    // Reached by an unknown option in the "--name=value" form, which skips the
                    // IsKnownValued test above.
                    return Fail($"unknown option '{arg}'", out error);
            }
        }
        // error is still null here. An empty argument list also arrives here, with the defaults.
        return o;
    }

    /// <summary>
    /// Must list the same names as the value cases in Parse. A name missing here would work as
    /// "--opt=value" but be refused as unknown in the form "--opt value".
    /// </summary>
    private static bool IsKnownValued(string name) => name is "--content" or "--data" or "--streaming" or "--frames"
        or "--fixed-dt" or "--size" or "--screenshot" or "--notch" or "--keyboard-height" or "--shake-at" or "--tap" or "--drag" or "--args" or "--write-api"
        or "--sample" or "--sample-seconds";

    /// <summary>
    /// White space alone counts as empty, but an accepted value is stored untrimmed.
    /// </summary>
    private static bool NonEmpty(string s) => !string.IsNullOrWhiteSpace(s);

    private static bool TryParseSize(string s, out int w, out int h)
    {
        // The out values need assigning before the && chain, which may stop early. After a failure
        // w can hold a parsed number, so callers use the pair only when the result is true.
        w = h = 0;
        var parts = s.Split('x', 'X');
        // "450x800" gives two parts; "450" gives one and "1x2x3" three, and both are refused.
        return parts.Length == 2 &&
               int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w) &&
               int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h) &&
               w is > 0 and <= 16384 && h is > 0 and <= 16384;
    }

    /// <summary>
    /// Sets the reason and returns null in one expression, so each failing branch of Parse can end
    /// in a single return.
    /// </summary>
    private static LaunchOptions? Fail(string message, out string? error)
    {
        error = message;
        return null;
    }
}
