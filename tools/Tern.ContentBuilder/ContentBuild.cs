// ContentBuild: turns the source content folder into the built-in content folder.
// Every asset under "Assets/_Game/AssetBundle/" goes into a bundle (one per folder unless the rules
// say otherwise; shaders into "shader.u"; movies as raw bundles), every Lua chunk under
// "Assets/_Game/Scripts/LuaGen/" into "lua.u" together with the generated "Config/Asset2ID.txt".
// Bundle files are named by the MD5 of their bytes; the manifest and the version file describe them.
// Same input, same bytes: everything is sorted and nothing carries a time stamp. A small cache file in
// the output folder skips re-packing unchanged bundles and lets stale outputs of earlier builds go.
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tern.Engine.Assets;

namespace Tern.ContentBuilder;

/// <summary>
/// Gathers source files into one list of SourceAsset records and passes that list through checks,
/// reference search, Lua compilation and sorting before anything is packed. Run sets the order:
/// CollectAssets and CollectLua fill the list, CheckUniquePaths and FindReferences vet it, and the
/// sorted positions of assets and bundle names become the ids ManifestJson writes. SettleBundle
/// decides for one bundle whether the old cache entry still holds or new bytes must be queued. The
/// queue is written once all bundles are settled, and then files listed by the old cache but not by
/// the new one are deleted.
/// </summary>
public sealed class ContentBuild
{
    public const string AssetPrefix = "Assets/_Game/AssetBundle/";
    public const string LuaPrefix = "Assets/_Game/Scripts/LuaGen/";
    public const string AssetIdTablePath = "Config/Asset2ID.txt";
    public const string LuaBundle = "lua.u";
    public const string ShaderBundle = "shader.u";
    public const string CacheFileName = ".contentbuild-cache.json";
    // Bump when the bundle layout or the packing rules change, so that caches from older tools are ignored.
    const int PackingVersion = 1;

    /// <summary>The version file's name: MD5 of "version", lower-case hex, + ".json".</summary>
    public static readonly string VersionFileName = Convert.ToHexStringLower(MD5.HashData("version"u8)) + ".json";

    /// <summary>
    /// Shared with BuiltContent, so what the build accepts as JSON and what is read back later
    /// follow the same strict rules: no comments and no trailing commas.
    /// </summary>
    internal static readonly JsonDocumentOptions JsonOptions = new() { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow };

    /// <summary>"NAME.usm.movie.json" / "NAME.mp4.movie.json": a movie made at build time (MovieMaker).</summary>
    public const string MovieRecipeSuffix = ".movie.json";
    /// <summary>
    /// Sits in the output folder, but its files are not entered in the build cache's file list, so
    /// the clean-up at the end of Run leaves them alone.
    /// </summary>
    const string MovieCacheFolder = ".movie-cache";

    /// <summary>
    /// Matched with case: ".usm" is a movie, ".USM" is not.
    /// </summary>
    static readonly HashSet<string> MovieExtensions = new(StringComparer.Ordinal) { ".usm", ".mp4" };
    const string SheetSuffix = SourceAssetReader.SheetSuffix;

    readonly ContentBuildOptions options;
    readonly BuildRules rules;

    /// <summary>
    /// The folder is checked before the rules are loaded from it, so a wrong path is reported as a
    /// missing folder and not as a problem with the rules.
    /// </summary>
    public ContentBuild(ContentBuildOptions options)
    {
        this.options = options;
        if (!Directory.Exists(options.ContentFolder))
            throw new ContentBuildException($"content folder '{options.ContentFolder}' does not exist");
        rules = BuildRules.Load(options.ContentFolder);
    }

