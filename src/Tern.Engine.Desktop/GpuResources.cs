// GpuResources: the GPU side of engine assets. Each engine texture is uploaded once (its PNG decoded by
// raylib), each render texture gets one framebuffer, each shader is compiled once with its uniform
// locations cached, and each font is rasterised per pixel size with the code points seen so far.
// Objects whose engine asset has been destroyed are unloaded at the next frame.
// NOTE: only the main (GL) thread may call into this.
using System.Numerics;
using Raylib_cs;
using Tern.Engine.Assets;
using EngineFont = Tern.Engine.Text.Font;
using EngineShader = Tern.Engine.Assets.Shader;
using EngineTexture = Tern.Engine.Assets.Texture;
using RlShader = Raylib_cs.Shader;

namespace Tern.Engine.Desktop;

internal sealed unsafe class GpuResources : IDisposable
{
    internal sealed class TextureHandle(Texture2D texture)
    {
        public readonly Texture2D Texture = texture;
    }

    internal sealed class TargetHandle(RenderTexture2D target)
    {
        public readonly RenderTexture2D Target = target;
    }

    internal sealed class ShaderHandle(RlShader shader, bool failed)
    {
        public readonly RlShader Shader = shader;
        public readonly bool Failed = failed;
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);
    }

    internal sealed class FontAtlas
    {
        public Font Font;
        public int PixelSize;
        public readonly HashSet<int> CodePoints = new();
        public readonly Dictionary<int, int> Index = new();
        public float RaylibScale; // raylib's atlas pixels per font unit
        public bool Failed;
    }

    internal sealed class FontHandle
    {
        public readonly Dictionary<int, FontAtlas> Atlases = new();
        public int Version;
    }

    private int _fontClears;

    /// <summary>Font atlases alive on the GPU and the glyphs they hold.</summary>
    public (int atlases, int glyphs) FontAtlasCount()
    {
        int atlases = 0, glyphs = 0;
        foreach (var f in _fonts)
            if (f.BackendHandle is FontHandle h)
                foreach (var a in h.Atlases.Values)
                    if (a.Font.GlyphCount > 0) { atlases++; glyphs += a.Font.GlyphCount; }
        return (atlases, glyphs);
    }

    private readonly List<EngineTexture> _textures = new();
    private readonly List<RenderTexture> _targets = new();
    private readonly List<EngineShader> _shaders = new();
    private readonly List<EngineFont> _fonts = new();
    private readonly HashSet<EngineTexture> _badTextures = new();
    private bool _bindingLost;

    /// <summary>Textures, targets and font atlases sent to the GPU since the count was last taken.</summary>
    public int Uploads { get; private set; }

    public int TakeUploads()
    {
        int n = Uploads;
        Uploads = 0;
        return n;
    }

    /// <summary>True once after a new target was made, which leaves the default framebuffer bound and the scissor off.</summary>
    public bool TakeBindingLost()
    {
        bool lost = _bindingLost;
        _bindingLost = false;
        return lost;
    }

    private static TextureFilter Filter =>
        Tern.Engine.Rendering.RenderQuality.Sampling == Tern.Engine.Rendering.TextureSampling.Nearest ? TextureFilter.Point : TextureFilter.Bilinear;

    private int _qualityVersion;

    // A quality change applied as expensive re-samples every texture and target already made.
    private void FollowQuality()
    {
        int version = Tern.Engine.Rendering.RenderQuality.AppliedVersion;
        if (version == _qualityVersion) return;
        _qualityVersion = version;
        var filter = Filter;
        foreach (var t in _textures)
        {
            if (t.BackendHandle is TextureHandle h) Raylib.SetTextureFilter(h.Texture, filter);
            else if (t.BackendHandle is VideoHandle v) Raylib.SetTextureFilter(v.Texture, filter);
        }
        foreach (var rt in _targets)
            if (rt.BackendHandle is TargetHandle h) Raylib.SetTextureFilter(h.Target.Texture, filter);
    }

    /// <summary>Unloads what belongs to destroyed assets.</summary>
    public void Collect()
    {
        FollowQuality();
        for (int i = _textures.Count - 1; i >= 0; i--)
            if (_textures[i].IsDestroyed) { Unload(_textures[i]); _textures.RemoveAt(i); }
        for (int i = _targets.Count - 1; i >= 0; i--)
            if (_targets[i].IsDestroyed) { Unload(_targets[i]); _targets.RemoveAt(i); }
        for (int i = _shaders.Count - 1; i >= 0; i--)
            if (_shaders[i].IsDestroyed) { Unload(_shaders[i]); _shaders.RemoveAt(i); }
        for (int i = _fonts.Count - 1; i >= 0; i--)
            if (_fonts[i].IsDestroyed) { Unload(_fonts[i]); _fonts.RemoveAt(i); }
        if (_fontClears != EngineFont.ClearCount)
        {
            _fontClears = EngineFont.ClearCount;
            foreach (var f in _fonts) ApplyClear(f);
        }
    }

    // A cleared font's atlases leave the GPU; each size starts again from the printable ASCII set (or is
    // forgotten with its size) and is rasterised when next drawn.
    private static void ApplyClear(EngineFont font)
    {
        if (font.BackendHandle is not FontHandle h || h.Version == font.AtlasVersion) return;
        h.Version = font.AtlasVersion;
        foreach (var a in h.Atlases.Values)
            if (a.Font.GlyphCount > 0) Raylib.UnloadFont(a.Font);
        if (font.TakeAtlasSizeReset())
        {
            h.Atlases.Clear();
            return;
        }
        foreach (var a in h.Atlases.Values)
        {
            a.Font = default;
            a.Failed = false;
            a.Index.Clear();
            a.CodePoints.Clear();
            for (int c = 32; c < 127; c++) a.CodePoints.Add(c);
        }
    }

    /// <summary>The GPU texture for an engine texture and whether its rows run bottom-up (render targets).</summary>
    public bool TryGetTexture(EngineTexture? texture, out Texture2D gpu, out bool bottomUp)
    {
        bottomUp = false;
        gpu = default;
        if (texture is null || texture.IsDestroyed) return false;
        if (texture is RenderTexture rt)
        {
            gpu = GetTarget(rt).Texture;
            bottomUp = true;
            return true;
        }
        if (texture is Tern.Engine.Video.VideoTexture video) return TryGetVideoTexture(video, out gpu);
        if (texture.BackendHandle is TextureHandle h)
        {
            gpu = h.Texture;
            return true;
        }
        if (_badTextures.Contains(texture)) return false;
        var image = Raylib.LoadImageFromMemory(".png", texture.Bytes);
        if (image.Data == null)
        {
            _badTextures.Add(texture);
            EngineLog.LogError($"texture '{texture.Name}' could not be decoded; it draws as nothing");
            return false;
        }
        gpu = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(gpu, Filter);
        texture.BackendHandle = new TextureHandle(gpu);
        _textures.Add(texture);
        Uploads++;
        return true;
    }

    internal sealed class VideoHandle(Texture2D texture)
    {
        public readonly Texture2D Texture = texture;
        public int Version = -1;
    }

    // A movie's picture: one GPU texture per movie texture, its pixels sent again when a new picture came.
    private bool TryGetVideoTexture(Tern.Engine.Video.VideoTexture video, out Texture2D gpu)
    {
        gpu = default;
        if (video.Pixels is not { } pixels) return false;
        if (video.BackendHandle is not VideoHandle h)
        {
            var image = Raylib.GenImageColor(video.Width, video.Height, new Raylib_cs.Color(0, 0, 0, 0));
            var t = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(t, Filter);
            Raylib.SetTextureWrap(t, TextureWrap.Clamp);
            h = new VideoHandle(t);
            video.BackendHandle = h;
            _textures.Add(video);
        }
        if (h.Version != video.Version)
        {
            fixed (byte* p = pixels) Raylib.UpdateTexture(h.Texture, p);
            h.Version = video.Version;
            Uploads++;
        }
        gpu = h.Texture;
        return true;
    }

    public RenderTexture2D GetTarget(RenderTexture rt)
    {
        if (rt.BackendHandle is TargetHandle h) return h.Target;
        var target = Raylib.LoadRenderTexture(rt.Width, rt.Height);
        Raylib.SetTextureFilter(target.Texture, Filter);
        // A new target starts transparent, not with whatever the driver left in the memory; a scissor left
        // on by the drawing in progress would clear only part of it.
        Rlgl.DisableScissorTest();
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Raylib.EndTextureMode();
        _bindingLost = true;
        Uploads++;
        rt.BackendHandle = new TargetHandle(target);
        _targets.Add(rt);
        return target;
    }

    /// <summary>The compiled shader; null when the shader failed to compile (logged once), so callers use the default.</summary>
    public ShaderHandle? GetShader(EngineShader? shader)
    {
        if (shader is null || shader.IsDestroyed) return null;
        if (shader.BackendHandle is ShaderHandle h) return h.Failed ? null : h;
        RlShader compiled;
        // An empty vertex stage means raylib's default one, which feeds the attributes every shader expects.
        var vs = string.IsNullOrWhiteSpace(shader.VertexSource) ? null : shader.VertexSource;
        var vsText = vs is null ? IntPtr.Zero : System.Runtime.InteropServices.Marshal.StringToCoTaskMemUTF8(vs);
        var fsText = System.Runtime.InteropServices.Marshal.StringToCoTaskMemUTF8(shader.FragmentSource);
        try
        {
            compiled = Raylib.LoadShaderFromMemory((sbyte*)vsText, (sbyte*)fsText);
        }
        finally
        {
            System.Runtime.InteropServices.Marshal.FreeCoTaskMem(vsText);
            System.Runtime.InteropServices.Marshal.FreeCoTaskMem(fsText);
        }
        bool failed = compiled.Id == 0 || compiled.Id == Rlgl.GetShaderIdDefault();
        if (failed) EngineLog.LogError($"shader '{shader.Name}' did not compile; its materials draw with the default sprite shader");
        h = new ShaderHandle(compiled, failed);
        shader.BackendHandle = h;
        _shaders.Add(shader);
        return failed ? null : h;
    }

    public static int Location(ShaderHandle h, string name)
    {
        if (!h.Locations.TryGetValue(name, out var loc))
            h.Locations[name] = loc = Raylib.GetShaderLocation(h.Shader, name);
        return loc;
    }

    /// <summary>An atlas of <paramref name="font"/> at a pixel size holding every code point of <paramref name="needed"/>.</summary>
    public FontAtlas? GetAtlas(EngineFont font, int pixelSize, IReadOnlyList<Text.PositionedGlyph> needed)
    {
        if (font.IsDestroyed) return null;
        if (font.BackendHandle is not FontHandle fh)
        {
            font.BackendHandle = fh = new FontHandle { Version = font.AtlasVersion };
            _fonts.Add(font);
        }
        if (!fh.Atlases.TryGetValue(pixelSize, out var atlas))
        {
            atlas = new FontAtlas { PixelSize = pixelSize };
            for (int c = 32; c < 127; c++) atlas.CodePoints.Add(c);
            fh.Atlases[pixelSize] = atlas;
        }
        if (atlas.Failed) return null;
        bool missing = atlas.Font.GlyphCount == 0;
        for (int i = 0; i < needed.Count; i++)
            if (atlas.CodePoints.Add(needed[i].CodePoint)) missing = true;
        if (missing)
        {
            Rasterise(font, atlas);
            Uploads++;
        }
        if (atlas.Font.GlyphCount == 0)
        {
            atlas.Failed = true;
            EngineLog.LogError($"font '{font.Name}' could not be rasterised at {pixelSize} px; its text draws as nothing");
            return null;
        }
        return atlas;
    }

    private static void Rasterise(EngineFont font, FontAtlas atlas)
    {
        if (atlas.Font.GlyphCount > 0) Raylib.UnloadFont(atlas.Font);
        var cps = atlas.CodePoints.ToArray();
        atlas.Font = Raylib.LoadFontFromMemory(".ttf", font.Bytes, atlas.PixelSize, cps, cps.Length);
        Raylib.SetTextureFilter(atlas.Font.Texture, TextureFilter.Bilinear);
        atlas.Index.Clear();
        for (int i = 0; i < atlas.Font.GlyphCount; i++) atlas.Index[atlas.Font.Glyphs[i].Value] = i;
        // raylib sizes glyphs so that ascender - descender spans the pixel size.
        atlas.RaylibScale = (float)atlas.PixelSize / (font.Ascender - font.Descender);
    }

    private static void Unload(EngineTexture t)
    {
        if (t.BackendHandle is TextureHandle h) Raylib.UnloadTexture(h.Texture);
        if (t.BackendHandle is VideoHandle v) Raylib.UnloadTexture(v.Texture);
        t.BackendHandle = null;
    }

    private static void Unload(RenderTexture t)
    {
        if (t.BackendHandle is TargetHandle h) Raylib.UnloadRenderTexture(h.Target);
        t.BackendHandle = null;
    }

    private static void Unload(EngineShader s)
    {
        if (s.BackendHandle is ShaderHandle { Failed: false } h) Raylib.UnloadShader(h.Shader);
        s.BackendHandle = null;
    }

    private static void Unload(EngineFont f)
    {
        if (f.BackendHandle is FontHandle h)
            foreach (var a in h.Atlases.Values)
                if (a.Font.GlyphCount > 0) Raylib.UnloadFont(a.Font);
        f.BackendHandle = null;
    }

    public void Dispose()
    {
        foreach (var t in _textures) Unload(t);
        foreach (var t in _targets) Unload(t);
        foreach (var s in _shaders) Unload(s);
        foreach (var f in _fonts) Unload(f);
        _textures.Clear();
        _targets.Clear();
        _shaders.Clear();
        _fonts.Clear();
    }
}
