/*
 * Checks that downloaded content is used only when its signatures match the key in the built-in
 * folder, and that a refusal falls back to the built-in content. The constructor writes both
 * content sets, then a test ships a key, signs or damages the downloaded files and runs Init,
 * which picks the content through the static VersionControl. The outcome is read from the asset
 * version, the local name of the Lua bundle, the fallback flag and the fixture's log. Signing must
 * come after the last intended change to a file, because the signature covers its bytes.
 */
using System.Security.Cryptography;
using Tern.Client.Boot;
using Tern.Client.Storage;
using Tern.Client.Tests.Resources;
using Tern.Engine;
using Tern.Engine.Assets;

namespace Tern.Client.Tests.Storage;

// Built-in content (version 131) and a downloaded update (version 140, other Lua bytes, other manifest),
// with the publisher key shipped in the built-in folder unless a case says otherwise.
[Collection(ClientStatics.Name)]
public sealed class VersionControlSignatureTests : IDisposable
{
    /// <summary>
    /// Start of the logged error for a refused download; the file name and the reason follow it.
    /// Tests use it to pick these errors out of the log.
    /// </summary>
    const string Refused = "downloaded content failed its signature check: ";

    readonly ResourceFixture fx = new();
    readonly ECDsa key = ContentSignature.CreateKey();
    readonly ContentSet builtIn;
    readonly ContentSet update;

    public VersionControlSignatureTests()
    {
        // Both sets define the same Lua module with different bytes, so the local name of "lua.u"
        // tells which set is active. The versions, 131 and 140, tell it a second time.
        builtIn = new ContentSet { ManifestName = "manifest_builtin.json" }.Lua("Framework.Launch", "return 1").WriteTo(fx.Streaming);
        update = new ContentSet { ManifestName = "manifest_update.json", AssetVersion = 140 }.Lua("Framework.Launch", "return 2").WriteTo(fx.Downloaded);
    }

    public void Dispose()
    {
        key.Dispose();
        fx.Dispose();
    }

    /// <summary>
    /// fx.Downloaded is joined without a slash, while fx.Streaming needs one added.
    /// </summary>
    string Version => fx.Downloaded + ClientBuild.VERSION_FILE;
    string UpdateManifest => fx.Downloaded + update.ManifestName;

    /// <summary>
    /// Writes the public half of the test key into the built-in folder, or the given text in its
    /// place for cases with an unusable key.
    /// </summary>
    void ShipKey(string? pem = null) => File.WriteAllText(fx.Streaming + "/" + ContentSignature.PublicKeyFileName, pem ?? ContentSignature.ExportPublicKeyPem(key));

    /// <summary>
    /// Signs the version file and the update's manifest separately, each into its own signature
    /// file, so a test can spoil one and leave the other valid. Passing another key gives
    /// well-formed signatures that the shipped key does not verify.
    /// </summary>
    void SignDownloaded(ECDsa? with = null)
    {
        foreach (var f in new[] { Version, UpdateManifest })
            File.WriteAllText(ContentSignature.SignatureFileName(f), ContentSignature.Sign(File.ReadAllBytes(f), with ?? key));
    }

    static void Init()
    {
        // The callback must have run exactly once by the time Init returns, so callers can assert
        // on the loaded content straight away.
        var called = 0;
        VersionControl.Instance.Init(() => called++);
        Assert.Equal(1, called);
    }

    string[] Warnings() => fx.Log.Where(l => l.Type == LogType.Warning).Select(l => l.Text).ToArray();

    [Fact]
    public void A_signed_update_is_used_and_its_signatures_survive_the_clean_up()
    {
        ShipKey();
        SignDownloaded();
        // No manifest names this file, so its removal proves that the clean-up ran. The .sig files
        // are not named as bundles either, yet must survive it.
        File.WriteAllText(fx.Downloaded + "0123456789abcdef.u", "expired");
        Init();
        Assert.Equal(140, VersionControl.GetAssetVersion());
        Assert.Equal(update.FileNames["lua.u"], VersionControl.GetBundleLocalName("lua.u"));
        Assert.False(VersionControl.signatureFallback);
        Assert.DoesNotContain(fx.Errors(), e => e.StartsWith(Refused, StringComparison.Ordinal));
        Assert.False(File.Exists(fx.Downloaded + "0123456789abcdef.u"));
        Assert.True(File.Exists(Version + ".sig"));
        Assert.True(File.Exists(UpdateManifest + ".sig"));
    }

