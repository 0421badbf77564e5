// Easing kinds under the numeric codes that scripts and templates pass (0..35).
namespace Tern.Engine.Tween;

/// <summary>How a tween's progress (0..1 in time) maps to progress in value.</summary>
public enum EaseKind
{
    /// <summary>No easing chosen; evaluates as <see cref="Linear"/>.</summary>
    Unset = 0,
    Linear = 1,
    SineIn = 2, SineOut = 3, SineInOut = 4,
    QuadIn = 5, QuadOut = 6, QuadInOut = 7,
    CubicIn = 8, CubicOut = 9, CubicInOut = 10,
    QuartIn = 11, QuartOut = 12, QuartInOut = 13,
    QuintIn = 14, QuintOut = 15, QuintInOut = 16,
    ExpoIn = 17, ExpoOut = 18, ExpoInOut = 19,
    CircIn = 20, CircOut = 21, CircInOut = 22,
    /// <summary>Parameters: amplitude (default 1, at least 1) and period (default 0.3; 0.45 for in-out).</summary>
    ElasticIn = 23, ElasticOut = 24, ElasticInOut = 25,
    /// <summary>Parameter: overshoot (default 1.70158).</summary>
    BackIn = 26, BackOut = 27, BackInOut = 28,
    BounceIn = 29, BounceOut = 30, BounceInOut = 31,
    /// <summary>
    /// Swings between start and end value a number of times (parameter: count, default 3; an odd count
    /// ends at the end value, an even one back at the start) with a damping period in -1..1 (default 0:
    /// every swing full; above 0 the swings calm down towards the end value; below 0 they grow out of the
    /// start value). The four flash kinds differ in the shape of each swing: straight, accelerating,
    /// decelerating, or both.
    /// </summary>
    Flash = 32, FlashIn = 33, FlashOut = 34, FlashInOut = 35,
}

/// <summary>How a tween with several runs starts each run after the first.</summary>
public enum LoopMode
{
    /// <summary>Every run goes from the start value to the end value again.</summary>
    Restart = 0,
    /// <summary>Odd runs go back from the end value to the start value.</summary>
    Yoyo = 1,
    /// <summary>Every run adds the whole change again on top of the previous run's end.</summary>
    Incremental = 2,
}

/// <summary>Which characters stand in for the not yet typed part of a text tween.</summary>
public enum ScrambleSet
{
    /// <summary>No stand-ins: the not yet typed part shows the rest of the start text.</summary>
    None = 0,
    /// <summary>Upper and lower case letters and digits.</summary>
    All = 1,
    Uppercase = 2,
    Lowercase = 3,
    Digits = 4,
    /// <summary>The characters given with the tween.</summary>
    Custom = 5,
}

/// <summary>How a path tween joins its points.</summary>
public enum PathKind
{
    /// <summary>Straight segments.</summary>
    Linear = 0,
    /// <summary>A Catmull-Rom curve through every point.</summary>
    CatmullRom = 1,
}
