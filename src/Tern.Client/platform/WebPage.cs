// WebPage: one browser tab driven for a web view. Its frames arrive as PNG screencast frames (only the
// newest is kept); page events, messages and errors queue up for the main thread, which drains them
// once per frame. Every command is sent without waiting: a page that hangs never holds the game.
// Local pages are answered from files (LocalPages) through request interception, never file:// URLs.
using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;

namespace Tern.Client.Platform;

/// <summary>
/// Drives one browser tab over a DevTools connection and turns it into a frame slot and an event
/// queue. OpenAsync creates and attaches the tab, subscribes to its events and switches on the
/// features the class relies on, in a fixed order. After that, input and navigation calls go out as
/// commands through Post, while OnEvent, on the receive thread, stores frames, queues page events
/// and answers intercepted local requests. The consumer polls TakeFrame and TryTakeEvent, so the
/// two sides meet only in thread-safe hand-overs. Close unsubscribes from tab events and asks the
/// browser to close the tab.
/// </summary>
public sealed class WebPage
{
    /// <summary>
    /// Text depends on the kind: the page address for Started and Finished, the message as JSON for
    /// Message, a reason for Error, the link address for External.
    /// </summary>
    public enum Kind { Started, Finished, Message, Error, External }

    public readonly record struct PageEvent(Kind Kind, string Text, string Detail = "");

    /// <summary>Time limit of each command sent to the browser.</summary>
    internal static TimeSpan CommandTimeLimit = TimeSpan.FromSeconds(10);

    const string BindingName = "__ternSend";
    /// <summary>
    /// Measured in UTF-8 bytes, not characters: 65,536 bytes pass, one more is dropped in
    /// OnBinding.
    /// </summary>
    const int MaxMessageBytes = 64 * 1024;

    // Clicks on our scheme's links and the pages' tern.send calls reach the binding; links to other
    // sites go out when the external switch is on.
    const string BridgeScript = """
        (() => {
          const post = (kind, path, args) => window.__ternSend(JSON.stringify({kind, path: String(path), args}));
          const text = o => { const a = {}; if (o && typeof o === 'object') for (const k of Object.keys(o)) a[k] = String(o[k]); return a; };
          window.tern = { send: (path, args) => post('message', path, text(args)) };
          document.addEventListener('click', e => {
            const a = e.target && e.target.closest ? e.target.closest('a[href]') : null;
            if (!a) return;
            const href = a.href;
            if (href.startsWith('tern:')) { e.preventDefault(); post('link', href, {}); return; }
            if (window.__ternExternal && /^https?:/.test(href) && !href.startsWith('https://tern.local/')) { e.preventDefault(); post('external', href, {}); }
          }, true);
        })();
        """;

    readonly DevToolsConnection browser;
    readonly string targetId;
    readonly string sessionId;
    /// <summary>
    /// Filled from the receive thread and from pool continuations, and emptied by the consumer,
    /// hence a concurrent queue.
    /// </summary>
    readonly ConcurrentQueue<PageEvent> events = new();
    /// <summary>
    /// A single slot swapped with Interlocked: a new frame overwrites one not yet taken, so a slow
    /// consumer skips frames instead of building a backlog.
    /// </summary>
    byte[]? frame;
    bool external;
    /// <summary>
    /// The browser's identifier for the registered flag script. It is needed to remove that script
    /// before a new value is registered; null until the switch is first changed.
    /// </summary>
    string? externalScript;
    /// <summary>
    /// The last requested size. ResizeAsync writes it and the receive thread reads it to set the
    /// limits for incoming frames.
    /// </summary>
    int width, height;

    public string currentUrl { get; private set; } = "";

    WebPage(DevToolsConnection browser, string targetId, string sessionId)
    {
        this.browser = browser;
        this.targetId = targetId;
        this.sessionId = sessionId;
    }

