// ContentBundle: an open ".u" file of named assets.
// Opening reads the header and the index only; each payload is read, checked against its hash and
// decoded when an asset is first loaded. Loaded objects are kept per entry so that loading the same
// name twice gives the same object until the bundle is closed.
// NOTE: open, load and close run on the main thread; the polled forms do their file reads on a worker.
using System.IO.Compression;
using Microsoft.Win32.SafeHandles;

namespace Tern.Engine.Assets;

public sealed class ContentBundle
{
    static readonly List<ContentBundle> openBundles = [];

    readonly Dictionary<string, ContentBundleEntry> byName;
    readonly Dictionary<string, AssetObject[]> loaded = new(StringComparer.Ordinal);
    SafeFileHandle? handle;

    ContentBundle(string filePath, SafeFileHandle handle, ContentBundleEntry[] entries, Dictionary<string, ContentBundleEntry> byName)
    {
        FilePath = filePath;
        this.handle = handle;
        Entries = entries;
        this.byName = byName;
    }

    /// <summary>The file this bundle was opened from.</summary>
    public string FilePath { get; }

    /// <summary>The index, sorted by name.</summary>
    public IReadOnlyList<ContentBundleEntry> Entries { get; }

    public bool IsClosed => handle is null;

    /// <summary>Every bundle opened and not yet closed, in opening order.</summary>
    public static IReadOnlyList<ContentBundle> GetOpenBundles() => openBundles.ToArray();

    /// <summary>Opens a bundle file at once. Throws <see cref="ContentBundleException"/> naming the file when it cannot be used.</summary>
    public static ContentBundle Open(string path)
    {
        var bundle = ReadFile(path);
        bundle.Register();
        return bundle;
    }

    /// <summary>Starts opening a bundle file on a worker; poll the request.</summary>
    public static ContentBundleRequest OpenAsync(string path) => new(path);

    /// <summary>Closes every open bundle.</summary>
    public static void CloseAll(bool unloadLoadedObjects)
    {
        foreach (var b in openBundles.ToArray())
            b.Close(unloadLoadedObjects);
    }

    /// <summary>Finds an asset by path in the open bundles (first opened wins) and loads it; null when none holds it.</summary>
    public static AssetObject? LoadFromOpenBundles(string name, Type type)
    {
        foreach (var b in openBundles)
            if (b.Contains(name))
                return b.LoadAsset(name, type);
        return null;
    }

    public bool Contains(string name) => !IsClosed && Find(name) is not null;

    /// <summary>Names of every entry, sorted.</summary>
    public string[] GetAllAssetNames() => Entries.Select(e => e.Name).ToArray();

    /// <summary>The named asset as <paramref name="type"/> (its main object, else its first sub-asset of that type); null when absent.</summary>
    public AssetObject? LoadAsset(string name, Type type)
    {
        var objects = LoadObjects(name);
        return objects is null ? null : Array.Find(objects, type.IsInstanceOfType);
    }

    public T? LoadAsset<T>(string name) where T : AssetObject => (T?)LoadAsset(name, typeof(T));

    /// <summary>The named asset and its sub-assets that are of <paramref name="type"/>; empty when absent.</summary>
    public AssetObject[] LoadAssetWithSubAssets(string name, Type type)
    {
        var objects = LoadObjects(name);
        return objects is null ? [] : Array.FindAll(objects, type.IsInstanceOfType);
    }

    /// <summary>Every asset of the bundle that is (or has a main object of) <paramref name="type"/>.</summary>
    public AssetObject[] LoadAllAssets(Type type)
    {
        var result = new List<AssetObject>();
        foreach (var e in Entries)
            if (LoadAsset(e.Name, type) is { } a)
                result.Add(a);
        return result.ToArray();
    }

    public AssetLoadRequest LoadAssetAsync(string name, Type type) => StartLoad(name, type, false);

    public AssetLoadRequest LoadAssetWithSubAssetsAsync(string name, Type type) => StartLoad(name, type, true);

    /// <summary>
    /// Closes the file. With <paramref name="unloadLoadedObjects"/> every object loaded from it is destroyed;
    /// otherwise they stay usable and are simply forgotten by the bundle.
    /// </summary>
    public void Close(bool unloadLoadedObjects)
    {
        if (handle is null)
            return;
        handle.Dispose();
        handle = null;
        openBundles.Remove(this);
        if (unloadLoadedObjects)
            foreach (var objects in loaded.Values)
                foreach (var o in objects)
                    EngineObject.DestroyImmediate(o);
        loaded.Clear();
    }

    public override string ToString() => Path.GetFileName(FilePath);

