// Text formats read from content and the data folder: manifest, version file, id table, scenes and
// templates, stored settings.
using System.Text;
using Tern.Client.Net;
using Tern.Client.Storage;
using Tern.Client.Resources;
using Tern.Engine;
using Tern.Engine.Serialization;

namespace Tern.Fuzz;

static class TextTargets
{
    // The readers get text the way File.ReadAllText gives it: invalid UTF-8 becomes U+FFFD.
    static string Text(byte[] input) => Encoding.UTF8.GetString(input);

    public static void Manifest(byte[] input)
    {
        var m = new Manifest();
        // Never throws: a bad file is an empty manifest with an error.
        m.LoadText(Text(input));
        if (m.error is not null && (m.assets.Count != 0 || m.bundles.Count != 0))
            throw new FuzzFailure("a rejected manifest kept entries: " + m.error);
        // The lookups trust the lists the load checked.
        foreach (var path in m.GetAssets())
        {
            m.GetDependencies(path);
            m.GetActualPath(path, out _);
            m.IsRawAsset(path);
        }
        foreach (var dir in m.directoryWithAssets.Keys.ToArray())
            m.GetAssetsWithDirectory(dir, true);
    }

    public static void Version(byte[] input)
    {
        try
        {
            VersionControl.RuntimeVersion.Parse(Text(input));
        }
        catch (FormatException)
        {
        }
    }

    public static void IdTable(byte[] input)
    {
        var ids = new List<string>();
        try
        {
            ResourceManager.ParseAssetIDTable(input, ids, (_, _) => { });
        }
        catch (FormatException)
        {
        }
    }

    public static void Scene(byte[] input)
    {
        SceneDocument doc;
        try
        {
            doc = SceneFormat.Parse(Text(input), "fuzz.scene.json");
        }
        catch (SceneFormatException)
        {
            return;
        }
        SceneObject[] roots;
        try
        {
            roots = SceneFormat.Instantiate(doc);
        }
        catch (SceneFormatException)
        {
            return;
        }
        foreach (var r in roots)
            EngineObject.DestroyImmediate(r);
    }

    public static void Settings(byte[] input)
    {
        var dir = Path.Combine(FuzzTargets.Scratch, "settings");
        FuzzTargets.Clear(dir);
        File.WriteAllBytes(Path.Combine(dir, StoredSettings.FileName), input);
        StoredSettings.UseFolder(dir);
        try
        {
            // A corrupt file reads as empty; what it held must still survive a save beside the new one.
            StoredSettings.GetInt("fuzz");
            StoredSettings.SetInt("fuzz.written", 7);
            StoredSettings.Save();
            StoredSettings.Reload();
            if (StoredSettings.GetInt("fuzz.written") != 7)
                throw new FuzzFailure("a value saved over this settings file did not read back");
            var kept = Path.Combine(dir, StoredSettings.FileName + ".corrupt");
            if (File.Exists(kept) && !File.ReadAllBytes(kept).AsSpan().SequenceEqual(input))
                throw new FuzzFailure("the corrupt settings file was not kept as it was");
        }
        finally
        {
            StoredSettings.UseFolder(null);
        }
    }
}
