/*
 * Tests the game server over real loopback connections, one fresh server per test case. Each test
 * starts a server on a free port, connects one or more GameTestClient instances, logs in those
 * that should receive broadcasts, and then checks replies in the order they arrive. Absence is
 * proved by order: a guest pings, and the pong must be the first thing it reads. What the server
 * does in its own time, such as forgetting a closed client, is polled through its counters with
 * WaitUntilAsync.
 */
using System.Text;
using System.Text.Json;
using Tern.DevServer;

namespace Tern.Tools.Tests.DevServer;

public sealed class GameServerTests
{
    /// <summary>
    /// Port is forced to 0 whatever the options say. Without options pushes are off, so a test can
    /// treat the next message as the reply to its own request; a test that passes options has to
    /// set PushInterval itself.
    /// </summary>
    static GameServer Start(GameServerOptions? options = null) =>
        GameServer.Start((options ?? new GameServerOptions { PushInterval = TimeSpan.Zero }) with { Port = 0 });

    /// <summary>
    /// Polls every 10 ms for up to 1000 rounds, about ten seconds, and returns as soon as the
    /// condition holds. The final check evaluates it once more, so the condition must be cheap and
    /// free of side effects.
    /// </summary>
    static async Task WaitUntilAsync(Func<bool> condition, string what)
    {
        for (var i = 0; i < 1000 && !condition(); i++)
            await Task.Delay(10);
        Assert.True(condition(), "gave up waiting: " + what);
    }

    [Fact]
    public async Task LoginGivesEachClientItsOwnSession()
    {
        await using var server = Start();
        using var ann = await GameTestClient.ConnectAsync(server.Port);
        using var bob = await GameTestClient.ConnectAsync(server.Port);
        var a = await ann.LoginAsync("ann");
        var b = await bob.LoginAsync("bob");
        foreach (var reply in new[] { a, b })
        {
            Assert.True(reply.GetProperty("ok").GetBoolean());
            Assert.Matches("^[0-9a-f]{32}$", reply.GetProperty("session").GetString());
            Assert.False(string.IsNullOrEmpty(reply.GetProperty("motd").GetString()));
        }
        Assert.NotEqual(a.GetProperty("session").GetString(), b.GetProperty("session").GetString());
        // Both login replies have been read by now, so the count can be checked without polling.
        Assert.Equal(2, server.LoggedInCount);
    }

    /// <summary>
    /// The value is compared as raw JSON text, so 1712345678.25 must come back digit for digit and
    /// an object must keep its form. A ping without "t" gets a pong without "t", not one with a
    /// null.
    /// </summary>
    [Theory]
    [InlineData("""{"cmd":"ping","t":123}""", "123")]
    [InlineData("""{"cmd":"ping","t":1712345678.25}""", "1712345678.25")]
    [InlineData("""{"cmd":"ping","t":"abc"}""", "\"abc\"")]
    [InlineData("""{"cmd":"ping","t":{"a":[1,null]}}""", """{"a":[1,null]}""")]
    [InlineData("""{"cmd":"ping"}""", null)]
    public async Task PingIsAnsweredWithTheSameTEvenBeforeLogin(string ping, string? t)
    {
        await using var server = Start();
        using var client = await GameTestClient.ConnectAsync(server.Port);
        await client.SendAsync(ping);
        var pong = (await client.ReadAsync())!.Value;
        Assert.Equal("pong", pong.GetProperty("cmd").GetString());
        if (t is null)
            Assert.False(pong.TryGetProperty("t", out _));
        else
            Assert.Equal(t, pong.GetProperty("t").GetRawText());
    }

    [Fact]
    public async Task ChatReachesEveryLoggedInClientButNotTheOthers()
    {
        await using var server = Start();
        using var ann = await GameTestClient.ConnectAsync(server.Port);
        using var bob = await GameTestClient.ConnectAsync(server.Port);
        using var guest = await GameTestClient.ConnectAsync(server.Port);
        // Both logins are awaited before the chat is sent; otherwise the broadcast could go out
        // before bob counts as logged in.
        await ann.LoginAsync("ann");
        await bob.LoginAsync("bob");

        // Non-ASCII letters and escaped quotes check that the text survives being parsed and
        // written again. The sender is in the loop below because she receives her own chat as
        // well.
        await ann.SendAsync("""{"cmd":"chat","text":"héllo 世界 \"quoted\""}""");
        foreach (var client in new[] { ann, bob })
        {
            var chat = await client.ReadCmdAsync("chat");
            Assert.Equal("ann", chat.GetProperty("from").GetString());
            Assert.Equal("héllo 世界 \"quoted\"", chat.GetProperty("text").GetString());
        }
        // Had the guest been sent the chat, it would come before this pong.
        await guest.SendAsync("""{"cmd":"ping","t":1}""");
        Assert.Equal("pong", (await guest.ReadAsync())!.Value.GetProperty("cmd").GetString());
    }