    public static async Task<WebPage> OpenAsync(int width, int height)
    {
        // The next two commands address the browser itself, so they pass a null session. Only
        // after the attach is there a session id for Send to use.
        var browser = await BrowserHost.GetAsync().ConfigureAwait(false);
        var created = await browser.SendAsync("Target.createTarget", w => w.WriteString("url", "about:blank"), null, CommandTimeLimit).ConfigureAwait(false);
        var targetId = created.GetProperty("targetId").GetString()!;
        // With flatten on, commands and events of the tab travel on this same connection marked
        // with its session id, which is what the filter in OnEvent relies on.
        var attached = await browser.SendAsync("Target.attachToTarget", w => { w.WriteString("targetId", targetId); w.WriteBoolean("flatten", true); }, null, CommandTimeLimit).ConfigureAwait(false);
        var page = new WebPage(browser, targetId, attached.GetProperty("sessionId").GetString()!);
        // Subscribed before the enable commands, so that no event they set off is missed.
        browser.Event += page.OnEvent;
        browser.Closed += reason => page.events.Enqueue(new PageEvent(Kind.Error, "the browser went away: " + reason));
        var t = CommandTimeLimit;
        await page.Send("Page.enable", null).ConfigureAwait(false);
        await page.Send("Runtime.enable", null).ConfigureAwait(false);
        // The binding comes before the script that calls it, and both come before any Navigate,
        // because the script runs only in documents created after its registration.
        await page.Send("Runtime.addBinding", w => w.WriteString("name", BindingName)).ConfigureAwait(false);
        await page.Send("Page.addScriptToEvaluateOnNewDocument", w => w.WriteString("source", BridgeScript)).ConfigureAwait(false);
        // Only addresses under the local origin are paused and reach Answer; other requests go to
        // the network as usual.
        await page.Send("Fetch.enable", w =>
        {
            w.WriteStartArray("patterns");
            w.WriteStartObject();
            w.WriteString("urlPattern", LocalPages.Origin + "*");
            w.WriteEndObject();
            w.WriteEndArray();
        }).ConfigureAwait(false);
        // The size fields are still 0 and ResizeAsync raises its arguments to at least 1, so this
        // first call always sends. It comes before the screencast so that frames are checked
        // against a real size.
        await page.ResizeAsync(width, height).ConfigureAwait(false);
        await page.Send("Page.startScreencast", w => { w.WriteString("format", "png"); w.WriteNumber("everyNthFrame", 1); }).ConfigureAwait(false);
        return page;
    }

    Task<JsonElement> Send(string method, Action<Utf8JsonWriter>? args) => browser.SendAsync(method, args, sessionId, CommandTimeLimit);

    // Fire and forget: a failure becomes an error event, never an exception on the main thread.
    void Post(string method, Action<Utf8JsonWriter>? args)
    {
        _ = Send(method, args).ContinueWith(t =>
        {
            // Reading t.Exception also marks the failure as observed. GetBaseException unwraps the
            // AggregateException so that the event shows the underlying message.
            if (t.Exception is { } e) events.Enqueue(new PageEvent(Kind.Error, method + ": " + e.GetBaseException().Message));
        }, TaskScheduler.Default);
    }

    /// <summary>The newest frame as PNG since the last call, or null.</summary>
    public byte[]? TakeFrame() => Interlocked.Exchange(ref frame, null);

    public bool TryTakeEvent(out PageEvent e) => events.TryDequeue(out e);

    public void Navigate(string url) => Post("Page.navigate", w => w.WriteString("url", url));

    public void Stop() => Post("Page.stopLoading", null);

    public void ClearCache() => Post("Network.clearBrowserCache", null);

    /// <summary>Moves through the history by <paramref name="step"/> entries (-1 back, +1 forward); false when there is none.</summary>
    public async Task<bool> GoAsync(int step)
    {
        // Unlike the Post commands this one is awaited, because the target entry depends on the
        // answer; a failure therefore reaches the caller through the task.
        var history = await Send("Page.getNavigationHistory", null).ConfigureAwait(false);
        var index = history.GetProperty("currentIndex").GetInt32() + step;
        var entries = history.GetProperty("entries");
        // With 3 entries and currentIndex 2, step +1 gives 3 and returns false, while step -1
        // gives 1 and navigates.
        if (index < 0 || index >= entries.GetArrayLength()) return false;
        var id = entries[index].GetProperty("id").GetInt32();
        await Send("Page.navigateToHistoryEntry", w => w.WriteNumber("entryId", id)).ConfigureAwait(false);
        return true;
    }

    public void SetOpenLinksExternally(bool allow)
    {
        // The field starts as false, which matches a page where the flag is undefined, so
        // switching off a fresh page sends nothing.
        if (external == allow) return;
        external = allow;
        var flag = "window.__ternExternal = " + (allow ? "true" : "false") + ";";
        // Sets the flag in the document already open. The script registered below sets it again in
        // later documents, since a navigation discards the window's variables.
        Post("Runtime.evaluate", w => w.WriteString("expression", flag));
        var old = externalScript;
        _ = Task.Run(async () =>
        {
            try
            {
                // The old script goes first, so that two registered scripts do not set the flag to
                // different values in a new document.
                if (old is not null) await Send("Page.removeScriptToEvaluateOnNewDocument", w => w.WriteString("identifier", old)).ConfigureAwait(false);
                var r = await Send("Page.addScriptToEvaluateOnNewDocument", w => w.WriteString("source", flag)).ConfigureAwait(false);
                externalScript = r.GetProperty("identifier").GetString();
            }
            catch (Exception e) when (e is TimeoutException or IOException or InvalidOperationException)
            {
                events.Enqueue(new PageEvent(Kind.Error, "external links: " + e.Message));
            }
        });
    }

