namespace Tern.Client.Scripting;

/// <summary>What the scripts' global table "HostCallLua" provides; called as methods (the table is self).</summary>
public interface HostCallLua
{
    void Trigger(bool isenter, int instanceid);
    void DisTrigger(bool isenter, int instanceid, int ownerinstanceid);
    void CallLuaEvent(int id);
}
