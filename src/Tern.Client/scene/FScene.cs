namespace Tern.Client.Scene;

/// <summary>A pending scene change: the target's name, whether it loads asynchronously, and the load mode (0 single, 1 additive).</summary>
public sealed class FScene
{
    public string name = "";
    public bool bAsync;
    public int mode;
}
