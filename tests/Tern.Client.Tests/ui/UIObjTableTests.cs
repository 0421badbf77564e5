/*
 * Runs object tables against a live script state: a test fills a table's list with named parts,
 * calls GetLuaGoTable to build the script table and connect the clicks, and reads the outcome back
 * through Lua. The constructor installs a Lua recorder as the global UIObjTableUtils, so what the
 * tables report lands in its clicks and destroyed lists. Parts go into the list before
 * GetLuaGoTable, because a second call returns the table already built.
 */
using Tern.Client.Tests.Boot;
using Tern.Client.UI;
using Tern.Engine;
using Tern.Engine.UI;

namespace Tern.Client.Tests.UI;

/// <summary>Object tables: keys from part names, nesting, and clicks reaching the script dispatcher with the root's id.</summary>
[Collection(ClientStatics.Name)]
public sealed class UIObjTableTests : IDisposable
{
    readonly BootFixture boot = new();

    /// <summary>
    /// A click is stored as one string, id:part name:isOn, so a single assertion can compare the
    /// id, the order and the toggle state.
    /// </summary>
    const string Dispatcher = """
        UIObjTableUtils = { clicks = {}, destroyed = {} }
        function UIObjTableUtils:BtnClick(id, obj, isOn) table.insert(self.clicks, id .. ":" .. obj.SceneObject.Name .. ":" .. tostring(isOn)) end
        function UIObjTableUtils:Destory(id) table.insert(self.destroyed, id) end
        """;

    public UIObjTableTests() => boot.Lua.DoString(Dispatcher);

    public void Dispose() => boot.Dispose();

    static T Part<T>(string name) where T : Component, new() => new SceneObject(name).AddComponent<T>();

    /// <summary>
    /// The name is searched, not matched from its start: in "x$_BTN_Ok/Inner.a_b" everything up to
    /// the underscore after BTN is dropped, and the rest is kept with its slash, dot and later
    /// underscore.
    /// </summary>
    [Theory]
    // part name, key ("" = not entered)
    [InlineData("$_text_title", "title")]
    [InlineData("@_btn_close", "close")]
    [InlineData("title", "")]
    [InlineData("x$_BTN_Ok/Inner.a_b", "Ok/Inner.a_b")]   // unanchored, case-insensitive
    [InlineData("|_k_", "")]
    [InlineData("(_img_icon", "icon")]
    public void The_key_is_the_second_group_of_the_name(string name, string key) =>
        Assert.Equal(key, UIObjTable.KeyOf(name));

    [Fact]
    public void Parts_are_entered_by_key_the_later_duplicate_wins_and_nested_tables_are_built_once()
    {
        var root = new SceneObject("Window");
        var table = root.AddComponent<UIObjTable>();
        var title = Part<Text>("$_text_title");
        var first = Part<Image>("$_img_icon");
        var second = Part<Image>("@_pic_icon");
        var sub = Part<UIObjTable>("$_obj_sub");
        var view = Part<UIViewObjTable>("$_obj_view");
        var plain = new SceneObject("title");
        // List order decides between the two parts keyed "icon": second comes after first and
        // replaces it. plain has no marker in its name, so it adds no entry to the count.
        table.list.AddRange([title, first, second, sub, view, plain]);

        boot.Lua.SetGlobal("t", table.GetLuaGoTable());
        boot.Lua.SetGlobal("root", root);
        boot.Lua.SetGlobal("second", second);
        boot.Lua.SetGlobal("view", view);
        // A nested UIObjTable is entered as its own script table, whereas a UIViewObjTable is
        // entered as the component itself, hence the two different checks on sub and view.
        var r = boot.Lua.DoString("""
            local n = 0
            for _ in pairs(t) do n = n + 1 end
            return t.title.SceneObject.Name, t.icon == second, type(t.sub), t.view == view, t.obj == root, t.gameObject == root, n
            """);
        // obj, title, icon, sub, view, gameObject, transform ("trans" is nil: the root has no rectangle).
        Assert.Equal(["$_text_title", true, "table", true, true, true, 7L], r);
        // Building the root has already built sub's table, so asking sub for it must hand back
        // that same one.
        Assert.Same(sub.goTable, sub.GetLuaGoTable());
        Assert.Same(table.goTable, table.GetLuaGoTable());
    }

    [Fact]
    public void Clicks_of_buttons_and_toggles_in_nested_tables_report_the_roots_id()
    {
        var root = new SceneObject("Window");
        var table = root.AddComponent<UIObjTable>();
        var sub = Part<UIObjTable>("$_obj_sub");
        var ok = Part<Button>("$_btn_ok");
        var toggle = Part<Toggle>("$_tog_sound");
        sub.list.AddRange([ok, toggle]);
        var close = Part<Button>("$_btn_close");
        table.list.AddRange([sub, close]);
        // Only the root is built by hand; the parts in sub must be connected through it, which is
        // how they come to report the root's id.
        table.GetLuaGoTable();

        close.OnClick.Invoke();
        ok.OnClick.Invoke();
        toggle.OnValueChanged.Invoke(true);
        var id = table.InstanceId;
        var clicks = boot.Lua.DoString("return table.concat(UIObjTableUtils.clicks, ' ')")[0];
        Assert.Equal($"{id}:$_btn_close:false {id}:$_btn_ok:false {id}:$_tog_sound:true", clicks);
    }

    [Fact]
    public void Destroying_tells_the_dispatcher_releases_the_table_and_stops_the_clicks()
    {
        var root = new SceneObject("Window");
        var table = root.AddComponent<UIObjTable>();
        var close = Part<Button>("$_btn_close");
        table.list.Add(close);
        // The handle is taken before the destruction because goTable is null afterwards.
        var t = table.GetLuaGoTable()!;
        EngineObject.Destroy(table);
        boot.Frames(1);
        Assert.False(t.IsAlive);
        Assert.Null(table.goTable);
        // The button sits on an object of its own and outlives the table, so it can still be
        // invoked; a count of 0 shows its listener was removed.
        close.OnClick.Invoke();
        Assert.Equal([0L, (long)table.InstanceId], boot.Lua.DoString("return #UIObjTableUtils.clicks, UIObjTableUtils.destroyed[1]"));
    }

    [Fact]
    public void Without_a_dispatcher_clicks_go_nowhere_and_a_given_id_is_used()
    {
        boot.Lua.DoString("UIObjTableUtils = nil");
        var root = new SceneObject("Window");
        var table = root.AddComponent<UIObjTable>();
        var close = Part<Button>("$_btn_close");
        table.list.Add(close);
        Assert.NotNull(table.GetLuaGoTable(42));
        close.OnClick.Invoke();
        // Running the script again gives empty lists, and the table is not rebuilt, so the one
        // recorded click shows that the dispatcher is looked up at click time.
        boot.Lua.DoString(Dispatcher);
        close.OnClick.Invoke();
        Assert.Equal("42:$_btn_close:false", boot.Lua.DoString("return table.concat(UIObjTableUtils.clicks, ' ')")[0]);
    }
}
