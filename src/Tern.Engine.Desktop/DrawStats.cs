// DrawStats: what the desktop renderer asked of the GPU in the last frame it drew. For profiling and
// benchmarks: each target bind, scissor change, texture or shader switch ends one of raylib's batches.
namespace Tern.Engine.Desktop;

public readonly record struct DrawStats(
    int TargetBinds, int Clears, int TextureSwitches, int ScissorChanges, int ShaderSwitches,
    int Quads, int Glyphs, int Uploads, int Meshes = 0, int Triangles = 0, int FontAtlases = 0, int AtlasGlyphs = 0)
{
    /// <summary>The counts of the frame drawn last in this process (one window per process).</summary>
    public static DrawStats LastFrame { get; internal set; }

    /// <summary>Changes of state that each break raylib's batch: a lower bound on the draw calls.</summary>
    public int BatchBreaks => TargetBinds + TextureSwitches + ScissorChanges + ShaderSwitches;

    public override string ToString() =>
        $"{TargetBinds} target binds, {Clears} clears, {TextureSwitches} texture switches, {ScissorChanges} scissor changes, " +
        $"{ShaderSwitches} shader switches, {Quads} quads, {Glyphs} glyphs, {Uploads} uploads, " +
        $"{Meshes} meshes, {Triangles} triangles, {FontAtlases} font atlases of {AtlasGlyphs} glyphs";
}
