/*
 * Builds a temporary folder tree for the server tests and deletes it after the last test of the
 * class that uses it. Base is set by its initializer before the constructor body runs, and Root
 * and SecretFile are derived from it.
 */
namespace Tern.Tools.Tests.DevServer;

// root/ holds the served files; outside/ sits beside it and must never be reachable.
//   a.bin (1000 bytes), empty.bin, sub/b.txt, "name with space.bin",
//   inside-link -> a.bin, out-link -> ../outside/secret.txt, outdir-link -> ../outside
public sealed class UpdateFolder : IDisposable
{
    public const string Secret = "top secret, outside the served folder";

    public UpdateFolder()
    {
        Directory.CreateDirectory(Path.Combine(Root, "sub"));
        Directory.CreateDirectory(Path.Combine(Base, "outside"));
        File.WriteAllBytes(Path.Combine(Root, "a.bin"), ABin);
        File.WriteAllBytes(Path.Combine(Root, "empty.bin"), []);
        File.WriteAllText(Path.Combine(Root, "sub", "b.txt"), "hello");
        File.WriteAllText(Path.Combine(Root, "name with space.bin"), "spaced");
        File.WriteAllText(SecretFile, Secret);
        // Relative targets are resolved from the link's own folder, root/, so ".." leads to Base.
        File.CreateSymbolicLink(Path.Combine(Root, "inside-link"), "a.bin");
        File.CreateSymbolicLink(Path.Combine(Root, "out-link"), Path.Combine("..", "outside", "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(Root, "outdir-link"), Path.Combine("..", "outside"));
    }

    public string Base { get; } = Directory.CreateTempSubdirectory("tern-devserver-").FullName;
    public string Root => Path.Combine(Base, "root");
    public string SecretFile => Path.Combine(Base, "outside", "secret.txt");

    /// <summary>
    /// Values run 3, 10, 17 and wrap at 256. They repeat only after 256 bytes, so a range that is
    /// off by a few bytes does not match.
    /// </summary>
    public static byte[] ABin { get; } = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7 + 3)).ToArray();

    public void Dispose() => Directory.Delete(Base, recursive: true);
}
