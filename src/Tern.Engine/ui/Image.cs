// Image: draws a sprite (or a plain colour without one) in its rectangle: simple, nine-sliced by the
// sprite's border, or filled. A sprite's pixels map to canvas units through the canvas's reference
// pixels per unit, so a sprite of 100 pixels per unit on a 100 reference canvas is one unit per pixel.
using System.Numerics;
using Tern.Engine.Assets;

namespace Tern.Engine.UI;

public class Image : Graphic, ILayoutElement
{
    private Sprite? _sprite;
    private float _fillAmount = 1f;
    private readonly List<Vector2> _fan = new(8);

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            SetLayoutDirty();
        }
    }

    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>Keep the sprite's aspect inside the rectangle (simple and filled images).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Draw the centre slice of a sliced image.</summary>
    public bool FillCenter { get; set; } = true;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0..1, the part of a filled image that is drawn.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>See <see cref="FillMethod"/> for what each origin means.</summary>
    public int FillOrigin { get; set; }

    /// <summary>Radial fills sweep clockwise when true.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Canvas units per sprite pixel is 1 / this.</summary>
    public float PixelsPerUnit
    {
        get
        {
            var ppu = _sprite?.PixelsPerUnit ?? 100f;
            var reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return reference > 0f ? ppu / reference : 1f;
        }
    }

    /// <summary>The sprite's size in canvas units; zero without a sprite.</summary>
    public Vector2 NativeSize => _sprite is null ? Vector2.Zero : _sprite.Rect.Size / PixelsPerUnit;

    public override void SetNativeSize()
    {
        if (_sprite is null) return;
        var r = RectTransform;
        var size = NativeSize;
        r.AnchorMax = r.AnchorMin;
        r.SizeDelta = size;
    }

    /// <summary>The sprite's rectangle as texture coordinates (origin bottom-left).</summary>
    public static Rect SpriteUv(Sprite s)
    {
        float tw = s.Texture.Width, th = s.Texture.Height;
        var r = s.Rect;
        return new Rect(r.X / tw, 1f - (r.Y + r.Height) / th, r.Width / tw, r.Height / th);
    }

    protected override void OnPopulate(UIDrawer drawer, Color color)
    {
        var rect = RectTransform.Rect;
        var uv = _sprite is null ? new Rect(0, 0, 1, 1) : SpriteUv(_sprite);
        var tex = _sprite?.Texture;
        switch (Type)
        {
            case ImageType.Sliced when _sprite is not null && _sprite.Border != Vector4.Zero:
                DrawSliced(drawer, rect, uv, tex, color);
                break;
            case ImageType.Filled:
                DrawFilled(drawer, AspectRect(rect), uv, tex, color);
                break;
            default:
                drawer.AddRect(Node, tex, uv, AspectRect(rect), color, Material);
                break;
        }
    }

    private Rect AspectRect(Rect r)
    {
        if (!PreserveAspect || _sprite is null || _sprite.Rect.Height <= 0f || r.Height <= 0f) return r;
        float spriteRatio = _sprite.Rect.Width / _sprite.Rect.Height, rectRatio = r.Width / r.Height;
        var pivot = RectTransform.Pivot;
        if (spriteRatio > rectRatio)
        {
            float h = r.Width / spriteRatio;
            return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
        }
        float w = r.Height * spriteRatio;
        return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
    }

    private void DrawSliced(UIDrawer drawer, Rect rect, Rect uv, Texture? tex, Color color)
    {
        var s = _sprite!;
        var border = s.Border / PixelsPerUnit; // left, bottom, right, top in canvas units
        // Borders larger than the rectangle shrink in proportion so the corners never overlap.
        float sx = border.X + border.Z, sy = border.Y + border.W;
        if (sx > rect.Width && sx > 0f) { var k = rect.Width / sx; border.X *= k; border.Z *= k; }
        if (sy > rect.Height && sy > 0f) { var k = rect.Height / sy; border.Y *= k; border.W *= k; }
        var pw = s.Rect.Width; var ph = s.Rect.Height;
        Span<float> xs = [rect.XMin, rect.XMin + border.X, rect.XMax - border.Z, rect.XMax];
        Span<float> ys = [rect.YMin, rect.YMin + border.Y, rect.YMax - border.W, rect.YMax];
        Span<float> us = [uv.XMin, uv.XMin + uv.Width * s.Border.X / pw, uv.XMax - uv.Width * s.Border.Z / pw, uv.XMax];
        Span<float> vs = [uv.YMin, uv.YMin + uv.Height * s.Border.Y / ph, uv.YMax - uv.Height * s.Border.W / ph, uv.YMax];
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !FillCenter) continue;
                drawer.AddRect(Node, tex, Rect.MinMaxRect(us[x], vs[y], us[x + 1], vs[y + 1]),
                    Rect.MinMaxRect(xs[x], ys[y], xs[x + 1], ys[y + 1]), color, Material);
            }
    }

    private void DrawFilled(UIDrawer drawer, Rect rect, Rect uv, Texture? tex, Color color)
    {
        float f = _fillAmount;
        if (f <= 0f) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                bool fromRight = FillOrigin == 1;
                float w = rect.Width * f, uw = uv.Width * f;
                var r = fromRight ? new Rect(rect.XMax - w, rect.Y, w, rect.Height) : new Rect(rect.X, rect.Y, w, rect.Height);
                var u = fromRight ? new Rect(uv.XMax - uw, uv.Y, uw, uv.Height) : new Rect(uv.X, uv.Y, uw, uv.Height);
                drawer.AddRect(Node, tex, u, r, color, Material);
                break;
            }
            case FillMethod.Vertical:
            {
                bool fromTop = FillOrigin == 1;
                float h = rect.Height * f, uh = uv.Height * f;
                var r = fromTop ? new Rect(rect.X, rect.YMax - h, rect.Width, h) : new Rect(rect.X, rect.Y, rect.Width, h);
                var u = fromTop ? new Rect(uv.X, uv.YMax - uh, uv.Width, uh) : new Rect(uv.X, uv.Y, uv.Width, uh);
                drawer.AddRect(Node, tex, u, r, color, Material);
                break;
            }
            default:
                DrawRadial(drawer, rect, uv, tex, color, f);
                break;
        }
    }

    // The sector from the start angle, swept by fill × 360°, cut out of the square [-1, 1]² that maps onto the
    // rectangle. Quads only map a uv rectangle onto their corners, so a textured fill is drawn as horizontal
    // strips (each exact in uv, the slanted edges stepped at 1/RadialStrips of the height); a plain colour is
    // drawn exactly, as a fan of triangles.
    private const int RadialStrips = 48;

    private void DrawRadial(UIDrawer drawer, Rect rect, Rect uv, Texture? tex, Color color, float fill)
    {
        float start = (FillOrigin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        float sweep = 360f * fill;
        if (tex is null) DrawFan(drawer, rect, color, start, sweep);
        else DrawStrips(drawer, rect, uv, tex, color, start, sweep);
    }

    /// <summary>Whether a direction (degrees) lies in the filled sector.</summary>
    private bool InSector(float angle, float start, float sweep)
    {
        if (sweep >= 360f) return true;
        float d = FillClockwise ? start - angle : angle - start;
        d = MathUtil.Repeat(d, 360f);
        return d <= sweep;
    }

    private void DrawStrips(UIDrawer drawer, Rect rect, Rect uv, Texture tex, Color color, float start, float sweep)
    {
        Span<float> cuts = stackalloc float[4];
        float end = FillClockwise ? start - sweep : start + sweep;
        for (int i = 0; i < RadialStrips; i++)
        {
            float y0 = -1f + 2f * i / RadialStrips, y1 = -1f + 2f * (i + 1) / RadialStrips, yc = (y0 + y1) * 0.5f;
            int n = 0;
            cuts[n++] = -1f;
            foreach (var a in (ReadOnlySpan<float>)[start, end])
            {
                float r = a * MathF.PI / 180f, sin = MathF.Sin(r);
                if (MathF.Abs(sin) < 1e-6f || MathF.Sign(sin) != MathF.Sign(yc)) continue;
                float x = yc * MathF.Cos(r) / sin;
                if (x > -1f && x < 1f) cuts[n++] = x;
            }
            cuts[n++] = 1f;
            cuts[..n].Sort();
            float runStart = float.NaN;
            for (int k = 0; k + 1 < n; k++)
            {
                float mid = (cuts[k] + cuts[k + 1]) * 0.5f;
                bool inside = InSector(MathF.Atan2(yc, mid) * 180f / MathF.PI, start, sweep);
                if (inside && float.IsNaN(runStart)) runStart = cuts[k];
                bool last = k + 2 == n;
                if (!float.IsNaN(runStart) && (!inside || last))
                {
                    float runEnd = inside ? cuts[k + 1] : cuts[k];
                    if (runEnd > runStart) EmitStrip(drawer, rect, uv, tex, color, runStart, y0, runEnd, y1);
                    runStart = float.NaN;
                }
            }
        }
    }

    private void EmitStrip(UIDrawer drawer, Rect rect, Rect uv, Texture tex, Color color, float x0, float y0, float x1, float y1)
    {
        var a = Map(rect, new Vector2(x0, y0));
        var b = Map(rect, new Vector2(x1, y1));
        var ua = Map(uv, new Vector2(x0, y0));
        var ub = Map(uv, new Vector2(x1, y1));
        drawer.AddRect(Node, tex, Rect.MinMaxRect(ua.X, ua.Y, ub.X, ub.Y), Rect.MinMaxRect(a.X, a.Y, b.X, b.Y), color, Material);
    }

    private void DrawFan(UIDrawer drawer, Rect rect, Color color, float start, float sweep)
    {
        _fan.Clear();
        float dir = FillClockwise ? -1f : 1f;
        float a0 = start, a1 = start + dir * sweep;
        _fan.Add(SquarePoint(a0));
        // Square corners lie at 45° + k·90°; add each one the sweep passes.
        float corner = FillClockwise
            ? 45f + 90f * MathF.Floor((a0 - 45f) / 90f)
            : 45f + 90f * MathF.Ceiling((a0 - 45f) / 90f);
        if (corner == a0) corner += dir * 90f;
        for (int i = 0; i < 5; i++, corner += dir * 90f)
        {
            if (FillClockwise ? corner <= a1 : corner >= a1) break;
            _fan.Add(SquarePoint(corner));
        }
        _fan.Add(SquarePoint(a1));
        var centre = Map(rect, Vector2.Zero);
        var unit = new Rect(0, 0, 1, 1);
        for (int i = 0; i + 1 < _fan.Count; i++)
        {
            var p = Map(rect, _fan[i]);
            var q = Map(rect, _fan[i + 1]);
            // Same winding as ordinary quads (bottom-left, top-left, top-right): clockwise with y up.
            if (!FillClockwise) (p, q) = (q, p);
            drawer.AddQuad(Node, null, unit, centre, p, q, q, color, Material);
        }
    }

    private static Vector2 SquarePoint(float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(r), MathF.Sin(r));
        var m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        var p = d / m;
        // Snap rounding noise so corner points are exact.
        return new Vector2(MathF.Round(p.X, 5), MathF.Round(p.Y, 5));
    }

    private static Vector2 Map(Rect r, Vector2 n) => r.Center + n * r.Size * 0.5f;

    void ILayoutElement.CalculateLayoutInputHorizontal() { }
    void ILayoutElement.CalculateLayoutInputVertical() { }
    public float MinWidth => 0f;
    public float PreferredWidth => NativeSize.X;
    public float FlexibleWidth => -1f;
    public float MinHeight => 0f;
    public float PreferredHeight => NativeSize.Y;
    public float FlexibleHeight => -1f;
    public int LayoutPriority => 0;
}
