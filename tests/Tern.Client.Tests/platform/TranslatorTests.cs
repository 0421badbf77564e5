using System.Text;
using Tern.Client.Platform;
using Tern.Client.Scheduling;
using Tern.Client.Tests.Net;
using Tern.DevServer;
using Tern.Engine;

namespace Tern.Client.Tests.Platform;

[Collection(ClientStatics.Name)]
public sealed class TranslatorTests : IDisposable
{
    const string Key = "AIzaTEST-key-0123456789abcdefghijklmnop";

    readonly TempDir data = new();
    readonly List<string> replies = [];
    readonly List<(string Text, LogType Type)> log = [];
    readonly Action<string, string, LogType> capture;

    public TranslatorTests()
    {
        GoogleTranslatorWithAuth.ResetForTests();
        MainThread.ResetForTests();
        StoredSettings.UseFolder(data.Path);
        StoredSettings.DeleteAll();
        capture = (text, _, type) => { lock (log) log.Add((text, type)); };
        EngineLog.MessageReceivedThreaded += capture;
        GoogleTranslatorWithAuth.onTranslateCallback = replies.Add;
    }

    public void Dispose()
    {
        EngineLog.MessageReceivedThreaded -= capture;
        GoogleTranslatorWithAuth.ResetForTests();
        StoredSettings.DeleteAll();
        data.Dispose();
    }

    static void Configure(string host, string key = Key)
    {
        StoredSettings.SetString(GoogleTranslatorWithAuth.HOST_SETTING, host);
        StoredSettings.SetString(GoogleTranslatorWithAuth.KEY_SETTING, key);
    }

