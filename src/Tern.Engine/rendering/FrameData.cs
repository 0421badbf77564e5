
namespace Tern.Engine.Rendering;

/// <summary>
/// Everything the backend needs to present one frame, rebuilt in place each frame (no allocation when
/// the scene is steady). Drawing order: <see cref="Blits"/>, then <see cref="Passes"/> (one per enabled
/// camera, by depth), then <see cref="OverlayList"/>.
/// </summary>
public sealed class FrameData
{
    internal readonly List<RenderPass> passes = new();

    public long FrameNumber { get; internal set; }
    public int Width { get; internal set; }
    public int Height { get; internal set; }
    /// <summary>The main camera's clear colour, black when there is no camera.</summary>
    public Color ClearColor { get; internal set; } = Color.Black;

    /// <summary>Blits asked for outside image effects; run first.</summary>
    public IReadOnlyList<BlitCommand> Blits => Graphics.FrameBlits;

    /// <summary>Camera passes in drawing order (depth, then enabling order).</summary>
    public IReadOnlyList<RenderPass> Passes => passes;

    /// <summary>
    /// The screen overlay pass, drawn after every camera: screen pixels with the origin at the bottom-left
    /// of the window. Screen-overlay UI (and anything with <see cref="Renderer.IsScreenOverlay"/>) records here.
    /// </summary>
    public DrawList OverlayList { get; } = new();
}
