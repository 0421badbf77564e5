// Per-slot tween state: the part the frame pass reads (TweenRecord, in one array) and the rest
// (TweenExtra, one reusable object per slot: callbacks, getters, buffers of text, path, shake, sequence).
using System.Numerics;

namespace Tern.Engine.Tween;

internal enum TweenKind : byte
{
    Float, Vector2, Vector3, Vector4, Color, Rect, Rotation, Text, Punch, Shake, Path, Sequence,
}

[Flags]
internal enum TweenFlags : ushort
{
    None = 0,
    Alive = 1 << 0,
    Playing = 1 << 1,
    Backwards = 1 << 2,
    /// <summary>The run has begun (delay over, start callback given).</summary>
    Started = 1 << 3,
    /// <summary>Start values are fixed (taken from the getter or given).</summary>
    Captured = 1 << 4,
    Complete = 1 << 5,
    AutoKill = 1 << 6,
    RealTime = 1 << 7,
    /// <summary>Placed in a sequence, which moves it.</summary>
    Owned = 1 << 8,
    HasStep = 1 << 9,
    HasCurve = 1 << 10,
    /// <summary>A sequence at the very start of a run: callbacks at time 0 are still due.</summary>
    FreshRun = 1 << 11,
    /// <summary>The slot's extra record holds something to clear at the kill.</summary>
    HasExtra = 1 << 12,
    /// <summary>The ease has parameters of its own (kept with the values).</summary>
    HasEaseParams = 1 << 13,
}

// What the frame pass reads, in 64 bytes (one cache line's worth): a float tween keeps its values here; other kinds keep
// theirs in TweenValues.
internal struct TweenRecord
{
    public Delegate? Setter;
    public int Generation;
    public int ActiveIndex;
    public TweenFlags Flags;
    public TweenKind Kind;
    private byte _ease;
    private byte _loopMode;
    public int Loops;
    public int Loop;
    public float Pos;
    public float Duration;
    public float InverseDuration;   // 1 / Duration, 0 for none: the frame pass multiplies
    public float TimeScale;
    public float Delay;
    public float DelayLeft;
    public float From;
    public float To;

    public EaseKind Ease
    {
        readonly get => (EaseKind)_ease;
        set => _ease = (byte)value;
    }

    public LoopMode LoopMode
    {
        readonly get => (LoopMode)_loopMode;
        set => _loopMode = (byte)value;
    }
}

internal struct TweenValues
{
    public Vector4 From;
    public Vector4 To;
    public float EaseA;
    public float EaseB;
}

internal struct SequenceEntry
{
    public int Slot;
    public int Generation;
    public float Start;
    public float Length;
    public Action? Call;
}

internal sealed class TweenExtra
{
    public Delegate? Getter;
    public object? Target;
    public string? Id;
    public Action? OnStart, OnStep, OnComplete, OnRewind, OnKill;
    public EaseCurve? Curve;
    public uint Random;

    // Text
    public string StartText = "";
    public string EndText = "";
    public bool Rich;
    public ScrambleSet Scramble;
    public string? ScrambleChars;
    public char[] TextBuffer = [];
    public string? LastText;

    // Punch and shake
    public Vector3 Origin;
    public Vector3 Strength;
    public int Vibrato;
    public float Randomness;
    public float Elasticity;
    public bool FadeOut;
    public Vector3[] ShakePoints = [];
    public int ShakeCount;

    // Path
    public PathCurve? Path;
    public Vector3[] PathPoints = [];
    public int PathPointCount;
    public PathKind PathKind;
    public int PathResolution;
    public Action<Vector3>? Orient;

    // Sequence
    public List<SequenceEntry>? Entries;
    public float Cursor;       // where the next appended piece starts
    public float LastStart;    // where a joined piece starts
    public int ParentSlot = -1;

    /// <summary>Drops every reference (buffers stay for the next tween in this slot).</summary>
    public void Clear()
    {
        Getter = null;
        Target = null;
        Id = null;
        OnStart = OnStep = OnComplete = OnRewind = OnKill = null;
        Curve = null;
        StartText = EndText = "";
        ScrambleChars = null;
        LastText = null;
        Rich = false;
        Scramble = ScrambleSet.None;
        Orient = null;
        PathPointCount = 0;
        ShakeCount = 0;
        Entries?.Clear();
        Cursor = LastStart = 0f;
        ParentSlot = -1;
    }
}
