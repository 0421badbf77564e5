using System.Security.Cryptography;

namespace Tern.Client.Storage;

/// <summary>
/// MD5 of the file taken on a thread of its own while the transfer writes it, so the digest costs no
/// time after the last byte and the file is not read again. The transfer reads into one of a few
/// slots, writes it and hands it over; the bytes already in the file when the attempt began (a resume)
/// are hashed from the file first.
/// </summary>
internal sealed class StreamHasher : IDisposable
{
    const int SLOTS = 8;
    const int HASH_CHUNK = 1 << 18; // read size for the resumed prefix
    readonly byte[][] slots = new byte[SLOTS][];
    readonly int[] lengths = new int[SLOTS];
    readonly SemaphoreSlim free = new(SLOTS), full = new(0);
    readonly IncrementalHash md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    readonly string path;
    readonly long prefix;
    readonly int slotSize;
    readonly Thread thread;
    int head = -1; // slot the transfer is filling, -1 when none
    int next;
    volatile bool stop;
    volatile Exception? failure;
    string? digest;

    public StreamHasher(string path, long prefix, int slotSize)
    {
        this.slotSize = slotSize;
        this.path = path;
        this.prefix = prefix;
        thread = new Thread(Run) { IsBackground = true, Name = "Download hash" };
        thread.Start();
    }

    /// <summary>The slot to read into next; waits while every slot is still being hashed.</summary>
    public byte[] Rent()
    {
        if (head < 0)
        {
            free.Wait();
            head = next;
            next = (next + 1) % SLOTS;
        }
        // Slots are made on first use: a small file needs one.
        return slots[head] ??= new byte[slotSize];
    }

    public void Commit(int count)
    {
        if (failure is { } e) throw new IOException("Download hash failed: " + e.Message, e);
        lengths[head] = count;
        head = -1;
        full.Release();
    }

    /// <summary>Ends the stream and waits for the digest of everything committed.</summary>
    public string Finish()
    {
        Rent();
        Commit(0);
        thread.Join();
        if (failure is { } e) throw new IOException("Download hash failed: " + e.Message, e);
        return digest!;
    }

    void Run()
    {
        try
        {
            if (prefix > 0)
            {
                using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 0);
                var chunk = new byte[HASH_CHUNK];
                for (long left = prefix; left > 0 && !stop;)
                {
                    int n = file.Read(chunk, 0, (int)Math.Min(chunk.Length, left));
                    if (n <= 0) throw new EndOfStreamException("the file is shorter than the resume offset");
                    md5.AppendData(chunk, 0, n);
                    left -= n;
                }
            }
            // Slots go back half a ring at a time: the transfer, usually waiting here, is woken less often.
            int freed = 0;
            for (int tail = 0; ; tail = (tail + 1) % SLOTS)
            {
                if (!full.Wait(0))
                {
                    if (freed > 0) free.Release(freed); // never wait while holding slots back
                    freed = 0;
                    full.Wait();
                }
                if (stop) return;
                int n = lengths[tail];
                if (n == 0)
                {
                    digest = Convert.ToHexStringLower(md5.GetHashAndReset());
                    return;
                }
                md5.AppendData(slots[tail], 0, n);
                if (++freed == SLOTS / 2)
                {
                    free.Release(freed);
                    freed = 0;
                }
            }
        }
        catch (Exception e)
        {
            failure = e;
            free.Release(SLOTS); // never leave the transfer waiting for a slot
        }
    }

    public void Dispose()
    {
        if (stop) return;
        stop = true;
        full.Release();
        thread.Join();
        md5.Dispose();
        free.Dispose();
        full.Dispose();
    }
}
