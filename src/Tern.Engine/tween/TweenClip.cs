// TweenClip: a tween set up in a template: which value of its object, between which values, how long,
// with which ease, delay and loops, under an optional id. It builds its tween when first played and
// keeps it (no auto-kill unless asked), so it can be restarted and played back; Completed and Rewound
// tell listeners when it reaches either end.
using System.Numerics;
using Tern.Engine.UI;

namespace Tern.Engine.Tween;

public enum TweenClipProperty
{
    LocalPosition = 0,
    Position = 1,
    AnchoredPosition = 2,
    LocalScale = 3,
    LocalEulerAngles = 4,
    /// <summary>The canvas group's alpha, else the graphic's.</summary>
    Alpha = 5,
    /// <summary>The graphic's colour.</summary>
    Color = 6,
}

public sealed class TweenClip : Component
{
    private Action? _completed, _rewound;
    private Action<Vector3>? _setVector;
    private Func<Vector3>? _getVector;
    private Action<float>? _setAlpha;
    private Func<float>? _getAlpha;
    private Action<Color>? _setColor;
    private Func<Color>? _getColor;

    public string Id { get; set; } = "";
    public TweenClipProperty Property { get; set; }
    /// <summary>Start value; with <see cref="FromCurrent"/> the value the object has when the tween is built.</summary>
    public Vector4 From { get; set; }
    public Vector4 To { get; set; }
    public bool FromCurrent { get; set; } = true;
    public float Duration { get; set; } = 1f;
    public float Delay { get; set; }
    public EaseKind Ease { get; set; } = EaseKind.QuadOut;
    public int Loops { get; set; } = 1;
    public LoopMode LoopMode { get; set; }
    public bool AutoPlay { get; set; } = true;
    public bool AutoKill { get; set; }

    /// <summary>The built tween (none before the first play, or after a kill).</summary>
    public TweenHandle Handle { get; private set; }

    public event Action? Completed;
    public event Action? Rewound;

    protected override void OnEnable()
    {
        if (AutoPlay) Restart();
    }

    protected override void OnDestroy() => Kill();

    public void Restart()
    {
        Build();
        Handle.Restart();
    }

    /// <summary>Restarts every tween under <paramref name="id"/> (this one's included once built).</summary>
    public void RestartById(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        Build();
        Tweens.RestartId(id);
    }

    public void PlayBackwards() => Handle.PlayBackwards();

    public void PlayForward() => Handle.PlayForward();

    public void Kill()
    {
        Handle.Kill();
        Handle = TweenHandle.None;
    }

    private void Build()
    {
        if (Handle.IsAlive) return;
        float duration = float.IsFinite(Duration) && Duration > 0f ? Duration : 0f;
        TweenHandle t;
        switch (Property)
        {
            case TweenClipProperty.Alpha:
                _setAlpha ??= SetAlpha;
                _getAlpha ??= GetAlpha;
                t = FromCurrent ? Tweens.Float(_getAlpha, _setAlpha, To.X, duration) : Tweens.Float(From.X, To.X, _setAlpha, duration);
                break;
            case TweenClipProperty.Color:
                _setColor ??= c => { if (GetComponent<Graphic>() is { } g) g.Color = c; };
                _getColor ??= () => GetComponent<Graphic>()?.Color ?? Color.White;
                t = FromCurrent ? Tweens.Color(_getColor, _setColor, To, duration) : Tweens.Color(From, To, _setColor, duration);
                break;
            default:
                _setVector ??= SetVector;
                _getVector ??= GetVector;
                var to = new Vector3(To.X, To.Y, To.Z);
                t = FromCurrent ? Tweens.Vector3(_getVector, _setVector, to, duration)
                    : Tweens.Vector3(new Vector3(From.X, From.Y, From.Z), to, _setVector, duration);
                break;
        }
        Handle = t.WithTarget(this).WithId(string.IsNullOrEmpty(Id) ? null : Id)
            .WithEase(Ease).WithDelay(float.IsFinite(Delay) && Delay > 0f ? Delay : 0f)
            .WithLoops(Loops == -1 || Loops >= 1 ? Loops : 1, LoopMode)
            .WithAutoKill(AutoKill)
            .WhenCompleted(_completed ??= () => Completed?.Invoke())
            .WhenRewound(_rewound ??= () => Rewound?.Invoke());
        Handle.Pause();
    }

    private Vector3 GetVector() => Property switch
    {
        TweenClipProperty.Position => Node.Position,
        TweenClipProperty.AnchoredPosition => new Vector3(UIRect.Ensure(SceneObject).AnchoredPosition, 0f),
        TweenClipProperty.LocalScale => Node.LocalScale,
        TweenClipProperty.LocalEulerAngles => Node.LocalEulerAngles,
        _ => Node.LocalPosition,
    };

    private void SetVector(Vector3 v)
    {
        switch (Property)
        {
            case TweenClipProperty.Position: Node.Position = v; break;
            case TweenClipProperty.AnchoredPosition: UIRect.Ensure(SceneObject).AnchoredPosition = new Vector2(v.X, v.Y); break;
            case TweenClipProperty.LocalScale: Node.LocalScale = v; break;
            case TweenClipProperty.LocalEulerAngles: Node.LocalEulerAngles = v; break;
            default: Node.LocalPosition = v; break;
        }
    }

    private float GetAlpha() => GetComponent<CanvasGroup>()?.Alpha ?? GetComponent<Graphic>()?.Alpha ?? 1f;

    private void SetAlpha(float a)
    {
        if (GetComponent<CanvasGroup>() is { } group) group.Alpha = a;
        else if (GetComponent<Graphic>() is { } g) g.Alpha = a;
    }
}
