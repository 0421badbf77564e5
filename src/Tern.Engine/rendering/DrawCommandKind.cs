namespace Tern.Engine.Rendering;

/// <summary>What one entry of a <see cref="DrawList"/> does.</summary>
public enum DrawCommandKind : byte
{
    Quad,
    Text,
    /// <summary>Indexed triangles whose vertices live in the list's vertex buffer (<see cref="DrawList.VerticesOf"/>).</summary>
    Mesh,
    /// <summary>Sets the scissor to <see cref="DrawCommand.Clip"/> (already intersected with the enclosing clips).</summary>
    PushClip,
    /// <summary>Restores the enclosing clip: <see cref="DrawCommand.Clip"/> when <see cref="DrawCommand.HasClip"/>, else none.</summary>
    PopClip,
}
