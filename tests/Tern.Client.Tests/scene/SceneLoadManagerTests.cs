/*
 * Drives SceneLoadManager through whole scene changes and records what its callbacks report. The
 * constructor writes three one-object scenes, boots the game main and points SceneManager at the
 * scene folder. A test then starts a load, steps frames with Run until the done list fills or the
 * frame limit is reached, and checks the recorded progress, the completed names and the active
 * scene.
 */
using Tern.Client.Scene;
using Tern.Client.Tests.Boot;
using Tern.Engine;
using Tern.Engine.Serialization;

namespace Tern.Client.Tests.Scene;

/// <summary>Scene changes through the loading scene: the progress the scripts see and the completion.</summary>
[Collection(ClientStatics.Name)]
public sealed class SceneLoadManagerTests : IDisposable
{
    readonly TempDir scenes = new();
    readonly BootFixture fx;
    readonly List<float> progress = [];
    readonly List<string> done = [];

    public SceneLoadManagerTests()
    {
        foreach (var name in new[] { "Loading", "launch", "Battle" })
            File.WriteAllText(Path.Combine(scenes.Path, name + ".scene.json"),
                $$"""{ "objects": [ { "name": "{{name}}Root" } ] }""");
        fx = new BootFixture(bootGameMain: true);
        SceneManager.Source = new FolderSceneSource(scenes.Path);
        fx.Frames(2);
    }

    public void Dispose()
    {
        fx.Dispose();
        scenes.Dispose();
    }

    /// <summary>
    /// Stops at the first completion. The frame limit makes a load that never completes end in a
    /// failed assertion instead of an endless loop.
    /// </summary>
    void Run(int frames = 200)
    {
        for (int i = 0; i < frames && done.Count == 0; i++) fx.Frames(1);
    }

    static void AssertRising(IReadOnlyList<float> values)
    {
        // Repeated values are allowed, and 1e-6 absorbs float rounding; only a real step down
        // fails.
        for (int i = 1; i < values.Count; i++)
            Assert.True(values[i] >= values[i - 1] - 1e-6f, $"progress went down: {string.Join(", ", values)}");
    }

    [Fact]
    public void An_asynchronous_change_to_launch_reports_0_then_the_loading_scene_then_0_4_towards_0_8_and_completes()
    {
        SceneLoadManager.LoadSceneAsync("launch", true, done.Add, progress.Add);
        Run();
        Assert.Equal(["launch"], done);
        Assert.Equal(0f, progress[0]);
        AssertRising(progress);
        Assert.Contains(progress, p => Math.Abs(p - 0.4f) < 1e-6f);
        Assert.All(progress, p => Assert.InRange(p, 0f, 0.8f));
        // Together with the check for 0.4, this leaves a gap: reports are at most 0.1 or at least
        // 0.4, with nothing in between.
        Assert.True(progress.Where(p => p < 0.4f - 1e-6f).All(p => p <= 0.1f + 1e-6f), "before the asset release only the loading scene's share is reported");
        Assert.Equal("launch", SceneManager.ActiveScene!.Name);
        Assert.False(SceneLoadManager.IsLoadingScene);
    }

    [Fact]
    public void A_synchronous_change_reports_0_8_once_then_completes()
    {
        SceneLoadManager.onSceneLoadingProgressCallback = progress.Add;
        SceneLoadManager.LoadScene("Battle", true, done.Add);
        Run();
        Assert.Equal(["Battle"], done);
        // Exactly one report of 0.8, and the next line requires it to be the last one, so nothing
        // follows it before completion.
        Assert.Single(progress, p => Math.Abs(p - 0.8f) < 1e-6f);
        Assert.Equal(0.8f, progress[^1], 5);
        Assert.Equal("Battle", SceneManager.ActiveScene!.Name);
    }

    [Fact]
    public void A_request_while_the_loading_scene_is_active_reports_0_1_at_once_without_loading_it_again()
    {
        // Makes the loading scene active beforehand, so the request finds it in place and can go
        // from 0 straight to 0.1.
        SceneManager.LoadScene("Loading");
        fx.Frames(1);
        SceneLoadManager.onSceneLoadingProgressCallback = progress.Add;
        SceneLoadManager.LoadScene("Battle", true, done.Add);
        Run();
        Assert.Equal("Battle", SceneManager.ActiveScene!.Name);
        // No share of a loading-scene load in between: it was already there.
        Assert.Equal([0f, 0.1f], progress.Take(2));
    }

    [Fact]
    public void An_asynchronous_single_change_to_another_scene_stays_in_the_loading_scene_without_completing()
    {
        SceneLoadManager.LoadSceneAsync("Battle", true, done.Add, progress.Add);
        // The done list stays empty here, so all 60 frames are run before the state is checked.
        Run(60);
        Assert.Empty(done);
        Assert.Equal("Loading", SceneManager.ActiveScene!.Name);
    }

    [Fact]
    public void An_additive_asynchronous_load_skips_the_loading_scene()
    {
        var before = SceneManager.ActiveScene!.Name;
        SceneLoadManager.LoadSceneAsync("launch", false, done.Add, progress.Add);
        Run();
        Assert.Equal(["launch"], done);
        // The loading scene's share, everything below 0.4, must not show up, because an additive
        // load goes straight to the target scene.
        Assert.All(progress, p => Assert.InRange(p, 0.4f, 0.8f));
        // An additive load adds the launch objects but leaves the previously active scene active.
        Assert.Equal(before, SceneManager.ActiveScene!.Name);
        Assert.NotNull(SceneObject.Find("launchRoot"));
        Assert.Null(SceneObject.Find("LoadingRoot"));
    }
}
