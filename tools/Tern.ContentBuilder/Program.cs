// Tern.ContentBuilder: content/ -> built-in content folder.
//   dotnet run --project tools/Tern.ContentBuilder -- --content content --out <folder> [--compile] [--quiet]
//   dotnet run --project tools/Tern.ContentBuilder -- --content content --write-dev-ids
//     (development mode's id table: "Assets/_Game/Scripts/LuaGen/Config/Asset2ID.txt" in the content folder)
//   dotnet run --project tools/Tern.ContentBuilder -- --update --new <built folder> --from <built folder or manifest>... --out <folder> [--lzma]
//     (the server side of an update, see UpdateBuild)
//   dotnet run --project tools/Tern.ContentBuilder -- --gen-key <folder>
//     (a signing key pair: "update_key.pem" to ship, "update_key.private.pem" to keep secret)
//   --public-key FILE ships FILE in the built content as "update_key.pem"; --sign-key FILE (or the
//   environment variable TERN_UPDATE_SIGNING_KEY) signs the version file and manifest of a build or an update.
// Exit codes: 0 built, 1 bad input, 2 bad command line.
namespace Tern.ContentBuilder;

public static class Program
{
    /// <summary>
    /// Goes to stderr with exit code 2 whenever the command line cannot be used; Help puts it on
    /// top of its own text.
    /// </summary>
    const string Usage = "usage: Tern.ContentBuilder --content DIR (--out DIR [--compile] [--quiet] [--public-key FILE] [--sign-key FILE] | --write-dev-ids)\n"
        + "       Tern.ContentBuilder --update --new BUILT_DIR --from BUILT_DIR|MANIFEST [--from ...] --out DIR [--lzma] [--quiet] [--sign-key FILE]\n"
        + "       Tern.ContentBuilder --gen-key DIR";

    /// <summary>
    /// The empty lines opening the raw string end the last usage line and leave one blank line
    /// before the description.
    /// </summary>
    const string Help = Usage + """


        Builds the game's content folder into bundles, a manifest and a version file (the built-in content).
        Every Lua file is compile-checked; a file that does not compile fails the build with its path:line.
          --content DIR        the content folder (scenes, Assets/_Game/...)
          --out DIR            where the built content goes (incremental: unchanged bundles are not rewritten)
          --compile            ship Lua as Lua 5.4 bytecode instead of source (errors still name file:line)
          --quiet              no progress lines
          --public-key FILE    ship FILE as "update_key.pem": only updates signed by its private key are installed
          --sign-key FILE      sign the version file and manifest ("F.sig" beside each); or TERN_UPDATE_SIGNING_KEY
          --write-dev-ids      write development mode's asset-id table into the content folder instead of building
          --update             an update folder for the update server from built content:
                               --new BUILT_DIR (what to offer), --from BUILT_DIR|MANIFEST (each old version: a pack
                               of what changed since it), --out DIR, --lzma (packs as LZMA), --sign-key FILE
          --gen-key DIR        make a signing key pair: "update_key.pem" to ship, "update_key.private.pem" to keep secret
          --help               show this text
        Exit codes: 0 built, 1 bad input, 2 bad command line.
        """;

