namespace Tern.Engine.Platform;

/// <summary>Everything the backend needs to present one frame. Grows as rendering lands (draw lists).</summary>
public sealed class FrameData
{
    public long FrameNumber { get; internal set; }
    public int Width { get; internal set; }
    public int Height { get; internal set; }
    /// <summary>The main camera's clear colour, black when there is no camera.</summary>
    public Color ClearColor { get; internal set; } = Color.Black;
}
