/*
 * Drives the Splash component with a fixed frame time and checks which pages are visible in each
 * frame and when the completion slot is called. Pages are the children of splashParent except
 * those in excludes, shown one after another.
 */
using Tern.Client.Boot;
using Tern.Client.Tests.Fixtures;
using Tern.Client.Tests.UI;
using Tern.Engine;

namespace Tern.Client.Tests.Boot;

[Collection(ClientStatics.Name)]
public sealed class SplashTests
{
    [Fact]
    public void Two_still_pages_show_one_second_each_then_the_slot_is_called_once_with_nothing_visible()
    {
        using var fx = new EffectsFixture(frame: 0.25f);
        var parent = new SceneObject("pages");
        SceneObject Page(string name)
        {
            var p = new SceneObject(name);
            p.Node.SetParent(parent.Node, false);
            return p;
        }
        var a = Page("a");
        var skip = Page("logo_bg");
        var b = Page("b");
        var host = new SceneObject("splash");
        // The host stays inactive while it is set up, so Splash starts only once its parent,
        // excludes and slot are in place.
        host.SetActive(false);
        var splash = host.AddComponent<Splash>();
        splash.splashParent = parent.Node;
        splash.excludes.Add(skip.Node);
        var calls = new List<string>();
        splash.OnSplashCompleted = s => calls.Add(s);
        host.SetActive(true);
        fx.Frames(1);
        Assert.Equal([a.Node, b.Node], splash.splashes);
        var seen = new List<string>();
        for (int i = 0; i < 12; i++)
        {
            // Sampled before each step. A frame lasts 0.25 s, so one second is four samples per
            // page. The mark appended after completion would break those counts if the slot were
            // called while a page still showed.
            seen.Add((a.ActiveSelf ? "a" : "") + (b.ActiveSelf ? "b" : "") + (calls.Count > 0 ? "!" : ""));
            fx.Frames(1);
        }
        Assert.Equal(4, seen.Count(s => s == "a"));
        Assert.Equal(4, seen.Count(s => s == "b"));
        Assert.Equal([""], calls);
        Assert.False(a.ActiveSelf || b.ActiveSelf || skip.ActiveSelf);
    }

    [Fact]
    public void Without_pages_the_slot_is_called_at_start()
    {
        using var fx = new EffectsFixture();
        var host = new SceneObject("splash");
        host.SetActive(false);
        var splash = host.AddComponent<Splash>();
        int calls = 0;
        splash.OnSplashCompleted = _ => calls++;
        host.SetActive(true);
        fx.Frames(3);
        Assert.Equal(1, calls);
    }
}