    /// <summary>
    /// Returns the process exit code. The mode words count only as the first argument: "--quiet
    /// --update" reaches the option loop below, which rejects "--update" as unknown.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--update")
            return MainUpdate(args[1..]);
        if (args.Length > 0 && args[0] == "--gen-key")
            return MainGenKey(args[1..]);
        string? content = null, output = null, signKey = null, publicKey = null;
        bool compile = false, quiet = false, devIds = false;
        for (var i = 0; i < args.Length; i++)
        {
            // An option that takes a value matches only when another argument follows, so a
            // trailing "--out" lands in the default case, hence "incomplete". The value is taken
            // as it stands, even if it starts with "--", and a repeated option keeps its last
            // value.
            switch (args[i])
            {
                case "--content" when i + 1 < args.Length: content = args[++i]; break;
                case "--out" when i + 1 < args.Length: output = args[++i]; break;
                case "--compile": compile = true; break;
                case "--quiet": quiet = true; break;
                case "--write-dev-ids": devIds = true; break;
                case "--sign-key" when i + 1 < args.Length: signKey = args[++i]; break;
                case "--public-key" when i + 1 < args.Length: publicKey = args[++i]; break;
                // Returns at once, so later arguments go unchecked, but a bad option before it has
                // already ended the run with 2.
                case "--help" or "-h": Console.WriteLine(Help); return 0;
                default:
                    Console.Error.WriteLine($"unknown or incomplete option '{args[i]}'");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        // Writing the id table excludes "--out". Given both, this branch is skipped and the check
        // below prints the usage, because it also tests devIds.
        if (devIds && content is not null && output is null)
        {
            try
            {
                var path = new ContentBuild(new ContentBuildOptions { ContentFolder = content, OutputFolder = "" }).WriteDevelopmentIdTable();
                if (!quiet)
                    Console.WriteLine($"id table {path}");
                return 0;
            }
            catch (ContentBuildException e)
            {
                Console.Error.WriteLine("error: " + e.Message);
                return 1;
            }
        }
        if (content is null || output is null || devIds)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        // On a console, progress redraws a single line; redirected output gets one line per bundle
        // instead, so a log holds no carriage returns.
        var live = !quiet && !Console.IsOutputRedirected;
        // The option wins over the environment variable; null after this means the output is left
        // unsigned.
        signKey = Signing.ResolveKeyFile(signKey);
        try
        {
            // Unusable keys fail before anything is built.
            Signing.CheckKeys(publicKey, signKey, output);
            var build = new ContentBuild(new ContentBuildOptions
            {
                ContentFolder = content,
                OutputFolder = output,
                Compile = compile,
                Progress = quiet ? null : (r, n, total) =>
                {
                    // The name is padded to 28 characters and "written  " to the nine of
                    // "unchanged", so the columns line up.
                    var line = $"[{n}/{total}] {r.Name,-28} {(r.Written ? "written  " : "unchanged")} {r.FileName} ({r.Size} bytes, {r.AssetCount} assets)";
                    // The carriage return goes back to the line's start, and the padding wipes
                    // what a longer previous line left behind. Stopping one column short, at 79 of
                    // 80, keeps the cursor from wrapping. A width of 1 or less falls back to the
                    // text's own length.
                    if (live)
                        Console.Write("\r" + line.PadRight(Console.WindowWidth > 1 ? Console.WindowWidth - 1 : line.Length));
                    else
                        Console.WriteLine(line);
                },
            });
            var result = build.Run();
            // Ends the redrawn progress line, so that the next message starts on a line of its
            // own.
            if (live)
                Console.WriteLine();
            // Must come before signing: SignOutput compares the "update_key.pem" in the output
            // with the signing key and refuses a mismatch, so a key left there by an earlier build
            // has to be replaced first.
            if (publicKey is not null)
                Signing.CopyPublicKey(publicKey, output);
            // Must come after the build, since the signatures cover the final bytes of the version
            // file and the manifest.
            var signed = signKey is null ? [] : Signing.SignOutput(output, signKey);
            if (!quiet && signKey is not null)
                Console.WriteLine($"signed {string.Join(", ", signed)}");
            if (!quiet)
            {
                // Bundles not written kept their existing file: of 5 bundles with 2 written, 3 are
                // reported unchanged.
                var written = result.Bundles.Count(b => b.Written);
                Console.WriteLine($"{result.Bundles.Count} bundles ({written} written, {result.Bundles.Count - written} unchanged), manifest {result.ManifestFile}, version file {result.VersionFile}");
                foreach (var d in result.DeletedFiles)
                    Console.WriteLine($"removed stale {d}");
            }
            return 0;
        }
        catch (ContentBuildException e)
        {
            // The failure may have come in the middle of a redrawn line, so that line is ended
            // before the error is printed.
            if (live)
                Console.WriteLine();
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Receives the arguments after "--update" and follows the same parsing rules as Main, except
    /// that each "--from" adds another old version instead of replacing the last. "--help" is not
    /// known here and returns 2.
    /// </summary>
    static int MainUpdate(string[] args)
    {
        string? newFolder = null, output = null, signKey = null;
        var bases = new List<string>();
        bool lzma = false, quiet = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--new" when i + 1 < args.Length: newFolder = args[++i]; break;
                case "--from" when i + 1 < args.Length: bases.Add(args[++i]); break;
                case "--out" when i + 1 < args.Length: output = args[++i]; break;
                case "--lzma": lzma = true; break;
                case "--sign-key" when i + 1 < args.Length: signKey = args[++i]; break;
                case "--quiet": quiet = true; break;
                default:
                    Console.Error.WriteLine($"unknown or incomplete option '{args[i]}'");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        // At least one "--from" is required, besides the new build and the output folder.
        if (newFolder is null || output is null || bases.Count == 0)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        signKey = Signing.ResolveKeyFile(signKey);
        try
        {
            // No public key is passed, so this checks only that the signing key, if there is one,
            // is readable and lies outside the output folder, before the update is built.
            Signing.CheckKeys(null, signKey, output);
            var r = new UpdateBuild(new UpdateBuildOptions { NewFolder = newFolder, Bases = bases, OutputFolder = output, Lzma = lzma }).Run();
            if (!quiet)
            {
                Console.WriteLine($"version {r.Version} in {Path.Combine(output, r.Folder)}: {r.Bundles.Count} changed bundles, manifest {r.ManifestFile}");
                foreach (var p in r.Packs)
                    Console.WriteLine($"  pack {p.FileName}: {p.Files.Count} files, {p.Size} bytes (from {p.From})");
                Console.WriteLine($"index {r.IndexFile}");
            }
            if (signKey is not null)
            {
                // Runs after the update is complete: SignOutput reads the version file in the
                // output folder, follows the version folder it names, and signs the manifest and
                // version file there before the top one.
                var signed = Signing.SignOutput(output, signKey);
                if (!quiet)
                    Console.WriteLine($"signed {string.Join(", ", signed)}");
            }
            return 0;
        }
        catch (ContentBuildException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Takes exactly one argument, the target folder; none or several print the usage and return 2.
    /// </summary>
    static int MainGenKey(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        try
        {
            // Throws when the folder already holds a private key, which ends here with exit code 1
            // and the old key untouched. Only the two paths are printed, not the key text.
            var (pub, priv) = Signing.GenerateKey(args[0]);
            Console.WriteLine($"public key {pub} (ship it: --public-key)");
            Console.WriteLine($"private key {priv} (keep it secret and out of the repository: --sign-key or {Signing.KeyEnvironmentVariable})");
            return 0;
        }
        catch (ContentBuildException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // GenerateKey creates the folder and writes the files without wrapping most I/O
            // errors, so an unwritable folder arrives here and is reported like any other bad
            // input.
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }
}
