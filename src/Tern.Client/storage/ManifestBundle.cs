namespace Tern.Client.Storage;

/// <summary>One bundle of the manifest. Field names are the file's keys.</summary>
public sealed class ManifestBundle
{
    public int id { get; set; }
    public string name { get; set; } = "";
    public long size { get; set; }
    public string hash { get; set; } = "";
    public int[] deps { get; set; } = [];
    public bool isRaw { get; set; }
}