    [Fact]
    public async Task PushesArriveInOrderForLoggedInClientsOnly()
    {
        await using var server = Start(new GameServerOptions { PushInterval = TimeSpan.FromMilliseconds(20) });
        using var ann = await GameTestClient.ConnectAsync(server.Port);
        using var guest = await GameTestClient.ConnectAsync(server.Port);
        await ann.LoginAsync("ann");
        var first = await ann.ReadCmdAsync("push");
        var second = await ann.ReadCmdAsync("push");
        // Only growth is required, not steps of one.
        Assert.True(second.GetProperty("seq").GetInt64() > first.GetProperty("seq").GetInt64());
        Assert.False(string.IsNullOrEmpty(second.GetProperty("text").GetString()));

        // At least two pushes have gone out by now, so one wrongly sent to the guest would be read
        // before this pong.
        await guest.SendAsync("""{"cmd":"ping","t":1}""");
        Assert.Equal("pong", (await guest.ReadAsync())!.Value.GetProperty("cmd").GetString());
    }

    [Fact]
    public async Task TheDropIntervalCutsLoggedInLinksAndSparesGuests()
    {
        await using var server = Start(new GameServerOptions { PushInterval = TimeSpan.Zero, DropInterval = TimeSpan.FromMilliseconds(100) });
        using var ann = await GameTestClient.ConnectAsync(server.Port);
        using var guest = await GameTestClient.ConnectAsync(server.Port);
        await ann.LoginAsync("ann");
        await ann.AssertClosedAsync();
        // The client can see the close before the server has removed it from its count, hence the
        // polling. The one left is the guest.
        await WaitUntilAsync(() => server.ClientCount == 1, "the dropped client is gone from the server");
        // The guest connected before ann logged in; its link still answers after her cut.
        await guest.SendAsync("""{"cmd":"ping","t":7}""");
        Assert.Equal(7, (await guest.ReadCmdAsync("pong")).GetProperty("t").GetInt32());

        // A client that logs in again is served until the next cut.
        using var again = await GameTestClient.ConnectAsync(server.Port);
        Assert.True((await again.LoginAsync("ann")).GetProperty("ok").GetBoolean());
        // A second cut shows that the interval repeats rather than firing once.
        await again.AssertClosedAsync();
    }

    [Fact]
    public async Task WithoutADropIntervalNoLinkIsCut()
    {
        await using var server = Start(new GameServerOptions { PushInterval = TimeSpan.FromMilliseconds(10) });
        using var ann = await GameTestClient.ConnectAsync(server.Port);
        await ann.LoginAsync("ann");
        // Pushes keep coming over many ticks: a cut would end them.
        for (var i = 0; i < 5; i++)
            await ann.ReadCmdAsync("push");
        Assert.Equal(1, server.LoggedInCount);
    }

    /// <summary>
    /// Each row holds a label, the exact bytes to send and the expected error code. In the second
    /// row 0x04 0x01 is big-endian 1025, one above the 1024 limit set by the test, and the body is
    /// sent in full. 42 and the array are valid JSON, but a message has to be an object. In the
    /// last row the object is complete and one extra brace follows it.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenInput => new()
    {
        { "length 0", [0, 0], "bad_length" },
        { "length over the limit", [.. new byte[] { 0x04, 0x01 }, .. new byte[1025]], "too_large" },
        { "cut-off JSON", GameTestClient.Frame("""{"cmd":"""), "bad_json" },
        { "not JSON at all", GameTestClient.Frame("login ann"), "bad_json" },
        { "a JSON array", GameTestClient.Frame("""["cmd","login"]"""), "bad_json" },
        { "a JSON number", GameTestClient.Frame("42"), "bad_json" },
        { "invalid UTF-8", GameTestClient.Frame([(byte)'"', 0xff, 0xfe, (byte)'"']), "bad_json" },
        { "trailing garbage", GameTestClient.Frame("""{"cmd":"ping"}}"""), "bad_json" },
    };

