using System.Numerics;
using Tern.Engine.Assets;

namespace Tern.Engine.Rendering;

/// <summary>
/// One camera's share of the frame. The backend clears per <see cref="ClearMode"/>, draws
/// <see cref="List"/> (into <see cref="EffectSource"/> when the camera has image effects, else into
/// <see cref="Target"/> or the screen), then runs <see cref="Effects"/> in order.
/// </summary>
public sealed class RenderPass
{
    internal readonly List<BlitCommand> effects = new();

    public Camera Camera { get; internal set; } = null!;
    public ClearMode ClearMode { get; internal set; }
    public Color ClearColor { get; internal set; }

    /// <summary>Where in the output the camera draws, in pixels from the output's bottom-left.</summary>
    public Rect PixelRect { get; internal set; }

    /// <summary>The camera's target texture; null for the screen.</summary>
    public RenderTexture? Target { get; internal set; }

    /// <summary>True when the list holds target pixels rather than world XY.</summary>
    public bool ListIsPixels { get; internal set; }

    /// <summary>Maps list coordinates to pixels of the output (or of <see cref="EffectSource"/>, which has the output's size).</summary>
    public Matrix3x2 ListToPixels { get; internal set; }

    public DrawList List { get; } = new();

    /// <summary>The temporary the camera draws into before its image effects; null without effects.</summary>
    public RenderTexture? EffectSource { get; internal set; }

    public IReadOnlyList<BlitCommand> Effects => effects;
}
