// LocalPages: the web view's local pages, answered from files under "local_www/" of the package
// (streaming assets) or of the persistent data folder, at https://tern.local/package/... and
// https://tern.local/persistent/.... A path that would leave its "local_www" folder (dot segments,
// escapes, a linked file or a linked folder on the way pointing out) is refused with 403; the browser
// never gets a file:// address. In development mode the package's pages are the content folder's.
using Tern.Client.Storage;

namespace Tern.Client.Platform;

public static class LocalPages
{
    public const string Origin = "https://tern.local/";
    public const string PACKAGE = "package/";
    public const string PERSISTENT = "persistent/";
    public const string FOLDER = "local_www";

    /// <summary>Folders the two roots stand for; tests point them elsewhere.</summary>
    internal static Func<string> PackageRoot = DefaultPackageRoot;
    internal static string DefaultPackageRoot() => Tern.Client.ClientBuild.ContentFolder ?? Paths.streamingAssetPath;
    internal static Func<string> PersistentRoot = () => Paths.rootPath;

    public static string PackageAddress(string pagePath) => Origin + PACKAGE + Escape(pagePath);
    public static string PersistentAddress(string pagePath) => Origin + PERSISTENT + Escape(pagePath);

    static string Escape(string path) => string.Join('/', path.Split('/').Select(Uri.EscapeDataString));

    /// <summary>Whether the package (a folder on this platform) holds the page file.</summary>
    public static bool ExistsInPackage(string pagePath) => Resolve(PackageRoot(), pagePath) is { } f && File.Exists(f);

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
        // Links anywhere between the folder and the page (a linked sub-folder as much as a linked file)
        // may not lead out of it: compare where both really are.
        var realFolder = RealPath(folder);
        var realFile = RealPath(full);
        if (realFolder is null || realFile is null
            || !realFile.StartsWith(Path.TrimEndingDirectorySeparator(realFolder) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return null;
        return full;
    }

    /// <summary>The path with every link on the way followed (parts that do not exist are kept as they are); null on a link loop.</summary>
    internal static string? RealPath(string fullPath)
    {
        var root = Path.GetPathRoot(fullPath) ?? "/";
        var rest = new List<string>(fullPath[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries));
        var current = root;
        var hops = 0;
        while (rest.Count > 0)
        {
            var segment = rest[0];
            rest.RemoveAt(0);
            if (segment == ".") continue;
            if (segment == "..")
            {
                current = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(current)) ?? root;
                continue;
            }
            var next = Path.Combine(current, segment);
            string? target;
            try
            {
                target = new FileInfo(next).LinkTarget;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++hops > 40) return null;
            // A link's target is read from the folder holding the link, or from the root when absolute.
            var targetRoot = Path.GetPathRoot(target);
            if (!string.IsNullOrEmpty(targetRoot)) { current = targetRoot; target = target[targetRoot.Length..]; }
            rest.InsertRange(0, target.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries));
        }
        return current;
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
