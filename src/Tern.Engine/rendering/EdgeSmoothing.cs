// EdgeSmoothing: anti-aliasing as a camera image effect. It finds edges by the brightness of each pixel
// against its neighbours, follows each edge along its length to see where the pixel sits on it and
// samples across the edge by that much; thin detail inside a pixel is blended with its surroundings.
// Fast walks a short way along edges; Subpixel walks further and blends sub-pixel detail more, by its
// quality. Below quality level 2 (RenderQuality) the picture passes through untouched.
using Tern.Engine.Assets;

namespace Tern.Engine.Rendering;

/// <summary>
/// Selects the step count and blend strength in Settings; None never reaches the shader, because
/// OnRenderImage makes a plain copy instead.
/// </summary>
public enum EdgeSmoothingMode
{
    None = 0,
    Fast = 1,
    Subpixel = 2,
}

public enum EdgeSmoothingQuality
{
    Low = 0,
    /// <summary>
    /// Also the fallback: Settings gives 12 steps and 0.75 blend for a value that is neither Low
    /// nor High.
    /// </summary>
    Medium = 1,
    High = 2,
}

public sealed class EdgeSmoothing : CameraEffect
{
    public const string ShaderName = "Tern/EdgeSmoothing";

    public EdgeSmoothingMode Mode { get; set; } = EdgeSmoothingMode.Fast;

    /// <summary>Fast mode: the picture's alpha stays as drawn (only colour is smoothed).</summary>
    public bool KeepAlpha { get; set; } = true;

    /// <summary>
    /// Read only in Subpixel mode; Fast uses 5 steps and 0.5 blend whatever this says.
    /// </summary>
    public EdgeSmoothingQuality Quality { get; set; } = EdgeSmoothingQuality.Medium;

    /// <summary>
    /// One material per component, since each carries its own settings, while the compiled shader
    /// below is shared by all instances.
    /// </summary>
    private Material? _material;
    private static Shader? s_shader;

    /// <summary>Pixels walked along an edge each way, and how much sub-pixel detail is blended (0..1).</summary>
    public (int Steps, float Subpixel) Settings => Mode switch
    {
        EdgeSmoothingMode.Fast => (5, 0.5f),
        EdgeSmoothingMode.Subpixel => Quality switch
        {
            EdgeSmoothingQuality.Low => (8, 0.5f),
            EdgeSmoothingQuality.High => (16, 1f),
            _ => (12, 0.75f),
        },
        _ => (0, 0f),
    };

