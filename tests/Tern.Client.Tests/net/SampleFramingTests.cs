using System.Net;
using System.Net.Sockets;
using System.Text;
using Tern.Client.Tests.Boot;
using Tern.Engine;
using Tern.Lua;

namespace Tern.Client.Tests.Net;

// The sample game's framing (Net/Frame.lua): 2-byte big-endian body length, then a JSON body.
[Collection(ClientStatics.Name)]
public sealed class SampleFramingTests
{
    static string Script(string module) =>
        File.ReadAllText(Path.Combine(RepoRoot.Content, "Assets/_Game/Scripts/LuaGen", module.Replace('.', '/') + ".lua"));

    static LuaEnv Reader()
    {
        var env = new LuaEnv();
        env.AddLoader((ref string name) => name == "Net.Frame" ? Encoding.UTF8.GetBytes(Script("Net.Frame")) : null);
        env.DoString("""
            Frame = require("Net.Frame")
            got, errors = {}, {}
            read, finish = Frame.Reader(function(m) got[#got + 1] = m.cmd end, function(e) errors[#errors + 1] = e end)
            function feed(hex)
              read((hex:gsub("%s", ""):gsub("..", function(h) return string.char(tonumber(h, 16)) end)))
            end
            """);
        return env;
    }

    // Chunks as hex, then the link closes: the messages read and what the close reports.
    public static TheoryData<string[], string, string> Closes => new()
    {
        { ["000b 7b22636d64223a2261227d"], "a", "" },                                   // {"cmd":"a"} whole
        { ["000b 7b22636d", "64223a2261227d 000b"], "a", "inside a message: 0 of 11 body bytes" },   // split, then a bare header
        { ["00"], "", "inside a message header (1 of 2 bytes)" },
        { ["ffff 00010203040506070809"], "", "inside a message: 10 of 65535 body bytes" },
        { ["000b 7b22636d64223a2261227d 0005 7b7d"], "a", "inside a message: 2 of 5 body bytes" },
    };

    [Theory]
    [MemberData(nameof(Closes))]
    public void A_message_cut_off_by_the_close_is_reported_once_and_dropped(string[] chunks, string cmds, string report)
    {
        using var env = Reader();
        foreach (var c in chunks) env.DoString($"feed('{c}')");
        env.DoString("finish() finish()");
        Assert.Equal(cmds, env.DoString("return table.concat(got, ',')")[0]);
        var errors = (string)env.DoString("return table.concat(errors, '|')")[0]!;
        if (report == "") Assert.Equal("", errors);
        else
        {
            Assert.Contains(report, errors);
            Assert.DoesNotContain("|", errors);   // once
        }
        // nothing of the cut message is left to spoil a reader used again
        env.DoString("feed('000b 7b22636d64223a2262227d') finish()");
        Assert.EndsWith("b", (string)env.DoString("return table.concat(got, ',')")[0]!);
    }

    [Fact]
    public void The_sample_link_reports_a_frame_the_server_cut_off_by_closing()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        using var boot = new BootFixture();
        boot.Chunks["Net.Frame"] = Script("Net.Frame");
        boot.Chunks["Net.Game"] = Script("Net.Game");
        boot.Chunks["Framework.Boot"] = Script("Framework.Boot"); // Net.Game registers its close for restarts there
        boot.Frames(2);   // the hub is up and reads chunks
        boot.Lua.DoString($$"""
            link = require("Net.Game").Start({ game_host = "127.0.0.1", game_port = {{port}}, user = "t", connect_timeout = 10 })
            """);
        var serving = new Thread(() =>
        {
            using var server = listener.AcceptSocket();
            server.ReceiveTimeout = 10_000;
            var login = new byte[2];
            server.Receive(login);   // the client logged in: now a header promising 65535 bytes, 10 of them, and the close
            server.Send([0xFF, 0xFF, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9]);
            server.Shutdown(SocketShutdown.Both);
        });
        serving.Start();
        for (int i = 0; i < 2000 && !"closed".Equals(boot.Lua.DoString("return link.state")[0]); i++)
        {
            boot.Frames(1);
            Thread.Sleep(1);   // the link's threads work meanwhile; the loop ends on the close
        }
        Assert.True(serving.Join(TimeSpan.FromSeconds(10)));
        Assert.Equal("closed", boot.Lua.DoString("return link.state")[0]);
        var lines = boot.Lines(LogType.Log);
        Assert.Contains(lines, l => l.Contains("Net.Game: the link closed inside a message: 10 of 65535 body bytes"));
        boot.Lua.DoString("link.Close()");
    }
}
