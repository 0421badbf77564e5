namespace Tern.ContentBuilder;

internal static class OutputFile
{
    /// <summary>Writes only when the bytes differ: an unchanged output keeps its file and time stamp.</summary>
    public static void WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            return;
        // Write beside and move, so an interrupted build never leaves a half file under a final name.
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
