/*
 * Tests the development overlay that samples frame time, particles and allocations while it is
 * shown. Create gives an overlay only in a development build, and F2 or ShowAtStart decides
 * whether it is visible. Both switches are static, so the constructor sets them for each test and
 * Dispose puts them back.
 */
using System.Numerics;
using Tern.Client.Boot;
using Tern.Client.Tests.Fixtures;
using Tern.Engine;
using Tern.Engine.Rendering;

namespace Tern.Client.Tests.Boot;

[Collection(ClientStatics.Name)]
public sealed class ProfilerOverlayTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the value from before the
    /// test changed it.
    /// </summary>
    readonly bool wasDevelopment = Application.IsDevelopmentBuild;

    public ProfilerOverlayTests()
    {
        Application.IsDevelopmentBuild = true;
        ProfilerOverlay.ShowAtStart = false;
    }

    public void Dispose()
    {
        Application.IsDevelopmentBuild = wasDevelopment;
        ProfilerOverlay.ShowAtStart = false;
    }

    [Fact]
    public void F2_shows_it_it_counts_the_frame_and_hidden_it_samples_nothing()
    {
        using var fx = new EffectsFixture();
        var overlay = ProfilerOverlay.Create()!;
        var effect = new SceneObject("fx").AddComponent<ParticleEffect>();
        // One burst of 25 with no steady rate and a lifetime of 50 keeps the count at 25 for the
        // few frames stepped here.
        effect.Simulation = new ParticleSimulation { Rate = 0, Bursts = [new(0, 25)], Lifetime = new(50, 50) };
        fx.Frames(5);
        Assert.False(overlay.IsShown);
        Assert.Equal(default, overlay.Last);

        fx.Backend.InjectKeyDown(KeyCode.F2);
        fx.Frames(1);
        // The key has to go up again, or the later F2 would not be a new press.
        fx.Backend.InjectKeyUp(KeyCode.F2);
        fx.Frames(4);
        Assert.True(overlay.IsShown);
        Assert.True(Tern.Lua.LuaEnv.CountCalls); // the bridge counts only while someone looks
        Assert.Equal(25, overlay.Last.Particles);
        Assert.True(overlay.Last.FrameMs >= 0f);
        var text = overlay.Describe();
        Assert.Contains("particles 25", text);
        Assert.Contains("(4 frames)", text); // the first shown frame only starts the clock

        fx.Backend.InjectKeyDown(KeyCode.F2);
        fx.Frames(1);
        Assert.False(overlay.IsShown);
        Assert.False(Tern.Lua.LuaEnv.CountCalls);
    }

    [Fact]
    public void It_opens_at_start_when_asked_and_release_builds_have_none()
    {
        using (var fx = new EffectsFixture())
        {
            ProfilerOverlay.ShowAtStart = true;
            Assert.True(ProfilerOverlay.Create()!.IsShown);
        }
        Application.IsDevelopmentBuild = false;
        using (new EffectsFixture())
            Assert.Null(ProfilerOverlay.Create());
    }

    [Fact]
    public void A_steady_shown_overlay_reports_what_the_frame_allocates_not_its_own_text()
    {
        using var fx = new EffectsFixture();
        ProfilerOverlay.ShowAtStart = true;
        var overlay = ProfilerOverlay.Create()!;
        // These frames let the overlay settle first, so the reading below reflects the component
        // added afterwards.
        fx.Frames(30);
        var garbage = new SceneObject("garbage").AddComponent<Allocates>();
        fx.Frames(30);
        Assert.Contains("B steady", overlay.Describe());
        // The 4096 bytes of slack are for other work in the frame; the overlay's own text must not
        // push the figure past them.
        Assert.InRange(overlay.Last.AllocatedBytes, Allocates.Bytes, Allocates.Bytes + 4096);
    }

    sealed class Allocates : Component
    {
        public const int Bytes = 100_000;
        public static object? Kept;
        /// <summary>
        /// A byte array carries 24 bytes of overhead in a 64-bit process, so 99,976 elements take
        /// 100,000 bytes. The static field keeps the allocation from being optimised away.
        /// </summary>
        protected override void Update() => Kept = new byte[Bytes - 24];
    }
}
