// Decompress: one pack-unpacking job on a worker thread, awaitable by a routine and polled by the
// scripts; a static scheduler (Update, stepped by the Decompressor component) runs at most
// MaxDecompress of them. An LZMA pack is decoded to filePath + ".tmp" first, never into memory.
using Tern.Client.Logging;
using Tern.Engine;
using Tern.Engine.Compression;

namespace Tern.Client.Storage;

public sealed class Decompress : IWaitCondition
{
    /// <summary>Copy buffer for the entries: large reads and writes, one system call per MiB.</summary>
    public const int ReadBufferSize = 1024 * 1024;
    // The decoded temporary file is reserved up front only for plausible sizes, so a damaged header
    // cannot claim the disk; LZMA rarely gets past this ratio on game content.
    const long MAX_RESERVE_RATIO = 64;

    public static uint MaxDecompress { get; set; } = 5;

    static readonly List<Decompress> Prepared = new();
    static readonly List<Decompress> Progressing = new();
    static readonly Dictionary<string, Decompress> Cache = new();

    volatile EDecompressState mStatus = EDecompressState.Wait;
    // Stored as bits so that reads and writes from two threads stay whole.
    int progressBits;
    volatile string mErrmsg = "";
    Thread? thread;

    public string filePath { get; }
    public string output { get; }
    public EAssetCompress compress { get; }
    /// <summary>Most bytes the job may write: the unpacked pack (the decoded temporary file for LZMA) and its entries each stay within it.</summary>
    public long maxBytes { get; }
    public Action<Decompress>? completed;

    Decompress(string filePath, string output, EAssetCompress compress, long maxBytes)
    {
        this.filePath = filePath;
        this.output = output;
        this.compress = compress;
        this.maxBytes = maxBytes;
    }

    public EDecompressState status => mStatus;
    public int state => (int)mStatus;
    public bool isDone => mStatus is EDecompressState.Success or EDecompressState.Failed;
    public bool keepWaiting => !isDone;

    public float progress
    {
        get => BitConverter.Int32BitsToSingle(Volatile.Read(ref progressBits));
        set => Volatile.Write(ref progressBits, BitConverter.SingleToInt32Bits(value));
    }

    public string errmsg
    {
        get => mErrmsg;
        set => mErrmsg = value ?? "";
    }

    /// <summary>Jobs waiting and running; for tools and tests.</summary>
    public static int PreparedCount => Prepared.Count;
    public static int ProgressingCount => Progressing.Count;

    public static Decompress DecompressFile(string path, string output, int tp = 1, Action<Decompress>? callback = null) =>
        DecompressFile(path, output, tp, callback, long.MaxValue);

    /// <summary>
    /// As above, writing at most <paramref name="maxBytes"/>: what the pack's trusted record (the signed
    /// manifest's sizes of its files) says it unpacks to. A pack that would write more fails.
    /// </summary>
    public static Decompress DecompressFile(string path, string output, int tp, Action<Decompress>? callback, long maxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentException.ThrowIfNullOrEmpty(output);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        if (!Cache.TryGetValue(path, out var job))
        {
            job = new Decompress(path, output, tp == (int)EAssetCompress.Lzma ? EAssetCompress.Lzma : EAssetCompress.Binary, maxBytes);
            Prepared.Add(job);
            Cache[path] = job;
        }
        if (callback != null) job.completed += callback;
        return job;
    }

    public static void Update()
    {
        while (Prepared.Count > 0 && Progressing.Count < MaxDecompress)
        {
            var next = Prepared[0];
            Prepared.RemoveAt(0);
            Progressing.Add(next);
            next.Start();
        }

        if (Progressing.Count > 0)
        {
            for (int i = 0; i < Progressing.Count; i++)
            {
                var job = Progressing[i];
                if (job.mStatus == EDecompressState.Failed)
                    Logger.Error("Unable to decompress {0} with error {1}", job.filePath, job.errmsg);
                else if (job.mStatus == EDecompressState.Success)
                    Logger.Log("Success to decompress {0}", job.filePath);
                else continue;
                Progressing.RemoveAt(i--);
                job.Complete();
            }
        }
        else if (Cache.Count > 0)
        {
            Cache.Clear();
        }
    }

