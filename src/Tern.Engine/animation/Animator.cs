// Animator: plays named clips on its object and the children the tracks name. Play starts a clip (and
// shows its first frame at once); every frame the time advances by the frame time × Speed, the tracks
// are sampled and applied, and events whose time was passed fire (to EventFired and to components of
// the object that implement IAnimationEventHandler). A clip that does not loop stops on its last frame.
using Tern.Engine.Assets;

namespace Tern.Engine.Animation;

public sealed class Animator : Component
{
    private List<AnimationClip> _clips = new();
    private AnimationClip? _current;
    private float _time;
    private readonly List<(AnimationTrack track, SceneObject? target)> _bound = new();
    private readonly float[] _values = new float[4];
    private bool _assetsRead;

    /// <summary>Clips written inline (templates) or added in code.</summary>
    public List<AnimationClip> Clips
    {
        get => _clips;
        set => _clips = value ?? new();
    }

    /// <summary>JSON clip files (text or data assets), read when the animator wakes.</summary>
    public List<AssetObject>? ClipAssets { get; set; }

    /// <summary>A clip played when the animator starts; empty for none.</summary>
    public string DefaultClip { get; set; } = "";

    public float Speed { get; set; } = 1f;

    /// <summary>Advance with unscaled time (keeps running while the game is paused).</summary>
    public bool UseUnscaledTime { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>The clip playing or last played; empty when none.</summary>
    public string CurrentClipName => _current?.Name ?? "";

    /// <summary>Seconds into the current clip.</summary>
    public float Time => _time;

    public float NormalizedTime => _current is { } c && c.Duration > 0f ? _time / c.Duration : 0f;

    public event Action<AnimationEvent>? EventFired;

    public IReadOnlyList<AnimationClip> GetClips()
    {
        ReadAssets();
        return _clips;
    }

    public AnimationClip? GetClip(string name)
    {
        ReadAssets();
        if (string.IsNullOrEmpty(name)) return null;
        foreach (var c in _clips)
            if (c.Name == name) return c;
        return null;
    }

    public bool HasClip(string name) => GetClip(name) is not null;

    /// <summary>Seconds of the first clip called <paramref name="name"/>; 0 when there is none.</summary>
    public float GetClipLength(string name) => GetClip(name)?.Duration ?? 0f;

    public void AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        clip.Validate();
        _clips.Add(clip);
    }

    /// <summary>Starts a clip at a fraction of its length; false (and nothing changes) when there is no such clip.</summary>
    public bool Play(string name, float normalizedTime = 0f)
    {
        var clip = GetClip(name);
        if (clip is null)
        {
            EngineLog.LogWarning($"animator '{Name}' has no clip '{name}'");
            return false;
        }
        _current = clip;
        _time = Math.Clamp(normalizedTime, 0f, 1f) * clip.Duration;
        IsPlaying = true;
        Bind(clip);
        Sample();
        return true;
    }

    /// <summary>Stops where it is; the properties keep their values.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Applies the current clip at the current time.</summary>
    public void Sample()
    {
        if (_current is null) return;
        foreach (var (track, target) in _bound)
        {
            if (target is not { IsDestroyed: false } o) continue;
            Array.Fill(_values, float.NaN);
            if (!track.Sample(_time, _values)) continue;
            Apply(o, track.Property, _values);
        }
    }

    /// <summary>Moves the current clip on by <paramref name="deltaTime"/> seconds (before Speed).</summary>
    public void Advance(float deltaTime)
    {
        if (!IsPlaying || _current is not { } clip) return;
        float len = clip.Duration;
        float step = deltaTime * Speed;
        if (step < 0f)
        {
            // Backwards: no events, stop at the start.
            _time = MathF.Max(0f, _time + step);
            if (_time == 0f && !clip.Loop) IsPlaying = false;
            Sample();
            return;
        }
        float from = _time, to = _time + step;
        if (clip.Loop && len > 0f)
        {
            for (int wraps = 0; to >= len && wraps < 1000; wraps++)
            {
                Fire(clip, from, len, includeEnd: false);
                to -= len;
                from = 0f;
            }
            if (to >= len) to %= len; // a huge step: skip whole loops without their events
            Fire(clip, from, to, includeEnd: false);
            _time = to;
            Sample();
            return;
        }
        if (to >= len)
        {
            _time = len;
            Sample();
            IsPlaying = false;
            Fire(clip, from, len, includeEnd: true);
            return;
        }
        _time = to;
        Sample();
        Fire(clip, from, to, includeEnd: false);
    }

