// DesktopRenderer: executes a frame's draw lists with raylib. Every list is brought to pixels of its
// output (y down, as rlgl's 2D projection wants) on the CPU, and quads go to rlgl as textured quads so
// raylib's batcher merges runs with the same texture and material. Within a run between clip changes,
// draws are regrouped by texture wherever no overlap forbids it (DrawBatchOrder), so interleaved images
// and texts cost a few batches rather than one each. Clips become scissor rectangles.
// Order: frame blits, then each camera pass (clear, draws, image effects), then the screen overlay.
// Scissor and shader are only set when they change: each change ends raylib's batch.
using System.Numerics;
using Raylib_cs;
using Tern.Engine.Assets;
using Tern.Engine.Platform;
using Tern.Engine.Rendering;
using Tern.Engine.Text;
using EngineColor = Tern.Engine.Color;
using RlColor = Raylib_cs.Color;
using Material = Tern.Engine.Assets.Material;
using EngineShader = Tern.Engine.Assets.Shader;

namespace Tern.Engine.Desktop;

internal sealed unsafe class DesktopRenderer : IDisposable
{
    private readonly GpuResources _gpu = new();
    private readonly DrawBatchOrder _batcher = new();

    // What the batch currently draws with; a change flushes raylib's batch.
    private Material? _material;
    private GpuResources.ShaderHandle? _shader;
    private bool _premultiplied;

    // The default sprite program with the texel's colour multiplied by its alpha: what a premultiplied
    // material without a shader of its own draws with.
    private readonly EngineShader _premultiplying = new("Tern/Premultiplying", "", """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() {
            vec4 t = texture(texture0, fragTexCoord);
            finalColor = vec4(t.rgb * t.a, t.a) * colDiffuse * fragColor;
        }
        """);
    private uint _texture;

    // The bound output and its scissor.
    private RenderTexture2D _boundTarget;
    private float _outputHeight;
    private Rect _scissorBase;
    private bool _baseIsFull;
    private bool _scissorOn;
    private int _sx, _sy, _sw, _sh;

    // Per-list scratch for the batch order, kept between frames.
    private long[] _keys = new long[256];
    private Rect[] _bounds = new Rect[256];
    private int[] _order = new int[256];
    private GpuResources.FontAtlas?[] _atlases = new GpuResources.FontAtlas?[256];
    private Material?[] _materialSlots = new Material?[8];
    private int _materialCount;

    private int _binds, _clears, _textureSwitches, _scissorChanges, _shaderSwitches, _quads, _glyphs, _meshes, _triangles;

    public GpuResources Resources => _gpu;

    /// <summary>Draws <paramref name="frame"/> into <paramref name="screen"/> (the presented off-screen target).</summary>
    public void Render(FrameData frame, RenderTexture2D screen)
    {
        _binds = _clears = _textureSwitches = _scissorChanges = _shaderSwitches = _quads = _glyphs = _meshes = _triangles = 0;
        _texture = 0;
        _gpu.Collect();
        var screenRect = new Rect(0, 0, screen.Texture.Width, screen.Texture.Height);
        // Indexed loops throughout: foreach over the frame's read-only views boxes an enumerator each frame.
        var blits = frame.Blits;
        for (int i = 0; i < blits.Count; i++) RunBlit(blits[i], screen, screenRect);
        var passes = frame.Passes;
        // A first pass that clears the whole screen wipes whatever the frame's own clear would leave.
        if (passes.Count == 0 || !ClearsWholeScreen(passes[0], screenRect))
        {
            Raylib.BeginTextureMode(screen);
            _binds++;
            Clear(frame.ClearColor);
            Raylib.EndTextureMode();
        }
        bool screenBound = false;
        for (int i = 0; i < passes.Count; i++) screenBound = RunPass(passes[i], screen, keepScreenBound: i == passes.Count - 1);
        // The overlay goes on in the last pass's binding when that pass drew straight onto the screen.
        if (screenBound) Continue(screen, screenRect);
        else Begin(screen, screenRect);
        DrawList(frame.OverlayList, Matrix3x2.Identity);
        End();
        var (atlases, atlasGlyphs) = _gpu.FontAtlasCount();
        DrawStats.LastFrame = new DrawStats(_binds, _clears, _textureSwitches, _scissorChanges, _shaderSwitches,
            _quads, _glyphs, _gpu.TakeUploads(), _meshes, _triangles, atlases, atlasGlyphs);
        int commands = frame.OverlayList.Count;
        for (int i = 0; i < passes.Count; i++) commands += passes[i].List.Count;
        var stats = DrawStats.LastFrame;
        RenderStats.LastFrame = new RenderStats(commands, stats.BatchBreaks, _textureSwitches, _quads, _triangles, _glyphs);
    }

