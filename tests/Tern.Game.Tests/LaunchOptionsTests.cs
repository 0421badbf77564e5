/*
 * Feeds command lines to LaunchOptions.Parse and checks both outcomes: options with no error, or
 * no options with a reason. For good lines, Describe turns the parsed options back into a short
 * text, so one string comparison covers the options set and shows up any that were set by mistake.
 * Bad lines are compared by a fragment of their error message.
 */
namespace Tern.Game.Tests;

public class LaunchOptionsTests
{
    /// <summary>
    /// The second string is what Describe gives, not an echo of the input: "1e-2" becomes dt=0.01
    /// and "100X50" becomes 100x50. A --sample without --sample-seconds gets 60 seconds. Describe
    /// does not print --args, so that case expects an empty text and shows only that its words are
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("--headless", "headless")]
    [InlineData("--headless --frames 30", "headless frames=30")]
    [InlineData("--frames=5 --fixed-dt=0.02", "frames=5 dt=0.02")]
    [InlineData("--fixed-dt 1e-2", "dt=0.01")]
    [InlineData("--size 720x1280 --notch 80", "size=720x1280 notch=80")]
    [InlineData("--size 100X50", "size=100x50")]
    [InlineData("--content c --data d --streaming s --screenshot shot.png", "content=c data=d streaming=s shot=shot.png")]
    [InlineData("--notch 0", "")]
    [InlineData("--shake-at 30", "shake-at=30")]
    [InlineData("--keyboard-height 300", "keyboard=300")]
    [InlineData("--keyboard-height=0", "")]
    [InlineData("--tap 40:100,200.5 --tap=41:0,0", "tap=40:100,200.5 tap=41:0,0")]
    [InlineData("--help", "help")]
    [InlineData("--sample f.csv", "sample=f.csv@60")]
    [InlineData("--sample f.csv --sample-seconds 0.5", "sample=f.csv@0.5")]
    [InlineData("--args soak,soak-minutes=30,soak-restart=120,reconnect=2", "")]
    [InlineData("", "")]
    public void Good_command_lines_parse(string line, string expected)
    {
        var o = LaunchOptions.Parse(Split(line), out var error);
        Assert.Null(error);
        Assert.Equal(expected, Describe(o!));
    }

    /// <summary>
    /// These cases mark the edges of each range. Frame numbers start at 1, so "--tap 0:10,10"
    /// fails, while the point 0,0 is accepted above. A comma is no decimal sign ("0,1"), NaN is not
    /// above 0, and a switch such as --headless refuses even "=yes". Words inside --args are
    /// checked too, by name and by value.
    /// </summary>
    [Theory]
    [InlineData("--window", "unknown option '--window'")]
    [InlineData("headless", "unknown option 'headless'")]
    [InlineData("--args quit-at=bogus", "'quit-at=bogus' needs download:F (0..1), notice, login, messages:N, tweens:S or cutscene:S")]
    [InlineData("--args game=nowhere", "'game=nowhere' needs HOST:PORT")]
    [InlineData("--args index_timeout=0", "'index_timeout=0' needs seconds above 0")]
    [InlineData("--args selftest=1", "'selftest=1' takes no value")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames 0", "positive whole number")]
    [InlineData("--frames -3", "positive whole number")]
    [InlineData("--shake-at 0", "--shake-at needs a frame number from 1")]
    [InlineData("--shake-at soon", "--shake-at needs a frame number from 1")]
    [InlineData("--tap 0:10,10", "--tap needs FRAME:X,Y")]
    [InlineData("--tap 5:10", "--tap needs FRAME:X,Y")]
    [InlineData("--tap 5:-1,10", "--tap needs FRAME:X,Y")]
    [InlineData("--tap 5:10,10:3", "--tap needs FRAME:X,Y")]
    [InlineData("--tap soon:10,10", "--tap needs FRAME:X,Y")]
    [InlineData("--args world=1", "'world=1' takes no value")]
    [InlineData("--frames ten", "positive whole number")]
    [InlineData("--fixed-dt 0", "above 0")]
    [InlineData("--fixed-dt NaN", "above 0")]
    [InlineData("--fixed-dt 0,1", "above 0")]
    [InlineData("--size 720", "WIDTHxHEIGHT")]
    [InlineData("--size 0x100", "WIDTHxHEIGHT")]
    [InlineData("--size 10x10x10", "WIDTHxHEIGHT")]
    [InlineData("--notch -1", "--notch needs pixels")]
    [InlineData("--keyboard-height -5", "--keyboard-height needs pixels 0..16384")]
    [InlineData("--keyboard-height tall", "--keyboard-height needs pixels 0..16384")]
    [InlineData("--headless=yes", "takes no value")]
    [InlineData("--content", "--content needs a value")]
    [InlineData("--sample-seconds 0", "--sample-seconds needs seconds above 0")]
    [InlineData("--sample-seconds soon", "--sample-seconds needs seconds above 0")]
    [InlineData("--args soak=1", "'soak=1' takes no value")]
    [InlineData("--args soak-minutes=0", "'soak-minutes=0' needs minutes above 0")]
    [InlineData("--args reconnect=never", "'reconnect=never' needs seconds above 0")]
    public void Bad_command_lines_are_refused_with_a_reason(string line, string expected)
    {
        Assert.Null(LaunchOptions.Parse(Split(line), out var error));
        Assert.Contains(expected, error);
    }

    /// <summary>
    /// An empty line gives an empty array, the same as starting with no arguments. There is no
    /// quoting, so a value in these cases cannot contain a space.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Parts come in the fixed order below, whatever the order on the command line, and expected
    /// strings must follow it.
    /// </summary>
    private static string Describe(LaunchOptions o)
    {
        var parts = new List<string>();
        if (o.Headless) parts.Add("headless");
        if (o.Help) parts.Add("help");
        // For the numeric options 0 stands for "not given", which is why "--notch 0" and
        // "--keyboard-height=0" describe as nothing.
        if (o.Frames > 0) parts.Add($"frames={o.Frames}");
        // Invariant formatting keeps the decimal point on machines whose culture writes a comma;
        // the taps and the sample interval need it too.
        if (o.FixedDt > 0) parts.Add(FormattableString.Invariant($"dt={o.FixedDt}"));
        // Only the width is tested for null; the height is printed along with it.
        if (o.Width is not null) parts.Add($"size={o.Width}x{o.Height}");
        if (o.Notch > 0) parts.Add($"notch={o.Notch}");
        if (o.KeyboardHeight > 0) parts.Add($"keyboard={o.KeyboardHeight}");
        if (o.ShakeAtFrame > 0) parts.Add($"shake-at={o.ShakeAtFrame}");
        // --tap may be repeated, and the taps are expected in the order given.
        foreach (var t in o.Taps) parts.Add(FormattableString.Invariant($"tap={t.Frame}:{t.At.X},{t.At.Y}"));
        if (o.Content is not null) parts.Add($"content={o.Content}");
        if (o.Data is not null) parts.Add($"data={o.Data}");
        if (o.Streaming is not null) parts.Add($"streaming={o.Streaming}");
        if (o.Screenshot is not null) parts.Add($"shot={o.Screenshot}");
        // The interval appears only together with a file, so --sample-seconds on its own would
        // leave no trace here.
        if (o.Sample is not null) parts.Add(FormattableString.Invariant($"sample={o.Sample}@{o.SampleSeconds}"));
        return string.Join(' ', parts);
    }
}
