// Tern.ContentBuilder: content/ -> built-in content folder.
//   dotnet run --project tools/Tern.ContentBuilder -- --content content --out <folder> [--compile] [--quiet]
//   dotnet run --project tools/Tern.ContentBuilder -- --content content --write-dev-ids
//     (development mode's id table: "Assets/_Game/Scripts/LuaGen/Config/Asset2ID.txt" in the content folder)
//   dotnet run --project tools/Tern.ContentBuilder -- --update --new <built folder> --from <built folder or manifest>... --out <folder> [--lzma]
//     (the server side of an update, see UpdateBuild)
// Exit codes: 0 built, 1 bad input, 2 bad command line.
namespace Tern.ContentBuilder;

public static class Program
{
    const string Usage = "usage: Tern.ContentBuilder --content DIR (--out DIR [--compile] [--quiet] | --write-dev-ids)\n"
        + "       Tern.ContentBuilder --update --new BUILT_DIR --from BUILT_DIR|MANIFEST [--from ...] --out DIR [--lzma] [--quiet]";

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--update")
            return MainUpdate(args[1..]);
        string? content = null, output = null;
        bool compile = false, quiet = false, devIds = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--content" when i + 1 < args.Length: content = args[++i]; break;
                case "--out" when i + 1 < args.Length: output = args[++i]; break;
                case "--compile": compile = true; break;
                case "--quiet": quiet = true; break;
                case "--write-dev-ids": devIds = true; break;
                case "--help" or "-h": Console.WriteLine(Usage); return 0;
                default:
                    Console.Error.WriteLine($"unknown or incomplete option '{args[i]}'");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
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

        var live = !quiet && !Console.IsOutputRedirected;
        try
        {
            var build = new ContentBuild(new ContentBuildOptions
            {
                ContentFolder = content,
                OutputFolder = output,
                Compile = compile,
                Progress = quiet ? null : (r, n, total) =>
                {
                    var line = $"[{n}/{total}] {r.Name,-28} {(r.Written ? "written  " : "unchanged")} {r.FileName} ({r.Size} bytes, {r.AssetCount} assets)";
                    if (live)
                        Console.Write("\r" + line.PadRight(Console.WindowWidth > 1 ? Console.WindowWidth - 1 : line.Length));
                    else
                        Console.WriteLine(line);
                },
            });
            var result = build.Run();
            if (live)
                Console.WriteLine();
            if (!quiet)
            {
                var written = result.Bundles.Count(b => b.Written);
                Console.WriteLine($"{result.Bundles.Count} bundles ({written} written, {result.Bundles.Count - written} unchanged), manifest {result.ManifestFile}, version file {result.VersionFile}");
                foreach (var d in result.DeletedFiles)
                    Console.WriteLine($"removed stale {d}");
            }
            return 0;
        }
        catch (ContentBuildException e)
        {
            if (live)
                Console.WriteLine();
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    static int MainUpdate(string[] args)
    {
        string? newFolder = null, output = null;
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
                case "--quiet": quiet = true; break;
                default:
                    Console.Error.WriteLine($"unknown or incomplete option '{args[i]}'");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        if (newFolder is null || output is null || bases.Count == 0)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        try
        {
            var r = new UpdateBuild(new UpdateBuildOptions { NewFolder = newFolder, Bases = bases, OutputFolder = output, Lzma = lzma }).Run();
            if (!quiet)
            {
                Console.WriteLine($"version {r.Version} in {Path.Combine(output, r.Folder)}: {r.Bundles.Count} changed bundles, manifest {r.ManifestFile}");
                foreach (var p in r.Packs)
                    Console.WriteLine($"  pack {p.FileName}: {p.Files.Count} files, {p.Size} bytes (from {p.From})");
                Console.WriteLine($"index {r.IndexFile}");
            }
            return 0;
        }
        catch (ContentBuildException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }
}
