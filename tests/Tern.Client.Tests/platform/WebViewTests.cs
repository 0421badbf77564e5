using System.Numerics;
using System.Text.Json;
using Tern.Client.Boot;
using Tern.Client.Platform;
using Tern.Client.Scheduling;
using Tern.Client.Storage;
using Tern.Client.UI;
using Tern.Engine;
using Tern.Engine.Platform;
using Tern.Engine.Runtime;
using Tern.Engine.UI;

namespace Tern.Client.Tests.Platform;

public sealed class PageMessageTests
{
    [Theory]
    [InlineData("tern://action?name=value", "action", """{"name":"value"}""")]
    [InlineData("tern://shop/buy?id=7&note=two%20words&x=a+b", "shop/buy", """{"id":"7","note":"two words","x":"a b"}""")]
    [InlineData("tern://close", "close", "{}")]
    [InlineData("tern://q?s=%22%7D%2C%22action%22%3A%22x", "q", """{"s":"\"},\"action\":\"x"}""")]
    [InlineData("tern://d?k=1&k=2", "d", """{"k":"1"}""")]
    public void Links_become_the_action_and_its_arguments(string link, string action, string args)
    {
        Assert.True(PageMessage.TryParseLink(link, out var path, out var list));
        var json = PageMessage.ToJson(path, list);
        using var doc = JsonDocument.Parse(json);
        Assert.Equal(["action", "args"], doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(action, doc.RootElement.GetProperty("action").GetString());
        var expected = JsonDocument.Parse(args).RootElement.EnumerateObject().Select(p => (p.Name, p.Value.GetString()));
        Assert.Equal(expected, doc.RootElement.GetProperty("args").EnumerateObject().Select(p => (p.Name, p.Value.GetString())));
    }

    [Theory]
    [InlineData("http://x/?a=1")]
    [InlineData("javascript:alert(1)")]
    public void Other_schemes_are_not_messages(string link) => Assert.False(PageMessage.TryParseLink(link, out _, out _));

    [Theory]
    [InlineData("""{"kind":"message","path":"p","args":{"a":"1"}}""", true)]
    [InlineData("""{"kind":"message","path":"p","args":{"a":1}}""", false)]
    [InlineData("""{"kind":"message","path":7}""", false)]
    [InlineData("""["message"]""", false)]
    [InlineData("not json", false)]
    public void Script_messages_must_be_texts(string payload, bool ok) =>
        Assert.Equal(ok, PageMessage.TryParseBinding(payload, out _, out _, out _));
}

public sealed class ScreencastFrameTests
{
    static byte[] Png(uint w, uint h)
    {
        var b = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), h);
        return b;
    }

    [Theory]
    [InlineData(400, 300, true)]
    [InlineData(800, 600, true)]
    [InlineData(801, 300, false)]
    [InlineData(400, 601, false)]
    [InlineData(0, 300, false)]
    [InlineData(60000, 60000, false)]
    public void Frames_larger_than_the_view_are_refused_before_decoding(uint w, uint h, bool fits) =>
        Assert.Equal(fits, WebPage.FrameFits(Png(w, h), 400, 300, out _));

    [Fact]
    public void Frames_that_are_not_png_are_refused()
    {
        Assert.False(WebPage.FrameFits("GIF89a not a png at all...."u8, 400, 300, out var why));
        Assert.Contains("not a PNG", why);
        Assert.False(WebPage.FrameFits(Png(10, 10).AsSpan(0, 20), 400, 300, out _));
    }

    [Fact]
    public void The_byte_limit_grows_with_the_view_and_has_a_floor()
    {
        Assert.Equal(1 << 20, WebPage.MaxFrameBytes(10, 10));
        Assert.True(WebPage.MaxFrameBytes(1080, 1920) >= 1080L * 1920 * 4);
        Assert.True(WebPage.MaxFrameBytes(1080, 1920) < 1080L * 1920 * 5);
    }
}

[Collection(ClientStatics.Name)]
public sealed class LocalPagesTests : IDisposable
{
    readonly TempDir root = new();

    public LocalPagesTests()
    {
        root.File("local_www/help.html", "<p>help</p>");
        root.File("secret.txt", "no");
        LocalPages.PackageRoot = () => root.Path;
    }