    void PumpUntil(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(15);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("no callback");
            MainThread.Drain();
            Thread.Sleep(2);
        }
    }

    string[] Errors() { lock (log) return log.Where(l => l.Type is LogType.Error).Select(l => l.Text).ToArray(); }
    string AllLog() { lock (log) return string.Join("\n", log.Select(l => l.Text)); }

    [Fact]
    public async Task The_dev_server_translates_through_the_real_http_path()
    {
        var folder = new TempDir();
        var server = UpdateServer.Start(new UpdateServerOptions { Root = folder.Path, Port = 0, TranslateKey = Key });
        try
        {
            Configure($"http://127.0.0.1:{server.Port}");
            var t = GoogleTranslatorWithAuth.GetInstance();
            Assert.Same(t, GoogleTranslatorWithAuth.GetInstance());
            t.TranslateText("en", "fr", "Hello world, \"good\" friend");
            t.TranslateText("en", "de", "hello");
            PumpUntil(() => replies.Count == 2);
            Assert.Equal(["Bonjour monde, \"bon\" ami", "hallo"], replies.Order());
            Assert.Empty(Errors());
            Assert.Equal(0, GoogleTranslatorWithAuth.RunningCount);
        }
        finally
        {
            await server.DisposeAsync();
            folder.Dispose();
        }
    }

    [Fact]
    public async Task A_wrong_key_reaches_the_scripts_as_empty_text_and_one_error_line_without_the_key()
    {
        var folder = new TempDir();
        var server = UpdateServer.Start(new UpdateServerOptions { Root = folder.Path, Port = 0, TranslateKey = "other" });
        try
        {
            Configure($"http://127.0.0.1:{server.Port}");
            GoogleTranslatorWithAuth.GetInstance().TranslateText("en", "fr", "hello");
            PumpUntil(() => replies.Count == 1);
            Assert.Equal([""], replies);
            var error = Assert.Single(Errors());
            Assert.Contains("401", error);
            Assert.DoesNotContain(Key, AllLog());
        }
        finally
        {
            await server.DisposeAsync();
            folder.Dispose();
        }
    }

    [Fact]
    public void The_request_carries_the_key_in_the_query_and_the_fields_in_order()
    {
        using var server = new MiniHttpServer { Body = """{"data":{"translations":[{"translatedText":"ok"}]}}""" };
        Configure($"http://127.0.0.1:{server.Port}/");
        GoogleTranslatorWithAuth.GetInstance().TranslateText("en", "fr", "a \"quoted\" text");
        PumpUntil(() => replies.Count == 1);
        Assert.Equal(["ok"], replies);
        var seen = Assert.Single(server.Requests);
        Assert.Equal("POST", seen.Method);
        Assert.Equal("/language/translate/v2?key=" + Uri.EscapeDataString(Key), seen.Path);
        var fields = DevRoutes.ParseMultipart(seen.Headers["content-type"], seen.Body);
        Assert.Equal(
            [("Content-Type", "application/json; charset=utf-8"), ("source", "en"), ("target", "fr"), ("format", "text"), ("q", "a \"quoted\" text")],
            fields);
    }

    public static TheoryData<int, string, string> Failures => new()
    {
        { 500, "{}", "500" },
        { 200, "not json", "could not be parsed" },
        { 200, """{"data":{"translations":[]}}""", "could not be parsed" },
        { 200, """{"data":{"translations":[{"translatedText":7}]}}""", "could not be parsed" },
        { 200, new string('x', GoogleTranslatorWithAuth.MAX_REPLY_BYTES + 1), "larger than" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_or_unreadable_reply_calls_back_with_empty_text(int status, string body, string errorPart)
    {
        using var server = new MiniHttpServer { Status = status, Body = body };
        Configure($"http://127.0.0.1:{server.Port}");
        GoogleTranslatorWithAuth.GetInstance().TranslateText("en", "fr", "hello");
        PumpUntil(() => replies.Count == 1);
        Assert.Equal([""], replies);
        Assert.Contains(errorPart, Assert.Single(Errors()));
    }

    [Fact]
    public void A_server_that_never_answers_times_out_into_empty_text()
    {
        using var server = new MiniHttpServer();
        server.Hold();
        GoogleTranslatorWithAuth.TimeOutSeconds = 0.3;
        Configure($"http://127.0.0.1:{server.Port}");
        GoogleTranslatorWithAuth.GetInstance().TranslateText("en", "fr", "hello");
        PumpUntil(() => replies.Count == 1);
        server.Release();
        Assert.Equal([""], replies);
        Assert.Contains("Request timeout", Assert.Single(Errors()));
    }

    [Fact]
    public void No_server_listening_gives_empty_text_and_one_error_line()
    {
        int port;
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        Configure($"http://127.0.0.1:{port}");
        GoogleTranslatorWithAuth.GetInstance().TranslateText("en", "fr", "hello");
        PumpUntil(() => replies.Count == 1);
        Assert.Equal([""], replies);
        Assert.Single(Errors());
    }

    [Theory]
    [InlineData("", Key)]
    [InlineData("http://127.0.0.1:1", "")]
    [InlineData("ftp://127.0.0.1", Key)]
    public void Without_a_usable_host_or_key_nothing_is_sent_and_the_scripts_get_empty_text(string host, string key)
    {
        Configure(host, key);
        GoogleTranslatorWithAuth.GetInstance().TranslateText("en", "fr", "hello");
        PumpUntil(() => replies.Count == 1);
        Assert.Equal([""], replies);
        Assert.Single(Errors());
    }

    [Fact]
    public void With_no_callback_the_translation_is_made_and_dropped()
    {
        GoogleTranslatorWithAuth.onTranslateCallback = null;
        using var server = new MiniHttpServer { Body = """{"data":{"translations":[{"translatedText":"ok"}]}}""" };
        Configure($"http://127.0.0.1:{server.Port}");
        GoogleTranslatorWithAuth.GetInstance().TranslateText("en", "fr", "hello");
        PumpUntil(() => GoogleTranslatorWithAuth.RunningCount == 0 && server.Requests.Count == 1);
        Assert.Empty(Errors());
    }

    [Theory]
    [InlineData("fr", "Hello, world!", "Bonjour, monde!")]
    [InlineData("es", "good morning", "bueno mañana")]
    [InlineData("xx", "hello", "hello")]
    [InlineData("de", "unknown words stay", "unknown words stay")]
    public void The_dev_word_list_replaces_known_words_only(string target, string text, string expected) =>
        Assert.Equal(expected, DevRoutes.Translate(target, text));

    [Theory]
    [InlineData("text/plain", "x")]
    [InlineData("multipart/form-data; boundary=b", "--b\r\nno header end\r\n--b--")]
    [InlineData("multipart/form-data; boundary=b", "--b\r\nContent-Disposition: form-data; name=\"q\"\r\n\r\nv\r\n")]
    public void The_dev_server_refuses_forms_it_cannot_read(string type, string body) =>
        Assert.Null(DevRoutes.ParseMultipart(type, Encoding.UTF8.GetBytes(body)));
}
