namespace Tern.Engine;

/// <summary>Resumes the routine after this frame's late update calls, before the frame is presented.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}
