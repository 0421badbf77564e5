// Download: one HTTP(S) file transfer on a worker thread, awaitable and pollable by the scripts, with
// resume by range request, a shared bandwidth cap, automatic retries and size and MD5 checks. A static
// scheduler (Update, stepped by the Downloader component) keeps at most MaxDownloads running.
// WARNING: bytes go to savePath + ".part"; savePath is replaced only after the size and digest checks
// pass, so a good local file is never overwritten by an unverified one.
// NOTE: with a digest to check, a second thread hashes each block as it is written, so the check adds
// no pass over the file; the transfer then runs at the speed of MD5 (about 650 MB/s on one core).
// The bandwidth cap paces each transfer with a token bucket, so it holds over any few seconds.
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using Tern.Client.Logging;
using Tern.Client.Net;
using Tern.Engine;
using Tern.Engine.Runtime;

namespace Tern.Client.Storage;

public sealed class Download : IWaitCondition
{
    public static int MaxRetryTimes { get; set; } = 3;
    /// <summary>Bytes per read and write; 64 KiB keeps system calls per megabyte low enough to match curl.</summary>
    public static int ReadBufferSize { get; set; } = DEFAULT_READ_BUFFER_SIZE;
    public const int DEFAULT_READ_BUFFER_SIZE = 64 * 1024;
    public static uint MaxDownloads { get; set; } = 10;
    public static long MaxBandwidth { get; set; } = 10 * 1024 * 1024;
    public static long TotalBandwidth { get; private set; }
    /// <summary>Pause before an automatic retry, in milliseconds.</summary>
    public static int RetryDelayMs { get; set; } = 1000;
    /// <summary>A read that brings nothing for this long fails the attempt.</summary>
    public static TimeSpan StallTimeout { get; set; } = TimeSpan.FromSeconds(30);

    static readonly List<Download> Prepared = new();
    static readonly List<Download> Progressing = new();
    static readonly List<Download> Errors = new();
    static readonly Dictionary<string, Download> Cache = new();
    static double _lastSampleTime;
    static long _lastTotalDownloadedBytes;
    static int runningCount;
    /// <summary>Transfers running now; each gets an equal share of MaxBandwidth.</summary>
    internal static int RunningCount => Volatile.Read(ref runningCount);
    static readonly Stopwatch clock = Stopwatch.StartNew();

