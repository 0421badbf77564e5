/*
 * Checks the path from C# into the script table HostCallLua: HostCallLuaUtil.Call looks the global
 * up in the running Lua environment, keeps what it finds, and wraps its functions as C# calls. The
 * table defined here prints its arguments, so a test reads the captured log to see which function
 * ran and with what. BootFixture supplies the environment, and a script has to define the table
 * before anything is sent. The CallLuaEvent component is tested as a sender on top of the same
 * table.
 */
using Tern.Client.Boot;
using Tern.Client.Scripting;
using Tern.Client.Tests.Boot;
using Tern.Engine;

namespace Tern.Client.Tests.Scripting;

[Collection(ClientStatics.Name)]
public sealed class HostCallLuaTests
{
    /// <summary>
    /// Each function takes self first, so a call that left the table out would shift the arguments
    /// and change the printed line. The booleans go through tostring because Lua cannot concatenate
    /// them.
    /// </summary>
    const string Table = """
        _G.HostCallLua = {
          Trigger = function(self, isenter, id) print("Trigger " .. tostring(isenter) .. " " .. id) end,
          DisTrigger = function(self, isenter, id, owner) print("DisTrigger " .. tostring(isenter) .. " " .. id .. " " .. owner) end,
          CallLuaEvent = function(self, id) print("CallLuaEvent " .. id) end,
        }
        """;

    [Fact]
    public void Call_answers_none_until_the_global_exists_then_keeps_the_table()
    {
        using var boot = new BootFixture();
        Assert.Null(HostCallLuaUtil.Call);

        boot.Lua.DoString(Table);
        // The earlier null answer was not kept, so the table is found as soon as a script has
        // defined it.
        var first = HostCallLuaUtil.Call;
        Assert.NotNull(first);
        Assert.Same(first, HostCallLuaUtil.Call);

        boot.Lua.DoString("_G.HostCallLua = nil");
        Assert.Same(first, HostCallLuaUtil.Call); // kept: read once per environment
    }

    [Fact]
    public void Without_a_Lua_environment_Call_answers_none()
    {
        BootFixture.ResetAll();
        Assert.Null(HostCallLuaUtil.Call);
        Assert.Null(WorldHostCallUtil.Call);
    }

    public static TheoryData<string, Action<HostCallLua>, string> Calls => new()
    {
        { "trigger", h => h.Trigger(true, 12), "Trigger true 12" },
        { "distrigger", h => h.DisTrigger(false, 12, 34), "DisTrigger false 12 34" },
        { "event", h => h.CallLuaEvent(5), "CallLuaEvent 5" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Calls_reach_the_script_table_as_methods(string _, Action<HostCallLua> call, string printed)
    {
        using var boot = new BootFixture();
        boot.Lua.DoString(Table);
        call(HostCallLuaUtil.Call!);
        Assert.Contains(printed, boot.Lines(LogType.Log));
    }

    /// <summary>
    /// The row for 2 expects 0 because the test gives that sender no number; the other rows expect
    /// the number set below.
    /// </summary>
    [Theory]
    [InlineData(1, "CallLuaEvent 11")]
    [InlineData(2, "CallLuaEvent 0")]
    [InlineData(3, "CallLuaEvent 7")]
    [InlineData(5, "CallLuaEvent 55")]
    public void A_CallLuaEvent_component_sends_its_configured_number(int which, string printed)
    {
        using var boot = new BootFixture();
        boot.Lua.DoString(Table);
        var c = new SceneObject("button").AddComponent<CallLuaEvent>();
        c.id = 11;
        c.id3 = 7;
        c.id5 = 55;
        Action send = which switch
        {
            1 => c.SendToLuaEvent,
            2 => c.SendToLuaEvent2,
            3 => c.SendToLuaEvent3,
            4 => c.SendToLuaEvent4,
            _ => c.SendToLuaEvent5,
        };
        send();
        Assert.Equal(printed, boot.Lines(LogType.Log).Last(l => l.StartsWith("CallLuaEvent")));
    }

    [Fact]
    public void Sending_an_event_before_the_scripts_define_the_table_fails_clearly()
    {
        using var boot = new BootFixture();
        var c = new SceneObject("button").AddComponent<CallLuaEvent>();
        var e = Assert.Throws<InvalidOperationException>(c.SendToLuaEvent);
        Assert.Contains("HostCallLua", e.Message);
    }

    [Fact]
    public void After_a_restart_the_table_of_the_new_environment_is_read()
    {
        using var boot = new BootFixture();
        boot.Frames(1);
        boot.Lua.DoString(Table);
        var old = HostCallLuaUtil.Call;

        // The old environment has to be gone before Call is read, as a table is kept for as long
        // as its environment lives. Init then starts a new one, in which the table must be defined
        // again.
        boot.Hub.PrepareRestart();
        boot.Hub.Dispose();
        boot.Frames(1);
        Assert.Null(HostCallLuaUtil.Call);

        GameManager.Instance.Init();
        boot.Frames(1);
        // The changed text tells the tables apart: the old one would print "CallLuaEvent 9", this
        // one "new CallLuaEvent 9".
        boot.Lua.DoString(Table.Replace("CallLuaEvent \" .. id", "new CallLuaEvent \" .. id"));
        var fresh = HostCallLuaUtil.Call;
        Assert.NotNull(fresh);
        Assert.NotSame(old, fresh);
        fresh!.CallLuaEvent(9);
        Assert.Contains("new CallLuaEvent 9", boot.Lines(LogType.Log));
    }
}
