// ObjectLayers: the 32 object layers and their names. Layer masks are bit sets (1 << layer).
namespace Tern.Engine;

/// <summary>
/// Keeps one static table of 32 names, indexed by layer number, that lookups scan and Define edits.
/// The constants fix the built-in numbers, while names can change at run time. Reset restores the
/// built-in names, and is registered with EngineState so that added ones do not outlast an engine
/// reset.
/// </summary>
public static class ObjectLayers
{
    public const int Default = 0;
    public const int Water = 4;
    public const int UI = 5;
    public const int Player = 8;
    public const int Obstacles = 9;
    public const int Building = 10;
    public const int Nav = 11;
    public const int WorldItem = 12;

    private static readonly string[] s_names = new string[32];

    static ObjectLayers()
    {
        Reset();
        EngineState.RegisterReset(Reset);
    }

    /// <summary>-1 when no layer has that name.</summary>
    public static int NameToLayer(string? name)
    {
        // Unnamed slots hold "", so without this check an empty name would match the first of
        // them.
        if (string.IsNullOrEmpty(name)) return -1;
        return Array.IndexOf(s_names, name);
    }

    /// <summary>Empty text for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => (uint)layer < 32 ? s_names[layer] : "";

    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            // Unknown names add no bit. "Water" and "UI" give 16 | 32 = 48.
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    /// <summary>Names a free layer (content may add its own).</summary>
    public static void Define(int layer, string name)
    {
        // The cast turns negatives into huge values, so one comparison covers both ends.
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layer must be 0..31");
        ArgumentException.ThrowIfNullOrEmpty(name);
        int existing = NameToLayer(name);
        if (existing >= 0 && existing != layer) throw new ArgumentException($"layer name '{name}' is already layer {existing}", nameof(name));
        // Replaces any name the slot had: after Define(4, "Lava"), looking up "Water" gives -1.
        s_names[layer] = name;
    }

    internal static void Reset()
    {
        // Clears added names, and replaces the nulls of the new array on first use.
        Array.Fill(s_names, "");
        s_names[Default] = "Default";
        s_names[1] = "TransparentFX";
        s_names[2] = "Ignore Raycast";
        s_names[Water] = "Water";
        s_names[UI] = "UI";
        s_names[Player] = "Player";
        s_names[Obstacles] = "Obstacles";
        s_names[Building] = "Building";
        s_names[Nav] = "Nav";
        s_names[WorldItem] = "WorldItem";
    }
}
