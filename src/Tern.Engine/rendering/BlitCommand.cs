using Tern.Engine.Assets;

namespace Tern.Engine.Rendering;

/// <summary>
/// Copies <see cref="Source"/> over the whole of <see cref="Destination"/> through <see cref="Material"/>'s
/// shader (the plain copy shader when null). A null destination is the pass's own output: its camera's
/// target texture or the screen, within the camera's pixel rect.
/// </summary>
public readonly record struct BlitCommand(Texture Source, RenderTexture? Destination, Material? Material, int Pass);
