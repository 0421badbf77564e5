/*
 * Creates a uniquely named folder under the system temp directory and hands out forward-slash
 * paths inside it.
 */
namespace Tern.Client.Tests;

/// <summary>A scratch folder removed at the end of the test.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir() => Path = Directory.CreateTempSubdirectory("tern-client-").FullName.Replace('\\', '/');

    public string Path { get; }

    public string File(string relative, string? text = null)
    {
        var full = System.IO.Path.Combine(Path, relative);
        // Without text only the path is built, so neither file nor folder is created.
        if (text != null)
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
            System.IO.File.WriteAllText(full, text);
        }
        return full.Replace('\\', '/');
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}
