// VideoPlayer: the engine's video component. Plays a file or address (a path, or "file://" + path),
// shows it in a render target (stretched, fitted or filled by the aspect mode) and sends its sound to
// an AudioOutput. Reports come on the main thread: prepared, Started, loop point, seek completed, error.
using Tern.Engine.Assets;
using Tern.Engine.Audio;
using Tern.Engine.Rendering;

namespace Tern.Engine.Video;

public enum VideoSource { VideoClip = 0, Url = 1 }

/// <summary>0 no scaling, 1 fit vertically, 2 fit horizontally, 3 fit inside, 4 fit outside, 5 stretch.</summary>
public enum VideoAspectRatio { NoScaling = 0, FitVertically = 1, FitHorizontally = 2, FitInside = 3, FitOutside = 4, Stretch = 5 }

/// <summary>
/// Drives one VideoStream, made by the first Prepare and kept until OnDestroy. The stream decodes
/// on its own thread, but its events arrive inside this component's Update, so handlers run on the
/// main thread.
/// </summary>
public sealed class VideoPlayer : Component
{
    readonly short[] audioChunk = new short[4096];
    VideoStream? stream;
    string url = "";
    /// <summary>
    /// startedRaised limits Started to once per run; Prepare and a replay after the end clear it.
    /// </summary>
    bool playing, paused, startedRaised;
    float playbackSpeed = 1f;

    public VideoSource Source { get; set; } = VideoSource.Url;
    public VideoClip? Clip { get; set; }
    public string Url
    {
        get => url;
        set => url = value ?? "";
    }
    public bool IsLooping { get; set; }
    public bool WaitForFirstFrame { get; set; } = true;
    public bool PlayOnAwake { get; set; }
    public VideoAspectRatio AspectRatio { get; set; } = VideoAspectRatio.FitHorizontally;
    public RenderTexture? TargetTexture { get; set; }
    public AudioOutput? AudioOutput { get; set; }
    /// <summary>
    /// A negative speed becomes 0, which holds the picture clock still; the clock never runs
    /// backwards.
    /// </summary>
    public float PlaybackSpeed { get => playbackSpeed; set => playbackSpeed = Math.Max(0f, value); }

    public bool IsPrepared => stream?.IsPrepared == true;
    public bool IsPlaying => playing && !paused;
    public bool IsPaused => paused;
    /// <summary>Seconds of the picture now shown, from the movie's start.</summary>
    public double Time => stream?.Current?.Time ?? 0;
    public bool CanSetTime => stream?.IsPrepared == true;
    public double Length => stream?.Info?.Duration ?? 0;
    public ulong FrameCount => (ulong)Math.Max(0, stream?.Info?.FrameCount ?? 0);
    /// <summary>
    /// -1 until a picture has been shown. The number runs on through loops: in a 100-frame movie
    /// the first picture of the second pass is 100.
    /// </summary>
    public long Frame => stream?.Current?.StreamFrame ?? -1;
    /// <summary>The decoded picture itself (also when there is no render target).</summary>
    public Texture? Texture => stream?.Texture;

    public event Action<VideoPlayer>? Prepared;
    public event Action<VideoPlayer>? Started;
    public event Action<VideoPlayer>? LoopPointReached;
    public event Action<VideoPlayer>? SeekCompleted;
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>The address a play opens: a Clip's file or the url (with or without "file://").</summary>
    string Location()
    {
        if (Source == VideoSource.VideoClip) return Clip?.FilePath ?? "";
        return url.StartsWith("file://", StringComparison.Ordinal) ? url["file://".Length..] : url;
    }

    protected override void Start()
    {
        if (PlayOnAwake) Play();
    }

    public void Prepare()
    {
        var where = Location();
        // AddSource throws on an empty path, so this is reported as an error instead, and a stream
        // already running is left alone.
        if (where.Length == 0)
        {
            ErrorReceived?.Invoke(this, "no video source set");
            return;
        }
        // Handlers are attached only when the stream is made; attaching them on each Prepare would
        // raise every event several times.
        if (stream is null)
        {
            stream = new VideoStream();
            stream.Prepared += _ => Prepared?.Invoke(this);
            stream.LoopPointReached += () => LoopPointReached?.Invoke(this);
            stream.SeekCompleted += () => SeekCompleted?.Invoke(this);
            stream.ErrorReceived += e => ErrorReceived?.Invoke(this, e);
            stream.Ended += OnEnded;
            stream.FrameShown += OnFrame;
        }
        stream.IsLooping = IsLooping;
        stopped = false;
        // Mode.New empties the chain first, so the stream holds just this file. It has to be added
        // before Start, because the worker opens whatever the chain holds when it takes the
        // request.
        stream.AddSource(where, VideoStream.Mode.New);
        startedRaised = false;
        stream.Start();
    }

