// UIObjTable: hands a template's named parts to its script as one Lua table (key = the part's name after
// its marker and kind word: "$_btn_close" -> close), nested object tables as nested tables, and sends
// every click of a listed button or toggle to the script dispatcher "UIObjTableUtils" with the root
// table's id. A later part with the same key wins; "gameObject" and "transform" are written last.
using System.Text.RegularExpressions;
using Tern.Client.Scripting;
using Tern.Engine;
using Tern.Engine.UI;
using Tern.Lua;

namespace Tern.Client.UI;

/// <summary>The scripts' dispatcher of object-table clicks, called as methods of its table.</summary>
public interface UIObjTableUtils
{
    void BtnClick(int instanceid, object obj, bool isOn);
    void Destory(int instanceid);
}

public class UIObjTable : Component
{
    public const string DISPATCHER_NAME = "UIObjTableUtils";

    public static readonly Regex regex = new("[(@|$)]_([A-Za-z0-9]+)_([A-Za-z0-9/_.]+)",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);

    static readonly ScriptGlobalCache<UIObjTableUtils> dispatcher = new(DISPATCHER_NAME);

    public List<EngineObject?> list = [];
    public LuaTable? goTable;

    // Listeners added when the table was filled, removed with it so a rebuilt table does not report twice.
    readonly List<(Button button, Action listener)> buttonListeners = [];
    readonly List<(Toggle toggle, Action<bool> listener)> toggleListeners = [];

    internal static UIObjTableUtils? Dispatcher => dispatcher.Get();

    internal static void Forget(LuaEnv env) => dispatcher.Forget(env);

    /// <summary>The key a part's name gives, or empty when it does not match.</summary>
    public static string KeyOf(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var m = regex.Match(name);
        return m.Success ? m.Groups[2].Value : "";
    }

    /// <summary>The table (built on first request); <paramref name="instanceid"/> 0 means this component's own id.</summary>
    public LuaTable? GetLuaGoTable(int instanceid = 0)
    {
        if (instanceid == 0) instanceid = InstanceId;
        if (goTable is { IsAlive: true }) return goTable;
        goTable = null;
        var env = ClientHub.Lua;
        if (env is null || env.IsDisposed) return null;
        goTable = env.NewTable();
        try
        {
            PushGoTableObject(instanceid);
        }
        catch
        {
            ReleaseTable();
            throw;
        }
        return goTable;
    }

    void PushGoTableObject(int instanceid)
    {
        var t = goTable!;
        t.Set("obj", SceneObject);
        t.Set("trans", UIRect.Get(SceneObject));
        foreach (var part in list)
        {
            if (part is null || part.IsDestroyed) continue;
            var key = KeyOf(NameOf(part));
            if (key.Length == 0) continue;
            if (part.GetType() == typeof(UIObjTable)) t.Set(key, ((UIObjTable)part).GetLuaGoTable(instanceid));
            else t.Set(key, part);
        }
        t.Set("gameObject", SceneObject);
        t.Set("transform", Node);
        foreach (var part in list)
        {
            if (part is null || part.IsDestroyed) continue;
            if (part.GetType() == typeof(Button))
            {
                var b = (Button)part;
                Action l = () => Dispatcher?.BtnClick(instanceid, b, false);
                b.OnClick.AddListener(l);
                buttonListeners.Add((b, l));
            }
            else if (part.GetType() == typeof(Toggle))
            {
                var tg = (Toggle)part;
                Action<bool> l = isOn => Dispatcher?.BtnClick(instanceid, tg, isOn);
                tg.OnValueChanged.AddListener(l);
                toggleListeners.Add((tg, l));
            }
        }
    }

    static string? NameOf(EngineObject part) => part switch
    {
        Component c => c.SceneObject.Name,
        SceneObject o => o.Name,
        _ => part.Name,
    };

    protected override void OnDestroy()
    {
        if (goTable is null) return;
        var env = ClientHub.Lua;
        if (env is { IsDisposed: false } && goTable.IsAlive)
        {
            try { Dispatcher?.Destory(InstanceId); }
            finally { ReleaseTable(); }
        }
        else ReleaseTable();
    }

    void ReleaseTable()
    {
        foreach (var (b, l) in buttonListeners) b.OnClick.RemoveListener(l);
        foreach (var (tg, l) in toggleListeners) tg.OnValueChanged.RemoveListener(l);
        buttonListeners.Clear();
        toggleListeners.Clear();
        if (goTable is { IsAlive: true }) goTable.Dispose();
        goTable = null;
    }
}

/// <summary>An object table that a parent table enters as the component itself, not as a nested table.</summary>
public sealed class UIViewObjTable : UIObjTable
{
}
