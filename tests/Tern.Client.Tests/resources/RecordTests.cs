/*
 * Checks the bookkeeping of single resource records: dependency progress and failure, completion
 * callbacks, reference counts with their release timers, and the asset cache. Most tests build
 * records by hand with a preset state and call Update, Finish, Complete, Retain or Release
 * directly, so no bundle has to be read. The fixture supplies the clock, the log and clean
 * statics; only the manifest test writes content and starts the manager.
 */
using Tern.Client.Resources;
using Tern.Engine;
using Tern.Engine.Assets;
using Timer = Tern.Client.Scheduling.Timer;

namespace Tern.Client.Tests.Resources;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which the shared static managers and
/// clocks require.
/// </summary>
[Collection(ClientStatics.Name)]
public sealed class RecordTests : IDisposable
{
    readonly ResourceFixture fx = new();

    public void Dispose() => fx.Dispose();

    static GameBundle Bundle(LoadState state, float progress, string? error = null) =>
        new() { name = "b.u", state = state, progress = progress, error = error, IsBundle = true };

    /// <summary>
    /// The last bundle becomes the main one, so at least one has to be passed.
    /// </summary>
    static Dependencies Walking(params GameBundle[] bundles)
    {
        var d = new Dependencies { assetPath = "x", state = LoadState.Loading };
        d.bundles.AddRange(bundles);
        d.mainBundle = bundles[^1];
        return d;
    }

    [Fact]
    public void Dependency_progress_is_the_mean_of_the_walked_bundles_halved()
    {
        // The mean is (1 + 1 + 0.5 + 0) / 4 = 0.625, and half of that is 0.3125: bundles account
        // for only the first half of the progress.
        var d = Walking(Bundle(LoadState.Success, 1), Bundle(LoadState.Success, 1), Bundle(LoadState.Loading, 0.5f), Bundle(LoadState.Wait, 0));
        d.Update();
        Assert.Equal(0.3125f, d.progress, 5);
        Assert.Equal(LoadState.Loading, d.state);
    }

    [Fact]
    public void A_failed_bundle_fails_the_record_only_once_the_walk_reaches_it()
    {
        // The walk stops at this unfinished bundle, so the failure behind it is not seen by the
        // first Update.
        var first = Bundle(LoadState.Loading, 0.2f);
        var d = Walking(first, Bundle(LoadState.Failure, 1, "assetBundle == null"));
        d.Update();
        Assert.Equal(LoadState.Loading, d.state);
        // Finishing without an error lets the next Update pass on to the failed bundle, whose
        // error is copied to the record. Progress becomes 1 on failure too.
        first.Finish(null);
        d.Update();
        Assert.Equal(LoadState.Failure, d.state);
        Assert.Equal("assetBundle == null", d.error);
        Assert.Equal(1f, d.progress);
    }

    [Fact]
    public void All_bundles_done_without_an_open_main_bundle_fails_naming_it()
    {
        // The state says success but no bundle was really opened, so the walk completes with
        // nothing to load from.
        var d = Walking(Bundle(LoadState.Success, 1));
        d.mainBundleName = "main.u";
        d.Update();
        Assert.Equal("Load main bundle failure:: main.u", d.error);
    }

    [Fact]
    public void An_asset_outside_the_manifest_fails_with_the_exact_text()
    {
        // A manifest with one Lua entry is enough to start; the requested image is not in it, so
        // there is no bundle name to append to the message.
        new ContentSet().Lua("A", "return 1").WriteTo(fx.Streaming);
        fx.Start();
        var d = Dependencies.Load(ContentSet.Prefix + "UI/none.png");
        Assert.Equal(LoadState.Failure, d.state);
        Assert.Equal("Not find main bundle ", d.error);
    }

    /// <summary>
    /// Loads nothing, so state, references and callbacks change only through the calls a test
    /// makes.
    /// </summary>
    sealed class Probe : Asset
    {
        public override void LoadImmediate() { }
    }

    [Fact]
    public void Callbacks_added_while_calling_wait_for_the_next_completion()
    {
        var a = new Probe { assetPath = "p", reference = 1 };
        var calls = new List<string>();
        a.completed.Add(_ =>
        {
            calls.Add("first");
            // Added during the first completion, so it runs in the second. The first callback is
            // not repeated, which shows that a completion uses up its callbacks.
            a.completed.Add(_ => calls.Add("late"));
        });
        a.OnComplete();
        Assert.Equal(["first"], calls);
        a.OnComplete();
        Assert.Equal(["first", "late"], calls);
    }

    [Fact]
    public void Release_at_zero_starts_one_timer_and_Retain_cancels_it()
    {
        var a = new Probe { assetPath = "p", delay = 1f };
        a.Release();
        var timer = a.timer;
        Assert.NotEqual(0u, timer);
        // A second release while the timer runs must keep that timer instead of starting another.
        a.Release();
        Assert.Equal(timer, a.timer);
        a.Retain();
        Assert.Equal(0u, a.timer);
        // Two seconds exceed the delay of one, so a timer that survived Retain would have put the
        // record in the unused list by now.
        fx.Advance(2);
        Assert.DoesNotContain(a, ResourceManager.Unused);
        a.Release();
        fx.Advance(0.5f);
        Assert.DoesNotContain(a, ResourceManager.Unused);
        // Moves the clock to 1.5 seconds after the release and runs the timers alone. Without the
        // manager's pass the record is still in the unused list to be seen.
        Timer.GameClock = () => fx.Now + 1;
        Timer.Pass();
        Assert.Contains(a, ResourceManager.Unused);
        Assert.Equal(0u, a.timer);
    }

    [Fact]
    public void The_asset_cache_keeps_the_first_entry()
    {
        var cache = new AssetCache();
        var first = new TextFile("a");
        cache.Add("p", first);
        cache.Add("p", new TextFile("b"));
        Assert.Same(first, cache.Get<TextFile>("p"));
        Assert.Null(cache.Get<Sprite>("p"));
        // A null is an entry like any other: it blocks the later add under the same path.
        cache.Add("empty", null);
        cache.Add("empty", first);
        Assert.Null(cache.Get<TextFile>("empty"));
        Assert.Same(first, cache.Delete("p"));
        Assert.Null(cache.Delete("p"));
    }

    [Fact]
    public void Failed_records_log_their_kind_path_and_error()
    {
        var a = new Probe { assetPath = "Assets/x.png", reference = 1 };
        // Finish stores the error and Complete reports it. The log tag is the record's type name,
        // and the reference held before the failure is given back.
        a.Finish("not exist");
        a.Complete();
        Assert.Contains("[Probe]:: Load asset failure Assets/x.png with error: not exist", fx.Errors());
        Assert.Equal(0, a.reference);
    }
}