    /// <summary>
    /// Writes the id table a build would put into "lua.u" as the source file
    /// "Assets/_Game/Scripts/LuaGen/Config/Asset2ID.txt", which development mode reads. Returns its path.
    /// </summary>
    public string WriteDevelopmentIdTable()
    {
        // Collects, checks and numbers in the same order as Run, so that both derive the table
        // from the same list. Changing these steps in one place alone would let development ids
        // drift from built ones.
        var assets = CollectAssets();
        assets.AddRange(CollectLua());
        CheckUniquePaths(assets);
        var table = AssetIdTable.Build(AssetIdTable.ShortPaths(assets, rules));
        var path = Path.Combine(options.ContentFolder, "Assets", "_Game", "Scripts", "LuaGen", "Config", "Asset2ID.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        OutputFile.WriteIfChanged(path, Encoding.ASCII.GetBytes(table));
        return path;
    }

    /// <summary>Runs the whole build. Throws <see cref="ContentBuildException"/> on bad input before anything is written.</summary>
    public ContentBuildResult Run()
    {
        // The steps from here to the sort depend on their order: references are looked up among
        // the collected paths, and the generated table must be in the list before bundles are
        // counted.
        var assets = CollectAssets();
        assets.AddRange(CollectLua());
        CheckUniquePaths(assets);
        FindReferences(assets);

        var idTable = AssetIdTable.Build(AssetIdTable.ShortPaths(assets, rules));
        // A copy of the table found among the sources must go before the generated one is added,
        // or the path would be in the list twice and the dictionary built below would throw.
        assets.RemoveAll(a => a.IsLua && a.RelativePath == AssetIdTablePath);
        assets.Add(new SourceAsset
        {
            FullPath = LuaPrefix + AssetIdTablePath, RelativePath = AssetIdTablePath, SourceFile = "(generated)",
            Kind = AssetKind.Text, Bytes = Encoding.ASCII.GetBytes(idTable), IsLua = true, Bundle = LuaBundle,
        });
        // Runs on the source text, so it has to come before Bytes is replaced by compiled chunks.
        CheckLuaCompiles(assets);
        if (options.Compile)
            foreach (var a in assets.Where(a => a.IsLua && a.SourceFile.EndsWith(".lua", StringComparison.Ordinal)))
                a.Bytes = LuaCompiler.Compile(a.Bytes, "@" + a.RelativePath[..^".bytes".Length] + ".lua", a.SourceFile);

        // From here on the order is fixed: an asset's position in this list is its id in the
        // manifest, and it also sets the order of entries inside a bundle.
        assets.Sort((x, y) => string.CompareOrdinal(x.FullPath, y.FullPath));
        var byPath = assets.ToDictionary(a => a.FullPath, StringComparer.Ordinal);
        var bundleNames = assets.Select(a => a.Bundle).Distinct().OrderBy(n => n, StringComparer.Ordinal).ToList();
        // A bundle's position among the sorted names is its id. Adding a bundle can therefore
        // shift the ids of those that sort after it.
        var bundleIndex = bundleNames.Select((n, i) => (n, i)).ToDictionary(x => x.n, x => x.i, StringComparer.Ordinal);
        foreach (var name in bundleNames)
        {
            var kinds = assets.Where(a => a.Bundle == name).Select(a => a.IsRaw).Distinct().Count();
            // SettleBundle ships the first member's bytes as the whole raw bundle, so a raw bundle
            // must hold exactly one asset. A movie sharing its bundle with a texture gives two
            // kinds; two movies in one bundle give one kind but a raw count of 2. Both are
            // refused.
            if (kinds > 1 || (assets.Count(a => a.Bundle == name && a.IsRaw) > 1))
                throw new ContentBuildException($"bundle '{name}' would mix a raw movie with other assets; give the movie a bundle of its own");
        }

        // Dependency closures: an asset needs everything it references, directly or not.
        var assetClosure = assets.ToDictionary(a => a.FullPath, a => Closure(a.FullPath, byPath), StringComparer.Ordinal);
        // Built from the full closures, so indirect needs count as well: if A in bundle 0
        // references B in bundle 0, and B references C in bundle 1, then bundle 0 lists 1. A
        // bundle does not list itself.
        var bundleDeps = bundleNames.ToDictionary(n => n, n => new SortedSet<int>(), StringComparer.Ordinal);
        foreach (var a in assets)
            foreach (var d in assetClosure[a.FullPath])
                if (byPath[d].Bundle != a.Bundle)
                    bundleDeps[a.Bundle].Add(bundleIndex[byPath[d].Bundle]);

        Directory.CreateDirectory(options.OutputFolder);
        // The old cache is only read and the new one only filled; their difference later shows
        // which files have become stale.
        var cache = BuildCache.Load(Path.Combine(options.OutputFolder, CacheFileName));
        var newCache = new BuildCache();
        var reports = new List<BundleReport>();
        var pending = new List<(string FileName, byte[] Bytes)>();
        for (var i = 0; i < bundleNames.Count; i++)
        {
            var name = bundleNames[i];
            var members = assets.Where(a => a.Bundle == name).ToList();
            // Reports are added in the order of the bundle names, which ManifestJson relies on
            // when it pairs them by index.
            var report = SettleBundle(name, members, cache, newCache, pending);
            reports.Add(report);
            // The count passed on starts at 1 and ends at the number of bundles. At this point new
            // bundles are queued but not yet written.
            options.Progress?.Invoke(report, i + 1, bundleNames.Count);
        }

        var manifest = ManifestJson(assets, bundleNames, bundleIndex, bundleDeps, assetClosure, reports);
        // Uses the first 16 of the 32 hex digits. Any change to the manifest's bytes changes the
        // digest and with it the name, so a new manifest normally lands beside the old one instead
        // of overwriting it.
        var manifestName = "manifest_" + Convert.ToHexStringLower(MD5.HashData(manifest))[..16] + ".json";
        var version = VersionJson(manifestName);
        pending.Add((manifestName, manifest));
        // The queue is written in order, so the version file goes last. If writing stops halfway,
        // the old version file still names the old manifest, whose files have not been deleted
        // yet.
        pending.Add((VersionFileName, version));

        // Inputs are all checked; only now touch the output folder.
        foreach (var (file, bytes) in pending)
            OutputFile.WriteIfChanged(Path.Combine(options.OutputFolder, file), bytes);
        newCache.Files.Add(manifestName);
        newCache.Files.Add(VersionFileName);
        var deleted = new List<string>();
        // Considers only files recorded by the previous build and not claimed by this one. A file
        // the cache does not list stays in the folder.
        foreach (var old in cache.Files.Except(newCache.Files, StringComparer.Ordinal))
        {
            // Only plain file names this tool wrote before; never a path that leaves the folder.
            if (old.Length == 0 || old.IndexOfAny(['/', '\\']) >= 0 || old is "." or "..")
                continue;
            var path = Path.Combine(options.OutputFolder, old);
            if (File.Exists(path))
            {
                File.Delete(path);
                deleted.Add(old);
            }
        }
        // Saved after the deletions: if one of them throws, the old cache remains and still lists
        // the stale files for the next run.
        newCache.Save(Path.Combine(options.OutputFolder, CacheFileName));
        return new ContentBuildResult(reports, manifestName, VersionFileName, idTable, deleted);
    }

    /// <summary>
    /// Returns the report for one bundle and records it in the new cache on both paths. Bytes go
    /// into the pending list only when the output folder lacks the file; nothing is written here.
    /// The member list must not be empty and must be in sorted order, since both the fingerprint
    /// and the packed bytes depend on it.
    /// </summary>
    BundleReport SettleBundle(string name, List<SourceAsset> members, BuildCache cache, BuildCache newCache, List<(string, byte[])> pending)
    {
        var isRaw = members[0].IsRaw;
        var fingerprint = Fingerprint(name, members);
        var ext = Path.GetExtension(name);
        // The old entry is reused only if the inputs are unchanged, its file name agrees with its
        // hash, and the file is still there at the recorded size. If any of these fails, the
        // bundle is packed again.
        if (cache.Bundles.TryGetValue(name, out var hit) && hit.Fingerprint == fingerprint
            && hit.FileName == hit.Hash + ext && File.Exists(Path.Combine(options.OutputFolder, hit.FileName))
            && new FileInfo(Path.Combine(options.OutputFolder, hit.FileName)).Length == hit.Size)
        {
            newCache.Bundles[name] = hit;
            newCache.Files.Add(hit.FileName);
            return new BundleReport(name, hit.FileName, hit.Hash, hit.Size, members.Count, isRaw, false);
        }

        byte[] bytes;
        if (isRaw)
            bytes = members[0].Bytes;
        else
        {
            var writer = new ContentBundleWriter();
            // Textures are checked as PNG, whose pixel data is already deflated, so a second
            // compression would gain little. Audio is stored uncompressed as well.
            foreach (var a in members)
                writer.AddEntry(a.FullPath, a.Kind, a.Bytes, a.Meta, compress: a.Kind is not (AssetKind.Texture or AssetKind.Audio));
            bytes = writer.ToArray();
        }
        var hash = Convert.ToHexStringLower(MD5.HashData(bytes));
        var fileName = hash + ext;
        var target = Path.Combine(options.OutputFolder, fileName);
        // The name is the hash of the content, so a file with this name and the same length counts
        // as the same bundle. This happens, for example, when the cache file was lost but the
        // outputs remain.
        var written = !(File.Exists(target) && new FileInfo(target).Length == bytes.Length);
        if (written)
            pending.Add((fileName, bytes));
        newCache.Bundles[name] = new BuildCache.Entry(fingerprint, fileName, hash, bytes.Length);
        newCache.Files.Add(fileName);
        return new BundleReport(name, fileName, hash, bytes.Length, members.Count, isRaw, written);
    }

    /// <summary>
    /// Digests what decides a bundle's bytes: the packing version, the compile option, the bundle
    /// name, and each member's path, kind, metadata and content. Anything new that influences
    /// packing must be added here, or old bundles would be reused wrongly.
    /// </summary>
    string Fingerprint(string name, List<SourceAsset> members)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Add(string s)
        {
            h.AppendData(Encoding.UTF8.GetBytes(s));
            // The zero byte ends each string, so that "ab" followed by "c" does not hash like "a"
            // followed by "bc".
            h.AppendData([0]);
        }
        Add($"{PackingVersion}|{options.Compile}|{name}");
        foreach (var a in members)
        {
            Add(a.FullPath);
            Add(((int)a.Kind).ToString(System.Globalization.CultureInfo.InvariantCulture));
            Add(a.Meta);
            Add(Convert.ToHexString(SHA256.HashData(a.Bytes)));
        }
        return Convert.ToHexStringLower(h.GetHashAndReset());
    }

