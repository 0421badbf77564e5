namespace Tern.Engine.UI;

/// <summary>Where a root canvas draws.</summary>
public enum CanvasRenderMode
{
    /// <summary>Over everything, in screen pixels, after every camera.</summary>
    ScreenSpaceOverlay,
    /// <summary>On a plane in front of <see cref="Canvas.WorldCamera"/>, filling its view; drawn in that camera's pass.</summary>
    ScreenSpaceCamera,
}