    [Theory]
    [MemberData(nameof(BrokenInput))]
    public async Task BrokenFramingIsAnsweredWithAnErrorAndTheConnectionClosed(string what, byte[] bytes, string code)
    {
        await using var server = Start(new GameServerOptions { PushInterval = TimeSpan.Zero, MaxMessageBytes = 1024 });
        // The error must arrive before the close, so the client can learn why it was cut off.
        using var bad = await GameTestClient.ConnectAsync(server.Port);
        await bad.SendRawAsync(bytes);
        var error = (await bad.ReadAsync())!.Value;
        Assert.Equal("error", error.GetProperty("cmd").GetString());
        Assert.True(code == error.GetProperty("code").GetString(), $"{what}: got {error}");
        Assert.False(string.IsNullOrEmpty(error.GetProperty("message").GetString()));
        await bad.AssertClosedAsync();

        // The server itself carries on.
        using var next = await GameTestClient.ConnectAsync(server.Port);
        Assert.True((await next.LoginAsync("ann")).GetProperty("ok").GetBoolean());
        // Two clients connected and only the second should remain; the count falls once the server
        // has finished with the broken one.
        await WaitUntilAsync(() => server.ClientCount == 1, "the broken client to be gone");
    }

    /// <summary>
    /// In these cases the frame and its JSON are sound and only the content is wrong, so the server
    /// still knows where the next message starts and can keep the link. The last name has 33
    /// characters and is refused for its length. In "a\nb" the raw string keeps the backslash, so
    /// JSON decodes it to a real line break inside the name.
    /// </summary>
    [Theory]
    [InlineData("""{"cmd":"dance"}""", "unknown_cmd")]
    [InlineData("""{"text":"no cmd"}""", "bad_request")]
    [InlineData("""{"cmd":7}""", "bad_request")]
    [InlineData("""{"cmd":"chat","text":"before login"}""", "not_logged_in")]
    [InlineData("""{"cmd":"login"}""", "bad_request")]
    [InlineData("""{"cmd":"login","user":"   "}""", "bad_request")]
    [InlineData("""{"cmd":"login","user":42}""", "bad_request")]
    [InlineData("""{"cmd":"login","user":"a\nb"}""", "bad_request")]
    [InlineData("""{"cmd":"login","user":"abcdefghijabcdefghijabcdefghijabc"}""", "bad_request")]
    public async Task WrongMessagesAreAnsweredAndTheConnectionStaysOpen(string message, string code)
    {
        await using var server = Start();
        using var client = await GameTestClient.ConnectAsync(server.Port);
        await client.SendAsync(message);
        var error = (await client.ReadAsync())!.Value;
        Assert.Equal("error", error.GetProperty("cmd").GetString());
        Assert.Equal(code, error.GetProperty("code").GetString());
        // A pong after the error proves that the connection is still served.
        await client.SendAsync("""{"cmd":"ping","t":2}""");
        Assert.Equal("pong", (await client.ReadAsync())!.Value.GetProperty("cmd").GetString());
    }

    [Fact]
    public async Task ASecondLoginIsRefusedAndTheFirstNameStays()
    {
        await using var server = Start();
        using var client = await GameTestClient.ConnectAsync(server.Port);
        await client.LoginAsync("ann");
        await client.SendAsync("""{"cmd":"login","user":"eve"}""");
        Assert.Equal("bad_request", (await client.ReadCmdAsync("error")).GetProperty("code").GetString());
        // The server puts the sender's name into a chat, which makes the chat a way to see which
        // login counted.
        await client.SendAsync("""{"cmd":"chat","text":"hi"}""");
        Assert.Equal("ann", (await client.ReadCmdAsync("chat")).GetProperty("from").GetString());
    }

    // The largest body the wire allows is accepted; passing it on with "from" added would overflow
    // the 2-byte length, so the sender is told instead of everyone getting a corrupt frame.
    [Fact]
    public async Task AChatThatWouldNotFitOneFrameWhenPassedOnIsRefused()
    {
        await using var server = Start();
        using var ann = await GameTestClient.ConnectAsync(server.Port);
        await ann.LoginAsync("ann");
        // The JSON around the text takes 24 bytes, so the body is 65,529 bytes and fits under
        // 65,535. Passing it on adds ,"from":"ann", 13 bytes more, which makes 65,542 and no
        // longer fits.
        var text = new string('a', 65_505);
        var body = $$"""{"cmd":"chat","text":"{{text}}"}""";
        Assert.True(Encoding.UTF8.GetByteCount(body) <= ushort.MaxValue);
        await ann.SendAsync(body);
        Assert.Equal("reply_too_large", (await ann.ReadCmdAsync("error")).GetProperty("code").GetString());

        // With 65,400 letters the outgoing message is about 65,437 bytes and fits. It also shows
        // that the refusal left the connection usable.
        await ann.SendAsync($$"""{"cmd":"chat","text":"{{text[..65_400]}}"}""");
        Assert.Equal(65_400, (await ann.ReadCmdAsync("chat")).GetProperty("text").GetString()!.Length);
    }

