// MoviePlayer: plays ".usm" movies (one file, or several chained into one seamless stream) the way the
// client's movie players drive them: set files, prepare, start, stop, stop for seek, a seek position in
// frames, and status changes reported on the main thread (stopped, preparing, ready, playing, play end,
// error). Failures also go out process-wide as text starting with "E" (errors) or "W" (warnings),
// tagged with the player that raised them. The owner calls Update once a frame.
using Tern.Engine.Audio;

namespace Tern.Engine.Video;

public enum MovieStatus { Stop = 0, Prep = 1, Ready = 2, ReadyForRendering = 3, Playing = 4, PlayEnd = 5, Error = 6 }

/// <summary>Movie facts of the first file: display size, frame rate in thousandths of a frame per second, frames.</summary>
public readonly record struct MovieFacts(int dispWidth, int dispHeight, uint framerateN, uint totalFrames);

/// <summary>The frame shown now: its number in the stream and in its file, and its file's frames.</summary>
public readonly record struct MovieFrameFacts(long frameNo, long frameNoPerFile, long totalFramesPerFile, int fileIndex);

public sealed class MoviePlayer : IDisposable
{
    /// <summary>Every player's error and warning texts ("E…", "W…"), with the player that raised them.</summary>
    public static event Action<MoviePlayer, string>? MessageRaised;

    readonly VideoStream stream;
    readonly short[] audioChunk = new short[4096];
    long seekFrame = -1;
    bool startWhenReady, paused, stopPending;
    MovieStatus status = MovieStatus.Stop;

    public MoviePlayer()
    {
        stream = new VideoStream { BufferTime = 1, MaxFrameDrop = 0 };
        stream.Prepared += _ => { if (!quietStart) SetStatus(MovieStatus.ReadyForRendering); };
        stream.FrameShown += _ => { if (startWhenReady && status != MovieStatus.Playing) SetStatus(MovieStatus.Playing); };
        stream.Ended += () => SetStatus(MovieStatus.PlayEnd);
        stream.ErrorReceived += e =>
        {
            SetStatus(MovieStatus.Error);
            MessageRaised?.Invoke(this, "E: " + e);
        };
    }

    public event Action<MovieStatus>? StatusChanged;
    public MovieStatus Status => status;
    public bool Loop { get => stream.IsLooping; set => stream.IsLooping = value; }
    public float Speed { get => stream.Speed; set => stream.Speed = Math.Max(0f, value); }
    public float Volume { get; set; } = 1f;
    /// <summary>Seconds of pictures decoded ahead (the queue is sized at the next start; see VideoStream).</summary>
    public float BufferTime
    {
        get => (float)stream.BufferTime;
        set => stream.BufferTime = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Pictures passed over to catch up before one is shown: 0 none, -1 any number.</summary>
    public int MaxFrameDrop { get => stream.MaxFrameDrop; set => stream.MaxFrameDrop = Math.Max(-1, value); }
    public bool Additive { get; set; }
    public bool ApplyTargetAlpha { get; set; }
    public bool IsPaused => paused;
    public int FileCount => stream.SourceCount;
    public VideoTexture? Texture => stream.Texture;
    public AudioOutput? AudioOutput { get; set; }
    public VideoStream Stream => stream;

    public MovieFacts? MovieInfo => stream.Info is { } i
        ? new MovieFacts(i.Width, i.Height, (uint)Math.Round(i.FrameRate * 1000), (uint)Math.Max(0, i.FrameCount))
        : null;

    public MovieFrameFacts? FrameInfo => stream.Current is { } f
        ? new MovieFrameFacts(f.StreamFrame, f.FrameInFile, f.FileFrames, f.FileIndex)
        : null;

    /// <summary>0 a new movie (the chain is emptied), 1 appended, 2 appended and repeated until another follows.</summary>
    public void SetFile(string path, int mode)
    {
        if (string.IsNullOrEmpty(path)) return;
        stream.AddSource(path, mode switch { 1 => VideoStream.Mode.Append, 2 => VideoStream.Mode.AppendRepeating, _ => VideoStream.Mode.New });
        if (!File.Exists(path)) MessageRaised?.Invoke(this, "E: movie file not found: " + path);
    }

    public void ClearFiles() => stream.ClearSources();

    /// <summary>Decodes ahead to the first picture; ReadyForRendering follows.</summary>
    public void PrepareForRendering()
    {
        if (stream.SourceCount == 0) return;
        startWhenReady = false;
        Begin();
    }

    // A start from the stopped state goes straight to Playing with the first picture (a seek restarts
    // this way): no preparing and ready reports in between.
    bool quietStart;

    void Begin(bool quiet = false)
    {
        quietStart = quiet;
        if (!quiet) SetStatus(MovieStatus.Prep);
        double at = seekFrame > 0 && stream.Info is { } i ? seekFrame / i.FrameRate : 0;
        if (seekFrame > 0 && stream.Info is null) at = seekFrame / 30.0;
        if (at > 0) stream.StartAt(at); else stream.Start();
        seekFrame = -1;
    }

    /// <summary>Plays: at once when ready, after preparing otherwise.</summary>
    public void Start()
    {
        paused = false;
        if (status is MovieStatus.Ready or MovieStatus.ReadyForRendering or MovieStatus.Playing) { startWhenReady = true; return; }
        if (status == MovieStatus.Prep) { startWhenReady = true; return; }
        if (stream.SourceCount == 0) return;
        startWhenReady = true;
        Begin(quiet: true);
    }

    public void Stop()
    {
        startWhenReady = false;
        paused = false;
        stream.Stop();
        AudioOutput?.Stop();
        stopPending = true;
    }

    /// <summary>Stops so that a seek position can be set and the movie started there.</summary>
    public void StopForSeek() => Stop();

    public void SetSeekPosition(long frame) => seekFrame = Math.Max(0, frame);

    public void Pause(bool value)
    {
        paused = value;
        if (value) AudioOutput?.Pause(); else AudioOutput?.UnPause();
    }

    public void Update(float dt)
    {
        if (stopPending)
        {
            stopPending = false;
            // Every stop is reported, also one from the stopped state: owners wait for it to go on.
            status = MovieStatus.Stop;
            StatusChanged?.Invoke(MovieStatus.Stop);
        }
        bool playing = startWhenReady && !paused && status is not (MovieStatus.PlayEnd or MovieStatus.Error or MovieStatus.Prep);
        stream.Update(dt, playing && !Application.IsPaused);
        if (playing && AudioOutput is { } output && stream.Info?.HasAudio == true)
        {
            output.Volume = Math.Clamp(Volume, 0f, 1f);
            int room = output.PcmRoom(44100, 2);
            while (room > 0)
            {
                int n = stream.ReadAudio(audioChunk.AsSpan(0, Math.Min(audioChunk.Length, room * 2)));
                if (n == 0) break;
                output.WritePcm(audioChunk.AsSpan(0, n * 2), 44100, 2);
                room -= n;
            }
        }
    }

    void SetStatus(MovieStatus s)
    {
        if (status == s) return;
        status = s;
        StatusChanged?.Invoke(s);
    }

    public void Dispose()
    {
        var texture = stream.Texture;
        stream.Dispose();
        if (texture is { IsDestroyed: false }) EngineObject.Destroy(texture);
    }
}
