// Graphics: records blits. Inside an image effect the blit joins that camera's effect chain; anywhere
// else it joins the frame's blits, which the backend runs before the camera passes.
using Tern.Engine.Assets;

namespace Tern.Engine.Rendering;

public static class Graphics
{
    internal static List<BlitCommand>? CurrentEffects;
    internal static readonly List<BlitCommand> FrameBlits = new();

    /// <summary>
    /// Copies <paramref name="source"/> into <paramref name="destination"/> through <paramref name="material"/>
    /// (pass index <paramref name="pass"/>, -1 for all). A null source is ignored.
    /// </summary>
    public static void Blit(Texture? source, RenderTexture? destination, Material? material = null, int pass = -1)
    {
        if (source is null || source.IsDestroyed) return;
        if (ReferenceEquals(source, destination))
            throw new ArgumentException("a blit cannot read and write the same render texture", nameof(destination));
        (CurrentEffects ?? FrameBlits).Add(new BlitCommand(source, destination, material, pass));
    }

    internal static void Reset()
    {
        CurrentEffects = null;
        FrameBlits.Clear();
    }
}
