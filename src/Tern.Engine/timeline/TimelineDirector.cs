// TimelineDirector: plays a timeline on its object: clips are entered, processed every frame and left
// as the play head moves by game time; markers raise Signal. Evaluate(t) jumps the play head without
// playing (scrubbing). At the end: hold the last time, loop, or stop (wrap mode).
namespace Tern.Engine.Timeline;

public enum DirectorState { Stopped = 0, Playing = 1, Paused = 2 }

public sealed class TimelineDirector : Component
{
    TimelineAsset? asset;
    string timelineText = "";
    double time;
    bool fromStart; // the next step also fires markers at its starting time (a play from 0, a new loop)
    readonly HashSet<TimelineClip> inside = new();

    /// <summary>The timeline as JSON text (see Timeline.cs); set in scenes and templates or by code.</summary>
    public string Timeline
    {
        get => timelineText;
        set
        {
            var parsed = string.IsNullOrEmpty(value) ? null : TimelineAsset.Parse(value);
            timelineText = value ?? "";
            Stop();
            ReleaseTracks();
            asset = parsed;
        }
    }

    public TimelineAsset? Asset
    {
        get => asset;
        set
        {
            Stop();
            ReleaseTracks();
            asset = value;
        }
    }

    public bool PlayOnAwake { get; set; }
    public DirectorState State { get; private set; }
    public double Time { get => time; set => Evaluate(value); }
    public double Duration => asset?.Duration ?? 0;
    public TimelineWrap WrapMode => asset?.Wrap ?? TimelineWrap.Hold;

    public event Action<TimelineDirector, string>? Signal;
    public event Action<TimelineDirector>? Played;
    public event Action<TimelineDirector>? Paused;
    public event Action<TimelineDirector>? Stopped;

    protected override void Start()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        if (asset is null) return;
        if (State == DirectorState.Stopped) fromStart = true;
        bool resumed = State == DirectorState.Paused;
        State = DirectorState.Playing;
        if (resumed)
            foreach (var track in asset.Tracks)
                foreach (var c in track.Clips)
                    if (inside.Contains(c)) track.Resume(this, c);
        Move(time, time, fireMarkers: false);
        Played?.Invoke(this);
    }

    public void Pause()
    {
        if (State != DirectorState.Playing || asset is null) return;
        State = DirectorState.Paused;
        foreach (var track in asset.Tracks)
            foreach (var c in track.Clips)
                if (inside.Contains(c)) track.Pause(this, c);
        Paused?.Invoke(this);
    }

    public void Resume()
    {
        if (State == DirectorState.Paused) Play();
    }

    /// <summary>Leaves every clip and goes back to the start.</summary>
    public void Stop()
    {
        if (asset is not null)
            foreach (var track in asset.Tracks)
                foreach (var c in track.Clips)
                    if (inside.Remove(c)) track.Exit(this, c);
        inside.Clear();
        bool was = State != DirectorState.Stopped;
        State = DirectorState.Stopped;
        time = 0;
        if (was) Stopped?.Invoke(this);
    }

    /// <summary>Puts the play head at `t` (clamped to the timeline) and applies the clips there, without signals.</summary>
    public void Evaluate(double t)
    {
        if (asset is null) return;
        t = Math.Clamp(t, 0, Math.Max(0, Duration));
        Move(t, t, fireMarkers: false);
    }

    protected override void Update()
    {
        if (State != DirectorState.Playing || asset is null) return;
        double next = time + GameTime.DeltaTime;
        double d = Duration;
        if (next < d)
        {
            Move(time, next, fireMarkers: true);
            return;
        }
        Move(time, d, fireMarkers: true);
        switch (WrapMode)
        {
            case TimelineWrap.Loop when d > 0:
                foreach (var track in asset.Tracks)
                    foreach (var c in track.Clips)
                        if (inside.Remove(c)) track.Exit(this, c);
                time = 0;
                fromStart = true;
                Move(0, next % d, fireMarkers: true);
                break;
            case TimelineWrap.None:
                Stop();
                break;
        }
    }

    void Move(double from, double to, bool fireMarkers)
    {
        var a = asset!;
        if (!ReferenceEquals(prepared, a))
        {
            prepared = a;
            foreach (var track in a.Tracks) track.Prepare(this);
        }
        foreach (var track in a.Tracks)
        {
            foreach (var c in track.Clips)
            {
                // A clip that runs to the timeline's end is still in at the end (held there).
                bool inClip = c.Contains(to) || (c.Duration > 0 && to >= Duration && c.End >= Duration && to >= c.Start);
                bool was = inside.Contains(c);
                if (inClip && !was)
                {
                    inside.Add(c);
                    track.Enter(this, c, to - c.Start);
                }
                else if (!inClip && was)
                {
                    inside.Remove(c);
                    track.Exit(this, c);
                }
                if (inClip) track.Process(this, c, to - c.Start);
            }
            if (fireMarkers)
                foreach (var m in track.Markers)
                    if ((m.Time > from || (fromStart && m.Time == from)) && m.Time <= to)
                        passed.Add(m.Name);
        }
        if (fireMarkers) fromStart = false;
        time = to;
        // After the step: a handler sees the new time, and one that fails cannot hold the play head back
        // (the same markers would fire again every frame).
        if (passed.Count == 0) return;
        var names = passed.ToArray();
        passed.Clear();
        foreach (var name in names)
        {
            if (Signal is not { } signal) break;
            foreach (var handler in signal.GetInvocationList())
            {
                try { ((Action<TimelineDirector, string>)handler)(this, name); }
                catch (Exception e) { EngineLog.LogException(e); }
            }
        }
    }

    readonly List<string> passed = new();
    TimelineAsset? prepared;

    void ReleaseTracks()
    {
        prepared = null;
        if (asset is null) return;
        foreach (var track in asset.Tracks) track.Release(this);
    }

    protected override void OnDestroy()
    {
        Stop();
        ReleaseTracks();
    }
}
