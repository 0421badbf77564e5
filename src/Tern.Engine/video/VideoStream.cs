// VideoStream: decodes a chain of movie files on a worker thread into a bounded queue of reused frame
// buffers and presents them by the game clock. The main thread calls Update once a frame; every report
// (prepared, file started, loop point, end, seek completed, error) is raised there, never on the worker.
// A request (start, seek, stop) bumps the generation; frames of an older generation are dropped unseen.
// The queue is a fixed number of pictures, or, with a buffer time, that many seconds of the first file's
// pictures (bounded in count and bytes). With a frame-drop limit, an update that finds more pictures due
// passes over at most that many before it shows one; the rest are caught up on the following updates.
namespace Tern.Engine.Video;

public sealed class VideoStream : IDisposable
{
    public const int DefaultQueueLength = 4;
    public const int MinQueueLength = 2;
    /// <summary>Bounds a buffer time's queue: pictures, and bytes of picture buffers (32 MiB).</summary>
    public const int MaxQueueLength = 120;
    public const long MaxQueueBytes = 32L << 20;
    const int AudioRate = 44100;

    public enum Mode { New = 0, Append = 1, AppendRepeating = 2 }

    enum Request { None, Start, Seek, Stop }

    readonly object gate = new();
    readonly List<(string Path, Mode Mode)> sources = new();
    readonly Stack<VideoFrame> free = new();
    readonly System.Collections.Concurrent.ConcurrentQueue<VideoFrame> ready = new();
    readonly System.Collections.Concurrent.ConcurrentQueue<(int Gen, string? Error, MovieInfo? Info)> notes = new();
    readonly int fixedQueueLength;
    volatile int queueLength;
    int slotBytes;
    readonly int threads;
    Thread? worker;
    bool disposed;
    Request request;
    int requestGen;
    double requestSeconds;

    // Worker-only.
    MovieDecoder? decoder;
    int workGen;
    bool workIdle = true;
    int fileIndex;
    double baseSeconds;
    long baseFrames;
    bool wrapNext;
    int outW, outH;
    readonly short[] audioScratch = new short[AudioRate / 5 * 2];

    // Audio hand-over: a ring of interleaved stereo samples, generation-tagged by clearing.
    readonly short[] audioRing = new short[AudioRate * 2 * 4];
    int audioHead, audioCount;
    readonly object audioGate = new();

    // Main-thread.
    int gen;
    bool preparedRaised, clockStarted, ended, seekPending;
    double clock;
    VideoFrame? shown;

    public VideoStream(int queueLength = DefaultQueueLength, int decoderThreads = 0)
    {
        if (queueLength < 2) throw new ArgumentOutOfRangeException(nameof(queueLength), "a stream needs at least two frame buffers");
        this.queueLength = fixedQueueLength = queueLength;
        threads = decoderThreads;
    }

    public event Action<MovieInfo>? Prepared;
    /// <summary>A picture of a new file of the chain is shown (the first file too).</summary>
    public event Action<VideoFrame>? FileStarted;
    public event Action? LoopPointReached;
    public event Action? Ended;
    public event Action? SeekCompleted;
    public event Action<string>? ErrorReceived;
    public event Action<VideoFrame>? FrameShown;

    public bool IsLooping { get; set; }
    public float Speed { get; set; } = 1f;
    /// <summary>Where the pictures go; made when the first file opens, at its size.</summary>
    public VideoTexture? Texture { get; private set; }
    public MovieInfo? Info { get; private set; }
    public VideoFrame? Current => shown;
    /// <summary>Stream seconds of the picture clock.</summary>
    public double Clock => clock;
    public bool IsPrepared => preparedRaised;
    public bool HasEnded => ended;
    public int SourceCount { get { lock (gate) return sources.Count; } }
    /// <summary>Pictures decoded but passed over because a later one was already due.</summary>
    public long DroppedFrames { get; private set; }
    public long ShownFrames { get; private set; }

    /// <summary>Seconds of pictures decoded ahead; 0 keeps the fixed queue. Takes effect when a start opens the chain.</summary>
    public double BufferTime { get; set; }
    /// <summary>Pictures an update may pass over to catch up before it shows one: -1 any number, 0 none.</summary>
    public int MaxFrameDrop { get; set; } = -1;
    /// <summary>The picture buffers the queue may hold now.</summary>
    public int QueueLength => queueLength;
    /// <summary>Pictures decoded and waiting to be shown.</summary>
    public int QueuedFrames => ready.Count;