    public static TheoryData<string, string, string> Tampered => new()
    {
        // case, refused file ("version" or "manifest"), words of the reason
        { "version unsigned", "version", "no signature file" },
        { "manifest unsigned", "manifest", "no signature file" },
        { "version byte flipped", "version", "does not match" },
        { "manifest byte flipped", "manifest", "does not match" },
        { "garbled signature", "version", "not base64" },
        { "short signature", "version", "bytes, not 64" },
        { "signed with another key", "version", "does not match" },
        { "key is garbled", "version", "is unusable" },
        { "key file holds a private key", "version", "private key" },
    };

    [Theory]
    [MemberData(nameof(Tampered))]
    public void Tampered_or_unsigned_downloads_fall_back_to_the_built_in_content_and_stay_on_disk(string @case, string file, string reason)
    {
        ShipKey();
        if (@case == "signed with another key")
        {
            using var other = ContentSignature.CreateKey();
            SignDownloaded(other);
        }
        else
            SignDownloaded();
        // The damage is done after signing, so the flipped bytes no longer match their signatures.
        // The cases not listed here need nothing more: "signed with another key" was prepared
        // above.
        switch (@case)
        {
            case "version unsigned": File.Delete(Version + ".sig"); break;
            case "manifest unsigned": File.Delete(UpdateManifest + ".sig"); break;
            case "version byte flipped": FlipDigit(Version, "\"asset_version\":140"); break;
            case "manifest byte flipped": FlipDigit(UpdateManifest, "\"version\":140"); break;
            case "garbled signature": File.WriteAllText(Version + ".sig", "not*base64!"); break;
            // Ten zero bytes are valid base64, so decoding succeeds and the length check has to
            // refuse them.
            case "short signature": File.WriteAllText(Version + ".sig", Convert.ToBase64String(new byte[10])); break;
            case "key is garbled": ShipKey("-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----\n"); break;
            case "key file holds a private key": ShipKey(ContentSignature.ExportPrivateKeyPem(key)); break;
        }
        // Taken after the damage and before Init; comparing it at the end shows that a refused
        // update is neither deleted nor added to. Sorting removes any dependence on listing order.
        var before = FileSystem.GetSubFiles(fx.Downloaded).Order().ToArray();

        Init();

        Assert.Equal(131, VersionControl.GetAssetVersion());
        Assert.Equal(builtIn.ManifestName, VersionControl.version!.manifest);
        Assert.Equal(builtIn.FileNames["lua.u"], VersionControl.GetBundleLocalName("lua.u"));
        Assert.True(VersionControl.signatureFallback);
        var name = file == "version" ? ClientBuild.VERSION_FILE : update.ManifestName;
        // Exactly one refusal may be logged, and it must name the damaged file: a bad version file
        // must not bring a second error for its manifest.
        var error = Assert.Single(fx.Errors(), e => e.StartsWith(Refused, StringComparison.Ordinal));
        Assert.StartsWith(Refused + name + ": ", error);
        Assert.Contains(reason, error);
        Assert.Equal(before, FileSystem.GetSubFiles(fx.Downloaded).Order().ToArray());
    }

    [Fact]
    public void A_good_update_after_a_refused_one_is_taken_again()
    {
        ShipKey();
        // The update is still unsigned here, so this run falls back to 131. Init must then judge
        // the files afresh and clear both the fallback flag and the error text left by this run.
        Init();
        Assert.Equal(131, VersionControl.GetAssetVersion());
        SignDownloaded();
        Init();
        Assert.Equal(140, VersionControl.GetAssetVersion());
        Assert.False(VersionControl.signatureFallback);
        Assert.Equal("", VersionControl.signatureError);
    }

    [Fact]
    public void A_key_in_the_downloaded_folder_does_not_turn_the_check_on()
    {
        VersionControl.RequireSignedDownloads = false;
        // Only the built-in key counts; an update cannot bring its own.
        File.WriteAllText(fx.Downloaded + ContentSignature.PublicKeyFileName, ContentSignature.ExportPublicKeyPem(key));
        // Two runs with an unsigned update must log the warning only once. The update is accepted
        // because signatures are not required and no key is built in.
        Init();
        Init();
        Assert.Equal(140, VersionControl.GetAssetVersion());
        Assert.Single(Warnings(), w => w.Contains("not signature-checked", StringComparison.Ordinal));
    }

