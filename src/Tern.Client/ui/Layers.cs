// Layers: the indices of the named layers the client uses, read once from the engine's layer names.
// NOTE: this hides Tern.Engine.Layers inside the client's namespace, so the name look-ups the client
// already makes through it are forwarded.
namespace Tern.Client;

public static class Layers
{
    public static readonly int Default = Tern.Engine.Layers.NameToLayer("Default");
    public static readonly int Water = Tern.Engine.Layers.NameToLayer("Water");
    public static readonly int UI = Tern.Engine.Layers.NameToLayer("UI");
    public static readonly int Player = Tern.Engine.Layers.NameToLayer("Player");
    public static readonly int Obstacles = Tern.Engine.Layers.NameToLayer("Obstacles");
    public static readonly int Building = Tern.Engine.Layers.NameToLayer("Building");

    /// <summary>-1 when no layer has that name.</summary>
    public static int NameToLayer(string? name) => Tern.Engine.Layers.NameToLayer(name);

    public static string LayerToName(int layer) => Tern.Engine.Layers.LayerToName(layer);
}
