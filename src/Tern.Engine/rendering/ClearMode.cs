namespace Tern.Engine.Rendering;

/// <summary>What a camera clears before it draws. The numbers are the ones content and scripts use.</summary>
public enum ClearMode
{
    /// <summary>Full clear to the background colour (there is no sky box; it draws as a solid clear).</summary>
    Skybox = 1,
    SolidColor = 2,
    /// <summary>Keeps what earlier cameras drew.</summary>
    Depth = 3,
    Nothing = 4,
}
