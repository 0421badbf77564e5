// Signing: the publisher's side of signed updates. Makes the key pair, ships the public key in built
// content, and signs the version file and the manifest of a built folder or of update output, so that a
// client accepts downloaded content only when it comes from whoever holds the private key.
// The private key is read from the file given by --sign-key or TERN_UPDATE_SIGNING_KEY; it is never
// copied into an output folder and never printed (errors name its path, not its contents).
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tern.Engine.Assets;

namespace Tern.ContentBuilder;

public static class Signing
{
    /// <summary>Environment variable naming the private key file when --sign-key is not given.</summary>
    public const string KeyEnvironmentVariable = "TERN_UPDATE_SIGNING_KEY";

    /// <summary>The private key file: the option when given, else the environment variable; null when neither is set.</summary>
    public static string? ResolveKeyFile(string? option)
    {
        if (!string.IsNullOrEmpty(option))
            return option;
        var env = Environment.GetEnvironmentVariable(KeyEnvironmentVariable);
        return string.IsNullOrWhiteSpace(env) ? null : env;
    }

    /// <summary>
    /// Writes a new key pair into <paramref name="folder"/>: "update_key.pem" (public) and
    /// "update_key.private.pem" (private; owner read/write only on Unix). Returns both paths.
    /// </summary>
    /// <exception cref="ContentBuildException">A private key is already there (it is never overwritten).</exception>
    public static (string PublicKey, string PrivateKey) GenerateKey(string folder)
    {
        Directory.CreateDirectory(folder);
        var privatePath = Path.Combine(folder, ContentSignature.PrivateKeyFileName);
        var publicPath = Path.Combine(folder, ContentSignature.PublicKeyFileName);
        if (File.Exists(privatePath))
            throw new ContentBuildException($"'{privatePath}' already exists; a signing key is never overwritten (move it away first if you really mean to replace it)");
        using var key = ContentSignature.CreateKey();
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using var f = new FileStream(privatePath, options);
            f.Write(Encoding.ASCII.GetBytes(ContentSignature.ExportPrivateKeyPem(key)));
            f.Flush(flushToDisk: true);
        }
        catch (IOException) when (File.Exists(privatePath))
        {
            // Made by someone else between the check and the create: still never overwritten.
            throw new ContentBuildException($"'{privatePath}' already exists; a signing key is never overwritten");
        }
        File.WriteAllText(publicPath, ContentSignature.ExportPublicKeyPem(key), Encoding.ASCII);
        return (publicPath, privatePath);
    }

    /// <summary>Reads the public key file; a private key or anything unreadable is refused.</summary>
    public static ECDsa LoadPublicKey(string file)
    {
        try
        {
            return ContentSignature.ImportPublicKeyPem(File.ReadAllText(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            throw new ContentBuildException($"public key '{file}': {e.Message}", e);
        }
    }

    /// <summary>Reads the private key file. The message of a failure never quotes the file's contents.</summary>
    public static ECDsa LoadPrivateKey(string file)
    {
        try
        {
            return ContentSignature.ImportPrivateKeyPem(File.ReadAllText(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            throw new ContentBuildException($"signing key '{file}': {e.Message}", e);
        }
    }

    /// <summary>Writes the public key of <paramref name="publicKeyFile"/> into <paramref name="outputFolder"/> as "update_key.pem".</summary>
    public static string CopyPublicKey(string publicKeyFile, string outputFolder)
    {
        using var key = LoadPublicKey(publicKeyFile);
        Directory.CreateDirectory(outputFolder);
        var target = Path.Combine(outputFolder, ContentSignature.PublicKeyFileName);
        var pem = ContentSignature.ExportPublicKeyPem(key);
        if (!File.Exists(target) || File.ReadAllText(target) != pem)
            File.WriteAllText(target, pem, Encoding.ASCII);
        return target;
    }

    /// <summary>
    /// Signs the version file of <paramref name="folder"/> and the manifest it names (when it lies beside it),
    /// and, when the version file is an update index naming a version "folder", the version file and manifest
    /// there too. Returns the files signed, relative to <paramref name="folder"/>. A signature that already
    /// holds is kept, so rebuilding the same content leaves the same bytes.
    /// </summary>
    /// <exception cref="ContentBuildException">No version file, an unusable key, a key inside the folder, or a shipped public key of another key pair.</exception>
    public static IReadOnlyList<string> SignOutput(string folder, string keyFile)
    {
        RequireKeyOutside(keyFile, folder);
        var root = Path.GetFullPath(folder);
        using var key = LoadPrivateKey(keyFile);
        var shipped = Path.Combine(root, ContentSignature.PublicKeyFileName);
        if (File.Exists(shipped))
        {
            using var pub = LoadPublicKey(shipped);
            if (!ContentSignature.SamePublicKey(pub, key))
                throw new ContentBuildException($"'{shipped}' is not the public key of signing key '{keyFile}'; clients would reject every update");
        }

        var signed = new List<string>();
        var versionPath = Path.Combine(root, ContentBuild.VersionFileName);
        if (!File.Exists(versionPath))
            throw new ContentBuildException($"'{folder}' has no version file {ContentBuild.VersionFileName} to sign");
        var record = ReadVersionRecord(versionPath);
        if (record.Folder is { } sub)
        {
            var subFolder = Path.Combine(root, sub);
            var subVersion = Path.Combine(subFolder, ContentBuild.VersionFileName);
            if (!File.Exists(subVersion))
                throw new ContentBuildException($"'{versionPath}' names version folder '{sub}', which has no version file");
            var subRecord = ReadVersionRecord(subVersion);
            var subManifest = subRecord.Manifest is null ? null : Path.Combine(subFolder, subRecord.Manifest);
            if (subManifest is null || !File.Exists(subManifest))
                throw new ContentBuildException($"'{subVersion}' names manifest '{subRecord.Manifest}', which is not in '{subFolder}'");
            SignFile(subManifest, key);
            SignFile(subVersion, key);
            signed.Add(sub + "/" + subRecord.Manifest);
            signed.Add(sub + "/" + ContentBuild.VersionFileName);
            RemoveOrphanSignatures(subFolder);
        }
        else if (record.Manifest is { } m)
        {
            // A built folder: its manifest must be there.
            var manifestPath = Path.Combine(root, m);
            if (!File.Exists(manifestPath))
                throw new ContentBuildException($"'{versionPath}' names manifest '{m}', which is not in '{folder}'");
            SignFile(manifestPath, key);
            signed.Add(m);
        }
        SignFile(versionPath, key);
        signed.Add(ContentBuild.VersionFileName);
        RemoveOrphanSignatures(root);
        return signed;
    }

    /// <summary>Checks the keys a build was given before anything is written: readable, kept outside the output, one pair.</summary>
    public static void CheckKeys(string? publicKeyFile, string? signKeyFile, string outputFolder)
    {
        using var pub = publicKeyFile is null ? null : LoadPublicKey(publicKeyFile);
        if (signKeyFile is null)
            return;
        RequireKeyOutside(signKeyFile, outputFolder);
        using var priv = LoadPrivateKey(signKeyFile);
        if (pub is not null && !ContentSignature.SamePublicKey(pub, priv))
            throw new ContentBuildException($"public key '{publicKeyFile}' is not the public key of signing key '{signKeyFile}'; clients would reject every update");
    }

    /// <summary>Refuses a private key file that lies inside <paramref name="folder"/>, which is shipped or served.</summary>
    public static void RequireKeyOutside(string keyFile, string folder)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        if (Path.GetFullPath(keyFile).StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ContentBuildException($"signing key '{keyFile}' lies inside the output folder '{folder}', which is shipped or served; keep it elsewhere");
    }

    static void SignFile(string path, ECDsa key)
    {
        var data = File.ReadAllBytes(path);
        var sigPath = ContentSignature.SignatureFileName(path);
        if (File.Exists(sigPath) && ContentSignature.Verify(data, File.ReadAllText(sigPath), key))
            return;
        var temp = sigPath + ".tmp";
        File.WriteAllText(temp, ContentSignature.Sign(data, key) + "\n", Encoding.ASCII);
        File.Move(temp, sigPath, overwrite: true);
    }

    // A signature whose file is gone (an older manifest) would only confuse whoever reads the folder.
    static void RemoveOrphanSignatures(string folder)
    {
        foreach (var sig in Directory.EnumerateFiles(folder, "*" + ContentSignature.SignatureExtension))
            if (!File.Exists(sig[..^ContentSignature.SignatureExtension.Length]))
                File.Delete(sig);
    }

    static (string? Manifest, string? Folder) ReadVersionRecord(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), ContentBuild.JsonOptions);
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object)
                throw new ContentBuildException($"'{path}': the version file is not a JSON object");
            return (PlainName(r, "manifest", path), PlainName(r, "folder", path));
        }
        catch (JsonException e)
        {
            throw new ContentBuildException($"'{path}': broken JSON ({e.Message})", e);
        }
    }

    static string? PlainName(JsonElement r, string key, string path)
    {
        if (!r.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString()))
            return null;
        var s = v.GetString()!;
        // Names from the file become paths: only a plain name inside the folder.
        if (s is "." or ".." || s.IndexOfAny(['/', '\\', ':', '\0']) >= 0)
            throw new ContentBuildException($"'{path}': \"{key}\" is not a plain file name (\"{s}\")");
        return s;
    }
}
