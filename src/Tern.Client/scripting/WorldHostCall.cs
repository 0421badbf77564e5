namespace Tern.Client.Scripting;

/// <summary>What the scripts' global table "WorldHostCallLua" provides.</summary>
public interface WorldHostCall
{
    void Trigger(bool isenter, int instanceid);
    void DisTrigger(bool isenter, int instanceid, int ownerinstanceid);
}