    private static bool ClearsWholeScreen(RenderPass pass, Rect screenRect) =>
        pass.Target is null && pass.EffectSource is null && pass.ClearMode is ClearMode.Skybox or ClearMode.SolidColor
        && Rendering.DrawList.Intersect(screenRect, pass.PixelRect) == screenRect;

    /// <returns>True when <paramref name="keepScreenBound"/> left the screen bound after drawing onto it.</returns>
    private bool RunPass(RenderPass pass, RenderTexture2D screen, bool keepScreenBound)
    {
        var output = pass.Target is { } t ? _gpu.GetTarget(t) : screen;
        var into = pass.EffectSource is { } src ? _gpu.GetTarget(src) : output;
        if (pass.EffectSource is not null && pass.ClearMode is ClearMode.Depth or ClearMode.Nothing)
        {
            Begin(into, new Rect(0, 0, into.Texture.Width, into.Texture.Height));
            DrawFull(output.Texture, true, null, -1);
            End();
        }
        Begin(into, pass.PixelRect);
        if (pass.ClearMode is ClearMode.Skybox or ClearMode.SolidColor) Clear(pass.ClearColor);
        DrawList(pass.List, pass.ListToPixels);
        var effects = pass.Effects;
        if (keepScreenBound && pass.Target is null && pass.EffectSource is null && effects.Count == 0)
        {
            Release();
            return true;
        }
        End();
        for (int i = 0; i < effects.Count; i++) RunBlit(effects[i], output, pass.PixelRect);
        return false;
    }

    private void RunBlit(BlitCommand b, RenderTexture2D defaultOutput, Rect defaultRect)
    {
        if (!_gpu.TryGetTexture(b.Source, out var source, out var bottomUp)) return;
        var dest = b.Destination is { } d ? _gpu.GetTarget(d) : defaultOutput;
        var rect = b.Destination is null ? defaultRect : new Rect(0, 0, dest.Texture.Width, dest.Texture.Height);
        Begin(dest, rect);
        DrawFull(source, bottomUp, b.Material, b.Pass);
        End();
    }

    private void Clear(EngineColor color)
    {
        Raylib.ClearBackground(ToRaylib(color));
        _clears++;
    }