    /// <summary>
    /// Turns the files below the asset folder into assets, each read, validated and given its
    /// bundle. A missing folder gives an empty list. Sheet files do not become assets; their
    /// content travels as the metadata of their PNG.
    /// </summary>
    List<SourceAsset> CollectAssets()
    {
        var root = Path.Combine(options.ContentFolder, "Assets", "_Game", "AssetBundle");
        var result = new List<SourceAsset>();
        if (!Directory.Exists(root))
            return result;
        var files = ListFiles(root);
        // Keyed by the path of the PNG a sheet belongs to, which is the sheet's own path without
        // the suffix. The loop below refuses a sheet with no such PNG beside it, where it would
        // otherwise be silently ignored.
        var sheets = files.Where(f => f.Rel.EndsWith(SheetSuffix, StringComparison.Ordinal)).ToDictionary(f => f.Rel[..^SheetSuffix.Length], f => f.File, StringComparer.Ordinal);
        foreach (var (rel, png) in sheets)
            if (!files.Any(f => f.Rel == rel && rel.EndsWith(".png", StringComparison.Ordinal)))
                throw new ContentBuildException($"{png}: sprite sheet for '{rel}', which is not a PNG of this folder");

        foreach (var (rel, file) in files)
        {
            if (rel.EndsWith(SheetSuffix, StringComparison.Ordinal))
                continue;
            var ext = Path.GetExtension(rel);
            var full = AssetPrefix + rel;
            var bytes = File.ReadAllBytes(file);
            // Tested before the plain extension, because "intro.usm.movie.json" would otherwise be
            // seen as a ".json" file. It becomes the asset "intro.usm".
            if (rel.EndsWith(MovieRecipeSuffix, StringComparison.Ordinal))
            {
                var movieRel = rel[..^MovieRecipeSuffix.Length];
                if (!MovieExtensions.Contains(Path.GetExtension(movieRel)))
                    throw new ContentBuildException($"{file}: a movie recipe makes a .usm or .mp4 (name it NAME.usm{MovieRecipeSuffix})");
                // The asset takes the movie's path, not the recipe's. A recipe next to a finished
                // movie of the same name therefore gives two assets with one path, which
                // CheckUniquePaths refuses.
                result.Add(new SourceAsset
                {
                    FullPath = AssetPrefix + movieRel, RelativePath = movieRel, SourceFile = file, Kind = AssetKind.Data,
                    Bytes = MakeMovie(file, movieRel, bytes), IsRaw = true, Bundle = movieRel.ToLowerInvariant(),
                });
                continue;
            }
            if (MovieExtensions.Contains(ext))
            {
                result.Add(new SourceAsset
                {
                    FullPath = full, RelativePath = rel, SourceFile = file, Kind = AssetKind.Data, Bytes = bytes, IsRaw = true,
                    Bundle = rel.ToLowerInvariant(),
                });
                continue;
            }
            // Lua is turned away here whatever the reader knows about it; chunks are collected
            // from their own folder by CollectLua.
            if (ext == ".lua" || !SourceAssetReader.TryGetKind(ext, out var kind))
                throw new ContentBuildException($"{file}: unknown asset type '{ext}' (known: {string.Join(" ", SourceAssetReader.BundleExtensions.Concat(MovieExtensions).Order(StringComparer.Ordinal))})");
            var meta = Validate(file, rel, kind, bytes, sheets.GetValueOrDefault(rel));
            // Shaders skip the rules altogether. For other kinds, a rule wins over the name
            // derived from the folder.
            var bundle = kind == AssetKind.Shader ? ShaderBundle : rules.BundleFor(rel) ?? DefaultBundle(rel);
            if (ext == ".skel")
            {
                var atlasRel = "";
                (bytes, atlasRel) = SkeletonBuild.Pack(file, rel, root);
                // Packed with its atlas, so loading one finds the other open.
                bundle = rules.BundleFor(atlasRel) ?? DefaultBundle(atlasRel);
            }
            result.Add(new SourceAsset { FullPath = full, RelativePath = rel, SourceFile = file, Kind = kind, Bytes = bytes, Meta = meta, Bundle = bundle });
        }
        return result;
    }

