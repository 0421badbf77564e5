/*
 * Checks that ObjectHelper runs its registered callback once with its object, whichever way the
 * destruction starts, that a throwing callback ends up in the engine log, and that a cleared one
 * stays silent.
 */
using Tern.Client.Boot;
using Tern.Engine;

namespace Tern.Client.Tests.Boot;

[Collection(ClientStatics.Name)]
public sealed class ObjectHelperTests
{
    [Theory]
    [InlineData("destroy object")]
    [InlineData("Destroy(true)")]
    [InlineData("Destroy(false)")]
    public void The_callback_runs_once_with_its_object(string how)
    {
        using var boot = new BootFixture();
        var obj = new SceneObject("item");
        var helper = ObjectHelper.Get(obj)!;
        // A second Get finds the helper already on the object, so callers share one helper and its
        // callback.
        Assert.Same(helper, ObjectHelper.Get(obj));
        var seen = new List<SceneObject>();
        helper.RegisterCallback(seen.Add);

        switch (how)
        {
            case "destroy object": EngineObject.Destroy(obj); break;
            case "Destroy(true)": helper.Destroy(true); break;
            default: helper.Destroy(false); break;
        }
        boot.Frames(1);
        // Destroying the object again in each case would add a second entry to seen if the
        // callback could run twice.
        EngineObject.Destroy(obj);
        boot.Frames(1);

        Assert.Equal([obj], seen);
        Assert.True(helper.IsDestroyed);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_a_cleared_one_never_runs()
    {
        using var boot = new BootFixture();
        var failing = ObjectHelper.Get(new SceneObject("a"))!;
        failing.RegisterCallback(_ => throw new InvalidOperationException("callback broke"));
        var cleared = ObjectHelper.Get(new SceneObject("b"))!;
        bool ran = false;
        cleared.RegisterCallback(_ => ran = true);
        cleared.ClearCallback();

        // The exception must not escape from Destroy or from the frame; it is expected as an
        // Exception record in the log.
        failing.Destroy(false);
        cleared.Destroy(false);
        boot.Frames(1);

        Assert.False(ran);
        Assert.Contains(boot.Lines(LogType.Exception), l => l.Contains("callback broke"));
        Assert.Null(ObjectHelper.Get(null));
    }
}