    public Task ResizeAsync(int w, int h)
    {
        // An empty view is treated as 1x1, because a zero in this command means no override rather
        // than an empty page.
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        if (w == width && h == height) return Task.CompletedTask;
        // Stored before the browser answers, so the frame limits follow the new size at once and a
        // repeated call with the same size sends nothing.
        width = w;
        height = h;
        return Send("Emulation.setDeviceMetricsOverride", j =>
        {
            j.WriteNumber("width", w);
            j.WriteNumber("height", h);
            j.WriteNumber("deviceScaleFactor", 1);
            j.WriteBoolean("mobile", false);
        });
    }

    public void Resize(int w, int h) => _ = ResizeAsync(w, h).ContinueWith(t =>
    {
        if (t.Exception is { } e) events.Enqueue(new PageEvent(Kind.Error, "resize: " + e.GetBaseException().Message));
    }, TaskScheduler.Default);

    /// <summary>A mouse event at page pixel (x, y): "mousePressed", "mouseReleased", "mouseMoved" or "mouseWheel".</summary>
    public void Mouse(string type, float x, float y, float wheelX = 0, float wheelY = 0) => Post("Input.dispatchMouseEvent", w =>
    {
        w.WriteString("type", type);
        w.WriteNumber("x", x);
        w.WriteNumber("y", y);
        if (type == "mouseWheel")
        {
            w.WriteNumber("deltaX", wheelX);
            w.WriteNumber("deltaY", wheelY);
        }
        else
        {
            // Presses and releases are reported as a single left click; a move carries no button
            // and no click count.
            w.WriteString("button", type == "mouseMoved" ? "none" : "left");
            w.WriteNumber("clickCount", type == "mouseMoved" ? 0 : 1);
        }
    });

    public void InsertText(string text) => Post("Input.insertText", w => w.WriteString("text", text));

    /// <summary>A key without text (Backspace, Enter, arrows…) by its key name and Windows key code.</summary>
    public void Key(string key, int code)
    {
        // The loop variable is new in each round, so each writer keeps its own type even if it
        // runs later. The down event is sent before the up event.
        foreach (var type in new[] { "rawKeyDown", "keyUp" })
            Post("Input.dispatchKeyEvent", w =>
            {
                w.WriteString("type", type);
                w.WriteString("key", key);
                w.WriteNumber("windowsVirtualKeyCode", code);
                if (key == "Enter" && type == "rawKeyDown") w.WriteString("text", "\r");
            });
    }

    public void Close()
    {
        // Unsubscribing first keeps events of the closing tab out of the queue. The close command
        // addresses the browser, not the tab's session, and its outcome is ignored.
        browser.Event -= OnEvent;
        _ = browser.SendAsync("Target.closeTarget", w => w.WriteString("targetId", targetId), null, CommandTimeLimit)
            .ContinueWith(_ => { }, TaskScheduler.Default);
    }

    // On the receive thread.
    void OnEvent(string method, JsonElement p, string? session)
    {
        // The connection can carry events of other sessions, which must not end up in this page's
        // queue.
        if (session != sessionId) return;
        switch (method)
        {
            case "Page.screencastFrame":
                // This sessionId is a number belonging to the screencast frame, not the text id of
                // the tab's session. The browser holds back further frames until it is
                // acknowledged, so the ack goes out first, even for a frame that is then dropped.
                var ack = p.GetProperty("sessionId").GetInt32();
                Post("Page.screencastFrameAck", w => w.WriteNumber("sessionId", ack));
                TakeScreencastFrame(p.GetProperty("data").GetString() ?? "");
                break;
            case "Page.frameNavigated":
                var f = p.GetProperty("frame");
                // A frame with a parent is an embedded one; only the main frame changes currentUrl
                // and reports Started.
                if (f.TryGetProperty("parentId", out _)) break;
                currentUrl = f.GetProperty("url").GetString() ?? "";
                events.Enqueue(new PageEvent(Kind.Started, currentUrl));
                break;
            case "Page.loadEventFired":
                events.Enqueue(new PageEvent(Kind.Finished, currentUrl));
                break;
            case "Runtime.bindingCalled":
                if (p.GetProperty("name").GetString() == BindingName) OnBinding(p.GetProperty("payload").GetString() ?? "");
                break;
            case "Fetch.requestPaused":
                Answer(p);
                break;
        }
    }