    public void Dispose()
    {
        LocalPages.PackageRoot = LocalPages.DefaultPackageRoot;
        root.Dispose();
    }

    [Theory]
    [InlineData("local_www/help.html", 200)]
    [InlineData("local_www/none.html", 404)]
    [InlineData("local_www/../secret.txt", 403)]
    [InlineData("local_www/%2e%2e/secret.txt", 403)]
    [InlineData("local_www/..%2fsecret.txt", 403)]
    [InlineData("secret.txt", 403)]
    [InlineData("local_www//etc/passwd", 403)]
    public void Only_files_inside_the_page_folder_are_served(string path, int status)
    {
        var (code, _, body) = LocalPages.Answer(LocalPages.Origin + LocalPages.PACKAGE + path);
        Assert.Equal(status, code);
        if (status == 200) Assert.Equal("<p>help</p>", System.Text.Encoding.UTF8.GetString(body));
    }

    [Fact]
    public void A_link_out_of_the_folder_is_refused()
    {
        File.CreateSymbolicLink(Path.Combine(root.Path, "local_www", "out.txt"), Path.Combine(root.Path, "secret.txt"));
        Assert.Equal(403, LocalPages.Answer(LocalPages.Origin + LocalPages.PACKAGE + "local_www/out.txt").Status);
    }

    [Fact]
    public void A_linked_folder_on_the_way_out_of_the_folder_is_refused()
    {
        root.File("outside/page.html", "<p>outside</p>");
        Directory.CreateSymbolicLink(Path.Combine(root.Path, "local_www", "docs"), Path.Combine(root.Path, "outside"));
        Directory.CreateDirectory(Path.Combine(root.Path, "local_www", "deep"));
        // Relative and two levels down: the link is followed from the folder that holds it.
        Directory.CreateSymbolicLink(Path.Combine(root.Path, "local_www", "deep", "up"), Path.Combine("..", "..", "outside"));
        Assert.Equal(403, LocalPages.Answer(LocalPages.Origin + LocalPages.PACKAGE + "local_www/docs/page.html").Status);
        Assert.Equal(403, LocalPages.Answer(LocalPages.Origin + LocalPages.PACKAGE + "local_www/deep/up/page.html").Status);
        Assert.False(LocalPages.ExistsInPackage("local_www/docs/page.html"));
    }

    [Fact]
    public void Links_that_stay_inside_the_folder_are_served()
    {
        root.File("local_www/real/help.html", "<p>help</p>");
        Directory.CreateSymbolicLink(Path.Combine(root.Path, "local_www", "alias"), "real");
        File.CreateSymbolicLink(Path.Combine(root.Path, "local_www", "same.html"), Path.Combine(root.Path, "local_www", "real", "help.html"));
        Assert.Equal(200, LocalPages.Answer(LocalPages.Origin + LocalPages.PACKAGE + "local_www/alias/help.html").Status);
        Assert.Equal(200, LocalPages.Answer(LocalPages.Origin + LocalPages.PACKAGE + "local_www/same.html").Status);
    }

    [Fact]
    public void A_link_loop_is_refused()
    {
        Directory.CreateSymbolicLink(Path.Combine(root.Path, "local_www", "a"), "b");
        Directory.CreateSymbolicLink(Path.Combine(root.Path, "local_www", "b"), "a");
        Assert.Equal(403, LocalPages.Answer(LocalPages.Origin + LocalPages.PACKAGE + "local_www/a/x.html").Status);
    }

    [Fact]
    public void A_linked_page_folder_itself_is_where_its_pages_are()
    {
        using var other = new TempDir();
        other.File("pages/local_www/help.html", "<p>linked</p>");
        other.File("pages/secret.txt", "no");
        Directory.CreateSymbolicLink(Path.Combine(other.Path, "root"), Path.Combine(other.Path, "pages"));
        LocalPages.PackageRoot = () => Path.Combine(other.Path, "root");
        Assert.Equal(200, LocalPages.Answer(LocalPages.Origin + LocalPages.PACKAGE + "local_www/help.html").Status);
        Assert.Equal(403, LocalPages.Answer(LocalPages.Origin + LocalPages.PACKAGE + "local_www/../secret.txt").Status);
    }
}

