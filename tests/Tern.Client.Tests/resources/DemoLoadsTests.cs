/*
 * Runs the Demo.Loads Lua module inside a fully booted client that reads the repository's content
 * folder. The boot fixture is prepared first, then frames are pumped until the module's table
 * reports that it is done, and its failure count and log lines are checked. Whether one failure is
 * acceptable is decided separately, by building the same template directly through the scene
 * format.
 */
using Tern.Client.Boot;
using Tern.Client.Resources;
using Tern.Client.Tests.Boot;
using Tern.Engine;
using Tern.Engine.Assets;
using Tern.Lua;

namespace Tern.Client.Tests.Resources;

/// <summary>The sample's demo module through the real boot, the real bridge and the sample content (development mode).</summary>
[Collection(ClientStatics.Name)]
public sealed class DemoLoadsTests
{
    [Fact]
    public void The_demo_loads_clones_releases_and_sees_the_unload()
    {
        // The callback runs before boot, so the loaders, the content folder and the Lua type
        // registrations are in place when the client starts.
        using var boot = new BootFixture(beforeBoot: () =>
        {
            GameManager.ChunkLoaderOverride = null;
            GameManager.ContentInitOverride = null;
            ClientBuild.UseContentFolder(RepoRoot.Content);
            foreach (var t in new[] { typeof(ResourceManager), typeof(EUnloadWay), typeof(TemplateAsset), typeof(Sprite), typeof(Texture) })
                LuaTypes.Register(t);
        });
        boot.Frames(3);
        Assert.True(boot.Hub.isLaunched, string.Join("\n", boot.Lines()));
        // Declared after the boot fixture, so the table is disposed before the Lua state that owns
        // it.
        using var loads = (LuaTable)boot.Lua.DoString("return require('Demo.Loads')")[0]!;
        // The loads finish over several frames; the cap of 200 turns a stalled demo into a failed
        // assertion instead of a hang.
        for (var i = 0; i < 200 && loads.Get<bool>("done") is false; i++)
            boot.Frames(1);
        var lines = boot.Lines().Where(l => l.StartsWith("Demo.Loads", StringComparison.Ordinal) || l.Contains("failure", StringComparison.Ordinal)).ToArray();
        Assert.True(loads.Get<bool>("done"), string.Join("\n", boot.Lines()));
        // The clone needs the sample template to build with the engine's UI components; when it does not,
        // that is the one failure allowed here, and the reason is in the log.
        var expected = TemplateBuilds(out var why) ? 0 : 1;
        Assert.True(loads.Get<long>("failures") == expected, why + "\n" + string.Join("\n", lines));
        if (expected == 1)
            Assert.Contains(lines, l => l.StartsWith("Demo.Loads: FAIL clone", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("ok   the template was unloaded", StringComparison.Ordinal));
    }

    /// <summary>
    /// Only a scene format error counts as not building; a missing file or another exception fails
    /// the test.
    /// </summary>
    static bool TemplateBuilds(out string why)
    {
        var json = File.ReadAllText(Path.Combine(RepoRoot.Content, "Assets/_Game/AssetBundle/UI/Prefabs/Login.prefab"));
        try
        {
            var doc = Tern.Engine.Serialization.SceneFormat.Parse(json, "Login.prefab");
            // The objects are built only to prove that it works, so they are destroyed at once.
            foreach (var o in Tern.Engine.Serialization.SceneFormat.Instantiate(doc, null, null, ResourceManager.AssetResolver))
                EngineObject.DestroyImmediate(o);
            why = "";
            return true;
        }
        catch (Tern.Engine.Serialization.SceneFormatException e)
        {
            why = "the sample template does not build: " + e.Message;
            return false;
        }
    }
}