    // Encoding is slow; the movie of an unchanged recipe (and source file) comes from the output folder's cache.
    byte[] MakeMovie(string recipeFile, string movieRel, byte[] recipeBytes)
    {
        MovieMaker.Recipe recipe;
        try { recipe = MovieMaker.Recipe.Parse(System.Text.Encoding.UTF8.GetString(recipeBytes), movieRel); }
        catch (JsonException e) { throw new ContentBuildException($"{recipeFile}: {e.Message}"); }
        catch (MovieToolException e) { throw new ContentBuildException($"{recipeFile}: {e.Message}"); }
        var folder = Path.GetDirectoryName(recipeFile)!;
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        h.AppendData(recipeBytes);
        // The target path is part of the key because it is also an input of the recipe parser: one
        // recipe text used for a ".usm" and a ".mp4" must not share a cached result.
        h.AppendData(Encoding.UTF8.GetBytes(movieRel));
        // Including the source file's bytes makes an edited source give a new key even if the
        // recipe text stays the same.
        if (recipe.Source is not null && File.Exists(Path.Combine(folder, recipe.Source)))
            h.AppendData(File.ReadAllBytes(Path.Combine(folder, recipe.Source)));
        var cached = Path.Combine(options.OutputFolder, MovieCacheFolder, Convert.ToHexStringLower(h.GetHashAndReset()));
        if (File.Exists(cached)) return File.ReadAllBytes(cached);
        byte[] movie;
        try { movie = MovieMaker.Make(recipe, folder); }
        catch (MovieToolException e) { throw new ContentBuildException($"{recipeFile}: {e.Message}"); }
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        File.WriteAllBytes(cached, movie);
        return movie;
    }

