// CallLuaEvent: forwards event numbers set in a scene or template to HostCallLua:CallLuaEvent; meant
// to be bound to UI or animation events.
using Tern.Engine;

namespace Tern.Client.Scripting;

public sealed class CallLuaEvent : Component
{
    public int id;
    public int id2;
    public int id3;
    public int id4;
    public int id5;

    public void SendToLuaEvent() => Send(id);
    public void SendToLuaEvent2() => Send(id2);
    public void SendToLuaEvent3() => Send(id3);
    public void SendToLuaEvent4() => Send(id4);
    public void SendToLuaEvent5() => Send(id5);

    /// <exception cref="InvalidOperationException">The scripts have not defined the global "HostCallLua".</exception>
    static void Send(int eventId)
    {
        var target = HostCallLuaUtil.Call
            ?? throw new InvalidOperationException($"no script table \"{HostCallLuaUtil.GLOBAL_NAME}\" to send event {eventId} to");
        target.CallLuaEvent(eventId);
    }
}
