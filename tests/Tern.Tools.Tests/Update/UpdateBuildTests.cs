/*
 * Checks the update builder end to end: content folders are built, an update from older versions
 * to a newer one is made from them, and the written files are read back. The constructor prepares
 * both versions before each test case, because xUnit creates a new instance per case. Update runs
 * the builder against the newer build, while BundleFiles and ReadPack parse manifests and packs on
 * their own, so results are compared with bytes on disk as well as with the builder's report. The
 * last tests cover refused input and command-line exit codes.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tern.ContentBuilder;

namespace Tern.Tools.Tests.Update;

// Content N is the small fixture; N+1 changes the notice (bundle "config.u") and adds a Lua chunk ("lua.u").
public sealed class UpdateBuildTests : IDisposable
{
    readonly ContentFixture fx = new();
    readonly string built130, built131;

    /// <summary>
    /// Both builds read the same content folder, which is edited in place between them, so 130 must
    /// be built before the edits for 131 are made.
    /// </summary>
    public UpdateBuildTests()
    {
        fx.Rules("""{"version":{"asset_version":130,"bundle_version":"1.0.130","build_version":1073}}""");
        built130 = Build("n");
        fx.Rules("""{"version":{"asset_version":131,"bundle_version":"1.0.131","build_version":1073}}""");
        fx.Asset("Config/notice.txt", "hello again");
        fx.Lua("Update/Notes.lua", "return 'content 131'");
        built131 = Build("n1");
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Each name gets its own output folder, so a later build under another name leaves the earlier
    /// results intact.
    /// </summary>
    string Build(string name)
    {
        new ContentBuild(new ContentBuildOptions { ContentFolder = fx.Content, OutputFolder = fx.Out(name) }).Run();
        return fx.Out(name);
    }

    UpdateBuildResult Update(string outName, bool lzma, params string[] bases) =>
        new UpdateBuild(new UpdateBuildOptions { NewFolder = built131, Bases = bases, OutputFolder = fx.Out(outName), Lzma = lzma }).Run();

    /// <summary>
    /// Follows the version file to the manifest and maps each bundle name to its file name, the
    /// hash plus the name's extension: "config.u" with hash "ab12" gives "ab12.u". Changed content
    /// therefore shows as a different value under the same key.
    /// </summary>
    static Dictionary<string, string> BundleFiles(string builtFolder)
    {
        var version = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(builtFolder, ContentBuild.VersionFileName))).RootElement;
        var manifest = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(builtFolder, version.GetProperty("manifest").GetString()!))).RootElement;
        return manifest.GetProperty("bundles").EnumerateArray().ToDictionary(
            b => b.GetProperty("name").GetString()!,
            b => b.GetProperty("hash").GetString()! + Path.GetExtension(b.GetProperty("name").GetString()!));
    }

    static List<(string Name, byte[] Bytes)> ReadPack(byte[] pack)
    {
        using var r = new BinaryReader(new MemoryStream(pack), Encoding.UTF8);
        var n = r.ReadInt64();
        var list = new List<(string, byte[])>();
        for (var i = 0; i < n; i++)
        {
            var name = Encoding.UTF8.GetString(r.ReadBytes(r.Read7BitEncodedInt()));
            // The size field is 64-bit but ReadBytes takes an int, so the checked cast throws
            // above 2,147,483,647 instead of wrapping.
            list.Add((name, r.ReadBytes(checked((int)r.ReadInt64()))));
        }
        // The entries must account for the whole pack: bytes left over after the last one fail the
        // test.
        Assert.Equal(pack.Length, r.BaseStream.Position);
        return list;
    }

    [Fact]
    public void OnlyTheChangedBundlesAreOfferedBesideTheVersionFileAndManifest()
    {
        var old = BundleFiles(built130);
        var next = BundleFiles(built131);
        // The lookup in old throws for a bundle that 130 lacks, so this relies on lua.u existing
        // in 130 before the new chunk is added.
        var changed = next.Where(kv => old[kv.Key] != kv.Value).Select(kv => kv.Key).Order().ToList();
        Assert.Equal(["config.u", "lua.u"], changed);

        var r = Update("srv", lzma: false, built130);
        var folder = Path.Combine(fx.Out("srv"), "131");
        Assert.Equal(changed.Select(n => next[n]).Order(StringComparer.Ordinal), r.Bundles);
        // Two changed bundles make five files in all. Comparing the complete list catches stray
        // files as well as missing ones, and both sides are sorted because GetFiles promises no
        // order.
        var expected = new[] { ContentBuild.VersionFileName, r.ManifestFile, "from_130.pack" }.Concat(r.Bundles).Order(StringComparer.Ordinal);
        Assert.Equal(expected, Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (var f in r.Bundles.Append(ContentBuild.VersionFileName).Append(r.ManifestFile))
            Assert.Equal(File.ReadAllBytes(Path.Combine(built131, f)), File.ReadAllBytes(Path.Combine(folder, f)));
    }

    [Fact]
    public void TheIndexNamesTheNewVersionItsFolderAndEachFileWithSizeAndMd5()
    {
        var r = Update("srv", lzma: false, built130);
        var index = JsonDocument.Parse(File.ReadAllBytes(r.IndexFile)).RootElement;
        // The folder comes from the index itself, relative to the output root, so a wrong entry
        // makes the file reads below fail.
        var folder = Path.Combine(fx.Out("srv"), index.GetProperty("folder").GetString()!);
        Assert.Equal(131, index.GetProperty("asset_version").GetInt32());
        Assert.Equal("1.0.131", index.GetProperty("bundle_version").GetString());
        // Measures and hashes the file on disk, then compares with the index. The keys are
        // parameters because manifest and version file have prefixed keys at the top level, while
        // a pack has plain "size" and "hash" in its own object.
        void Same(string file, string sizeKey, string hashKey, JsonElement e)
        {
            var bytes = File.ReadAllBytes(Path.Combine(folder, file));
            Assert.Equal(bytes.LongLength, e.GetProperty(sizeKey).GetInt64());
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), e.GetProperty(hashKey).GetString());
        }
        Same(index.GetProperty("manifest").GetString()!, "manifest_size", "manifest_hash", index);
        Same(ContentBuild.VersionFileName, "version_size", "version_hash", index);
        var pack = Assert.Single(index.GetProperty("packs").EnumerateArray());
        Assert.Equal(130, pack.GetProperty("from").GetInt32());
        // 1 marks a plain pack; the LZMA test expects 2.
        Assert.Equal(1, pack.GetProperty("compress").GetInt32());
        Same(pack.GetProperty("file").GetString()!, "size", "hash", pack);
    }

    [Fact]
    public void APlainPackHoldsExactlyTheChangedBundlesByteForByte()
    {
        var r = Update("srv", lzma: false, built130);
        var entries = ReadPack(File.ReadAllBytes(Path.Combine(fx.Out("srv"), "131", "from_130.pack")));
        Assert.Equal(r.Bundles, entries.Select(e => e.Name));
        foreach (var (name, bytes) in entries)
            Assert.Equal(File.ReadAllBytes(Path.Combine(built131, name)), bytes);
        // UnpackedSize counts bundle bytes only, not the pack's framing. Two entries of 10 and 20
        // bytes with 4-byte names give 30, while the pack file takes 8 + 2 * (1 + 4 + 8) + 30 = 64
        // bytes.
        Assert.Equal(entries.Sum(e => (long)e.Bytes.Length), Assert.Single(r.Packs).UnpackedSize);
    }

    [Fact]
    public void AnLzmaPackHasTheClassicHeaderAnnouncingThePlainPacksSize()
    {
        Update("plain", lzma: false, built130);
        var plain = File.ReadAllBytes(Path.Combine(fx.Out("plain"), "131", "from_130.pack"));
        var r = Update("lzma", lzma: true, built130);
        var p = Assert.Single(r.Packs);
        Assert.Equal(("from_130.lzma", 2), (p.FileName, p.Compress));
        var lzma = File.ReadAllBytes(Path.Combine(fx.Out("lzma"), "131", p.FileName));
        // The byte packs the three settings as (pb * 5 + lp) * 9 + lc, here (2 * 5 + 0) * 9 + 3 =
        // 93 = 0x5D.
        Assert.Equal(0x5D, lzma[0]); // lc=3 lp=0 pb=2, the presets' properties byte
        // The decoded size starts at offset 5, after the properties byte and a 4-byte dictionary
        // size. It must equal the whole plain pack, framing included.
        Assert.Equal(plain.LongLength, BinaryPrimitives.ReadInt64LittleEndian(lzma.AsSpan(5)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TwoRunsWriteTheSameBytes(bool lzma)
    {
        Update("a", lzma, built130);
        Update("b", lzma, built130);
        // Paths are made relative so that the differing root names do not count. The lists must
        // match before the loop, which walks only the first run's files.
        var a = Directory.GetFiles(fx.Out("a"), "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(fx.Out("a"), f)).Order().ToList();
        var b = Directory.GetFiles(fx.Out("b"), "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(fx.Out("b"), f)).Order().ToList();
        Assert.Equal(a, b);
        foreach (var f in a)
            Assert.Equal(File.ReadAllBytes(Path.Combine(fx.Out("a"), f)), File.ReadAllBytes(Path.Combine(fx.Out("b"), f)));
    }

    [Fact]
    public void ABaseGivenAsItsManifestGivesTheSameUpdateAsItsFolder()
    {
        var version = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(built130, ContentBuild.VersionFileName))).RootElement;
        var manifest = Path.Combine(built130, version.GetProperty("manifest").GetString()!);
        var byFolder = Update("a", false, built130);
        var byManifest = Update("b", false, manifest);
        Assert.Equal(byFolder.Bundles, byManifest.Bundles);
        // The index holds each pack's size and MD5, so equal index bytes vouch for the packs too.
        Assert.Equal(File.ReadAllBytes(byFolder.IndexFile), File.ReadAllBytes(byManifest.IndexFile));
    }

    [Fact]
    public void SeveralBasesGetOnePackEachAndTheBundlesOfAll()
    {
        // Version 129 is version 130 with another shader: it lacks one more bundle of 131.
        fx.Rules("""{"version":{"asset_version":129}}""");
        // Puts back the notice and removes the Lua chunk that the constructor changed for 131, so
        // that both bundles differ from 131 again. The finished 131 build is in its own folder and
        // is not touched.
        fx.Asset("Config/notice.txt", "hello");
        File.Delete(Path.Combine(fx.Content, "Assets", "_Game", "Scripts", "LuaGen", "Update", "Notes.lua"));
        fx.Asset("Shaders/UIBlur.shader", """{"name":"Custom/UIBlur","fragment":"void main(){ }"}""");
        var built129 = Build("n129");
        var r = Update("srv", false, built130, built129);
        // The bases were passed newest first, so this also proves that packs are sorted by source
        // version.
        Assert.Equal([129, 130], r.Packs.Select(p => p.From));
        Assert.Equal(3, r.Packs[0].Files.Count);
        Assert.Equal(2, r.Packs[1].Files.Count);
        // The offered bundles are the union over the packs: 3 + 2 files listed, with the two
        // shared ones counted once, leaves 3.
        Assert.Equal(r.Packs.SelectMany(p => p.Files).Distinct().Order(StringComparer.Ordinal), r.Bundles);
    }

    public static TheoryData<string, string> BadInputs => new()
    {
        { "base-not-older", "is not older than the new version 131" },
        { "same-base-twice", "is given twice" },
        { "no-base", "at least one base" },
        { "new-is-manifest", "must be a built content folder" },
        { "not-built", "neither a built content folder nor a manifest" },
        { "corrupt-bundle", "but the manifest says" },
        { "newer-offered", "already offers version 140" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void BadInputIsRefusedWithAClearErrorAndNothingIsWritten(string kind, string message)
    {
        var output = fx.Out("srv");
        string newFolder = built131;
        // The defaults form a valid update; each case below spoils one thing.
        string[] bases = [built130];
        switch (kind)
        {
            // Base and new version are both 131, so equal versions are refused too.
            case "base-not-older": bases = [built131]; break;
            case "same-base-twice": bases = [built130, built130]; break;
            case "no-base": bases = []; break;
            case "new-is-manifest":
                // A manifest path is accepted for a base, but not for the new version.
                newFolder = Directory.GetFiles(built131, "manifest_*.json").Single();
                break;
            case "not-built": bases = [Path.Combine(fx.Root, "nothing-here")]; break;
            case "corrupt-bundle":
                // One extra byte makes the file disagree with its manifest entry; config.u is
                // among the bundles this update needs.
                File.AppendAllText(Path.Combine(built131, BundleFiles(built131)["config.u"]), "x");
                break;
            case "newer-offered":
                Directory.CreateDirectory(output);
                File.WriteAllText(Path.Combine(output, ContentBuild.VersionFileName), """{"asset_version":140}""");
                break;
        }
        // -1 stands for a missing folder, as opposed to 0 for an empty one, so a refused run may
        // not even create the output folder. Only "newer-offered" starts with a file, giving 1.
        var before = Directory.Exists(output) ? Directory.GetFiles(output, "*", SearchOption.AllDirectories).Length : -1;
        var e = Assert.Throws<ContentBuildException>(() =>
            new UpdateBuild(new UpdateBuildOptions { NewFolder = newFolder, Bases = bases, OutputFolder = output }).Run());
        Assert.Contains(message, e.Message);
        Assert.Equal(before, Directory.Exists(output) ? Directory.GetFiles(output, "*", SearchOption.AllDirectories).Length : -1);
    }

    /// <summary>
    /// Exit code 2 means bad arguments (no --from, or an unknown switch), 1 a build refused for its
    /// input, and 0 success.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--update", "--new", "n1", "--out", "srv" }, 2)]
    [InlineData(new[] { "--update", "--new", "n1", "--from", "n", "--out", "srv", "--bogus" }, 2)]
    [InlineData(new[] { "--update", "--new", "n1", "--from", "missing", "--out", "srv" }, 1)]
    [InlineData(new[] { "--update", "--new", "n1", "--from", "n", "--out", "srv", "--lzma", "--quiet" }, 0)]
    public void TheCommandLineModeAnswersWithItsExitCodes(string[] args, int exit)
    {
        // Folder words become fixture paths and switches pass through unchanged; "n" and "n1" are
        // the constructor's builds, and "missing" is never built.
        var rooted = args.Select(a => a is "n1" or "n" or "srv" or "missing" ? fx.Out(a) : a).ToArray();
        Assert.Equal(exit, Program.Main(rooted));
        Assert.Equal(exit == 0, File.Exists(Path.Combine(fx.Out("srv"), ContentBuild.VersionFileName)));
    }
}
