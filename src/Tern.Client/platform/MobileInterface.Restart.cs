// MobileInterface (restart flows): tear the running client down and boot it again in this process,
// as a stepwise routine on the main-thread dispatcher. Repair also drops every downloaded file.
// NOTE: the first step waits one frame, so a request made by a script never disposes the Lua
// environment that is running it; the teardown always happens from the frame loop.
// WARNING: one flow at a time. A request while either flow runs is logged and ignored: two
// teardowns in flight would boot two hubs.
using System.Collections;
using Tern.Client.Scheduling;
using Tern.Client.Storage;
using Tern.Engine;
using ThreadPriority = Tern.Engine.ThreadPriority;

namespace Tern.Client.Platform;

public static partial class MobileInterface
{
    const float REPAIR_SETTLE_SECONDS = 0.1f;

    public static bool bIsRepairing { get; private set; }
    public static bool bIsRestart { get; private set; }

    /// <summary>Drops all downloaded content, then boots the client again in this process.</summary>
    public static void Repair()
    {
        if (IsRestarting("repair")) return;
        bIsRepairing = true;
        Start(RestartSequence(repair: true));
    }

    /// <summary>Boots the client again in this process, keeping the downloaded content.</summary>
    public static void Restart()
    {
        if (IsRestarting("restart")) return;
        bIsRestart = true;
        Start(RestartSequence(repair: false));
    }

    static bool IsRestarting(string what)
    {
        if (!bIsRepairing && !bIsRestart) return false;
        // Straight to the engine log: the build's level mask would drop a warning, and a lost request matters.
        EngineLog.LogWarning(what + " ignored: a " + (bIsRepairing ? "repair" : "restart") + " is already running");
        return true;
    }

    static void Start(IEnumerator sequence)
    {
        try
        {
            MainThread.RunRoutine(sequence);
        }
        catch
        {
            bIsRepairing = bIsRestart = false;
            throw;
        }
    }

    static IEnumerator RestartSequence(bool repair)
    {
        try
        {
            // Out of the caller's Lua call: the environment goes away further down.
            yield return null;

            if (repair)
            {
                VersionControl.SetAssetVersion(ClientBuild.AssetVersion);
                yield return new RealTimeWait(REPAIR_SETTLE_SECONDS);
                ClearDownloadedContent();
            }

            var hub = ClientHub.Current;
            hub?.PrepareRestart();

            if (repair)
            {
                VersionControl.SetInstalledSplit(false);
                StoredSettings.Save();
            }

            System.GC.Collect();
            ClientHub.Lua?.FullGc();

            hub?.Dispose();

            yield return AssetCleanup.ReleaseUnusedAssets();
            // The old hub (and with it the Lua environment) goes at the end of the frame it was disposed in.
            while (hub is not null && !hub.IsDestroyed) yield return null;
            // The old boot's native memory (its Lua state above all) is free now: give the pages back
            // before the next boot, or the C heap's arenas keep them resident and grow with every restart.
            Tern.Engine.Runtime.NativeHeap.Trim();

            bIsRepairing = bIsRestart = false;
            LoadingPriority.SetLoadingPriority(ThreadPriority.High);
            ClientHub.Instance.Init();
        }
        finally
        {
            // Also when a step failed: a later request must be able to try again.
            bIsRepairing = bIsRestart = false;
        }
    }

    /// <summary>Empties the downloaded-content folder, keeping (or creating) the folder itself.</summary>
    static void ClearDownloadedContent()
    {
        var folder = Paths.assetsPath;
        if (string.IsNullOrEmpty(folder)) return;
        if (Directory.Exists(folder)) FileSystem.ClearPath(folder, false);
        else FileSystem.CreatePath(folder);
    }

    internal static void ResetForTests()
    {
        bIsRepairing = bIsRestart = false;
        Resolve = System.Net.Dns.GetHostAddresses;
        Now = () => DateTime.Now;
    }
}