    // Every Lua file, compiled or shipped as source: a syntax error fails the build with path:line for
    // each broken file, instead of a boot that fails on the device.
    static void CheckLuaCompiles(List<SourceAsset> assets)
    {
        var errors = new List<string>();
        // Sorted by source path so that several errors are listed in the same order on each run.
        foreach (var a in assets.Where(a => a.IsLua && a.SourceFile.EndsWith(".lua", StringComparison.Ordinal)).OrderBy(a => a.SourceFile, StringComparer.Ordinal))
        {
            var error = LuaCompiler.Check(a.Bytes, a.SourceFile);
            if (error is not null) errors.Add(error);
        }
        if (errors.Count > 0)
            throw new ContentBuildException((errors.Count == 1 ? "a Lua file does not compile: " : $"{errors.Count} Lua files do not compile:\n") + string.Join("\n", errors));
    }

    /// <summary>
    /// Runs lazily: files are read, and errors thrown, while the caller's AddRange goes through the
    /// sequence. A missing folder gives no assets.
    /// </summary>
    IEnumerable<SourceAsset> CollectLua()
    {
        var root = Path.Combine(options.ContentFolder, "Assets", "_Game", "Scripts", "LuaGen");
        if (!Directory.Exists(root))
            yield break;
        foreach (var (rel, file) in ListFiles(root))
        {
            var ext = Path.GetExtension(rel);
            if (ext is not (".lua" or ".bytes" or ".txt" or ".json"))
                throw new ContentBuildException($"{file}: unknown file type '{ext}' among the Lua chunks (known: .lua .bytes .txt .json)");
            var bytes = File.ReadAllBytes(file);
            // Parsed as a check only; the bytes are shipped as they were read.
            if (ext == ".json")
                ParseJson(file, bytes);
            // "Game/Main.lua" becomes the asset "Game/Main.bytes", while other files keep their
            // names. A "Main.lua" beside a "Main.bytes" thus ends up as one path, which
            // CheckUniquePaths refuses.
            var assetRel = ext == ".lua" ? rel[..^4] + ".bytes" : rel;
            yield return new SourceAsset
            {
                FullPath = LuaPrefix + assetRel, RelativePath = assetRel, SourceFile = file, Kind = AssetKind.Text,
                Bytes = bytes, IsLua = true, Bundle = LuaBundle,
            };
        }
    }

