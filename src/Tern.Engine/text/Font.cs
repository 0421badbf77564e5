// Font: a TrueType font read in managed code, so text can be measured without a window.
// Reads head (units per em), hhea (ascender, descender, line gap), maxp, hmtx (advances),
// cmap (formats 4 and 12) and, when present, the classic kern table (format 0).
// NOTE: glyph outlines are not read here; the window backend rasterises glyphs from Bytes.
using System.Buffers.Binary;
using Tern.Engine.Assets;

namespace Tern.Engine.Text;

public sealed class Font : AssetObject
{
    public const string DefaultFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private static Font? s_default;
    private static readonly object s_defaultLock = new();

    private readonly Dictionary<int, ushort> _cmap = new();
    private readonly ushort[] _ascii = new ushort[128];
    private readonly ushort[] _advances;
    private readonly Dictionary<uint, short>? _kerning;

    private Font(byte[] ttf, string name)
    {
        Bytes = ttf;
        Name = name;
        lock (s_liveLock) s_live.Add(new WeakReference<Font>(this));
        try
        {
            var tables = ReadDirectory(ttf);
            var head = Table(ttf, tables, "head", 54);
            UnitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(head.Slice(18));
            if (UnitsPerEm is < 16 or > 16384) throw new FormatException($"units per em {UnitsPerEm} is out of range");
            var hhea = Table(ttf, tables, "hhea", 36);
            Ascender = BinaryPrimitives.ReadInt16BigEndian(hhea.Slice(4));
            Descender = BinaryPrimitives.ReadInt16BigEndian(hhea.Slice(6));
            LineGap = BinaryPrimitives.ReadInt16BigEndian(hhea.Slice(8));
            int metrics = BinaryPrimitives.ReadUInt16BigEndian(hhea.Slice(34));
            var maxp = Table(ttf, tables, "maxp", 6);
            GlyphCount = BinaryPrimitives.ReadUInt16BigEndian(maxp.Slice(4));
            if (metrics == 0 || metrics > GlyphCount) throw new FormatException("hhea names an impossible number of metrics");
            var hmtx = Table(ttf, tables, "hmtx", metrics * 4);
            _advances = new ushort[metrics];
            for (int i = 0; i < metrics; i++) _advances[i] = BinaryPrimitives.ReadUInt16BigEndian(hmtx.Slice(i * 4));
            ReadCmap(Table(ttf, tables, "cmap", 4));
            if (tables.TryGetValue("kern", out var kern)) _kerning = ReadKern(ttf.AsSpan(kern.offset, kern.length));
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            throw new FormatException($"font '{name}' is truncated or garbled", e);
        }
        for (int c = 0; c < _ascii.Length; c++) _ascii[c] = _cmap.GetValueOrDefault(c);
    }

    /// <summary>The TrueType file.</summary>
    public byte[] Bytes { get; }

    public int UnitsPerEm { get; }
    /// <summary>Font units above the baseline (positive).</summary>
    public int Ascender { get; }
    /// <summary>Font units below the baseline (negative).</summary>
    public int Descender { get; }
    public int LineGap { get; }
    public int GlyphCount { get; }
    public bool HasKerning => _kerning is { Count: > 0 };

    /// <summary>Backend-owned data (rasterised atlases per pixel size); the backend sets and frees it.</summary>
    public object? BackendHandle { get; set; }

    private static readonly List<WeakReference<Font>> s_live = new();
    private static readonly object s_liveLock = new();
    private bool _resetAtlasSizes;

    /// <summary>Counts every clearing of any font's glyph atlases, so the backend looks only after one.</summary>
    public static int ClearCount { get; private set; }

    /// <summary>Grows each time this font's atlases are cleared; the backend compares it with what it built.</summary>
    public int AtlasVersion { get; private set; }

    /// <summary>
    /// Drops the glyphs rasterised for this font as texts needed them: the backend releases the atlas
    /// textures and builds them again, with only what is drawn, at the next use. With
    /// <paramref name="resetAtlasSizes"/> the atlases of every pixel size go as well, not just their glyphs.
    /// </summary>
    public void ClearDynamicData(bool resetAtlasSizes = false)
    {
        AtlasVersion++;
        _resetAtlasSizes |= resetAtlasSizes;
        ClearCount++;
    }

    /// <summary>For the backend: whether the last clearing asked for the atlas sizes to go too (once).</summary>
    public bool TakeAtlasSizeReset()
    {
        bool r = _resetAtlasSizes;
        _resetAtlasSizes = false;
        return r;
    }

    /// <summary>Fonts read in this process that are still in use.</summary>
    public static List<Font> LiveFonts()
    {
        var all = new List<Font>();
        lock (s_liveLock)
        {
            s_live.RemoveAll(w => !w.TryGetTarget(out var f) || f.IsDestroyed);
            foreach (var w in s_live) if (w.TryGetTarget(out var f)) all.Add(f);
        }
        return all;
    }

