namespace Tern.Client.Storage;

/// <summary>One asset of the manifest. Field names are the file's keys.</summary>
public sealed class ManifestAsset
{
    public int id { get; set; }
    public int dir { get; set; }
    public string name { get; set; } = "";
    public int[] deps { get; set; } = [];
    public int bundle { get; set; }

    /// <summary>Run time only: the directory text, "/" and the name.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public string path { get; set; } = "";
}