    // Made by the first transfer (on its worker), not when the class is first named: making it loads the
    // HTTP stack, which the boot does not need before its first frame.
    static readonly Lazy<HttpClient> client = new(() => new HttpClient(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(15),
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
    })
    { Timeout = Timeout.InfiniteTimeSpan });

    volatile EDownloadState mStatus = EDownloadState.Wait;
    long mDownloadedBytes;
    volatile string mErrmsg = "";
    // Allocated when a transfer starts and dropped when the download is reported: a long queue of
    // waiting downloads holds no buffers.
    byte[]? buffer;
    readonly int bufferSize;
    internal int BufferSize => bufferSize;
    Thread? thread;
    FileStream? writer;
    CancellationTokenSource? abort;

    public DownloadInfo info { get; }
    public bool retryEnabled = true;
    public int retryTimes;
    public Action<Download>? completed;

    Download(DownloadInfo info)
    {
        this.info = info;
        bufferSize = Math.Max(1, ReadBufferSize);
    }

    public EDownloadState status
    {
        get => mStatus;
        private set => mStatus = value;
    }

    public string errmsg => mErrmsg;
    public long downloadedBytes => Interlocked.Read(ref mDownloadedBytes);
    public int state => (int)mStatus;
    public bool isDone => mStatus is EDownloadState.Success or EDownloadState.Failed or EDownloadState.Canceled;
    public bool keepWaiting => !isDone;
    public float progress => info.size == 0 ? 0f : (float)((double)downloadedBytes / info.size);
    public long size => info.size;
    public static bool Working => Progressing.Count > 0;
    public static int PreparedCount => Prepared.Count;
    public static int ProgressingCount => Progressing.Count;

    static long TotalDownloadedBytes
    {
        get
        {
            long sum = 0;
            foreach (var d in Cache.Values) sum += d.downloadedBytes;
            return sum;
        }
    }

    // ---- script-visible operations (main thread) ----

    public static Download DownloadFile(string url, string savePath, Action<Download>? completed = null, long size = 0, string? hash = null) =>
        DownloadFile(new DownloadInfo { url = url ?? "", savePath = savePath ?? "", size = size, hash = hash ?? "" }, completed);

    public static Download DownloadFile(DownloadInfo info, Action<Download>? completed = null)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (Cache.TryGetValue(info.url, out var known))
        {
            Logger.Warning("Download url {0} already exist.", info.url);
            if (completed != null) known.completed += completed;
            return known;
        }
        var download = new Download(info);
        Prepared.Add(download);
        Cache[info.url] = download;
        if (completed != null) download.completed += completed;
        return download;
    }

    public void Pause()
    {
        status = EDownloadState.Wait;
        abort?.Cancel();
    }

    public void UnPause()
    {
        if (status == EDownloadState.Wait) Start();
    }

    public void Cancel()
    {
        mErrmsg = "User Cancel.";
        status = EDownloadState.Canceled;
        abort?.Cancel();
    }

    public void Retry()
    {
        status = EDownloadState.Wait;
        Start();
    }

    public static void Retry(Download download)
    {
        download.status = EDownloadState.Wait;
        download.retryTimes = 0;
        Prepared.Add(download);
        Cache[download.info.url] = download;
    }

    public static void ClearAllDownloads()
    {
        foreach (var d in Progressing) d.Cancel();
        Prepared.Clear();
        Progressing.Clear();
        Cache.Clear();
        Errors.Clear();
        Volatile.Write(ref runningCount, 0);
    }

    /// <summary>One scheduler step; the Downloader component calls it every frame.</summary>
    public static void Update()
    {
        if (Prepared.Count > 0)
        {
            while (Prepared.Count > 0 && Progressing.Count < MaxDownloads)
            {
                var next = Prepared[0];
                Prepared.RemoveAt(0);
                Progressing.Add(next);
                Volatile.Write(ref runningCount, Progressing.Count);
                next.Start();
            }
            if (_lastTotalDownloadedBytes == 0) _lastTotalDownloadedBytes = TotalDownloadedBytes;
        }

        if (Progressing.Count > 0)
        {
            for (int i = 0; i < Progressing.Count; i++)
            {
                var d = Progressing[i];
                switch (d.status)
                {
                    case EDownloadState.Failed:
                        if (d.retryEnabled) Errors.Add(d);
                        Logger.Error("Unable to download {0} with errmsg {1}", d.info.url, d.errmsg);
                        break;
                    case EDownloadState.Success:
                    case EDownloadState.Canceled:
                        Logger.Log("Success to download {0}", d.info.url);
                        break;
                    default:
                        continue;
                }
                Progressing.RemoveAt(i--);
                Volatile.Write(ref runningCount, Progressing.Count);
                d.Complete();
            }
            double now = Now();
            if (now - _lastSampleTime >= 1.0)
            {
                long total = TotalDownloadedBytes;
                TotalBandwidth = total - _lastTotalDownloadedBytes;
                _lastTotalDownloadedBytes = total;
                _lastSampleTime = now;
            }
        }

        if (Progressing.Count == 0 && Cache.Count > 0)
        {
            Cache.Clear();
            foreach (var failed in Errors) Retry(failed);
            Errors.Clear();
            _lastTotalDownloadedBytes = 0;
            _lastSampleTime = Now();
        }
    }

    static double Now() => EngineRuntime.Backend != null ? GameTime.RealtimeSinceStartup : clock.Elapsed.TotalSeconds;

    void Complete()
    {
        var cb = completed;
        completed = null;
        buffer = null;
        cb?.Invoke(this);
    }

    // ---- one attempt ----

    void Start()
    {
        if (status != EDownloadState.Wait) return;
        Logger.Log("Start download {0}", info.url);
        status = EDownloadState.Downloading;
        try
        {
            var target = new FileInfo(info.savePath);
            if (target.Exists && target.Length > 0 && info.size > 0 && target.Length == info.size)
            {
                Interlocked.Exchange(ref mDownloadedBytes, target.Length);
                status = EDownloadState.Success;
                return;
            }
            var part = new FileInfo(info.partialPath);
            if (part.Exists && part.Length > 0)
            {
                writer = new FileStream(info.partialPath, FileMode.Open, FileAccess.Write, FileShare.Read, 0);
                long resume = part.Length - 1;
                // The last byte present is fetched again: it may be the one a cut wrote half of.
                Interlocked.Exchange(ref mDownloadedBytes, resume);
                writer.Position = resume >= 1 ? resume : 0;
                if (resume < 1) Interlocked.Exchange(ref mDownloadedBytes, 0);
            }
            else
            {
                var folder = Path.GetDirectoryName(info.partialPath);
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                // A new file, never a truncated one: ext4 and its kin flush a truncated file when it closes,
                // which costs as long as the whole write did.
                if (part.Exists) part.Delete();
                writer = new FileStream(info.partialPath, FileMode.CreateNew, FileAccess.Write, FileShare.Read, 0);
                Interlocked.Exchange(ref mDownloadedBytes, 0);
            }
            abort = new CancellationTokenSource();
            // A cancel that landed before this attempt must not be lost.
            if (status != EDownloadState.Downloading) abort.Cancel();
            thread = new Thread(Execute) { IsBackground = true, Name = "Download" };
            thread.Start();
        }
        catch (Exception e)
        {
            CloseWriter();
            Logger.Error(e.Message);
            mErrmsg = e.Message;
            status = EDownloadState.Failed;
        }
    }

    void Execute()
    {
        StreamHasher? hasher = null;
        try
        {
            hasher = Downloading();
            CloseWriter();
            if (status is EDownloadState.Wait or EDownloadState.Failed or EDownloadState.Canceled) return;

            if (downloadedBytes == info.size)
            {
                if (!string.IsNullOrEmpty(info.hash))
                {
                    // The digest was taken alongside the transfer; only a body that never arrived is hashed here.
                    var computed = hasher?.Finish() ?? Md5.OfFile(info.partialPath);
                    hasher?.Dispose();
                    if (!string.Equals(computed, info.hash, StringComparison.OrdinalIgnoreCase))
                    {
                        File.Delete(info.partialPath);
                        mErrmsg = "Download hash " + computed + " mismatch to " + info.hash;
                        if (!CanRetry()) status = EDownloadState.Failed;
                        return;
                    }
                }
                File.Move(info.partialPath, info.savePath, overwrite: true);
                status = EDownloadState.Success;
            }
            else
            {
                hasher?.Dispose();
                File.Delete(info.partialPath);
                mErrmsg = string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "Download length {0} mismatch to {1}", downloadedBytes, info.size);
                if (!CanRetry()) status = EDownloadState.Failed;
            }
        }
        catch (Exception e)
        {
            hasher?.Dispose();
            CloseWriter();
            // A pause or cancel interrupts the read on purpose; it is not a failure.
            if (status is EDownloadState.Wait or EDownloadState.Canceled) return;
            mErrmsg = e switch
            {
                OperationCanceledException => "Download stalled for " + StallTimeout.TotalSeconds + " s",
                HttpRequestException http => HttpErrorText.Of(http),
                _ => e.Message,
            };
            DeleteIfEmpty(info.partialPath);
            if (!CanRetry()) status = EDownloadState.Failed;
        }
        finally
        {
            hasher?.Dispose();
        }
    }

    /// <summary>One request; returns the digest being taken of the file while it was written, if any.</summary>
    StreamHasher? Downloading()
    {
        var token = abort!.Token;
        using var request = new HttpRequestMessage(HttpMethod.Get, info.url)
        {
            Version = HttpVersion.Version10,
            VersionPolicy = HttpVersionPolicy.RequestVersionExact,
        };
        long from = downloadedBytes;
        if (from >= 1) request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(from, null);

        using var stall = CancellationTokenSource.CreateLinkedTokenSource(token);
        stall.CancelAfter(StallTimeout);
        using var response = client.Value.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stall.Token).GetAwaiter().GetResult();
        response.EnsureSuccessStatusCode();

        if (from >= 1 && response.StatusCode != HttpStatusCode.PartialContent)
        {
            // The server ignored the range and sends the whole file: start the file over.
            from = 0;
            Interlocked.Exchange(ref mDownloadedBytes, 0);
            writer!.SetLength(0);
            writer.Position = 0;
        }
        else if (from >= 1 && response.Content.Headers.ContentRange?.From is long start && start != from)
        {
            throw new HttpRequestException("Download range starts at " + start + ", asked for " + from);
        }

        long? length = response.Content.Headers.ContentLength;
        if (length is < 1) return null;
        if (info.size == 0 && length is long announced) info.size = from + announced;

        var own = buffer ??= new byte[bufferSize];
        var hasher = string.IsNullOrEmpty(info.hash) ? null : new StreamHasher(info.partialPath, from, bufferSize);
        try
        {
            using var body = response.Content.ReadAsStream(stall.Token);
            var throttle = new Throttle();
            long lastArm = Stopwatch.GetTimestamp();
            var writerNow = writer!;
            while ((length == null || downloadedBytes < info.size) && status == EDownloadState.Downloading)
            {
                // Re-arming the stall timer is not free; once a second is enough for a 30 s limit.
                long now = Stopwatch.GetTimestamp();
                if (Stopwatch.GetElapsedTime(lastArm, now).TotalSeconds >= 1)
                {
                    stall.CancelAfter(StallTimeout);
                    lastArm = now;
                }
                var into = hasher?.Rent() ?? own;
                var pending = body.ReadAsync(into.AsMemory(), stall.Token);
                int n = pending.IsCompletedSuccessfully ? pending.Result : pending.AsTask().GetAwaiter().GetResult();
                if (n <= 0) break;
                writerNow.Write(into, 0, n);
                hasher?.Commit(n);
                Interlocked.Add(ref mDownloadedBytes, n);
                throttle.After(this, n);
            }
        }
        catch
        {
            hasher?.Dispose();
            throw;
        }
        // No announced length: what arrived up to the end of the body is the file.
        if (length == null && info.size == 0 && status == EDownloadState.Downloading) info.size = downloadedBytes;
        return hasher;
    }

    bool CanRetry()
    {
        if (!retryEnabled || retryTimes >= MaxRetryTimes) return false;
        Logger.Warning("Failed to download {0} with error {1}, auto retry {2}", info.url, errmsg, retryTimes);
        Thread.Sleep(RetryDelayMs);
        if (status != EDownloadState.Downloading) return true; // cancelled or paused meanwhile
        status = EDownloadState.Wait;
        retryTimes++;
        Start();
        return true;
    }

    // An attempt that got nothing (refused, certificate not trusted) leaves no file behind.
    static void DeleteIfEmpty(string path)
    {
        try
        {
            var file = new FileInfo(path);
            if (file.Exists && file.Length == 0) file.Delete();
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    void CloseWriter()
    {
        var w = writer;
        writer = null;
        try
        {
            w?.Dispose();
        }
        catch (IOException e)
        {
            Logger.Warning(e.Message);
        }
    }

    /// <summary>Waits for the current worker (tests and shutdown).</summary>
    public bool Join(TimeSpan timeout) => thread?.Join(timeout) ?? true;

    internal static void ResetForTests()
    {
        ClearAllDownloads();
        MaxRetryTimes = 3;
        ReadBufferSize = DEFAULT_READ_BUFFER_SIZE;
        MaxDownloads = 10;
        MaxBandwidth = 10 * 1024 * 1024;
        RetryDelayMs = 1000;
        _lastSampleTime = 0;
        _lastTotalDownloadedBytes = 0;
        TotalBandwidth = 0;
    }
}