    /// <summary>The queue for `bufferTime` seconds at `frameRate`, within MinQueueLength..MaxQueueLength and MaxQueueBytes.</summary>
    public static int QueueLengthFor(double bufferTime, double frameRate, int width, int height)
    {
        if (!(bufferTime > 0) || !(frameRate > 0) || !double.IsFinite(bufferTime * frameRate)) return MinQueueLength;
        long bytes = Math.Max(1, MovieDecoder.BufferSize(Math.Max(1, width), Math.Max(1, height)));
        int byBytes = (int)Math.Clamp(MaxQueueBytes / bytes, MinQueueLength, MaxQueueLength);
        double want = Math.Ceiling(bufferTime * frameRate - 1e-9);
        return (int)Math.Clamp(want, MinQueueLength, byBytes);
    }

    /// <summary>Adds a file to the chain; Mode.New first empties it.</summary>
    public void AddSource(string path, Mode mode = Mode.Append)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        lock (gate)
        {
            if (mode == Mode.New) sources.Clear();
            sources.Add((path, mode));
            Monitor.PulseAll(gate);
        }
    }

    public void ClearSources()
    {
        lock (gate) sources.Clear();
    }

    /// <summary>Opens the chain from its first file and decodes ahead; Prepared follows on a later Update.</summary>
    public void Start() => Post(Request.Start, 0);

    /// <summary>Start, then an exact seek to `seconds` into the first file before the first picture.</summary>
    public void StartAt(double seconds)
    {
        Post(Request.Start, Math.Max(0, seconds));
        if (seconds > 0) seekPending = true;
    }

    /// <summary>Exact seek within the file now playing, to `seconds` from that file's start.</summary>
    public void Seek(double seconds)
    {
        Post(Request.Seek, Math.Max(0, seconds));
        seekPending = true;
    }

    public void Stop()
    {
        Post(Request.Stop, 0);
        preparedRaised = false;
    }

    void Post(Request kind, double seconds)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        gen++;
        clockStarted = false;
        ended = false;
        seekPending = false;
        if (kind == Request.Start) preparedRaised = false;
        lock (gate)
        {
            request = kind;
            requestGen = gen;
            requestSeconds = seconds;
            Monitor.PulseAll(gate);
        }
        lock (audioGate) audioCount = 0;
        if (worker is null)
        {
            worker = new Thread(Work) { IsBackground = true, Name = "Tern video decoder" };
            worker.Start();
        }
    }

    /// <summary>
    /// Each Update first lets the decoder catch up (as far as the queue allows), so that what is shown
    /// depends on the game clock alone: runs on a fixed clock (tests, recorded runs) see the same frames
    /// on any machine. Environment: TERN_VIDEO_WAIT=1.
    /// </summary>
    public static bool WaitForDecoder { get; set; } = Environment.GetEnvironmentVariable("TERN_VIDEO_WAIT") == "1";

    /// <summary>One game frame: advances the picture clock by dt x Speed while playing and shows what is due.</summary>
    public void Update(double dt, bool playing)
    {
        if (WaitForDecoder && worker is not null) WaitDecodedAhead(TimeSpan.FromSeconds(10));
        while (notes.TryDequeue(out var n))
        {
            if (n.Gen != gen) continue;
            if (n.Info is { } info)
            {
                Info = info;
                if (Texture is null || Texture.IsDestroyed)
                    Texture = new VideoTexture(info.Width, info.Height) { Name = System.IO.Path.GetFileName(info.Path) };
            }
            if (n.Error is { } e) ErrorReceived?.Invoke(e);
        }
        // Frames of older requests go back unseen.
        while (ready.TryPeek(out var stale) && stale.Generation != gen)
        {
            ready.TryDequeue(out _);
            Release(stale);
        }
        if (!preparedRaised && Info is not null && ready.TryPeek(out _))
        {
            preparedRaised = true;
            Prepared?.Invoke(Info);
        }
        if (!playing || ended || !preparedRaised) return;
        if (clockStarted) clock += dt * Speed;
        else if (ready.TryPeek(out var first))
        {
            clock = first.Time;
            clockStarted = true;
        }
        else return;

        VideoFrame? due = null;
        int limit = MaxFrameDrop, passed = 0;
        while (ready.TryPeek(out var f) && f.Generation == gen && f.Time <= clock + 1e-6)
        {
            if (due is not null && limit >= 0 && passed >= limit) break;
            ready.TryDequeue(out _);
            if (f.IsEnd)
            {
                Release(f);
                ended = true;
                break;
            }
            if (due is not null)
            {
                DroppedFrames++;
                passed++;
                Release(due);
            }
            due = f;
        }
        if (due is not null) Show(due);
        if (ended) Ended?.Invoke();
    }

    void Show(VideoFrame f)
    {
        var previous = shown;
        // Read before the buffer goes back: the worker may fill it at once.
        int previousFile = previous?.FileIndex ?? -1;
        shown = f;
        Texture?.SetPixels(f.Pixels);
        ShownFrames++;
        if (previous is not null) Release(previous);
        if (seekPending)
        {
            seekPending = false;
            SeekCompleted?.Invoke();
        }
        if (f.Wrapped) LoopPointReached?.Invoke();
        if (f.FrameInFile == 0 || previous is null || previousFile != f.FileIndex) FileStarted?.Invoke(f);
        FrameShown?.Invoke(f);
    }

    /// <summary>Takes up to `samples` stereo samples of the movie's sound (interleaved, 44100 Hz).</summary>
    public int ReadAudio(Span<short> stereo)
    {
        lock (audioGate)
        {
            int n = Math.Min(stereo.Length & ~1, audioCount);
            int tail = (audioHead + audioRing.Length - audioCount) % audioRing.Length;
            for (int i = 0; i < n; i++) stereo[i] = audioRing[(tail + i) % audioRing.Length];
            audioCount -= n;
            return n / 2;
        }
    }

    public int QueuedAudioSamples { get { lock (audioGate) return audioCount / 2; } }

    /// <summary>Blocks until the worker has decoded as far ahead as the queue allows (or the stream ended,
    /// or failed); for tests and benchmarks that must not depend on the decoder's speed.</summary>
    internal bool WaitDecodedAhead(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            lock (gate)
            {
                bool noSlot = free.Count == 0 && frameBuffersMade >= queueLength;
                // Not while the worker is still filling the last slot it took.
                if (request == Request.None && ((!busy && workIdle) || (noSlot && !filling)))
                    return true;
                Monitor.Wait(gate, 5);
            }
        }
        return false;
    }

    void Release(VideoFrame f)
    {
        lock (gate)
        {
            // A buffer of an older picture size, or one more than a shorter queue holds, is let go.
            if (f.Pixels.Length != slotBytes) return;
            if (frameBuffersMade > queueLength)
            {
                frameBuffersMade--;
                return;
            }
            free.Push(f);
            Monitor.PulseAll(gate);
        }
    }

    void Work()
    {
        while (true)
        {
            Request kind;
            int g;
            double seconds;
            VideoFrame? slot = null;
            lock (gate)
            {
                while (!disposed && request == Request.None && (workIdle || (free.Count == 0 && !(frameBuffersMade < queueLength))))
                    Monitor.Wait(gate);
                if (disposed) break;
                kind = request;
                g = requestGen;
                seconds = requestSeconds;
                request = Request.None;
                if (kind == Request.None) slot = TakeSlot();
                filling = slot is not null;
                busy = true;
            }
            try
            {
                switch (kind)
                {
                    case Request.Start:
                        OpenChain(g);
                        if (seconds > 0 && !workIdle) SeekTo(g, seconds);
                        break;
                    case Request.Stop: CloseDecoder(); workGen = g; workIdle = true; break;
                    case Request.Seek: SeekTo(g, seconds); break;
                    default: DecodeInto(slot!); break;
                }
            }
            catch (Exception e) when (e is IOException or MovieFormatException or ArgumentException or UnauthorizedAccessException)
            {
                if (slot is not null) lock (gate) free.Push(slot);
                notes.Enqueue((workGen, e.Message, null));
                CloseDecoder();
                workIdle = true;
            }
            lock (gate)
            {
                busy = false;
                filling = false;
                Monitor.PulseAll(gate);
            }
        }
        CloseDecoder();
    }

    int frameBuffersMade;
    bool busy, filling;

    VideoFrame? TakeSlot()
    {
        if (free.Count > 0) return free.Pop();
        if (frameBuffersMade < queueLength && outW > 0)
        {
            frameBuffersMade++;
            return new VideoFrame(MovieDecoder.BufferSize(outW, outH));
        }
        return null;
    }

    void OpenChain(int g)
    {
        workGen = g;
        CloseDecoder();
        fileIndex = 0;
        baseSeconds = 0;
        baseFrames = 0;
        wrapNext = false;
        workIdle = true;
        if (!OpenFile(0, first: true)) return;
        workIdle = false;
    }

    bool OpenFile(int index, bool first)
    {
        string path;
        lock (gate)
        {
            if (index >= sources.Count)
            {
                if (first) notes.Enqueue((workGen, "no movie file to play", null));
                return false;
            }
            path = sources[index].Path;
        }
        CloseDecoder();
        var d = MovieDecoder.Open(path, threads);
        if (first || outW == 0)
        {
            if (outW != d.Width || outH != d.Height)
            {
                // A new picture size: the old buffers cannot hold it.
                lock (gate)
                {
                    free.Clear();
                    frameBuffersMade = 0;
                    slotBytes = MovieDecoder.BufferSize(d.Width, d.Height);
                }
                outW = d.Width;
                outH = d.Height;
            }
            int length = BufferTime > 0 ? QueueLengthFor(BufferTime, d.FrameRate, outW, outH) : fixedQueueLength;
            lock (gate)
            {
                queueLength = length;
                while (frameBuffersMade > length && free.Count > 0)
                {
                    free.Pop();
                    frameBuffersMade--;
                }
                Monitor.PulseAll(gate);
            }
        }
        d.SetOutput(outW, outH);
        decoder = d;
        fileIndex = index;
        notes.Enqueue((workGen, null, new MovieInfo(path, outW, outH, d.FrameRateNumerator, d.FrameRateDenominator, d.FrameCount, d.Duration, d.HasAudio, index)));
        return true;
    }

    void SeekTo(int g, double seconds)
    {
        workGen = g;
        if (decoder is null && !OpenFile(fileIndex, first: true)) { workIdle = true; return; }
        VideoFrame? slot;
        lock (gate)
        {
            while ((slot = TakeSlot()) is null && !disposed && request == Request.None) Monitor.Wait(gate);
        }
        if (slot is null) return;
        var d = decoder!;
        if (d.Seek(Math.Min(seconds, Math.Max(0, d.Duration - 0.5 / d.FrameRate)), slot.Pixels, out var at, out var frame))
        {
            Publish(slot, d, at, frame);
            workIdle = false;
        }
        else
        {
            lock (gate) free.Push(slot);
            EndOfFile();
        }
    }

    void DecodeInto(VideoFrame slot)
    {
        var d = decoder;
        if (d is null)
        {
            lock (gate) free.Push(slot);
            workIdle = true;
            return;
        }
        if (d.Next(slot.Pixels, out var seconds, out var frame))
        {
            Publish(slot, d, seconds, frame);
            return;
        }
        lock (gate) free.Push(slot);
        EndOfFile();
    }

    void Publish(VideoFrame slot, MovieDecoder d, double seconds, long frame)
    {
        slot.Generation = workGen;
        slot.IsEnd = false;
        // From the frame number, not the container's rounded time stamps (Matroska keeps milliseconds).
        slot.Time = baseSeconds + frame / d.FrameRate;
        slot.FrameInFile = frame;
        slot.FileFrames = d.FrameCount;
        slot.StreamFrame = baseFrames + frame;
        slot.FileIndex = fileIndex;
        slot.Wrapped = wrapNext && frame == 0;
        if (slot.Wrapped) wrapNext = false;
        PumpAudio(d);
        ready.Enqueue(slot);
    }

    void PumpAudio(MovieDecoder d)
    {
        if (!d.HasAudio) return;
        int n;
        while ((n = d.ReadAudio(audioScratch)) > 0)
        {
            lock (audioGate)
            {
                if (workGen != Volatile.Read(ref gen)) return;
                int samples = n * 2;
                for (int i = 0; i < samples; i++)
                {
                    audioRing[audioHead] = audioScratch[i];
                    audioHead = (audioHead + 1) % audioRing.Length;
                }
                audioCount = Math.Min(audioRing.Length, audioCount + samples);
            }
        }
    }

    // The file ran out: the next one of the chain, this one again (repeating entry, looping), or the end.
    void EndOfFile()
    {
        var d = decoder!;
        baseSeconds += d.FrameCount > 0 ? d.FrameCount / d.FrameRate : d.Duration;
        baseFrames += d.FrameCount;
        int count;
        Mode mode;
        lock (gate)
        {
            count = sources.Count;
            mode = fileIndex < count ? sources[fileIndex].Mode : Mode.New;
        }
        if (fileIndex + 1 < count) { OpenFile(fileIndex + 1, first: false); return; }
        if (mode == Mode.AppendRepeating) { OpenFile(fileIndex, first: false); return; }
        if (IsLooping)
        {
            wrapNext = true;
            OpenFile(0, first: false);
            return;
        }
        CloseDecoder();
        workIdle = true;
        VideoFrame? marker;
        lock (gate)
        {
            while ((marker = TakeSlot()) is null && !disposed && request == Request.None) Monitor.Wait(gate);
        }
        if (marker is null) return;
        marker.Generation = workGen;
        marker.IsEnd = true;
        marker.Time = baseSeconds;
        ready.Enqueue(marker);
    }

    void CloseDecoder()
    {
        decoder?.Dispose();
        decoder = null;
    }

    public void Dispose()
    {
        if (disposed) return;
        lock (gate)
        {
            disposed = true;
            Monitor.PulseAll(gate);
        }
        worker?.Join();
        if (worker is null) CloseDecoder();
        // The texture is an engine object: its owner (on the main thread) destroys it.
    }
}