    private void Fire(AnimationClip clip, float from, float to, bool includeEnd)
    {
        foreach (var e in clip.Events.ToArray())
        {
            if (!(e.Time >= from && (e.Time < to || (includeEnd && e.Time <= to)))) continue;
            // A handler may have started another clip; the rest of this one's events are void.
            if (_current != clip) return;
            e.ClipName = clip.Name;
            try
            {
                EventFired?.Invoke(e);
            }
            catch (Exception ex)
            {
                EngineLog.LogException(ex);
            }
            foreach (var c in SceneObject.Components.ToArray())
            {
                if (c is not IAnimationEventHandler h || !c.IsActiveAndEnabled) continue;
                try
                {
                    h.OnAnimationEvent(e);
                }
                catch (Exception ex)
                {
                    EngineLog.LogException(ex);
                }
            }
        }
    }

    private void Bind(AnimationClip clip)
    {
        _bound.Clear();
        foreach (var t in clip.Tracks)
        {
            var node = string.IsNullOrEmpty(t.Path) ? Node : Node.FindChild(t.Path);
            if (node is null) EngineLog.LogWarning($"animator '{Name}', clip '{clip.Name}': no child '{t.Path}'");
            _bound.Add((t, node?.SceneObject));
        }
    }

    private static void Apply(SceneObject o, AnimatedProperty property, float[] v)
    {
        static float Or(float x, float keep) => float.IsNaN(x) ? keep : x;
        var node = o.Node;
        switch (property)
        {
            case AnimatedProperty.Position:
            {
                var p = node.LocalPosition;
                node.LocalPosition = new System.Numerics.Vector3(Or(v[0], p.X), Or(v[1], p.Y), Or(v[2], p.Z));
                break;
            }
            case AnimatedProperty.Scale:
            {
                var s = node.LocalScale;
                node.LocalScale = float.IsNaN(v[1])
                    ? new System.Numerics.Vector3(v[0], v[0], v[0])
                    : new System.Numerics.Vector3(v[0], v[1], Or(v[2], s.Z));
                break;
            }
            case AnimatedProperty.Rotation:
            {
                var e = node.LocalEulerAngles;
                node.LocalEulerAngles = float.IsNaN(v[1])
                    ? new System.Numerics.Vector3(e.X, e.Y, v[0])
                    : new System.Numerics.Vector3(v[0], v[1], Or(v[2], e.Z));
                break;
            }
            default:
                // Properties beyond the node go to the target the folder above registered for them.
                PropertyTargets.Find(o, property)?.SetAnimated(property, v);
                break;
        }
    }

    private void ReadAssets()
    {
        if (_assetsRead) return;
        _assetsRead = true;
        if (ClipAssets is null) return;
        foreach (var a in ClipAssets)
        {
            string? text = a switch { TextFile t => t.Text, DataAsset d => d.Text, _ => null };
            if (text is null) continue;
            try
            {
                _clips.AddRange(AnimationClip.ReadJson(text, string.IsNullOrEmpty(a.AssetPath) ? a.Name : a.AssetPath));
            }
            catch (FormatException e)
            {
                EngineLog.LogError($"animator '{Name}': {e.Message}");
            }
        }
    }

    protected override void Wake()
    {
        ReadAssets();
        foreach (var c in _clips.ToArray())
        {
            try
            {
                c.Validate(Name);
            }
            catch (FormatException e)
            {
                EngineLog.LogError($"animator '{Name}': {e.Message}; clip left out");
                _clips.Remove(c);
            }
        }
    }

    protected override void Start()
    {
        if (!string.IsNullOrEmpty(DefaultClip) && !IsPlaying) Play(DefaultClip);
    }

    protected override void Update() => Advance(UseUnscaledTime ? GameTime.UnscaledDeltaTime : GameTime.DeltaTime);
}
