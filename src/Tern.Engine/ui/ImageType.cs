namespace Tern.Engine.UI;

/// <summary>How an image spreads its sprite over the rectangle.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine slices: corners keep their size, edges and centre stretch (needs a sprite border).</summary>
    Sliced,
    /// <summary>A part of the sprite, cut by <see cref="Image.FillAmount"/> along <see cref="Image.FillMethod"/>.</summary>
    Filled,
}
