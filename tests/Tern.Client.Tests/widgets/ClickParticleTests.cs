/*
 * Tests ClickParticle, which plays a pooled effect at each tap and also feeds the idle detection.
 * Effects builds a full-size layer with a template and the component under the booted UI root, and
 * Tap sends a press and a release through the input backend. The tests then compare the active and
 * inactive pools, or the reports that reach the hub's no-click delegate.
 */
using System.Numerics;
using Tern.Client.Boot;
using Tern.Client.Tests.Boot;
using Tern.Client.UI;
using Tern.Client.Widgets;
using Tern.Engine;
using Tern.Engine.UI;

namespace Tern.Client.Tests.Widgets;

/// <summary>Tap effects: pooled clones of the template under its parent, the cap, reuse, and the idle report.</summary>
[Collection(ClientStatics.Name)]
public sealed class ClickParticleTests : IDisposable
{
    readonly BootFixture boot = new();

    public void Dispose() => boot.Dispose();

    ClickParticle Effects()
    {
        // The UI root is requested only after the boot has run two frames; the throw makes a
        // missing root fail here with a clear message.
        boot.Frames(2);
        var root = UIManager.GetUIRoot(true) ?? throw new InvalidOperationException("no UI root");
        var layer = new SceneObject("TapLayer");
        layer.Node.SetParent(root.Node, false);
        var rect = UIRect.Ensure(layer);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        var template = new SceneObject("Spark");
        template.Node.SetParent(layer.Node, false);
        template.AddComponent<Image>();
        var fx = layer.AddComponent<ClickParticle>();
        // The template is assigned before the component's first frame, after which it is hidden
        // and serves only as a source of clones.
        fx.particle = template;
        boot.Frames(1);
        return fx;
    }

    void Tap(Vector2 at)
    {
        boot.Backend.InjectPointerDown(at);
        boot.Frames(1);
        boot.Backend.InjectPointerUp(at);
        boot.Frames(1);
    }

    [Fact]
    public void Taps_make_at_most_one_more_than_the_maximum_and_old_effects_are_reused_after_their_duration()
    {
        var fx = Effects();
        Assert.False(fx.particle!.ActiveSelf);
        // The maximum is 10 and one more is let through, so fifteen taps leave 11 effects and the
        // remaining four create none.
        for (int i = 0; i < 15; i++) Tap(new Vector2(100 + i, 200));
        Assert.Equal(11, fx.active.Count);
        Assert.Equal(11, fx.totalParticle);
        boot.Frames(31);
        Assert.Empty(fx.active);
        Assert.Equal(11, fx.inactive.Count);
        Assert.All(fx.inactive, p => Assert.False(p.obj.ActiveSelf));
        // This tap takes an effect from the inactive pool: one becomes active while the total
        // stays at 11.
        Tap(new Vector2(50, 60));
        Assert.Equal(11, fx.totalParticle);
        Assert.Single(fx.active);
        Assert.True(fx.active[0].obj.ActiveSelf);
        Assert.Same(fx.container!.Node, fx.active[0].obj.Node.Parent);
    }

    [Fact]
    public void Without_a_template_it_logs_and_plays_nothing_but_still_drives_idle_detection()
    {
        boot.Frames(1);
        var obj = new SceneObject("Taps");
        obj.AddComponent<ClickParticle>();
        var reports = new List<bool>();
        boot.Hub.AddNoClickDelegate(reports.Add);
        GameManager.SetNoClickInternal(5f);
        boot.Frames(60);
        // The missing template costs one error line but must not stop the component, since the
        // idle reports depend on it.
        Assert.Contains(boot.Lines(LogType.Error), l => l == "missed tempalte");
        Assert.Contains(true, reports);
        // Clearing the list isolates the tap, which must give exactly one false, not one for each
        // frame.
        reports.Clear();
        Tap(new Vector2(10, 10));
        Assert.Equal([false], reports);
    }
}