    // The whole source stretched over the whole bound output.
    private void DrawFull(Texture2D source, bool bottomUp, Material? material, int pass)
    {
        UseMaterial(material, source, pass);
        if (_gpu.TakeBindingLost()) Rebind();
        float w = _boundTarget.Texture.Width, h = _boundTarget.Texture.Height;
        float tTop = bottomUp ? 1f : 0f, tBottom = bottomUp ? 0f : 1f;
        Start(DrawMode.Quads, source.Id);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0, tTop); Rlgl.Vertex2f(0, 0);
        Rlgl.TexCoord2f(0, tBottom); Rlgl.Vertex2f(0, h);
        Rlgl.TexCoord2f(1, tBottom); Rlgl.Vertex2f(w, h);
        Rlgl.TexCoord2f(1, tTop); Rlgl.Vertex2f(w, 0);
        Rlgl.End();
        _quads++;
    }

    // Makes output the drawing target and limits drawing to pixelRect.
    private void Begin(RenderTexture2D output, Rect pixelRect)
    {
        Raylib.BeginTextureMode(output);
        Rlgl.DisableBackfaceCulling();
        // Binding here is what a target made earlier in the frame left undone.
        _gpu.TakeBindingLost();
        _boundTarget = output;
        _binds++;
        _texture = 0;
        _outputHeight = output.Texture.Height;
        var full = new Rect(0, 0, output.Texture.Width, output.Texture.Height);
        _scissorBase = Rendering.DrawList.Intersect(full, pixelRect);
        _scissorOn = false;
        _baseIsFull = _scissorBase == full;
        if (!_baseIsFull) Scissor(_scissorBase);
    }

    // Begin on the output that is still bound: the same limits, no new binding (which would flush the batch).
    private void Continue(RenderTexture2D output, Rect pixelRect)
    {
        if (_gpu.TakeBindingLost())
        {
            Begin(output, pixelRect);
            return;
        }
        _boundTarget = output;
        _outputHeight = output.Texture.Height;
        var full = new Rect(0, 0, output.Texture.Width, output.Texture.Height);
        _scissorBase = Rendering.DrawList.Intersect(full, pixelRect);
        _scissorOn = false;
        _baseIsFull = _scissorBase == full;
        if (!_baseIsFull) Scissor(_scissorBase);
    }

    // End without unbinding: what the drawing left set is undone, the output stays bound.
    private void Release()
    {
        UseMaterial(null, default, -1);
        ScissorOff();
    }

    // A target made in the middle of drawing leaves the default framebuffer bound.
    private void Rebind()
    {
        bool on = _scissorOn;
        _scissorOn = false;
        Raylib.BeginTextureMode(_boundTarget);
        Rlgl.DisableBackfaceCulling();
        _binds++;
        _texture = 0;
        if (on) Scissor(_sx, _sy, _sw, _sh);
    }

    private void End()
    {
        UseMaterial(null, default, -1);
        ScissorOff();
        Raylib.EndTextureMode();
    }

    // Pixel rect (bottom-left origin) to raylib's top-left scissor.
    private void Scissor(Rect r)
    {
        int x0 = (int)MathF.Floor(r.XMin), x1 = (int)MathF.Ceiling(r.XMax);
        int y0 = (int)MathF.Floor(_outputHeight - r.YMax), y1 = (int)MathF.Ceiling(_outputHeight - r.YMin);
        Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private void Scissor(int x, int y, int w, int h)
    {
        if (_scissorOn && x == _sx && y == _sy && w == _sw && h == _sh) return;
        Raylib.BeginScissorMode(x, y, w, h);
        (_sx, _sy, _sw, _sh) = (x, y, w, h);
        _scissorOn = true;
        _scissorChanges++;
    }

    private void ScissorOff()
    {
        if (!_scissorOn) return;
        Raylib.EndScissorMode();
        _scissorOn = false;
        _scissorChanges++;
    }

    // Opens an rlgl primitive drawing from a texture. rlgl's Begin gives a draw of a new mode its default
    // texture, and a texture change opens a draw that keeps a stale mode: setting the texture on both
    // sides of Begin leaves one draw of the right mode and texture, whatever came before.
    private void Start(DrawMode mode, uint id)
    {
        if (id != _texture)
        {
            _texture = id;
            _textureSwitches++;
        }
        Rlgl.SetTexture(id);
        Rlgl.Begin(mode);
        Rlgl.SetTexture(id);
    }

    private void DrawList(Rendering.DrawList list, Matrix3x2 toPixels)
    {
        var commands = list.Commands;
        int n = commands.Length;
        if (n == 0) return;
        if (_keys.Length < n)
        {
            int size = Math.Max(n, _keys.Length * 2);
            _keys = new long[size];
            _bounds = new Rect[size];
            _order = new int[size];
            _atlases = new GpuResources.FontAtlas?[size];
        }
        _materialCount = 0;
        // Resolve every texture and atlas first: the batch key is the GPU texture, and uploads (or a new
        // target) land before drawing starts.
        for (int i = 0; i < n; i++)
        {
            ref readonly var c = ref commands[i];
            switch (c.Kind)
            {
                case DrawCommandKind.Quad:
                case DrawCommandKind.Mesh:
                    _keys[i] = QuadKey(in c);
                    _bounds[i] = DrawBatchOrder.BoundsOf(in c);
                    break;
                case DrawCommandKind.Text:
                    _atlases[i] = Atlas(in c, toPixels);
                    _keys[i] = (long)(_atlases[i]?.Font.Texture.Id ?? 0) << 16 | (uint)MaterialSlot(c.Material);
                    _bounds[i] = DrawBatchOrder.BoundsOf(in c);
                    break;
                default:
                    _keys[i] = DrawBatchOrder.Barrier;
                    break;
            }
        }
        if (_gpu.TakeBindingLost()) Rebind();
        _batcher.Order(_keys.AsSpan(0, n), _bounds.AsSpan(0, n), _order.AsSpan(0, n));

        for (int k = 0; k < n; k++)
        {
            int i = _order[k];
            ref readonly var c = ref commands[i];
            switch (c.Kind)
            {
                case DrawCommandKind.Quad:
                    DrawQuad(in c, toPixels);
                    break;
                case DrawCommandKind.Mesh:
                    DrawMesh(list, in c, toPixels);
                    break;
                case DrawCommandKind.Text:
                    if (_atlases[i] is { } atlas) DrawText(in c, toPixels, atlas);
                    break;
                case DrawCommandKind.PushClip:
                case DrawCommandKind.PopClip:
                    if (c.HasClip) Scissor(Rendering.DrawList.Intersect(_scissorBase, Bounds(c.Clip, toPixels)));
                    else if (!_baseIsFull) Scissor(_scissorBase);
                    else ScissorOff();
                    break;
            }
        }
        // The scratch must not keep a destroyed font's atlas or a material alive after the list.
        Array.Clear(_atlases, 0, n);
        Array.Clear(_materialSlots, 0, _materialCount);
    }

    // Texture and material of a quad as one key; quads that cannot draw get 0 and draw nothing.
    private long QuadKey(in DrawCommand c)
    {
        uint id;
        if (c.Texture is null) id = Rlgl.GetTextureIdDefault();
        else if (_gpu.TryGetTexture(c.Texture, out var gpu, out _)) id = gpu.Id;
        else return 0;
        return (long)id << 16 | (uint)MaterialSlot(c.Material);
    }

    private int MaterialSlot(Material? material)
    {
        if (material is null) return 0;
        for (int i = 0; i < _materialCount; i++)
            if (ReferenceEquals(_materialSlots[i], material)) return i + 1;
        if (_materialCount == _materialSlots.Length) Array.Resize(ref _materialSlots, _materialCount * 2);
        _materialSlots[_materialCount++] = material;
        // Slots only tell materials apart within one list; past 16 bits they would collide with textures.
        return _materialCount < 0xFFFF ? _materialCount : 0xFFFF;
    }

    private static Rect Bounds(Rect r, Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var c = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        return Rect.MinMaxRect(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    private void DrawQuad(in DrawCommand c, Matrix3x2 m)
    {
        uint textureId;
        bool bottomUp = false;
        Texture2D gpu = default;
        if (c.Texture is null) textureId = Rlgl.GetTextureIdDefault();
        else if (_gpu.TryGetTexture(c.Texture, out gpu, out bottomUp)) textureId = gpu.Id;
        else return;
        if (!ReferenceEquals(c.Material, _material)) UseMaterial(c.Material, gpu, -1);

        float h = _outputHeight;
        var p0 = Vector2.Transform(c.P0, m);
        var p1 = Vector2.Transform(c.P1, m);
        var p2 = Vector2.Transform(c.P2, m);
        var p3 = Vector2.Transform(c.P3, m);
        float u0 = c.Uv.XMin, u1 = c.Uv.XMax;
        float t0 = bottomUp ? c.Uv.YMin : 1f - c.Uv.YMin, t1 = bottomUp ? c.Uv.YMax : 1f - c.Uv.YMax;
        var col = ToRaylib(c.Color);

        Rlgl.CheckRenderBatchLimit(4);
        Start(DrawMode.Quads, textureId);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        // rlgl quads go top-left, bottom-left, bottom-right, top-right.
        Rlgl.TexCoord2f(u0, t1); Rlgl.Vertex2f(p1.X, h - p1.Y);
        Rlgl.TexCoord2f(u0, t0); Rlgl.Vertex2f(p0.X, h - p0.Y);
        Rlgl.TexCoord2f(u1, t0); Rlgl.Vertex2f(p3.X, h - p3.Y);
        Rlgl.TexCoord2f(u1, t1); Rlgl.Vertex2f(p2.X, h - p2.Y);
        Rlgl.End();
        _quads++;
    }

    // Triangles through rlgl's batch, in runs that fit its buffer: a run that would overflow it flushes
    // the batch first, and a texture set after that check stays the batch's texture.
    private void DrawMesh(Rendering.DrawList list, in DrawCommand c, Matrix3x2 m)
    {
        if (c.IndexCount == 0) return;
        uint textureId;
        bool bottomUp = false;
        Texture2D gpu = default;
        if (c.Texture is null) textureId = Rlgl.GetTextureIdDefault();
        else if (_gpu.TryGetTexture(c.Texture, out gpu, out bottomUp)) textureId = gpu.Id;
        else return;
        if (!ReferenceEquals(c.Material, _material)) UseMaterial(c.Material, gpu, -1);
        var vertices = list.VerticesOf(in c);
        var indices = list.IndicesOf(in c);
        float h = _outputHeight;
        const int Run = 3 * 1024;
        for (int start = 0; start < indices.Length; start += Run)
        {
            int end = Math.Min(indices.Length, start + Run);
            Rlgl.CheckRenderBatchLimit(end - start);
            Start(DrawMode.Triangles, textureId);
            for (int k = start; k < end; k++)
            {
                ref readonly var v = ref vertices[indices[k]];
                var p = Vector2.Transform(v.Position, m);
                Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                Rlgl.TexCoord2f(v.Uv.X, bottomUp ? v.Uv.Y : 1f - v.Uv.Y);
                Rlgl.Vertex2f(p.X, h - p.Y);
            }
            Rlgl.End();
        }
        _meshes++;
        _triangles += indices.Length / 3;
    }

    // The atlas a text draws from, at the pixel size it shows at; null when it draws nothing.
    private GpuResources.FontAtlas? Atlas(in DrawCommand c, Matrix3x2 toPixels)
    {
        var layout = c.Layout!;
        if (layout.Glyphs.Count == 0) return null;
        var m = c.Transform * toPixels;
        // Pixels per layout unit vertically decide the atlas size, so glyphs are rasterised near 1:1.
        float pixelsPerUnit = new Vector2(m.M21, m.M22).Length();
        var font = layout.Font;
        int pixelSize = AtlasSize(layout.Size * pixelsPerUnit * (font.Ascender - font.Descender) / font.UnitsPerEm);
        var atlas = _gpu.GetAtlas(font, pixelSize, layout.Glyphs);
        return atlas is null || atlas.Font.GlyphCount == 0 ? null : atlas;
    }

    private void DrawText(in DrawCommand c, Matrix3x2 toPixels, GpuResources.FontAtlas atlas)
    {
        var layout = c.Layout!;
        var m = c.Transform * toPixels;
        var font = layout.Font;
        var rf = atlas.Font;
        if (!ReferenceEquals(c.Material, _material)) UseMaterial(c.Material, rf.Texture, -1);
        float k = font.Scale(layout.Size) / atlas.RaylibScale; // layout units per atlas pixel
        float pad = rf.GlyphPadding;
        float ascentPx = (int)(font.Ascender * atlas.RaylibScale);
        float tw = rf.Texture.Width, th = rf.Texture.Height;
        float h = _outputHeight;
        var glyphs = layout.Glyphs;
        var runs = layout.Runs;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (!atlas.Index.TryGetValue(g.CodePoint, out var gi) && !atlas.Index.TryGetValue('?', out gi)) continue;
            var rec = rf.Recs[gi];
            var info = rf.Glyphs[gi];
            if (rec.Width <= 0 || rec.Height <= 0) continue;
            var run = runs[g.Run];
            var col = ToRaylib(run.HasColor ? run.Color * new EngineColor(1, 1, 1, c.Color.A) : c.Color);
            float left = g.X + (info.OffsetX - pad) * k;
            float top = g.Baseline + (ascentPx - info.OffsetY + pad) * k;
            float right = left + (rec.Width + 2 * pad) * k;
            float bottom = top - (rec.Height + 2 * pad) * k;
            var tl = Vector2.Transform(new Vector2(left, top), m);
            var bl = Vector2.Transform(new Vector2(left, bottom), m);
            var br = Vector2.Transform(new Vector2(right, bottom), m);
            var tr = Vector2.Transform(new Vector2(right, top), m);
            float s0 = (rec.X - pad) / tw, s1 = (rec.X + rec.Width + pad) / tw;
            float v0 = (rec.Y - pad) / th, v1 = (rec.Y + rec.Height + pad) / th;
            Rlgl.CheckRenderBatchLimit(4);
            Start(DrawMode.Quads, rf.Texture.Id);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            Rlgl.TexCoord2f(s0, v0); Rlgl.Vertex2f(tl.X, h - tl.Y);
            Rlgl.TexCoord2f(s0, v1); Rlgl.Vertex2f(bl.X, h - bl.Y);
            Rlgl.TexCoord2f(s1, v1); Rlgl.Vertex2f(br.X, h - br.Y);
            Rlgl.TexCoord2f(s1, v0); Rlgl.Vertex2f(tr.X, h - tr.Y);
            Rlgl.End();
            _glyphs++;
        }
    }

    // Exact sizes while small, where a pixel shows; coarser steps above, so text that is being scaled
    // by a tween does not make a new atlas every frame.
    internal static int AtlasSize(float pixels)
    {
        if (!(pixels > 0f)) return 4;
        int p = (int)MathF.Round(pixels);
        if (p > 32) p = (p + 3) / 4 * 4;
        if (p > 96) p = (p + 15) / 16 * 16;
        return Math.Clamp(p, 4, 512);
    }

    // Switches the shader and the blend (flushing the batch) and sets the material's uniforms.
    private void UseMaterial(Material? material, Texture2D mainTexture, int pass)
    {
        bool premultiplied = material?.Blend == ColorBlend.Premultiplied;
        var shader = material is null ? null : _gpu.GetShader(material.Shader);
        // Premultiplied colours need the texture's colour premultiplied too, which the default program does not.
        if (premultiplied && shader is null) shader = _gpu.GetShader(_premultiplying);
        if (premultiplied != _premultiplied)
        {
            _premultiplied = premultiplied;
            if (premultiplied) Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            else Raylib.EndBlendMode();
        }
        if (ReferenceEquals(material, _material) && shader == _shader && material is null) return;
        if (_shader is not null) Raylib.EndShaderMode();
        if (_shader is not null || shader is not null) _shaderSwitches++;
        _material = material;
        _shader = shader;
        if (shader is null) return;
        Raylib.BeginShaderMode(shader.Shader);
        var s = shader.Shader;
        foreach (var (name, v) in material!.Floats) SetFloat(shader, name, v);
        foreach (var (name, v) in material.Colors)
        {
            int loc = GpuResources.Location(shader, name);
            if (loc >= 0) Raylib.SetShaderValue(s, loc, (Vector4)v, ShaderUniformDataType.Vec4);
        }
        foreach (var (name, v) in material.Vectors)
        {
            int loc = GpuResources.Location(shader, name);
            if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec4);
        }
        foreach (var (name, t) in material.Textures)
        {
            int loc = GpuResources.Location(shader, name);
            if (loc >= 0 && _gpu.TryGetTexture(t, out var gpu, out _)) Raylib.SetShaderValueTexture(s, loc, gpu);
        }
        if (mainTexture.Id != 0)
        {
            int loc = GpuResources.Location(shader, "_MainTex_TexelSize");
            if (loc >= 0)
                Raylib.SetShaderValue(s, loc, new Vector4(1f / mainTexture.Width, 1f / mainTexture.Height, mainTexture.Width, mainTexture.Height), ShaderUniformDataType.Vec4);
        }
        SetKeywords(shader, material);
        ClearUnset(shader, material);
        int passLoc = GpuResources.Location(shader, "_Pass");
        if (passLoc >= 0) Raylib.SetShaderValue(s, passLoc, pass, ShaderUniformDataType.Int);
    }

    // Uniforms outlive a material on the program, so every keyword a program has seen is written each time.
    private readonly Dictionary<GpuResources.ShaderHandle, HashSet<string>> _keywordsSeen = new();

    private void SetKeywords(GpuResources.ShaderHandle shader, Material material)
    {
        if (!_keywordsSeen.TryGetValue(shader, out var seen))
        {
            if (material.EnabledKeywords.Count == 0) return;
            _keywordsSeen[shader] = seen = new HashSet<string>(StringComparer.Ordinal);
        }
        foreach (var k in material.EnabledKeywords) seen.Add(k);
        foreach (var k in seen) SetFloat(shader, k, material.IsKeywordEnabled(k) ? 1f : 0f);
    }

    // Likewise plain values: a material that leaves a uniform unset must see it as a fresh program would
    // (0), not as the last material on the program left it (one text's outline showed on the next).
    private readonly Dictionary<GpuResources.ShaderHandle, (HashSet<string> floats, HashSet<string> vectors)> _valuesSeen = new();

    private void ClearUnset(GpuResources.ShaderHandle shader, Material material)
    {
        if (!_valuesSeen.TryGetValue(shader, out var seen))
            _valuesSeen[shader] = seen = (new HashSet<string>(StringComparer.Ordinal), new HashSet<string>(StringComparer.Ordinal));
        foreach (var name in seen.floats)
            if (!material.Floats.ContainsKey(name) && !material.IsKeywordEnabled(name)) SetFloat(shader, name, 0f);
        foreach (var name in seen.vectors)
            if (!material.Colors.ContainsKey(name) && !material.Vectors.ContainsKey(name))
            {
                int loc = GpuResources.Location(shader, name);
                if (loc >= 0) Raylib.SetShaderValue(shader.Shader, loc, Vector4.Zero, ShaderUniformDataType.Vec4);
            }
        foreach (var name in material.Floats.Keys) seen.floats.Add(name);
        foreach (var name in material.Colors.Keys) seen.vectors.Add(name);
        foreach (var name in material.Vectors.Keys) seen.vectors.Add(name);
    }

    private static void SetFloat(GpuResources.ShaderHandle h, string name, float v)
    {
        int loc = GpuResources.Location(h, name);
        if (loc >= 0) Raylib.SetShaderValue(h.Shader, loc, v, ShaderUniformDataType.Float);
    }

    internal static RlColor ToRaylib(EngineColor c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.A * 255f), 0, 255));

    public void Dispose() => _gpu.Dispose();
}