    /// <summary>
    /// Gives paths relative to the root with forward slashes, in ordinal order whatever the file
    /// system returns. A dot at the start of any path part excludes the file, so "UI/.tmp/a.png" is
    /// skipped as well.
    /// </summary>
    static List<(string Rel, string File)> ListFiles(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => (Rel: Path.GetRelativePath(root, f).Replace('\\', '/'), File: f))
            // Dot files (".gitkeep", editor droppings) are not content.
            .Where(x => !x.Rel.Split('/').Any(part => part.StartsWith('.')))
            .OrderBy(x => x.Rel, StringComparer.Ordinal)
            .ToList();

    /// <summary>
    /// Names a bundle after the asset's folder: "UI/Main Menu/bg.png" gives "ui_main_menu.u", and a
    /// file directly in the root gives "assetbundle.u". Different folders can meet in one bundle,
    /// as "a/b" and "a_b" both give "a_b.u".
    /// </summary>
    static string DefaultBundle(string rel)
    {
        var dir = Path.GetDirectoryName(rel)?.Replace('\\', '/') ?? "";
        return (dir.Length == 0 ? "assetbundle" : dir.ToLowerInvariant().Replace('/', '_').Replace(' ', '_')) + ".u";
    }

    /// <summary>
    /// Checks the content by parsing it as its kind and returns the asset's metadata, which is
    /// empty except for a texture with a sprite sheet. Parser errors are rethrown with the path of
    /// the file they concern.
    /// </summary>
    static string Validate(string file, string rel, AssetKind kind, byte[] bytes, string? sheetFile)
    {
        try
        {
            switch (kind)
            {
                case AssetKind.Texture:
                    // The size is read even without a sheet, so the PNG header is examined for
                    // each texture; with a sheet, it is handed to the sheet parser along with the
                    // text.
                    var (w, h) = PngInfo.ReadSize(bytes);
                    if (sheetFile is null)
                        return "";
                    // From here on a failure concerns the sheet, so the catch blocks below must
                    // name that file and not the PNG.
                    file = sheetFile;
                    return SpriteSheet.Parse(Utf8(sheetFile, File.ReadAllBytes(sheetFile)), w, h).ToJson();
                case AssetKind.Audio:
                    // The format is decided by the content, not by the extension; whatever is not
                    // WAV has to be readable as Ogg.
                    if (WavInfo.IsWav(bytes)) WavInfo.Read(bytes); else OggInfo.Read(bytes);
                    break;
                case AssetKind.Shader:
                    Shader.Parse(Utf8(file, bytes));
                    break;
                case AssetKind.Material:
                    MaterialDefinition.Parse(Utf8(file, bytes));
                    break;
                case AssetKind.Template:
                    ParseJson(file, bytes);
                    break;
                // Text with another extension passes without a check.
                case AssetKind.Text when rel.EndsWith(".json", StringComparison.Ordinal):
                    ParseJson(file, bytes);
                    break;
            }
        }
        catch (JsonException e)
        {
            // LineNumber counts from 0, while editors count from 1.
            throw new ContentBuildException($"{file}: broken JSON at line {e.LineNumber + 1}: {e.Message}", e);
        }
        catch (FormatException e)
        {
            throw new ContentBuildException($"{file}: {e.Message}", e);
        }
        return "";
    }

