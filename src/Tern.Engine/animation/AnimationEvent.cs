namespace Tern.Engine.Animation;

/// <summary>A named call at a time of a clip, with optional parameters.</summary>
public sealed class AnimationEvent
{
    public float Time { get; set; }
    public string FunctionName { get; set; } = "";
    public string StringParameter { get; set; } = "";
    public float FloatParameter { get; set; }
    public int IntParameter { get; set; }

    /// <summary>The clip the event belongs to; set when it fires.</summary>
    public string ClipName { get; internal set; } = "";
}
