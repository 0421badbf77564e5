// FileSystem: static file and folder helpers over the device's file system, exposed whole to the
// scripts. Empty or absent paths name nothing: readers answer none/empty/0/false for them.
// Returned paths use "/" as separator.
// NOTE: the Replace* writers write through a temporary file in the same folder and rename it over
// the target, so a crash mid-write leaves the old file instead of a truncated one.
using System.Buffers.Binary;
using System.Text;
using Tern.Client.Logging;
using Tern.Engine;

namespace Tern.Client.Storage;

public static class FileSystem
{
    /// <summary>Extension of content bundle files, written after a ".".</summary>
    public const string BUNDLE_EXTENDSION = "u";
    public const string VideoExtend = ".usm";
    public static string VIDEO_SA_DIR = "usm";

    const string EmptyPathMessage = "filePath is empty or null. please set a value path";
    const string NullContentMessage = "content will be wrote is null. please set a valid";

    static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    // ---- folders ----

    public static void CreatePath(string? path)
    {
        if (string.IsNullOrEmpty(path)) return;
        if (!Directory.Exists(path)) Directory.CreateDirectory(path);
    }

    /// <summary>Creates the parent folder of a file that does not exist yet; never the file itself.</summary>
    public static void CheckAndCreate(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath) || File.Exists(filePath)) return;
        CreateDirectoryIfNecessary(filePath);
    }

    public static void CreateDirectoryIfNecessary(string? path)
    {
        if (string.IsNullOrEmpty(path)) return;
        var parent = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(parent) && !Directory.Exists(parent))
            Directory.CreateDirectory(parent);
    }

    public static bool ExistDir(string? dir) => !string.IsNullOrEmpty(dir) && Directory.Exists(dir);

    /// <summary>
    /// Deletes the folder with everything in it, then (unless <paramref name="bDeleteSelf"/>) creates it
    /// again empty. WARNING: a missing folder is an error that reaches the caller.
    /// </summary>
    public static void ClearPath(string? directory, bool bDeleteSelf)
    {
        if (string.IsNullOrEmpty(directory)) return;
        Directory.Delete(directory, recursive: true);
        if (bDeleteSelf) return;
        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (UnauthorizedAccessException)
        {
            // The OS may still hold the deleted folder for a moment (Windows); one retry is enough.
            Directory.CreateDirectory(directory);
        }
    }

    /// <summary>
    /// Every file below the folder as a "/"-separated path relative to it: the folder's own files
    /// first (".meta" files skipped), then each subfolder's, recursively.
    /// </summary>
    public static List<string> GetSubFiles(string? directory)
    {
        var result = new List<string>();
        if (string.IsNullOrEmpty(directory) || !Directory.Exists(directory)) return result;
        var root = Path.GetFullPath(directory).Replace('\\', '/').TrimEnd('/');
        CollectFiles(root, "", result);
        return result;
    }

    static void CollectFiles(string folder, string prefix, List<string> result)
    {
        foreach (var file in Directory.EnumerateFiles(folder))
        {
            if (Path.GetExtension(file).EndsWith("meta", StringComparison.Ordinal)) continue;
            var full = file.Replace('\\', '/');
            result.Add(prefix + full[(folder.Length + 1)..]);
        }
        foreach (var sub in Directory.EnumerateDirectories(folder))
        {
            var name = Path.GetFileName(sub);
            CollectFiles(sub.Replace('\\', '/'), prefix + name + "/", result);
        }
    }

    /// <summary>Names (not paths) of the folder's direct subfolders.</summary>
    public static List<string> GetSubFolders(string? directory)
    {
        var result = new List<string>();
        if (string.IsNullOrEmpty(directory) || !Directory.Exists(directory)) return result;
        foreach (var sub in Directory.EnumerateDirectories(directory))
            result.Add(Path.GetFileName(sub));
        return result;
    }

    /// <summary>Folder part of the path with "/" separators ("a/b/" gives "a/b").</summary>
    public static string GetDirectoryName(string? path)
    {
        if (string.IsNullOrEmpty(path)) return string.Empty;
        return (Path.GetDirectoryName(path) ?? string.Empty).Replace('\\', '/');
    }

    // ---- files ----

    public static bool Exists(string? file) => !string.IsNullOrEmpty(file) && File.Exists(file);

    public static long GetFileSize(string? file) => Exists(file) ? new FileInfo(file!).Length : 0;

    public static string? ReadFile(string? path) => Exists(path) ? File.ReadAllText(path!, Encoding.UTF8) : null;

    public static byte[]? ReadFileBytes(string? filePath) => Exists(filePath) ? File.ReadAllBytes(filePath!) : null;

    /// <summary>Writes the text as UTF-8 without BOM. Failures are logged, never raised.</summary>
    public static void ReplaceFile(string? filePath, string? content)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            ReportError(EmptyPathMessage);
            return;
        }
        try
        {
            WriteAtomically(filePath, Utf8NoBom.GetBytes(content ?? string.Empty));
        }
        catch (Exception e)
        {
            ReportError(GString.Format("ReplaceFile Exception=>{0}", e.Message));
        }
    }

    /// <summary>Writes the bytes. File-system errors reach the caller.</summary>
    public static void ReplaceFileBytes(string? filePath, byte[]? bytes)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            ReportError(EmptyPathMessage);
            return;
        }
        if (bytes == null)
        {
            ReportError(NullContentMessage);
            return;
        }
        WriteAtomically(filePath, bytes);
    }

    /// <summary>Writes every line followed by a line break, UTF-8. File-system errors reach the caller.</summary>
    public static void ReplaceFileLines(string? filePath, IEnumerable<string?>? lines)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            ReportError(EmptyPathMessage);
            return;
        }
        if (lines == null)
        {
            ReportError(NullContentMessage);
            return;
        }
        var sb = new StringBuilder();
        foreach (var line in lines) sb.Append(line).Append('\n');
        WriteAtomically(filePath, Utf8NoBom.GetBytes(sb.ToString()));
    }

    /// <summary>Copies through <see cref="ReplaceFileBytes"/>; false when a path is empty or the input is missing.</summary>
    public static bool CopyFile(string? inPath, string? outPath)
    {
        if (string.IsNullOrEmpty(inPath) || string.IsNullOrEmpty(outPath) || !File.Exists(inPath)) return false;
        ReplaceFileBytes(outPath, File.ReadAllBytes(inPath));
        return true;
    }

    public static void Copy(string? src, string? dest)
    {
        if (!Exists(src) || string.IsNullOrEmpty(dest)) return;
        File.Copy(src!, dest, overwrite: true);
    }

    public static void DeleteFile(string? path)
    {
        if (Exists(path)) File.Delete(path!);
    }

    // ---- names ----

    public static string GetFileExtension(string? path) =>
        string.IsNullOrEmpty(path) ? string.Empty : Path.GetExtension(path);

    public static string GetFileName(string? path) =>
        string.IsNullOrEmpty(path) ? string.Empty : Path.GetFileName(path);

    public static string GetFileNameWithoutExtension(string? inFile) =>
        string.IsNullOrEmpty(inFile) ? string.Empty : Path.GetFileNameWithoutExtension(inFile);

    public static string? ChangeExtension(string? path, string? ex) =>
        string.IsNullOrEmpty(path) ? path : Path.ChangeExtension(path, ex);

    // ---- streams: 32-bit little-endian integers, strings as UTF-8 byte count + bytes ----

    /// <summary>A new array of <paramref name="len"/> bytes filled by one read; bytes past the end stay 0.</summary>
    public static byte[] ReadBytes(Stream stream, int len)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentOutOfRangeException.ThrowIfNegative(len);
        var bytes = new byte[len];
        if (len > 0) _ = stream.Read(bytes, 0, len);
        return bytes;
    }

    public static int ReadInt(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        Span<byte> four = stackalloc byte[4];
        stream.ReadExactly(four);
        return BinaryPrimitives.ReadInt32LittleEndian(four);
    }

    public static void WriteInt(Stream stream, int value)
    {
        ArgumentNullException.ThrowIfNull(stream);
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(four, value);
        stream.Write(four);
    }

    public static string ReadString(Stream stream)
    {
        var length = ReadInt(stream);
        if (length < 0)
            throw new InvalidDataException($"string length {length} is negative: the stream is not a string record");
        if (stream.CanSeek && length > stream.Length - stream.Position)
            throw new EndOfStreamException($"string of {length} bytes runs past the end of the stream");
        var bytes = new byte[length];
        stream.ReadExactly(bytes);
        return Encoding.UTF8.GetString(bytes);
    }

    public static void WriteString(Stream stream, string? value)
    {
        var bytes = Utf8NoBom.GetBytes(value ?? string.Empty);
        WriteInt(stream, bytes.Length);
        stream.Write(bytes);
    }

    // Like every other failure, under the logger's level mask (the build's mask hides errors).
    static void ReportError(string message) => Logger.Error(message);

    static void WriteAtomically(string filePath, byte[] bytes)
    {
        var full = Path.GetFullPath(filePath);
        var temp = full + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
