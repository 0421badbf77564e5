// VersionControl (signature check): downloaded content carries Lua code, so when the built-in content
// ships the publisher's public key ("update_key.pem") the downloaded version file and manifest are
// trusted only with a valid "F.sig" beside them. Bundles need no signature of their own: their names
// and MD5 come from the manifest, which is signed.
// A file that fails makes the whole Init fall back to the built-in version file and manifest; the
// downloaded files stay where they are (a later good update replaces them) and nothing is cleaned up
// while the fallback lasts. Without a shipped key (development builds) downloaded content is taken as
// before, with one warning per start.
// NOTE: the key is read from the built-in content only; a key in the downloaded folder means nothing.
using System.Security.Cryptography;
using System.Text;
using Tern.Client.Logging;
using Tern.Engine;
using Tern.Engine.Assets;

namespace Tern.Client.Storage;

public sealed partial class VersionControl
{
    public const string UPDATE_KEY_FILE = ContentSignature.PublicKeyFileName;

    /// <summary>Whether the last read fell back to the built-in content because a downloaded file failed its signature check.</summary>
    public static bool signatureFallback { get; private set; }

    /// <summary>Why the last downloaded file was refused; "" when none was.</summary>
    public static string signatureError { get; private set; } = "";

    static bool unsignedWarned;
    static bool? s_requireSigned;

    /// <summary>
    /// Whether downloaded content is refused when the build ships no update key. Release builds refuse
    /// (nothing downloaded could be trusted); development builds take it with a warning.
    /// </summary>
    public static bool RequireSignedDownloads
    {
        get => s_requireSigned ?? !Application.IsDevelopmentBuild;
        set => s_requireSigned = value;
    }

    const string NoKeyReason = "this build ships no update key, so downloaded content cannot be trusted";

    /// <summary>
    /// Checks a downloaded content file against the shipped key. Null when it may be used (or when no
    /// key ships); otherwise why not. Script-free: the update commit may call it before installing.
    /// </summary>
    public static string? CheckDownloadedSignature(string fileName, byte[] data, string? signatureText)
    {
        var key = LoadUpdateKey(out var keyError);
        if (keyError is not null)
            return keyError;
        if (key is null)
            return RequireSignedDownloads ? NoKeyReason : null;
        using (key)
        {
            if (signatureText is null)
                return $"no signature file \"{ContentSignature.SignatureFileName(fileName)}\"";
            return ContentSignature.Check(data, signatureText, key);
        }
    }

    /// <summary>
    /// Checks a downloaded file that is read but never installed (the update server's index, which names
    /// the packs, their sizes and hashes) against the shipped key, with its "F.sig" beside it: "" when it
    /// may be used, else why not. Without a shipped key a development build takes it with a warning, as it
    /// takes downloaded content.
    /// </summary>
    public static string CheckDownloadedFile(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
            return $"\"{path}\" is missing";
        var name = Path.GetFileName(path);
        var sigPath = ContentSignature.SignatureFileName(path);
        var reason = CheckDownloadedSignature(name, File.ReadAllBytes(path), File.Exists(sigPath) ? File.ReadAllText(sigPath) : null);
        if (reason is null && !ShipsUpdateKey())
            EngineLog.LogWarning($"\"{name}\" is not signature-checked: the built-in content ships no \"{UPDATE_KEY_FILE}\" (development build)");
        return reason ?? "";
    }

    /// <summary>Whether the built-in content ships an update key (an unreadable one counts: it refuses everything).</summary>
    public static bool ShipsUpdateKey()
    {
        using var key = LoadUpdateKey(out var keyError);
        return key is not null || keyError is not null;
    }