    void TakeScreencastFrame(string base64)
    {
        // The size is written on another thread; one local copy keeps the limit, the check and the
        // message consistent with each other.
        int w = Volatile.Read(ref width), h = Volatile.Read(ref height);
        var limit = MaxFrameBytes(w, h);
        // Checked before decoding: a frame is never bigger than the view's raw pixels.
        if ((long)base64.Length / 4 * 3 > limit)
        {
            DropFrame($"a frame of about {base64.Length / 4 * 3} bytes (the limit is {limit} for {w}x{h})");
            return;
        }
        byte[] png;
        try
        {
            png = Convert.FromBase64String(base64);
        }
        catch (FormatException)
        {
            DropFrame("a frame that is not base64");
            return;
        }
        if (!FrameFits(png, w, h, out var why))
        {
            DropFrame(why);
            return;
        }
        Interlocked.Exchange(ref frame, png);
    }

    int framesDropped;

    // Said once per page: a page that keeps sending such frames would flood the log.
    void DropFrame(string why)
    {
        if (Interlocked.Increment(ref framesDropped) == 1) events.Enqueue(new PageEvent(Kind.Error, "screencast: dropped " + why));
    }

    /// <summary>Bytes a PNG frame of a view of this size may take: its raw RGBA pixels, row filters and some room for chunks.</summary>
    internal static long MaxFrameBytes(int w, int h) => Math.Max(1 << 20, (long)Math.Max(1, w) * Math.Max(1, h) * 4 + Math.Max(1, h) + (64 << 10));

    /// <summary>Whether a frame is a PNG no larger than the view (twice it at most, for a device scale) before it is decoded.</summary>
    internal static bool FrameFits(ReadOnlySpan<byte> png, int w, int h, out string why)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        // The 24 bytes are the signature (8), the first chunk's length (4) and type (4), then
        // width (4) and height (4). A PNG must begin with IHDR, so the size can be read without
        // decoding the image.
        if (png.Length < 24 || !png[..8].SequenceEqual(signature) || !png.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            why = "a frame that is not a PNG";
            return false;
        }
        var fw = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(png.Slice(16, 4));
        var fh = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(png.Slice(20, 4));
        // An 800x600 view accepts up to 1600x1200; a width of 1601 is refused. The 2L makes the
        // comparison 64-bit, so neither the doubling nor the unsigned header values wrap.
        if (fw == 0 || fh == 0 || fw > 2L * Math.Max(1, w) || fh > 2L * Math.Max(1, h))
        {
            why = $"a {fw}x{fh} frame for a {w}x{h} view";
            return false;
        }
        why = "";
        return true;
    }

    void OnBinding(string payload)
    {
        if (Encoding.UTF8.GetByteCount(payload) > MaxMessageBytes)
        {
            events.Enqueue(new PageEvent(Kind.Error, "a page message larger than 64 KB was dropped"));
            return;
        }
        // A payload that does not parse is dropped without an event.
        if (!PageMessage.TryParseBinding(payload, out var kind, out var path, out var args)) return;
        if (kind == "external")
        {
            events.Enqueue(new PageEvent(Kind.External, path));
            return;
        }
        if (kind == "link")
        {
            // Replaces path and args with those parsed from the link, so a clicked link and a
            // tern.send call reach the consumer in the same Message form.
            if (!PageMessage.TryParseLink(path, out path, out args)) return;
        }
        events.Enqueue(new PageEvent(Kind.Message, PageMessage.ToJson(path, args)));
    }

    void Answer(JsonElement p)
    {
        var requestId = p.GetProperty("requestId").GetString()!;
        var url = p.GetProperty("request").GetProperty("url").GetString() ?? "";
        // Runs on the receive thread, before the next event is handled. The request stays paused
        // in the browser until a reply with the same requestId arrives.
        var (status, type, body) = LocalPages.Answer(url);
        Post("Fetch.fulfillRequest", w =>
        {
            w.WriteString("requestId", requestId);
            w.WriteNumber("responseCode", status);
            w.WriteStartArray("responseHeaders");
            w.WriteStartObject();
            w.WriteString("name", "Content-Type");
            w.WriteString("value", type);
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteBase64String("body", body);
        });
    }
}