    void Complete()
    {
        if (mStatus == EDecompressState.Success) errmsg = "success";
        var cb = completed;
        completed = null;
        cb?.Invoke(this);
    }

    void Start()
    {
        if (mStatus != EDecompressState.Wait) return;
        Logger.Log("Start decompres {0}", filePath);
        mStatus = EDecompressState.Decompressing;
        progress = 0;
        try
        {
            thread = new Thread(Run) { IsBackground = true, Name = "Decompress" };
            thread.Start();
        }
        catch (Exception e)
        {
            errmsg = e.Message;
            mStatus = EDecompressState.Failed;
        }
    }

    void Run()
    {
        try
        {
            var copy = GC.AllocateUninitializedArray<byte>(ReadBufferSize);
            if (compress == EAssetCompress.Lzma) UnpackLzma(copy);
            else
            {
                progress = 0;
                using (var pack = OpenRead(filePath))
                {
                    if (maxBytes < long.MaxValue && pack.CanSeek && pack.Length > maxBytes)
                        throw new InvalidDataException($"the pack holds {pack.Length} bytes, more than the {maxBytes} it may unpack to");
                    DecompressPack.WriteEntries(pack, output, copy, 1.0f, Advance);
                }
                progress = 1.0f;
                mStatus = EDecompressState.Success;
            }
        }
        catch (Exception e)
        {
            errmsg = e.Message;
            mStatus = EDecompressState.Failed;
        }
    }

    void UnpackLzma(byte[] copy)
    {
        var temp = filePath + ".tmp";
        try
        {
            using (var pack = OpenRead(filePath))
            using (var tmp = CreateTemp(temp, pack, maxBytes))
            {
                LzmaAlone.Decode(pack, tmp, (produced, announced) =>
                {
                    if (announced > 0) progress = (float)((double)produced / announced * 0.9);
                }, maxBytes);
                pack.Dispose();
                tmp.Position = 0;
                progress = 0.9f;
                DecompressPack.WriteEntries(tmp, output, copy, 0.1f, Advance);
            }
        }
        finally
        {
            // Removed on every way out, and before the job reads as done, so a failing delete cannot turn
            // a reported success into a failure.
            DeleteQuietly(temp);
        }
        progress = 1.0f;
        mStatus = EDecompressState.Success;
    }

    static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Error("could not remove {0}: {1}", path, e.Message);
        }
    }

    /// <summary>
    /// Creates (or truncates) the temporary file, reserving the decoded size the header announces when
    /// it is plausible. Nothing is flushed to disk here: the update's commit flushes what it installs.
    /// </summary>
    static FileStream CreateTemp(string temp, FileStream pack, long maxBytes)
    {
        Span<byte> header = stackalloc byte[LzmaAlone.HEADER_SIZE];
        long reserve = 0;
        if (RandomAccess.Read(pack.SafeFileHandle, header, 0) == header.Length)
        {
            long announced = LzmaAlone.AnnouncedSize(header);
            if (announced > 0 && announced <= maxBytes && announced / MAX_RESERVE_RATIO <= pack.Length) reserve = announced;
        }
        var options = new FileStreamOptions
        {
            Mode = FileMode.Create, Access = FileAccess.ReadWrite, Share = FileShare.None,
            BufferSize = 0, PreallocationSize = reserve,
        };
        try
        {
            return new FileStream(temp, options);
        }
        catch (IOException) when (reserve > 0)
        {
            // The reservation is a hint: without room for it the decode still runs and fails on the
            // write that really does not fit, with that error.
            options.PreallocationSize = 0;
            return new FileStream(temp, options);
        }
    }

    void Advance(float delta) => progress += delta;

    // Unbuffered: the decoder and the entry writer read whole buffers of their own.
    static FileStream OpenRead(string path) =>
        new(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);

    /// <summary>Waits for the worker of a finished or running job (tests and shutdown).</summary>
    public bool Join(TimeSpan timeout) => thread?.Join(timeout) ?? true;

    internal static void ResetForTests()
    {
        Prepared.Clear();
        Progressing.Clear();
        Cache.Clear();
        MaxDecompress = 5;
    }
}