    /// <summary>Clears the glyph atlases of every live font (their sizes stay).</summary>
    public static void ClearAllGlyphCaches()
    {
        foreach (var f in LiveFonts()) f.ClearDynamicData();
    }

    /// <summary>
    /// DejaVu Sans from the system fonts. Throws <see cref="FileNotFoundException"/> saying which package
    /// provides it when it is not installed.
    /// </summary>
    public static Font Default
    {
        get
        {
            if (s_default is { IsDestroyed: false } f) return f;
            lock (s_defaultLock)
            {
                if (s_default is { IsDestroyed: false } g) return g;
                if (!File.Exists(DefaultFontPath))
                    throw new FileNotFoundException(
                        $"the default font '{DefaultFontPath}' is missing; install the DejaVu fonts (Debian/Ubuntu: fonts-dejavu-core)",
                        DefaultFontPath);
                s_default = Load(DefaultFontPath);
                return s_default;
            }
        }
    }

    /// <summary>Reads a TTF file. Throws <see cref="FormatException"/> naming the file when it is not a usable TrueType font.</summary>
    public static Font Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var bytes = File.ReadAllBytes(path);
        try
        {
            return new Font(bytes, Path.GetFileNameWithoutExtension(path));
        }
        catch (FormatException e)
        {
            throw new FormatException($"'{path}': {e.Message}", e);
        }
    }

    /// <summary>Reads a TTF file's bytes. Throws <see cref="FormatException"/> when they are not a usable TrueType font.</summary>
    public static Font FromBytes(byte[] ttf, string name = "font")
    {
        ArgumentNullException.ThrowIfNull(ttf);
        return new Font(ttf, name ?? "font");
    }

    /// <summary>Size in layout units of one font unit at text size <paramref name="size"/> (the em height).</summary>
    public float Scale(float size) => size / UnitsPerEm;

    public float GetAscent(float size) => Ascender * Scale(size);
    /// <summary>Depth below the baseline, positive.</summary>
    public float GetDescent(float size) => -Descender * Scale(size);
    public float GetLineHeight(float size) => (Ascender - Descender + LineGap) * Scale(size);

    /// <summary>Glyph index of a code point; 0 (the missing glyph) when the font has none.</summary>
    public int GetGlyphIndex(int codePoint) =>
        (uint)codePoint < (uint)_ascii.Length ? _ascii[codePoint] : _cmap.GetValueOrDefault(codePoint);

    public bool HasGlyph(int codePoint) => GetGlyphIndex(codePoint) != 0;

    /// <summary>Advance width of a glyph in font units.</summary>
    public int GetAdvanceUnits(int glyphIndex) =>
        (uint)glyphIndex < (uint)_advances.Length ? _advances[glyphIndex] : _advances[^1];

    public float GetAdvance(int codePoint, float size) => GetAdvanceUnits(GetGlyphIndex(codePoint)) * Scale(size);

    /// <summary>Kerning between two glyphs in font units (negative pulls them together).</summary>
    public int GetKerningUnits(int leftGlyph, int rightGlyph) =>
        _kerning is null ? 0 : _kerning.GetValueOrDefault(((uint)leftGlyph << 16) | (uint)rightGlyph);

    /// <summary>Every code point the font maps, sorted (the backend rasterises from this list).</summary>
    public int[] GetCodePoints()
    {
        var all = _cmap.Keys.ToArray();
        Array.Sort(all);
        return all;
    }

    private static Dictionary<string, (int offset, int length)> ReadDirectory(byte[] ttf)
    {
        var s = ttf.AsSpan();
        if (s.Length < 12) throw new FormatException("too short to be a font");
        var version = BinaryPrimitives.ReadUInt32BigEndian(s);
        if (version == 0x74746366) throw new FormatException("font collections (.ttc) are not supported");
        if (version != 0x00010000 && version != 0x74727565 && version != 0x4F54544F)
            throw new FormatException("not a TrueType font");
        int count = BinaryPrimitives.ReadUInt16BigEndian(s.Slice(4));
        var tables = new Dictionary<string, (int, int)>(count, StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            var rec = s.Slice(12 + i * 16, 16);
            var tag = System.Text.Encoding.ASCII.GetString(rec[..4]);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(rec.Slice(8));
            var length = BinaryPrimitives.ReadUInt32BigEndian(rec.Slice(12));
            if (offset > (uint)s.Length || length > (uint)s.Length - offset)
                throw new FormatException($"table '{tag}' lies outside the file");
            tables[tag] = ((int)offset, (int)length);
        }
        return tables;
    }

    private static ReadOnlySpan<byte> Table(byte[] ttf, Dictionary<string, (int offset, int length)> tables, string tag, int minLength)
    {
        if (!tables.TryGetValue(tag, out var t)) throw new FormatException($"the '{tag}' table is missing");
        if (t.length < minLength) throw new FormatException($"the '{tag}' table is too short");
        return ttf.AsSpan(t.offset, t.length);
    }

    private void ReadCmap(ReadOnlySpan<byte> cmap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(cmap.Slice(2));
        int best = -1, bestRank = int.MaxValue;
        for (int i = 0; i < count; i++)
        {
            var rec = cmap.Slice(4 + i * 8, 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(rec.Slice(2));
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec.Slice(4));
            if (offset < 0 || offset + 4 > cmap.Length) continue;
            int format = BinaryPrimitives.ReadUInt16BigEndian(cmap.Slice(offset));
            // Full Unicode tables first, then the BMP ones.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 0,
                (0, _, 12) => 1,
                (3, 1, 4) => 2,
                (0, _, 4) => 3,
                _ => int.MaxValue,
            };
            if (rank < bestRank) { bestRank = rank; best = offset; }
        }
        if (best < 0) throw new FormatException("the font has no Unicode character map (cmap format 4 or 12)");
        var sub = cmap.Slice(best);
        if (BinaryPrimitives.ReadUInt16BigEndian(sub) == 12) ReadFormat12(sub);
        else ReadFormat4(sub);
    }

    private void ReadFormat4(ReadOnlySpan<byte> t)
    {
        int segCount = BinaryPrimitives.ReadUInt16BigEndian(t.Slice(6)) / 2;
        int ends = 14, starts = ends + segCount * 2 + 2, deltas = starts + segCount * 2, ranges = deltas + segCount * 2;
        for (int i = 0; i < segCount; i++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(t.Slice(ends + i * 2));
            int start = BinaryPrimitives.ReadUInt16BigEndian(t.Slice(starts + i * 2));
            int delta = BinaryPrimitives.ReadInt16BigEndian(t.Slice(deltas + i * 2));
            int rangeAt = ranges + i * 2;
            int range = BinaryPrimitives.ReadUInt16BigEndian(t.Slice(rangeAt));
            if (start > end) continue;
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (range == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int at = rangeAt + range + (c - start) * 2;
                    if (at + 2 > t.Length) break;
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(t.Slice(at));
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0 && glyph < GlyphCount) _cmap[c] = (ushort)glyph;
            }
        }
    }

    private void ReadFormat12(ReadOnlySpan<byte> t)
    {
        var groups = BinaryPrimitives.ReadUInt32BigEndian(t.Slice(12));
        if (groups > (uint)(t.Length - 16) / 12) throw new FormatException("cmap format 12 is truncated");
        for (int i = 0; i < (int)groups; i++)
        {
            var g = t.Slice(16 + i * 12, 12);
            var start = BinaryPrimitives.ReadUInt32BigEndian(g);
            var end = BinaryPrimitives.ReadUInt32BigEndian(g.Slice(4));
            var glyph = BinaryPrimitives.ReadUInt32BigEndian(g.Slice(8));
            if (end > 0x10FFFF || start > end) continue;
            for (var c = start; c <= end; c++, glyph++)
                if (glyph != 0 && glyph < GlyphCount) _cmap[(int)c] = (ushort)glyph;
        }
    }

    private static Dictionary<uint, short>? ReadKern(ReadOnlySpan<byte> k)
    {
        if (k.Length < 4 || BinaryPrimitives.ReadUInt16BigEndian(k) != 0) return null;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(k.Slice(2));
        var pairs = new Dictionary<uint, short>();
        int at = 4;
        for (int i = 0; i < tables && at + 6 <= k.Length; i++)
        {
            int length = BinaryPrimitives.ReadUInt16BigEndian(k.Slice(at + 2));
            int coverage = BinaryPrimitives.ReadUInt16BigEndian(k.Slice(at + 4));
            // Horizontal, format 0, not cross-stream or minimum values.
            if ((coverage & 0x7) == 1 && (coverage >> 8) == 0 && at + 14 <= k.Length)
            {
                int n = BinaryPrimitives.ReadUInt16BigEndian(k.Slice(at + 6));
                for (int p = 0; p < n; p++)
                {
                    int rec = at + 14 + p * 6;
                    if (rec + 6 > k.Length) break;
                    uint key = ((uint)BinaryPrimitives.ReadUInt16BigEndian(k.Slice(rec)) << 16) | BinaryPrimitives.ReadUInt16BigEndian(k.Slice(rec + 2));
                    pairs[key] = BinaryPrimitives.ReadInt16BigEndian(k.Slice(rec + 4));
                }
            }
            if (length < 6) break;
            at += length;
        }
        return pairs;
    }
}
