// RenderStats: what drawing the last frame cost, as the backend that drew it reports it (the desktop
// window fills it; headless it stays empty). The profiler overlay shows it.
namespace Tern.Engine.Rendering;

public readonly record struct RenderStats(int Commands, int Batches, int TextureSwitches, int Quads, int Triangles, int Glyphs)
{
    static RenderStats() => EngineState.RegisterReset(() => LastFrame = default);

    /// <summary>The frame drawn last in this process.</summary>
    public static RenderStats LastFrame { get; set; }
}
