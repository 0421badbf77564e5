// RenderQuality: the quality level the renderer draws at. Level 0 samples textures with the nearest
// pixel (cheapest, blocky when scaled); every level above samples them bilinearly. Edge smoothing on
// cameras (EdgeSmoothing) runs from level 2 up. A change reaches textures already on the GPU only when
// applied as an expensive change; otherwise only textures uploaded from then on follow it.
namespace Tern.Engine.Rendering;

public enum TextureSampling
{
    Nearest = 0,
    Bilinear = 1,
}

public static class RenderQuality
{
    public const int LevelCount = 6;
    public const int DefaultLevel = 3;

    static RenderQuality() => EngineState.RegisterReset(Reset);

    private static int s_level = DefaultLevel;

    /// <summary>The level, 0 (lowest) to <see cref="LevelCount"/> − 1.</summary>
    public static int Level => s_level;

    /// <summary>How textures are sampled at the current level.</summary>
    public static TextureSampling Sampling => SamplingAt(s_level);

    /// <summary>Whether cameras' edge smoothing runs at the current level.</summary>
    public static bool EdgeSmoothingAllowed => s_level >= 2;

    /// <summary>Raised by every expensive change; the renderer re-samples what it holds when it moves.</summary>
    public static int AppliedVersion { get; private set; }

    public static TextureSampling SamplingAt(int level) => level <= 0 ? TextureSampling.Nearest : TextureSampling.Bilinear;

    /// <summary>Sets the level (clamped to the levels there are).</summary>
    public static void SetLevel(int level, bool applyExpensiveChanges = true)
    {
        s_level = Math.Clamp(level, 0, LevelCount - 1);
        if (applyExpensiveChanges) AppliedVersion++;
    }

    private static void Reset()
    {
        s_level = DefaultLevel;
        AppliedVersion = 0;
    }
}
