// LocalPages: the web view's local pages, answered from files under "local_www/" of the package
// (streaming assets) or of the persistent data folder, at https://tern.local/package/... and
// https://tern.local/persistent/.... A path that would leave its "local_www" folder (dot segments,
// escapes, links pointing out) is refused with 403; the browser never gets a file:// address.
using Tern.Client.Storage;

namespace Tern.Client.Platform;

public static class LocalPages
{
    public const string Origin = "https://tern.local/";
    public const string PACKAGE = "package/";
    public const string PERSISTENT = "persistent/";
    public const string FOLDER = "local_www";

    /// <summary>Folders the two roots stand for; tests point them elsewhere.</summary>
    internal static Func<string> PackageRoot = () => Paths.streamingAssetPath;
    internal static Func<string> PersistentRoot = () => Paths.rootPath;

    public static string PackageAddress(string pagePath) => Origin + PACKAGE + Escape(pagePath);
    public static string PersistentAddress(string pagePath) => Origin + PERSISTENT + Escape(pagePath);

    static string Escape(string path) => string.Join('/', path.Split('/').Select(Uri.EscapeDataString));

    /// <summary>Whether the persistent data folder holds the page file.</summary>
    public static bool ExistsInPersistent(string pagePath) => Resolve(PersistentRoot(), pagePath) is { } f && File.Exists(f);

    /// <summary>The status, content type and body answering a request for <paramref name="url"/>.</summary>
    public static (int Status, string Type, byte[] Body) Answer(string url)
    {
        if (!url.StartsWith(Origin, StringComparison.Ordinal)) return Status(404);
        var rest = url[Origin.Length..];
        var cut = rest.IndexOfAny(['?', '#']);
        if (cut >= 0) rest = rest[..cut];
        string root;
        if (rest.StartsWith(PACKAGE, StringComparison.Ordinal)) { root = PackageRoot(); rest = rest[PACKAGE.Length..]; }
        else if (rest.StartsWith(PERSISTENT, StringComparison.Ordinal)) { root = PersistentRoot(); rest = rest[PERSISTENT.Length..]; }
        else return Status(404);
        string path;
        try
        {
            path = Uri.UnescapeDataString(rest);
        }
        catch (UriFormatException)
        {
            return Status(400);
        }
        var file = Resolve(root, path);
        if (file is null) return Status(403);
        try
        {
            return File.Exists(file) ? (200, TypeOf(file), File.ReadAllBytes(file)) : Status(404);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Status(500);
        }
    }

    /// <summary>The file for a page path inside root/local_www; null when the path would leave that folder.</summary>
    internal static string? Resolve(string root, string pagePath)
    {
        if (string.IsNullOrEmpty(root) || string.IsNullOrEmpty(pagePath) || pagePath.Contains('\0') || pagePath.Contains('\\')) return null;
        var segments = pagePath.Split('/');
        if (segments.Length < 2 || segments[0] != FOLDER || segments.Any(s => s is "" or "." or "..")) return null;
        var folder = Path.GetFullPath(Path.Combine(root, FOLDER));
        var full = Path.GetFullPath(Path.Combine(root, pagePath));
        if (!full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        // A link inside the folder may not point out of it.
        if (File.Exists(full) && new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true) is { } target
            && !Path.GetFullPath(target.FullName).StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return null;
        return full;
    }

    static (int, string, byte[]) Status(int code) => (code, "text/plain", System.Text.Encoding.ASCII.GetBytes(code.ToString()));

    static string TypeOf(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".html" or ".htm" => "text/html; charset=utf-8",
        ".css" => "text/css",
        ".js" => "text/javascript",
        ".json" => "application/json",
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".svg" => "image/svg+xml",
        ".txt" => "text/plain; charset=utf-8",
        _ => "application/octet-stream",
    };
}