    // The text of a version file or manifest the way Init may trust it: the downloaded copy when it is
    // signed (or no key ships), else the built-in one. The very bytes that were checked are the ones parsed.
    static string? ReadTrustedContentFile(string fileName)
    {
        if (string.IsNullOrEmpty(fileName))
            return "";
        var downloaded = Paths.assetsPath + fileName;
        if (!HasDownloadedCopy(fileName))
            return ContentFiles.LoadBuiltInFile(fileName);
        if (signatureFallback)
            return ContentFiles.LoadBuiltInFile(fileName);
        if (!ShipsUpdateKey() && RequireSignedDownloads)
        {
            RefuseDownloaded(fileName, NoKeyReason);
            return ContentFiles.LoadBuiltInFile(fileName);
        }
        if (!ShipsUpdateKey())
        {
            if (!unsignedWarned)
            {
                unsignedWarned = true;
                EngineLog.LogWarning($"downloaded content is not signature-checked: the built-in content ships no \"{UPDATE_KEY_FILE}\" (development build)");
            }
            return File.ReadAllText(downloaded, Encoding.UTF8);
        }
        var data = File.ReadAllBytes(downloaded);
        var sigPath = ContentSignature.SignatureFileName(downloaded);
        var reason = CheckDownloadedSignature(fileName, data, File.Exists(sigPath) ? File.ReadAllText(sigPath) : null);
        if (reason is null)
            return Encoding.UTF8.GetString(data);
        RefuseDownloaded(fileName, reason);
        return ContentFiles.LoadBuiltInFile(fileName);
    }

    static bool HasDownloadedCopy(string fileName) =>
        !string.IsNullOrEmpty(fileName) && !string.IsNullOrEmpty(Paths.assetsPath) && File.Exists(Paths.assetsPath + fileName);

    static void RefuseDownloaded(string fileName, string reason)
    {
        signatureFallback = true;
        signatureError = $"downloaded content failed its signature check: {fileName}: {reason}";
        EngineLog.LogError(signatureError);
    }

    // The manifest named by the version record, read like the version file. When the downloaded manifest
    // fails while the version file came from the downloaded folder, the version record is re-read from the
    // built-in content too, so version and manifest always belong together.
    static Manifest LoadTrustedManifest(string name)
    {
        // Only a downloaded copy is ever checked: without one the key is not even read (it costs the crypto
        // library's start-up, which a boot from the built-in content has no use for).
        if (!HasDownloadedCopy(name) || (!ShipsUpdateKey() && !RequireSignedDownloads))
            return Manifest.LoadFromFile(name);
        var wasFallback = signatureFallback;
        var text = ReadTrustedContentFile(name);
        if (signatureFallback && !wasFallback)
        {
            ReadBuiltInVersionFile();
            if (version is not null && version.manifest != name)
                text = ContentFiles.LoadBuiltInFile(version.manifest);
        }
        var m = new Manifest();
        m.LoadText(text ?? "");
        return m;
    }

    static void ReadBuiltInVersionFile()
    {
        try
        {
            version = RuntimeVersion.Parse(ContentFiles.LoadBuiltInFile(ClientBuild.VERSION_FILE));
        }
        catch (FormatException e)
        {
            Logger.Error("Find version file failure => {0}", e.Message);
        }
    }

    static ECDsa? LoadUpdateKey(out string? error)
    {
        error = null;
        string? pem;
        try
        {
            pem = ContentFiles.LoadBuiltInFile(UPDATE_KEY_FILE);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"the built-in \"{UPDATE_KEY_FILE}\" cannot be read: {e.Message}";
            return null;
        }
        if (pem is null)
            return null;
        try
        {
            return ContentSignature.ImportPublicKeyPem(pem);
        }
        catch (FormatException e)
        {
            // A broken key must not open the door: it refuses every downloaded file.
            error = $"the built-in \"{UPDATE_KEY_FILE}\" is unusable: {e.Message}";
            return null;
        }
    }

    static void ResetSignatureState()
    {
        signatureFallback = false;
        signatureError = "";
    }

    internal static void ResetSignatureForTests()
    {
        ResetSignatureState();
        unsignedWarned = false;
        s_requireSigned = null;
    }
}
