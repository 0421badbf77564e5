// CanvasScale: decides how many screen pixels one canvas unit is, for the canvas on its object.
// Scaling with the screen size compares the screen (or camera view) to the reference resolution:
// match-width-or-height blends the two axis ratios on a log scale (so match 0.5 on a screen twice as wide
// and the same height gives sqrt 2, not 1.5), expand takes the smaller ratio, shrink the larger.
using System.Numerics;

namespace Tern.Engine.UI;

public sealed class CanvasScale : Component
{
    private float _match;

    public CanvasScaleMode UiScaleMode { get; set; } = CanvasScaleMode.ConstantPixelSize;

    /// <summary>The scale of <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public Vector2 ReferenceResolution { get; set; } = new(800f, 600f);

    public CanvasMatchMode ScreenMatchMode { get; set; } = CanvasMatchMode.MatchWidthOrHeight;

    /// <summary>0 fits the width, 1 the height; clamped to 0..1.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set => _match = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>The scale factor for a screen of <paramref name="screenSize"/> pixels under the current settings.</summary>
    public float ComputeScaleFactor(Vector2 screenSize)
    {
        if (UiScaleMode == CanvasScaleMode.ConstantPixelSize) return ScaleFactor > 0f ? ScaleFactor : 1f;
        return ComputeScreenScale(screenSize, ReferenceResolution, ScreenMatchMode, _match);
    }

    /// <summary>The scale-with-screen-size formula on its own.</summary>
    public static float ComputeScreenScale(Vector2 screen, Vector2 reference, CanvasMatchMode mode, float match)
    {
        if (!(reference.X > 0f) || !(reference.Y > 0f) || !(screen.X > 0f) || !(screen.Y > 0f)) return 1f;
        float rx = screen.X / reference.X, ry = screen.Y / reference.Y;
        return mode switch
        {
            CanvasMatchMode.Expand => MathF.Min(rx, ry),
            CanvasMatchMode.Shrink => MathF.Max(rx, ry),
            _ => MathF.Pow(2f, MathUtil.LerpUnclamped(MathF.Log2(rx), MathF.Log2(ry), Math.Clamp(match, 0f, 1f))),
        };
    }

    /// <summary>Puts the scale on the object's canvas; root canvases call this before they size themselves.</summary>
    public void Handle()
    {
        var canvas = SceneObject.GetComponent<Canvas>();
        if (canvas is null || !canvas.IsRootCanvas) return;
        var cam = canvas.EventCamera;
        var size = cam is null ? new Vector2(Screen.Width, Screen.Height) : cam.PixelRect.Size;
        canvas.ScaleFactor = ComputeScaleFactor(size);
        canvas.ReferencePixelsPerUnit = ReferencePixelsPerUnit > 0f ? ReferencePixelsPerUnit : 100f;
    }

    protected override void OnEnable() => SceneObject.GetComponent<Canvas>()?.UpdateRoot();
}
