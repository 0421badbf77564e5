namespace Tern.Engine.UI;

/// <summary>How a canvas scaler picks the canvas's scale factor.</summary>
public enum CanvasScaleMode
{
    /// <summary>A fixed scale factor: one canvas unit is that many pixels whatever the screen.</summary>
    ConstantPixelSize,
    /// <summary>Scale the reference resolution to the screen.</summary>
    ScaleWithScreenSize,
}
