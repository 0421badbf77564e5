namespace Tern.Engine.Animation;

/// <summary>One key of a track: the values at a time.</summary>
public sealed class TrackKey
{
    public TrackKey() { }

    public TrackKey(float time, params float[] value)
    {
        Time = time;
        Value = value;
    }

    public float Time { get; set; }
    public float[] Value { get; set; } = [];
    public KeyInterpolation Interpolation { get; set; } = KeyInterpolation.Linear;
}
