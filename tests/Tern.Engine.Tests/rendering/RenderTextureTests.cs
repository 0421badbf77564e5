/*
 * Checks the pool behind RenderTexture.GetTemporary and ReleaseTemporary: reuse by size, harmless
 * repeated releases, the sweep at the end of a frame, and the destruction of idle entries. The
 * pool and its counters are static, so the exact counts hold only if no temporaries remain from
 * elsewhere.
 */
using Tern.Engine.Assets;

namespace Tern.Engine.Tests.Rendering;

public class RenderTextureTests : EngineTest
{
    [Fact]
    public void Temporaries_are_pooled_by_size()
    {
        var a = RenderTexture.GetTemporary(64, 32);
        var b = RenderTexture.GetTemporary(64, 32);
        Assert.NotSame(a, b);
        RenderTexture.ReleaseTemporary(a);
        Assert.Same(a, RenderTexture.GetTemporary(64, 32));
        // The same number of pixels with the sides swapped: width and height must both match for
        // reuse.
        var other = RenderTexture.GetTemporary(32, 64);
        Assert.NotSame(a, other);
        Assert.Equal((32, 64), (other.Width, other.Height));
        // Handed out a second time above, so it needs a second release.
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(b);
        RenderTexture.ReleaseTemporary(other);
        Assert.Equal(0, RenderTexture.TemporariesInUse);
        // Four requests were met by three textures, since a served two of them.
        Assert.Equal(3, RenderTexture.TemporariesPooled);
    }

    [Fact]
    public void Releasing_twice_or_releasing_a_plain_target_changes_nothing()
    {
        var a = RenderTexture.GetTemporary(8, 8);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(new RenderTexture(8, 8));
        RenderTexture.ReleaseTemporary(null);
        // Only the first release counted. The repeat, the target made with new and the null added
        // nothing to the pool.
        Assert.Equal(1, RenderTexture.TemporariesPooled);
        // Not handed out twice after the double release.
        Assert.NotSame(RenderTexture.GetTemporary(8, 8), RenderTexture.GetTemporary(8, 8));
    }

    [Fact]
    public void Forgotten_temporaries_return_at_frame_end_with_a_warning_but_kept_ones_stay()
    {
        var log = CaptureLog();
        var forgotten = RenderTexture.GetTemporary(16, 16);
        var kept = RenderTexture.GetTemporary(16, 16);
        RenderTexture.KeepTemporary(kept);
        // The end of the frame takes back temporaries still in use, except those marked by
        // KeepTemporary.
        Frames(1);
        Assert.False(forgotten.IsInUse);
        Assert.True(kept.IsInUse);
        // Single also proves that the kept texture caused no warning of its own.
        var warning = Assert.Single(log, l => l.type == LogType.Warning);
        Assert.Contains("not released", warning.condition);
        RenderTexture.ReleaseTemporary(kept);
        Assert.Equal(0, RenderTexture.TemporariesInUse);
    }

    [Fact]
    public void Idle_pooled_temporaries_are_destroyed_after_a_while()
    {
        var a = RenderTexture.GetTemporary(16, 16);
        RenderTexture.ReleaseTemporary(a);
        // Runs past the idle limit, so the pooled texture is destroyed and the next request has to
        // create a new one.
        Frames(RenderTexture.IdleFramesBeforeDestroy + 2);
        Assert.True(a.IsDestroyed);
        Assert.Equal(0, RenderTexture.TemporariesPooled);
        Assert.NotSame(a, RenderTexture.GetTemporary(16, 16));
    }

    /// <summary>
    /// Covers a zero width and a negative height, so both sides are checked.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, -1)]
    public void Impossible_sizes_are_refused(int w, int h) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => RenderTexture.GetTemporary(w, h));
}
