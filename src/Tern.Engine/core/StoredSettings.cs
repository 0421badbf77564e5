// StoredSettings: small typed key/value store (int, float, string) in "settings.json" under the
// persistent data folder. Loaded on first use; Save writes the whole file to "settings.json.tmp" and
// renames it over the old one, so a crash leaves either the old or the new file, never half of one.
// NOTE: a corrupt file is reported and read as empty; it stays on disk until the next Save, which
// first moves it to "settings.json.corrupt" so its bytes are never lost silently.
// Thread-safe; the engine saves on quit when something changed.
using System.Globalization;
using System.Text.Json;

namespace Tern.Engine;

public static class StoredSettings
{
    static StoredSettings() => EngineState.RegisterReset(Reset);

    public const string FileName = "settings.json";

    private static readonly object s_lock = new();
    private static readonly Dictionary<string, object> s_values = new(StringComparer.Ordinal);
    private static string? s_folder;
    private static bool s_loaded;
    private static bool s_dirty;
    private static bool s_corruptOnDisk;

    /// <summary>The folder in use: the one given to <see cref="UseFolder"/>, else the persistent data folder.</summary>
    public static string Folder => s_folder ?? Application.PersistentDataPath;

    public static string FilePath => Path.Combine(Folder, FileName);

    /// <summary>Points the store at another folder and reloads from it (unsaved changes are dropped).</summary>
    public static void UseFolder(string? folder)
    {
        lock (s_lock)
        {
            s_folder = folder is null ? null : Path.GetFullPath(folder);
            s_loaded = false;
            s_values.Clear();
            s_dirty = false;
        }
    }

    /// <summary>Drops unsaved changes and reads the file again.</summary>
    public static void Reload() => UseFolder(s_folder);

    public static int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, out var v) && v is int i ? i : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, out var v) && v is float f ? f : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        TryGet(key, out var v) && v is string s ? s : defaultValue;

    public static void SetInt(string key, int value) => Set(key, value);
    public static void SetFloat(string key, float value) => Set(key, value);
    public static void SetString(string key, string value) => Set(key, value ?? "");

    public static bool HasKey(string key) => TryGet(key, out _);

    public static void DeleteKey(string key)
    {
        if (key is null) return;
        lock (s_lock)
        {
            EnsureLoaded();
            if (s_values.Remove(key)) s_dirty = true;
        }
    }

    public static void DeleteAll()
    {
        lock (s_lock)
        {
            EnsureLoaded();
            if (s_values.Count > 0) s_dirty = true;
            s_values.Clear();
        }
    }

    public static bool HasUnsavedChanges
    {
        get
        {
            lock (s_lock) return s_dirty;
        }
    }

    /// <summary>Writes every key to disk atomically. Throws IOException when the disk refuses; nothing is lost then.</summary>
    public static void Save()
    {
        lock (s_lock)
        {
            EnsureLoaded();
            Directory.CreateDirectory(Folder);
            var path = FilePath;
            var temp = path + ".tmp";
            var bytes = Serialize();
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            if (s_corruptOnDisk && File.Exists(path))
            {
                File.Move(path, path + ".corrupt", overwrite: true);
                s_corruptOnDisk = false;
            }
            File.Move(temp, path, overwrite: true);
            s_dirty = false;
        }
    }

    private static bool TryGet(string key, out object? value)
    {
        value = null;
        if (key is null) return false;
        lock (s_lock)
        {
            EnsureLoaded();
            return s_values.TryGetValue(key, out value);
        }
    }

    private static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            EnsureLoaded();
            s_values[key] = value;
            s_dirty = true;
        }
    }

    private static void EnsureLoaded()
    {
        if (s_loaded) return;
        s_loaded = true;
        s_values.Clear();
        s_corruptOnDisk = false;
        var path = FilePath;
        // A leftover temp file is an interrupted save; the real file (if any) is the last complete one.
        try
        {
            if (File.Exists(path + ".tmp")) File.Delete(path + ".tmp");
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        if (!File.Exists(path)) return;
        try
        {
            Parse(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or InvalidOperationException)
        {
            s_values.Clear();
            s_corruptOnDisk = true;
            EngineLog.LogError($"stored settings file '{path}' is corrupt and was read as empty ({e.Message})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            s_values.Clear();
            EngineLog.LogError($"stored settings file '{path}' could not be read ({e.Message})");
        }
    }

    // Layout: { "ints": {k: n}, "floats": {k: n | "NaN" | "Infinity" | "-Infinity"}, "strings": {k: s} }
    private static void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("top level is not an object");
        foreach (var section in doc.RootElement.EnumerateObject())
        {
            if (section.Name is not ("ints" or "floats" or "strings")) throw new InvalidDataException($"unknown section '{section.Name}'");
            if (section.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"'{section.Name}' is not an object");
            foreach (var kv in section.Value.EnumerateObject())
            {
                switch (section.Name)
                {
                    case "ints":
                        s_values[kv.Name] = kv.Value.GetInt32();
                        break;
                    case "floats":
                        s_values[kv.Name] = kv.Value.ValueKind == JsonValueKind.String
                            ? float.Parse(kv.Value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                            : kv.Value.GetSingle();
                        break;
                    case "strings":
                        s_values[kv.Name] = kv.Value.GetString() ?? throw new InvalidDataException($"'{kv.Name}' is not text");
                        break;
                    default:
                        throw new InvalidDataException($"unknown section '{section.Name}'");
                }
            }
        }
    }

    private static byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("ints");
            foreach (var (k, v) in s_values.OrderBy(p => p.Key, StringComparer.Ordinal))
                if (v is int i) w.WriteNumber(k, i);
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var (k, v) in s_values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (v is not float f) continue;
                if (float.IsFinite(f)) w.WriteNumber(k, f);
                else w.WriteString(k, f.ToString(CultureInfo.InvariantCulture));
            }
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var (k, v) in s_values.OrderBy(p => p.Key, StringComparer.Ordinal))
                if (v is string s) w.WriteString(k, s);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    internal static void Reset()
    {
        lock (s_lock)
        {
            s_folder = null;
            s_loaded = false;
            s_dirty = false;
            s_corruptOnDisk = false;
            s_values.Clear();
        }
    }
}