    /// <summary>
    /// Records exactly one blit on either path and draws nothing itself. FrameBuilder passes a null
    /// destination to the last effect of the chain; for an earlier one, the destination is what the
    /// next effect reads.
    /// </summary>
    public override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (Mode == EdgeSmoothingMode.None || !RenderQuality.EdgeSmoothingAllowed)
        {
            // The copy is needed even with smoothing off: without it the destination would get no
            // picture and the chain would break here.
            Graphics.Blit(source, destination);
            return;
        }
        // Both objects are made on first use. The IsDestroyed tests matter because a field can
        // still refer to an object that has been destroyed, and it must then be made again.
        if (s_shader is null || s_shader.IsDestroyed) s_shader = new Shader(ShaderName, "", Fragment);
        if (_material is null || _material.IsDestroyed) _material = new Material(s_shader) { Name = "EdgeSmoothing (hidden)" };
        var (steps, subpixel) = Settings;
        // The shader takes its first sample on each side before its loop, which runs from i = 1
        // while i is below both _Steps and 16. So 5 steps reach 5 pixels each way, and values over
        // 16 change nothing unless the loop bound is raised too.
        _material.SetFloat("_Steps", steps);
        _material.SetFloat("_Subpixel", subpixel);
        _material.SetFloat("_KeepAlpha", Mode == EdgeSmoothingMode.Fast && KeepAlpha ? 1f : 0f);
        Graphics.Blit(source, destination, _material);
    }

    protected override void OnDestroy()
    {
        // Only the material belongs to this component. The static shader is left alone, as other
        // instances may be using it.
        if (_material is not null) Destroy(_material);
        _material = null;
        base.OnDestroy();
    }

    /// <summary>
    /// Pixels whose neighbourhood contrast is under max(0.0312, hi * 0.125) are returned unchanged:
    /// with hi = 0.8 the limit is 0.1. That exit also keeps range above zero for the later
    /// division. Edge ends at 2 and 6 pixels give an offset of 0.5 - 2/8 = 0.25 pixel, dropped to 0
    /// if the nearer end lies on the same side of the local average as the centre. The sub-pixel
    /// term competes with it: sub = 0.5 gives curve 0.5, squared 0.25, times 0.75 = 0.19, and the
    /// larger offset wins, here 0.25.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _MainTex_TexelSize;
        uniform float _Steps;
        uniform float _Subpixel;
        uniform float _KeepAlpha;
        out vec4 finalColor;
        float luma(vec2 uv) { return dot(texture(texture0, uv).rgb, vec3(0.299, 0.587, 0.114)); }
        void main() {
            vec2 px = _MainTex_TexelSize.xy;
            vec2 uv = fragTexCoord;
            vec4 centre = texture(texture0, uv);
            float m = dot(centre.rgb, vec3(0.299, 0.587, 0.114));
            float n = luma(uv + vec2(0.0, px.y)), s = luma(uv - vec2(0.0, px.y));
            float e = luma(uv + vec2(px.x, 0.0)), w = luma(uv - vec2(px.x, 0.0));
            float lo = min(m, min(min(n, s), min(e, w)));
            float hi = max(m, max(max(n, s), max(e, w)));
            float range = hi - lo;
            if (range < max(0.0312, hi * 0.125)) { finalColor = centre; return; }
            float ne = luma(uv + px), sw = luma(uv - px);
            float nw = luma(uv + vec2(-px.x, px.y)), se = luma(uv + vec2(px.x, -px.y));
            float horizontal = abs(n + s - 2.0 * m) * 2.0 + abs(ne + se - 2.0 * e) + abs(nw + sw - 2.0 * w);
            float vertical = abs(e + w - 2.0 * m) * 2.0 + abs(ne + nw - 2.0 * n) + abs(se + sw - 2.0 * s);
            bool isH = horizontal >= vertical;
            float l1 = isH ? s : w, l2 = isH ? n : e;
            float g1 = abs(l1 - m), g2 = abs(l2 - m);
            float stepLen = isH ? px.y : px.x;
            float local;
            if (g1 >= g2) { stepLen = -stepLen; local = (l1 + m) * 0.5; } else local = (l2 + m) * 0.5;
            float grad = max(g1, g2) * 0.25;
            vec2 edge = uv;
            if (isH) edge.y += stepLen * 0.5; else edge.x += stepLen * 0.5;
            vec2 along = isH ? vec2(px.x, 0.0) : vec2(0.0, px.y);
            vec2 p1 = edge - along, p2 = edge + along;
            float e1 = luma(p1) - local, e2 = luma(p2) - local;
            bool d1 = abs(e1) >= grad, d2 = abs(e2) >= grad;
            for (int i = 1; i < 16; i++) {
                if (float(i) >= _Steps || (d1 && d2)) break;
                if (!d1) { p1 -= along; e1 = luma(p1) - local; d1 = abs(e1) >= grad; }
                if (!d2) { p2 += along; e2 = luma(p2) - local; d2 = abs(e2) >= grad; }
            }
            float dist1 = isH ? uv.x - p1.x : uv.y - p1.y;
            float dist2 = isH ? p2.x - uv.x : p2.y - uv.y;
            bool near1 = dist1 < dist2;
            float offset = 0.5 - min(dist1, dist2) / (dist1 + dist2);
            bool smaller = m < local;
            if (((near1 ? e1 : e2) < 0.0) == smaller) offset = 0.0;
            float average = (2.0 * (n + s + e + w) + ne + nw + se + sw) / 12.0;
            float sub = clamp(abs(average - m) / range, 0.0, 1.0);
            float curve = (-2.0 * sub + 3.0) * sub * sub;
            offset = max(offset, curve * curve * _Subpixel);
            vec2 at = uv;
            if (isH) at.y += offset * stepLen; else at.x += offset * stepLen;
            vec4 c = texture(texture0, at);
            finalColor = vec4(c.rgb, _KeepAlpha > 0.5 ? centre.a : c.a);
        }
        """;
}
