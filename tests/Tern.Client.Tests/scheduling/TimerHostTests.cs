/*
 * Runs Timer and Util.GC on a real engine loop over a headless backend, where every frame lasts
 * exactly 0.1 s, so times can be counted in frames. HeadlessEngine resets the static state before
 * booting and again on disposal, and both test classes use it to step frames.
 */
using Tern.Engine;
using Tern.Engine.Platform;
using Tern.Engine.Runtime;
using Timer = Tern.Client.Scheduling.Timer;

namespace Tern.Client.Tests.Scheduling;

/// <summary>A booted headless engine with fixed 0.1 s frames.</summary>
public sealed class HeadlessEngine : IDisposable
{
    public HeadlessEngine(Action? beforeBoot = null)
    {
        EngineRuntime.ResetForTests();
        Timer.ResetForTests();
        Util.ResetForTests();
        EngineRuntime.Initialize(new HeadlessBackend(), new EngineOptions { FixedFrameTime = 0.1f });
        // Runs between Initialize and Boot, so a start-up hook registered here is in place when
        // Boot runs.
        beforeBoot?.Invoke();
        EngineRuntime.Boot(null);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) EngineRuntime.Step();
    }

    public void Dispose()
    {
        Timer.ResetForTests();
        Util.ResetForTests();
        EngineRuntime.ResetForTests();
    }
}

[Collection(ClientStatics.Name)]
public class TimerHostTests
{
    [Fact]
    public void The_start_up_hook_creates_one_surviving_host_that_runs_the_pass()
    {
        using var engine = new HeadlessEngine(Timer.RegisterStartupHook);
        Timer.InitializeOnLoad(); // a second request keeps the one host
        Assert.Single(SceneObject.EnumerateAll(), o => o.Name == Timer.HOST_OBJECT_NAME);

        int calls = 0;
        // First due at 0.25 s, so it fires in the third frame, at 0.3 s. One further 0.5 s
        // interval ends within the next five frames, which reach 0.8 s.
        Timer.Add(0.25f, () => calls++, 0.5f);
        engine.Frames(3);
        Assert.Equal(1, calls);
        engine.Frames(5);
        Assert.Equal(2, calls);
    }
}

[Collection(ClientStatics.Name)]
public class UtilGCTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_requests_in_one_frame_start_one_collection(bool full)
    {
        using var engine = new HeadlessEngine();
        int ticks = 0;
        Util.LuaTick = () => ticks++;
        Util.GC(full);
        Assert.False(Util.bGCCompleted);
        // The first collection is still running, so this request is dropped and the Lua tick count
        // stays at 1.
        Util.GC(full);
        Assert.Equal(1, ticks);
        engine.Frames(4);
        Assert.True(Util.bGCCompleted);
        // The earlier collection has completed, so a new request is accepted and ticks again.
        Util.GC(full);
        Assert.Equal(2, ticks);
    }

    [Fact]
    public void The_full_form_waits_for_the_engine_asset_release()
    {
        using var engine = new HeadlessEngine();
        int released = 0;
        AssetCleanup.AddHook(() => released++);
        Util.GC(true);
        // The release does not happen inside the call; it takes the following frames, and
        // bGCCompleted is checked only after them.
        Assert.Equal(0, released);
        engine.Frames(4);
        Assert.Equal(1, released);
        Assert.True(Util.bGCCompleted);
    }
}