    [Fact]
    public async Task MessagesSplitOrJoinedOnTheWireAreReadAsFrames()
    {
        await using var server = Start();
        using var client = await GameTestClient.ConnectAsync(server.Port);
        var ping = GameTestClient.Frame("""{"cmd":"ping","t":1}""");
        // The first cut falls inside the 2-byte length and the second three bytes into the body,
        // so the server has to collect both parts over several reads.
        foreach (var piece in new[] { ping[..1], ping[1..5], ping[5..] })
        {
            await client.SendRawAsync(piece);
            await Task.Delay(20); // let each piece go out as its own segment
        }
        // Two frames in one write check that bytes read beyond the first message are kept for the
        // next one.
        await client.SendRawAsync([.. GameTestClient.Frame("""{"cmd":"ping","t":2}"""), .. GameTestClient.Frame("""{"cmd":"ping","t":3}""")]);
        for (var t = 1; t <= 3; t++)
            Assert.Equal(t, (await client.ReadAsync())!.Value.GetProperty("t").GetInt32());
    }

    [Fact]
    public async Task ManyClientsAtOnceAllGetTheBroadcast()
    {
        await using var server = Start();
        var clients = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => GameTestClient.ConnectAsync(server.Port)));
        try
        {
            // Every login is awaited before the chat, so no client can miss it. WhenAll keeps the
            // order of its tasks, so clients[7] is the one named player7.
            await Task.WhenAll(clients.Select((c, i) => c.LoginAsync($"player{i}")));
            await clients[7].SendAsync("""{"cmd":"chat","text":"all of you"}""");
            var chats = await Task.WhenAll(clients.Select(c => c.ReadCmdAsync("chat")));
            Assert.All(chats, c => Assert.Equal("player7", c.GetProperty("from").GetString()));
        }
        finally
        {
            foreach (var c in clients)
                c.Dispose();
        }
    }

    [Fact]
    public async Task AClientThatNeverReadsIsDroppedWithoutHoldingUpTheOthers()
    {
        // The small queue and the 4096-byte buffers on both sides make the backlog show soon. 100
        // chats of 30,000 letters come to about 3 MB for a client that stops reading after its
        // login.
        await using var server = Start(new GameServerOptions
        {
            PushInterval = TimeSpan.Zero, SendQueueLimit = 4, SocketSendBufferBytes = 4096,
        });
        using var stalled = await GameTestClient.ConnectAsync(server.Port, receiveBufferBytes: 4096);
        using var talker = await GameTestClient.ConnectAsync(server.Port);
        await stalled.LoginAsync("stalled");
        await talker.LoginAsync("talker");

        // Far more than the stalled client's socket buffers and queue can hold. The talker waits for
        // each echo, so its own queue never holds more than one message.
        var line = new string('x', 30_000);
        for (var i = 0; i < 100; i++)
        {
            await talker.SendAsync($$"""{"cmd":"chat","text":"{{i}} {{line}}"}""");
            // The leading number ties each echo to its round, so a lost or reordered chat fails at
            // once.
            Assert.StartsWith($"{i} ", (await talker.ReadCmdAsync("chat")).GetProperty("text").GetString());
        }
        await WaitUntilAsync(() => server.ClientCount == 1, "the stalled client to be dropped");
        Assert.Equal(1, server.LoggedInCount);
    }

    [Fact]
    public async Task ClientsBeyondTheLimitAreToldAndClosed()
    {
        await using var server = Start(new GameServerOptions { PushInterval = TimeSpan.Zero, MaxClients = 1 });
        using var first = await GameTestClient.ConnectAsync(server.Port);
        // The login reply proves that the server has taken in the first client. A finished TCP
        // connect alone would not, and the second could then have claimed the only place.
        await first.LoginAsync("ann");
        using var second = await GameTestClient.ConnectAsync(server.Port);
        Assert.Equal("server_full", (await second.ReadCmdAsync("error")).GetProperty("code").GetString());
        await second.AssertClosedAsync();
    }

    [Fact]
    public async Task StoppingTheServerClosesItsClients()
    {
        // Not declared with "await using", because disposing the server is the step under test and
        // has to happen before the client is checked.
        var server = Start();
        using var client = await GameTestClient.ConnectAsync(server.Port);
        await client.LoginAsync("ann");
        await server.DisposeAsync();
        await client.AssertClosedAsync();
    }
}
