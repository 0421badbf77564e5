// FontAssetClear: frees the glyph atlases that texts filled as they showed new characters (chat, names),
// which otherwise only grow. The list of fonts comes from the content asset "Fonts/Config/clear.asset",
// JSON: { "fonts": [ "<font name>", ... ] } (a font's name is its file name without extension).
using System.Text.Json;
using Tern.Client.Logging;
using Tern.Engine;
using Tern.Engine.Assets;
using Tern.Engine.Text;

namespace Tern.Client.Resources;

public sealed class FontAssetClear
{
    public const string CLEAR_ASSET = "Assets/_Game/AssetBundle/Fonts/Config/clear.asset";

    /// <summary>The font names the asset lists.</summary>
    public List<string> fonts = [];

    /// <summary>Reads the asset's text; throws <see cref="FormatException"/> saying what is wrong.</summary>
    public static FontAssetClear Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json ?? "");
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("fonts", out var list)
                || list.ValueKind != JsonValueKind.Array)
                throw new FormatException("needs an object with a \"fonts\" list");
            var result = new FontAssetClear();
            foreach (var e in list.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.String) throw new FormatException("\"fonts\" holds font names (text) only");
                result.fonts.Add(e.GetString()!);
            }
            return result;
        }
        catch (JsonException e)
        {
            throw new FormatException("is not JSON: " + e.Message, e);
        }
    }

    /// <summary>
    /// Clears the dynamic atlases of the listed fonts (their atlas sizes too with <paramref name="bResetAtlasSize2Zero"/>),
    /// then every font's glyph cache. Without the asset, or with a broken one (logged), nothing happens.
    /// </summary>
    public static void Clear(bool bResetAtlasSize2Zero = false)
    {
        var asset = ResourceManager.LoadAsset<DataAsset>(CLEAR_ASSET, EUnloadWay.Temp0);
        if (asset is null) return;
        FontAssetClear list;
        try
        {
            list = Parse(asset.Text);
        }
        catch (FormatException e)
        {
            Logger.Error("{0} {1}; no font was cleared", CLEAR_ASSET, e.Message);
            return;
        }
        var live = Font.LiveFonts();
        foreach (var name in list.fonts)
            foreach (var f in live)
                if (string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase)) f.ClearDynamicData(bResetAtlasSize2Zero);
        Font.ClearAllGlyphCaches();
    }
}
