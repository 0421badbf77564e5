// RenderTexture: an off-screen target that cameras and blits draw into and quads can show.
// Temporaries come from a pool keyed by size. A temporary is frame-scoped: one still held when the
// frame has been presented is returned to the pool with a warning, since a forgotten target would
// otherwise leak GPU memory every frame. A temporary that must outlive its frame (a blurred snapshot
// shown behind a window) is marked with KeepTemporary and must then be released by its owner.
namespace Tern.Engine.Assets;

public sealed class RenderTexture : Texture
{
    static RenderTexture() => EngineState.RegisterReset(ResetPool);

    /// <summary>Free temporaries unused for this many frames are destroyed.</summary>
    public const int IdleFramesBeforeDestroy = 8;

    private static readonly Dictionary<(int, int), Stack<RenderTexture>> s_free = new();
    private static readonly List<RenderTexture> s_inUse = new();
    private static long s_frame;

    private long _releasedAt;

    public RenderTexture(int width, int height) : base(width, height) { }

    /// <summary>True for targets handed out by <see cref="GetTemporary"/>.</summary>
    public bool IsTemporary { get; private set; }

    /// <summary>True while a temporary is handed out (not back in the pool).</summary>
    public bool IsInUse { get; private set; }

    /// <summary>True when a temporary was marked to outlive its frame.</summary>
    public bool IsKept { get; private set; }

    /// <summary>Temporaries handed out and not yet released.</summary>
    public static int TemporariesInUse => s_inUse.Count;

    /// <summary>Free temporaries waiting in the pool.</summary>
    public static int TemporariesPooled
    {
        get
        {
            var n = 0;
            foreach (var s in s_free.Values) n += s.Count;
            return n;
        }
    }

    /// <summary>A target of exactly this size from the pool, or a new one.</summary>
    public static RenderTexture GetTemporary(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}x{height} must be positive");
        RenderTexture? rt = null;
        if (s_free.TryGetValue((width, height), out var stack))
            while (stack.Count > 0 && rt is null)
            {
                var candidate = stack.Pop();
                if (!candidate.IsDestroyed) rt = candidate;
            }
        rt ??= new RenderTexture(width, height) { IsTemporary = true, Name = $"Temporary {width}x{height}" };
        rt.IsInUse = true;
        rt.IsKept = false;
        s_inUse.Add(rt);
        return rt;
    }

    /// <summary>Returns a temporary to the pool. Null, non-temporary or already released targets are ignored.</summary>
    public static void ReleaseTemporary(RenderTexture? rt)
    {
        if (rt is null || !rt.IsTemporary || !rt.IsInUse) return;
        rt.IsInUse = false;
        rt.IsKept = false;
        s_inUse.Remove(rt);
        if (rt.IsDestroyed) return;
        rt._releasedAt = s_frame;
        if (!s_free.TryGetValue((rt.Width, rt.Height), out var stack))
            s_free[(rt.Width, rt.Height)] = stack = new Stack<RenderTexture>();
        stack.Push(rt);
    }

    /// <summary>Lets a temporary outlive the frame it was taken in; its owner releases it later.</summary>
    public static void KeepTemporary(RenderTexture? rt)
    {
        if (rt is { IsTemporary: true, IsInUse: true }) rt.IsKept = true;
    }

    /// <summary>
    /// Frame end: returns forgotten frame-scoped temporaries to the pool (one warning each) and destroys
    /// free ones that have been idle for a while.
    /// </summary>
    internal static void EndFrame()
    {
        s_frame++;
        for (int i = s_inUse.Count - 1; i >= 0; i--)
        {
            var rt = s_inUse[i];
            if (rt.IsKept) continue;
            EngineLog.LogWarning($"render texture {rt.Name} was not released this frame; releasing it");
            ReleaseTemporary(rt);
        }
        foreach (var stack in s_free.Values)
        {
            if (stack.Count == 0) continue;
            // Stacks hold the most recently released on top; rebuild only when something is stale.
            bool stale = false;
            foreach (var rt in stack)
                if (s_frame - rt._releasedAt > IdleFramesBeforeDestroy) { stale = true; break; }
            if (!stale) continue;
            var keep = stack.Where(rt => s_frame - rt._releasedAt <= IdleFramesBeforeDestroy && !rt.IsDestroyed).Reverse().ToArray();
            foreach (var rt in stack)
                if (s_frame - rt._releasedAt > IdleFramesBeforeDestroy) DestroyImmediate(rt);
            stack.Clear();
            foreach (var rt in keep) stack.Push(rt);
        }
    }

    internal static void ResetPool()
    {
        s_free.Clear();
        s_inUse.Clear();
        s_frame = 0;
    }
}