    static JsonDocument ParseJson(string file, byte[] bytes)
    {
        try
        {
            return JsonDocument.Parse(Utf8(file, bytes), JsonOptions);
        }
        catch (JsonException e)
        {
            throw new ContentBuildException($"{file}: broken JSON at line {e.LineNumber + 1}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Decodes strictly: invalid bytes throw instead of turning into replacement characters, so a
    /// file in another encoding stops the build.
    /// </summary>
    static string Utf8(string file, byte[] bytes)
    {
        try
        {
            var text = new UTF8Encoding(false, true).GetString(bytes);
            // GetString keeps a leading byte order mark as a character, and the JSON parser would
            // reject it.
            return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
        }
        catch (DecoderFallbackException e)
        {
            throw new ContentBuildException($"{file}: not UTF-8 text", e);
        }
    }

    /// <summary>
    /// Has to run before Run builds its dictionary by path, which would throw on a duplicate
    /// without naming the source files.
    /// </summary>
    static void CheckUniquePaths(List<SourceAsset> assets)
    {
        // Paths that differ only in letter case collide on the devices' file systems and in bundle lookups.
        foreach (var g in assets.GroupBy(a => a.FullPath, StringComparer.OrdinalIgnoreCase).Where(g => g.Count() > 1))
        {
            if (g.All(a => a.IsLua) && g.Key.Equals(LuaPrefix + AssetIdTablePath, StringComparison.OrdinalIgnoreCase))
                continue; // the generated table replaces a stale copy
            throw new ContentBuildException($"two assets with one path '{g.Key}': {string.Join(" and ", g.Select(a => a.SourceFile))}");
        }
    }

    /// <summary>
    /// Fills References with the direct needs of templates and materials; other kinds get none
    /// here. Each target is verified to exist, and Closure depends on that when it looks paths up
    /// without a check.
    /// </summary>
    static void FindReferences(List<SourceAsset> assets)
    {
        // Compared with case, so a reference that differs from the file in one capital letter is
        // reported as missing.
        var known = assets.Select(a => a.FullPath).ToHashSet(StringComparer.Ordinal);
        foreach (var a in assets)
        {
            if (a.Kind == AssetKind.Template)
            {
                using var doc = ParseJson(a.SourceFile, a.Bytes);
                foreach (var s in Strings(doc.RootElement))
                {
                    // "path#sub" names a sub-asset (a sprite of a sheet); the dependency is the file.
                    var path = s.Split('#')[0];
                    // Any other string is ordinary data of the template, such as a label, and is
                    // ignored.
                    if (!path.StartsWith("Assets/_Game/", StringComparison.Ordinal))
                        continue;
                    if (!known.Contains(path))
                        throw new ContentBuildException($"{a.SourceFile}: reference to a missing asset '{path}'");
                    // A template may name itself or a part of itself; that is no dependency.
                    if (path != a.FullPath)
                        a.References.Add(path);
                }
            }
            else if (a.Kind == AssetKind.Material)
            {
                // Material paths are used whole, without cutting at '#', so a texture slot must
                // name the PNG file itself.
                foreach (var (prop, path) in MaterialDefinition.Parse(Utf8(a.SourceFile, a.Bytes)).Textures)
                {
                    if (!known.Contains(path))
                        throw new ContentBuildException($"{a.SourceFile}: texture '{prop}' refers to a missing asset '{path}'");
                    if (!path.EndsWith(".png", StringComparison.Ordinal))
                        throw new ContentBuildException($"{a.SourceFile}: texture '{prop}' refers to '{path}', which is not a PNG");
                    a.References.Add(path);
                }
            }
        }
    }

    /// <summary>
    /// Walks the JSON tree depth first and yields each string value; numbers, booleans and nulls
    /// give nothing. It is lazy, so the document must stay open until the caller has finished.
    /// </summary>
    static IEnumerable<string> Strings(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                yield return e.GetString()!;
                break;
            case JsonValueKind.Array:
                foreach (var x in e.EnumerateArray())
                    foreach (var s in Strings(x))
                        yield return s;
                break;
            case JsonValueKind.Object:
                // Only the values are searched; a path used as a property name is not seen as a
                // reference.
                foreach (var p in e.EnumerateObject())
                    foreach (var s in Strings(p.Value))
                        yield return s;
                break;
        }
    }

    /// <summary>
    /// Follows references with an explicit stack and returns the paths reached, without the start
    /// itself.
    /// </summary>
    static SortedSet<string> Closure(string start, Dictionary<string, SourceAsset> byPath)
    {
        var seen = new SortedSet<string>(StringComparer.Ordinal);
        var stack = new Stack<string>(byPath[start].References);
        while (stack.Count > 0)
        {
            var p = stack.Pop();
            // Skipping known paths is what ends a cycle: with A referencing B and B referencing A,
            // the closure of A is just B.
            if (p == start || !seen.Add(p))
                continue;
            foreach (var r in byPath[p].References)
                stack.Push(r);
        }
        return seen;
    }

    /// <summary>
    /// Writes ids as list positions, so assets, bundle names and reports must arrive in the order
    /// Run gave them. BuiltContent reads back the version and each bundle's name, size and hash, so
    /// those keys must stay in step with it.
    /// </summary>
    byte[] ManifestJson(List<SourceAsset> assets, List<string> bundleNames, Dictionary<string, int> bundleIndex,
        Dictionary<string, SortedSet<int>> bundleDeps, Dictionary<string, SortedSet<string>> assetClosure, List<BundleReport> reports)
    {
        // Folders are stored once and assets refer to them by index. Cutting at the last slash
        // works because each full path starts with one of the two prefixes.
        var dirs = assets.Select(a => a.FullPath[..a.FullPath.LastIndexOf('/')]).Distinct().OrderBy(d => d, StringComparer.Ordinal).ToList();
        var dirIndex = dirs.Select((d, i) => (d, i)).ToDictionary(x => x.d, x => x.i, StringComparer.Ordinal);
        var assetIndex = assets.Select((a, i) => (a.FullPath, i)).ToDictionary(x => x.FullPath, x => x.i, StringComparer.Ordinal);
        using var ms = new MemoryStream();
        // The writer must be disposed before the stream is read, since it flushes its buffered
        // output then.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", rules.AssetVersion);
            w.WriteStartArray("dirs");
            foreach (var d in dirs)
                w.WriteStringValue(d);
            w.WriteEndArray();
            w.WriteStartArray("assets");
            for (var i = 0; i < assets.Count; i++)
            {
                var a = assets[i];
                var slash = a.FullPath.LastIndexOf('/');
                w.WriteStartObject();
                w.WriteNumber("id", i);
                w.WriteNumber("dir", dirIndex[a.FullPath[..slash]]);
                w.WriteString("name", a.FullPath[(slash + 1)..]);
                w.WriteStartArray("deps");
                // Paths are turned into asset ids and sorted as numbers. They include indirect
                // needs, so a reader does not have to follow the chain.
                foreach (var d in assetClosure[a.FullPath].Select(p => assetIndex[p]).Order())
                    w.WriteNumberValue(d);
                w.WriteEndArray();
                w.WriteNumber("bundle", bundleIndex[a.Bundle]);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("bundles");
            for (var i = 0; i < bundleNames.Count; i++)
            {
                // Valid because Run adds one report per bundle name, in the same order.
                var r = reports[i];
                w.WriteStartObject();
                w.WriteNumber("id", i);
                w.WriteString("name", r.Name);
                w.WriteNumber("size", r.Size);
                w.WriteString("hash", r.Hash);
                w.WriteStartArray("deps");
                foreach (var d in bundleDeps[r.Name])
                    w.WriteNumberValue(d);
                w.WriteEndArray();
                w.WriteBoolean("isRaw", r.IsRaw);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Writes the record that BuiltContent.ReadFolder starts from; the four keys must match the
    /// ones it looks up. Its "manifest" value ties the fixed version file name to the manifest's
    /// changing one.
    /// </summary>
    byte[] VersionJson(string manifestName)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("asset_version", rules.AssetVersion);
            w.WriteString("bundle_version", rules.BundleVersion);
            w.WriteNumber("build_version", rules.BuildVersion);
            w.WriteString("manifest", manifestName);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }
}