/// <summary>The web view on the installed Chromium (apt-get install chromium-headless-shell; .ci/run installs it).</summary>
[Collection(ClientStatics.Name)]
public sealed class WebViewTests : IDisposable
{
    readonly TempDir data = new();
    readonly List<string> messages = [], started = [], finished = [], errors = [];

    public WebViewTests()
    {
        Assert.True(BrowserHost.FindExecutable() is not null, BrowserHost.INSTALL_HINT);
        EngineRuntime.ResetForTests();
        ClientBoot.ResetProcessState();
        EngineLog.EchoToConsole = false;
        EngineRuntime.Initialize(new HeadlessBackend(360, 640), new EngineOptions { PersistentDataPath = data.Path });
        EngineRuntime.Boot(null);
        Paths.Init();
        EngineRuntime.Step();
        UIManager.Instance.Init();
    }

    public void Dispose()
    {
        GameWebView.PageTimeLimit = 20f;
        EngineRuntime.ResetForTests();
        ClientBoot.ResetProcessState();
        data.Dispose();
    }

    GameWebView View(string? url = null)
    {
        var o = new SceneObject("web");
        o.Node.SetParent(UIManager.GetUIRoot(true)!.Node, worldPositionStays: false);
        UIRect.Ensure(o).SizeDelta = new Vector2(600, 800);
        var v = o.AddComponent<GameWebView>();
        v.onRecievedMessage = messages.Add;
        v.onPageStarted = started.Add;
        v.onPageFinished = finished.Add;
        v.onPageError = errors.Add;
        return v;
    }

    void StepUntil(Func<bool> done, int seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"the page did not get there: errors [{string.Join("; ", errors)}], started [{string.Join("; ", started)}], {messages.Count} messages");
            MainThread.Drain();
            EngineRuntime.Step();
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void A_page_draws_frames_and_its_messages_reach_the_scripts_as_json()
    {
        var v = View();
        v.LoadFromText("""
            <html><body style="background:#246"><a id="l" href="tern://action?name=value&amp;q=%22x%22">go</a>
            <script>
              tern.send('script', {quote: 'he said "hi"', n: 3});
              document.getElementById('l').click();
            </script></body></html>
            """);
        StepUntil(() => v.FramesShown > 0 && messages.Count == 2 && finished.Count > 0);
        Assert.Empty(errors);
        Assert.Equal("""{"action":"script","args":{"quote":"he said \u0022hi\u0022","n":"3"}}""", messages[0]);
        Assert.Equal("""{"action":"action","args":{"name":"value","q":"\u0022x\u0022"}}""", messages[1]);
        Assert.NotNull(v.webView!.Texture);
        Assert.True(BrowserHost.IsRunning);
    }

    [Fact]
    public void A_local_page_from_the_persistent_folder_loads_and_a_missing_one_does_nothing()
    {
        File.WriteAllText(Path.Combine(data.Path, "x"), "");
        Directory.CreateDirectory(Path.Combine(Paths.rootPath, "local_www"));
        File.WriteAllText(Path.Combine(Paths.rootPath, "local_www", "page.html"), "<script>tern.send('loaded', {})</script>");
        var v = View();
        v.LoadFromFile("missing.html");
        Assert.Equal("missing.html", v.file);
        Assert.False(v.IsVisible);
        v.LoadFromFile("page.html");
        StepUntil(() => messages.Count == 1);
        Assert.Equal("""{"action":"loaded","args":{}}""", messages[0]);
        Assert.StartsWith(LocalPages.Origin + LocalPages.PERSISTENT, started.Last());
    }

    [Fact]
    public void A_page_that_never_finishes_gives_an_error_and_the_frame_goes_on()
    {
        GameWebView.PageTimeLimit = 1f;
        using var hang = new Net.MiniHttpServer();
        hang.Hold();
        var v = View();
        v.LoadFromUrl($"http://127.0.0.1:{hang.Port}/slow");
        StepUntil(() => errors.Count == 1);
        hang.Release();
        Assert.Contains("did not finish loading", errors[0]);
        Assert.Contains("did not finish loading", v.StatusText);
    }
}