    public void Play()
    {
        // Prepares when there is no stream, or when it is neither ready nor on its way, as after
        // Stop. Resuming from a pause therefore keeps the position, and a changed Url is not
        // opened while the old movie is still prepared.
        if (stream is null || !stream.IsPrepared && !IsPreparing) Prepare();
        // Still null when Prepare found no source; playing then stays false.
        if (stream is null) return;
        // The stream keeps its source after the end, so a restart from the first picture needs no
        // new Prepare.
        if (stream.HasEnded) { startedRaised = false; stream.Start(); }
        playing = true;
        paused = false;
        AudioOutput?.UnPause();
    }

    /// <summary>
    /// After Stop the stream still has a source and is unprepared, just as while preparing; only
    /// the stopped flag tells the two apart.
    /// </summary>
    bool IsPreparing => stream is not null && !stream.IsPrepared && stream.SourceCount > 0 && !stopped;
    bool stopped = true;

    public void Pause()
    {
        if (!playing) return;
        paused = true;
        AudioOutput?.Pause();
    }

    public void Stop()
    {
        playing = paused = false;
        stopped = true;
        // The request outdates the queued pictures and clears IsPrepared, so the next Play opens
        // the movie from its beginning.
        stream?.Stop();
        AudioOutput?.Stop();
    }

    /// <summary>Exact seek, in seconds from the start; clamped to the movie.</summary>
    public void SetTime(double seconds)
    {
        // Ignored until the stream is prepared, since Length is not known before the file has been
        // opened. SeekCompleted comes with the first picture shown after the seek, so while paused
        // it waits for playback to resume.
        if (stream is null || !CanSetTime) return;
        stream.Seek(Math.Clamp(seconds, 0, Math.Max(0, Length)));
    }

    protected override void Update()
    {
        if (stream is null) return;
        if (playing) stopped = false;
        stream.IsLooping = IsLooping;
        stream.Speed = playbackSpeed;
        // Runs even when not playing, because Prepared and errors are raised from here. Handlers
        // may stop or pause the player, so IsPlaying is read again below.
        stream.Update(GameTime.DeltaTime, IsPlaying && !Application.IsPaused);
        if (IsPlaying && AudioOutput is not null && stream.Info?.HasAudio == true)
        {
            // room and n count samples per channel, while the spans count shorts, hence the
            // factors of 2. With room 3000 the first pass asks for 4096 shorts and gets at most
            // 2048 samples; a full pass leaves 952, so the next asks for 1904.
            int room = AudioOutput.PcmRoom(44100, 2);
            while (room > 0)
            {
                int n = stream.ReadAudio(audioChunk.AsSpan(0, Math.Min(audioChunk.Length, room * 2)));
                // No decoded sound is waiting; the next Update tries again.
                if (n == 0) break;
                AudioOutput.WritePcm(audioChunk.AsSpan(0, n * 2), 44100, 2);
                room -= n;
            }
        }
    }

    void OnFrame(VideoFrame f)
    {
        // Started marks the first picture shown, not the call to Play, and is raised before that
        // picture is copied to the target.
        if (!startedRaised)
        {
            startedRaised = true;
            Started?.Invoke(this);
        }
        if (TargetTexture is { IsDestroyed: false } rt && stream?.Texture is { } tex)
            Graphics.Blit(tex, rt);
    }

    void OnEnded()
    {
        // The stream raises its own loop point when it wraps; this covers a movie that ends
        // without looping, so listeners hear of the end either way.
        if (!IsLooping) playing = false;
        LoopPointReached?.Invoke(this);
    }

    protected override void OnDestroy()
    {
        // Disposing the stream joins its worker but leaves the texture to its owner, so it is
        // destroyed here.
        var texture = stream?.Texture;
        stream?.Dispose();
        if (texture is { IsDestroyed: false }) Destroy(texture);
        stream = null;
    }
}