    [Fact]
    public void A_downloaded_manifest_with_the_built_in_name_is_checked_too()
    {
        ShipKey();
        // The built-in version file names its manifest; a downloaded file of that name is not trusted unsigned.
        File.Delete(Version);
        // With the downloaded version file gone, the built-in record is used and names
        // manifest_builtin.json. The update's manifest now sits under that name, so taking it
        // unchecked would switch "lua.u" to the update's bundle.
        File.Copy(UpdateManifest, fx.Downloaded + builtIn.ManifestName);
        Init();
        Assert.Equal(builtIn.FileNames["lua.u"], VersionControl.GetBundleLocalName("lua.u"));
        Assert.Contains(fx.Errors(), e => e.StartsWith(Refused + builtIn.ManifestName + ": no signature file", StringComparison.Ordinal));
    }

    [Fact]
    public void CheckDownloadedSignature_says_why_and_passes_without_a_key()
    {
        VersionControl.RequireSignedDownloads = false;
        byte[] data = [1, 2, 3];
        // Null means accepted, otherwise the result is the reason. The same unsigned data passes
        // while no key is shipped and is refused as soon as one is.
        Assert.Null(VersionControl.CheckDownloadedSignature("f.json", data, null));
        ShipKey();
        Assert.Equal("no signature file \"f.json.sig\"", VersionControl.CheckDownloadedSignature("f.json", data, null));
        Assert.Null(VersionControl.CheckDownloadedSignature("f.json", data, ContentSignature.Sign(data, key)));
    }

    [Fact]
    public void A_downloaded_index_is_checked_with_its_signature_beside_it()
    {
        var path = Path.Combine(fx.Root, "index.json");
        File.WriteAllText(path, """{"asset_version":140}""");
        // CheckDownloadedFile reports success as an empty string, where CheckDownloadedSignature
        // returns null. A missing file is reported by its full path, the later reasons by file
        // name only.
        Assert.Equal($"\"{Path.Combine(fx.Root, "gone.json")}\" is missing", VersionControl.CheckDownloadedFile(Path.Combine(fx.Root, "gone.json")));

        VersionControl.RequireSignedDownloads = false;   // a development build without a key: taken, with a warning
        Assert.Equal("", VersionControl.CheckDownloadedFile(path));
        Assert.Contains(Warnings(), w => w.Contains("\"index.json\" is not signature-checked"));
        VersionControl.RequireSignedDownloads = true;
        Assert.Equal("this build ships no update key, so downloaded content cannot be trusted", VersionControl.CheckDownloadedFile(path));

        ShipKey();
        Assert.Equal("no signature file \"index.json.sig\"", VersionControl.CheckDownloadedFile(path));
        File.WriteAllText(path + ".sig", ContentSignature.Sign(File.ReadAllBytes(path), key));
        Assert.Equal("", VersionControl.CheckDownloadedFile(path));
        // A trailing space leaves the JSON valid but changes the signed bytes, so the signature
        // made just before no longer fits.
        File.AppendAllText(path, " ");
        Assert.NotEqual("", VersionControl.CheckDownloadedFile(path));
    }

    // One byte changed, still well-formed JSON: only the signature can tell.
    static void FlipDigit(string path, string text)
    {
        var s = File.ReadAllText(path);
        var at = s.IndexOf(text, StringComparison.Ordinal);
        // Without this check a missing text would give index -1 and the edit would land elsewhere
        // in the file.
        Assert.True(at >= 0, $"\"{text}\" not in {path}");
        // Replaces the last character of the found text with "1": "asset_version":140 becomes 141,
        // with the file length unchanged.
        File.WriteAllText(path, s[..(at + text.Length - 1)] + "1" + s[(at + text.Length)..]);
    }

    [Fact]
    public void A_release_build_without_a_shipped_key_refuses_downloaded_content_and_starts_on_the_built_in_one()
    {
        VersionControl.RequireSignedDownloads = true;
        // The only key lies in the downloaded folder, where it does not count. With signatures
        // required, having no built-in key is itself a reason to refuse, even for data passed in
        // directly.
        File.WriteAllText(fx.Downloaded + ContentSignature.PublicKeyFileName, ContentSignature.ExportPublicKeyPem(key));
        Init();
        Assert.Equal(builtIn.AssetVersion, VersionControl.GetAssetVersion());
        Assert.Contains(fx.Errors(), e => e.StartsWith(Refused, StringComparison.Ordinal) && e.EndsWith("this build ships no update key, so downloaded content cannot be trusted", StringComparison.Ordinal));
        Assert.Equal("this build ships no update key, so downloaded content cannot be trusted",
            VersionControl.CheckDownloadedSignature("f.json", [1, 2, 3], null));
    }
}
