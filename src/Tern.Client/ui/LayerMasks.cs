// LayerMasks: the bit masks (1 << index) of the layers in Layers.
namespace Tern.Client.UI;

public static class LayerMasks
{
    public static readonly int Default = MaskOf(Layers.Default);
    public static readonly int Water = MaskOf(Layers.Water);
    public static readonly int UI = MaskOf(Layers.UI);
    public static readonly int Player = MaskOf(Layers.Player);
    public static readonly int Obstacles = MaskOf(Layers.Obstacles);
    public static readonly int Building = MaskOf(Layers.Building);

    // An unnamed layer has no bit rather than the sign bit of 1 << -1.
    static int MaskOf(int layer) => (uint)layer < 32 ? 1 << layer : 0;
}
