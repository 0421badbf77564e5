// Layers: the indices of the named layers the client uses, read once from the engine's layer names.
// NOTE: the engine's own table is Tern.Engine.ObjectLayers; this class keeps the name the scripts use and
// forwards the name look-ups to it.
namespace Tern.Client.UI;

public static class Layers
{
    public static readonly int Default = Tern.Engine.ObjectLayers.NameToLayer("Default");
    public static readonly int Water = Tern.Engine.ObjectLayers.NameToLayer("Water");
    public static readonly int UI = Tern.Engine.ObjectLayers.NameToLayer("UI");
    public static readonly int Player = Tern.Engine.ObjectLayers.NameToLayer("Player");
    public static readonly int Obstacles = Tern.Engine.ObjectLayers.NameToLayer("Obstacles");
    public static readonly int Building = Tern.Engine.ObjectLayers.NameToLayer("Building");

    /// <summary>-1 when no layer has that name.</summary>
    public static int NameToLayer(string? name) => Tern.Engine.ObjectLayers.NameToLayer(name);

    public static string LayerToName(int layer) => Tern.Engine.ObjectLayers.LayerToName(layer);
}