    internal static ContentBundle ReadFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        SafeFileHandle h;
        try
        {
            h = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentBundleException(path, e is FileNotFoundException or DirectoryNotFoundException ? "file not found" : e.Message, e);
        }
        try
        {
            var length = RandomAccess.GetLength(h);
            Span<byte> header = stackalloc byte[(int)Math.Min(length, ContentBundleFormat.HeaderSize)];
            ReadExactly(h, header, 0);
            var (version, count, indexLength, indexHash) = ContentBundleFormat.ReadHeader(path, header, length);
            var index = new byte[indexLength];
            ReadExactly(h, index, ContentBundleFormat.HeaderSize);
            var (entries, byName) = ContentBundleFormat.ReadIndex(path, index, version, count, indexHash, length);
            return new ContentBundle(path, h, entries, byName);
        }
        catch (Exception e)
        {
            h.Dispose();
            if (e is ContentBundleException)
                throw;
            throw new ContentBundleException(path, e.Message, e);
        }
    }

    internal void Register()
    {
        if (!IsClosed && !openBundles.Contains(this))
            openBundles.Add(this);
    }

    ContentBundleEntry? Find(string name) =>
        byName.TryGetValue(name, out var e) ? e
            : Entries.FirstOrDefault(x => string.Equals(x.Name, name, StringComparison.OrdinalIgnoreCase));

    AssetObject[]? LoadObjects(string name)
    {
        ThrowIfClosed();
        var entry = Find(name);
        if (entry is null)
            return null;
        if (loaded.TryGetValue(entry.Name, out var cached) && !Array.Exists(cached, o => o.IsDestroyed))
            return cached;
        var bytes = ReadPayload(entry, null);
        return Store(entry, bytes);
    }

    internal AssetObject[] Store(ContentBundleEntry entry, byte[] bytes)
    {
        if (loaded.TryGetValue(entry.Name, out var cached) && !Array.Exists(cached, o => o.IsDestroyed))
            return cached;
        AssetObject[] objects;
        try
        {
            objects = AssetDecoder.Decode(entry, bytes);
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or InvalidDataException)
        {
            throw new ContentBundleException(FilePath, $"entry '{entry.Name}' cannot be decoded: {e.Message}", e);
        }
        loaded[entry.Name] = objects;
        return objects;
    }

    AssetLoadRequest StartLoad(string name, Type type, bool withSubAssets)
    {
        if (IsClosed)
            return new AssetLoadRequest($"Content bundle '{FilePath}': closed before '{name}' was loaded");
        var entry = Find(name);
        if (entry is null)
            return new AssetLoadRequest(this, type, withSubAssets);
        if (loaded.TryGetValue(entry.Name, out var cached) && !Array.Exists(cached, o => o.IsDestroyed))
            return new AssetLoadRequest(this, type, withSubAssets, cached);
        return new AssetLoadRequest(this, entry, type, withSubAssets);
    }

    /// <summary>Reads, checks and inflates one payload. Safe on a worker thread.</summary>
    internal byte[] ReadPayload(ContentBundleEntry entry, Action<float>? progress)
    {
        var h = handle ?? throw new ContentBundleException(FilePath, $"closed before '{entry.Name}' was loaded");
        var stored = new byte[entry.StoredLength];
        try
        {
            ReadExactly(h, stored, entry.Offset);
        }
        catch (ObjectDisposedException e)
        {
            throw new ContentBundleException(FilePath, $"closed before '{entry.Name}' was loaded", e);
        }
        catch (EndOfStreamException e)
        {
            throw new ContentBundleException(FilePath, $"truncated: entry '{entry.Name}' runs past the end of the file", e);
        }
        progress?.Invoke(0.5f);
        if (!ContentBundleFormat.Matches(stored, entry.Hash))
            throw new ContentBundleException(FilePath, $"entry '{entry.Name}' is garbled (checksum mismatch)");
        if (entry.Compression == BundleCompression.Raw)
            return stored;
        byte[] data;
        try
        {
            data = Inflate(stored, (int)entry.Length);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            throw new ContentBundleException(FilePath, $"entry '{entry.Name}' does not inflate: {e.Message}", e);
        }
        progress?.Invoke(0.9f);
        return data;
    }

    // The buffer grows with what actually comes out, up to the stated length: a forged length over a
    // small payload costs what the payload inflates to, not what the index claims.
    static byte[] Inflate(byte[] stored, int length)
    {
        using var d = new DeflateStream(new MemoryStream(stored), CompressionMode.Decompress);
        var data = new byte[(int)Math.Min(length, Math.Max(64 * 1024L, stored.Length * 4L))];
        var filled = 0;
        while (filled < length)
        {
            if (filled == data.Length)
                Array.Resize(ref data, (int)Math.Min(length, data.Length * 2L));
            var n = d.Read(data, filled, data.Length - filled);
            if (n == 0)
                throw new InvalidDataException($"{filled} bytes come out where the index says {length}");
            filled += n;
        }
        if (d.ReadByte() >= 0)
            throw new InvalidDataException("more data than the index says");
        return data;
    }

    void ThrowIfClosed()
    {
        if (IsClosed)
            throw new ContentBundleException(FilePath, "the bundle is closed");
    }

    static void ReadExactly(SafeFileHandle h, Span<byte> buffer, long offset)
    {
        var done = 0;
        while (done < buffer.Length)
        {
            var n = RandomAccess.Read(h, buffer[done..], offset + done);
            if (n == 0)
                throw new EndOfStreamException();
            done += n;
        }
    }
}
