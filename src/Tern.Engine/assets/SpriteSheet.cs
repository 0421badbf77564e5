// SpriteSheet: the sprites cut out of one PNG. The same JSON is the authoring sidecar
// ("<name>.png.sheet.json") and the texture entry's meta inside a bundle:
//   { "pixelsPerUnit": 100,
//     "sprites": [ { "name": "a", "rect": [x, y, w, h], "pivot": [0.5, 0.5], "border": [l, b, r, t] } ] }
// rect is in pixels from the top-left corner; pivot and border are optional.
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Tern.Engine.Serialization;

namespace Tern.Engine.Assets;

public sealed class SpriteSheet
{
    public sealed record Entry(string Name, Rect Rect, Vector2 Pivot, Vector4 Border);

    public SpriteSheet(float pixelsPerUnit, IReadOnlyList<Entry> sprites)
    {
        PixelsPerUnit = pixelsPerUnit;
        Sprites = sprites;
    }

    public float PixelsPerUnit { get; }
    public IReadOnlyList<Entry> Sprites { get; }

    /// <summary>One sprite covering the whole texture, centred pivot: what a PNG without a sidecar holds.</summary>
    public static SpriteSheet Whole(string name, int width, int height) =>
        new(100f, [new Entry(name, new Rect(0, 0, width, height), new Vector2(0.5f, 0.5f), Vector4.Zero)]);

    /// <summary>
    /// Reads and checks a sheet against its texture's size. Throws <see cref="FormatException"/> (or
    /// <see cref="JsonException"/> for broken JSON) saying what is wrong.
    /// </summary>
    public static SpriteSheet Parse(string json, int textureWidth, int textureHeight)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        JsonText.RequireText(root);
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException("a sprite sheet is a JSON object");
        var ppu = 100f;
        if (root.TryGetProperty("pixelsPerUnit", out var p))
        {
            ppu = p.ValueKind == JsonValueKind.Number ? p.GetSingle() : throw new FormatException("pixelsPerUnit is not a number");
            if (!(ppu > 0))
                throw new FormatException("pixelsPerUnit must be positive");
        }
        if (!root.TryGetProperty("sprites", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
            throw new FormatException("a sprite sheet needs a non-empty \"sprites\" array");
        var sprites = new List<Entry>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in list.EnumerateArray())
        {
            var name = s.ValueKind == JsonValueKind.Object && s.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
            if (name.Length == 0)
                throw new FormatException($"sprite {sprites.Count} has no name");
            if (!names.Add(name))
                throw new FormatException($"two sprites are named '{name}'");
            var r = Numbers(s, "rect", 4, null, name);
            var rect = new Rect(r[0], r[1], r[2], r[3]);
            if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.XMax > textureWidth || rect.YMax > textureHeight)
                throw new FormatException($"sprite '{name}' rect {Show(r)} does not fit the {textureWidth}x{textureHeight} texture");
            var pv = Numbers(s, "pivot", 2, [0.5f, 0.5f], name);
            var b = Numbers(s, "border", 4, [0, 0, 0, 0], name);
            if (b.Any(v => v < 0) || b[0] + b[2] > rect.Width || b[1] + b[3] > rect.Height)
                throw new FormatException($"sprite '{name}' border {Show(b)} does not fit its rect");
            sprites.Add(new Entry(name, rect, new Vector2(pv[0], pv[1]), new Vector4(b[0], b[1], b[2], b[3])));
        }
        return new SpriteSheet(ppu, sprites);
    }

    /// <summary>Canonical JSON (fixed key order, invariant numbers) so that equal sheets give equal bytes.</summary>
    public string ToJson()
    {
        var sb = new StringBuilder();
        sb.Append("{\"pixelsPerUnit\":").Append(F(PixelsPerUnit)).Append(",\"sprites\":[");
        for (var i = 0; i < Sprites.Count; i++)
        {
            var s = Sprites[i];
            if (i > 0)
                sb.Append(',');
            sb.Append("{\"name\":").Append(JsonSerializer.Serialize(s.Name))
              .Append(",\"rect\":[").Append(F(s.Rect.X)).Append(',').Append(F(s.Rect.Y)).Append(',').Append(F(s.Rect.Width)).Append(',').Append(F(s.Rect.Height))
              .Append("],\"pivot\":[").Append(F(s.Pivot.X)).Append(',').Append(F(s.Pivot.Y))
              .Append("],\"border\":[").Append(F(s.Border.X)).Append(',').Append(F(s.Border.Y)).Append(',').Append(F(s.Border.Z)).Append(',').Append(F(s.Border.W))
              .Append("]}");
        }
        return sb.Append("]}").ToString();
    }

    static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    static string Show(float[] v) => "[" + string.Join(", ", v.Select(F)) + "]";

    static float[] Numbers(JsonElement s, string key, int count, float[]? fallback, string name)
    {
        if (!s.TryGetProperty(key, out var a))
            return fallback ?? throw new FormatException($"sprite '{name}' has no \"{key}\"");
        if (a.ValueKind != JsonValueKind.Array || a.GetArrayLength() != count || a.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            throw new FormatException($"sprite '{name}' \"{key}\" must be an array of {count} numbers");
        return a.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }
}
