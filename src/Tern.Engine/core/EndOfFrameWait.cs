namespace Tern.Engine;

/// <summary>Resumes the routine after this frame's late update calls, before the frame is presented.</summary>
public sealed class EndOfFrameWait
{
    public static readonly EndOfFrameWait Instance = new();
}
