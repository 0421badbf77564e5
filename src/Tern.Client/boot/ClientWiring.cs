// ClientWiring: plugs the services of the higher folders into the hooks of the lower ones, once, when
// the assembly loads (so every host, the game and the tests alike, runs with the same wiring, and
// nothing resets it). A lower folder never names a higher one; where it must reach one it owns a
// hook or an interface, and this is the one place that fills them.
using System.Runtime.CompilerServices;
using Tern.Client.Logging;
using Tern.Client.Net;
using Tern.Client.Platform;
using Tern.Client.Storage;
using Tern.Client.UI;
using Tern.Engine.Serialization;
using Timer = Tern.Client.Scheduling.Timer;

namespace Tern.Client.Boot;

static class ClientWiring
{
    // Deliberate in a library: it only stores delegates, and it must precede any client code.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Plug()
    {
        ClientHub.Plug(
            current: () => GameManager.HasInstance ? GameManager.Instance : null,
            instance: () => GameManager.Instance,
            lua: () => GameManager.LuaEnvironment,
            click: GameManager.UpdateClick);
        ContentFiles.Package = new SdkPackage();
        UIManager.deviceModelOfPlatform = MobileInterface.GetDeviceModel;
        UIManager.RegisterHigherComponentTypes = RegisterComponentTypesAboveUI;
        NetHub.GetNetworkState = MobileInterface.GetNetworkState;
        NetHub.ConvertIPAddress = (host, port) =>
        {
            MobileInterface.ConvertIPAddress(host, port, out var newHost, out var family);
            return (family, newHost == host ? null : newHost);
        };
        Logger.LogFolder = () => Paths.logPath;
        Logger.StartFlushTimer = flush =>
        {
            var id = Timer.Add(0f, flush, Logger.FlushLogInternal, realtime: true, dontClearOnLoad: true);
            return () => Timer.Delete(id);
        };
    }

    // Scenes and templates name these; UIManager registers its own folder's and then these, in one step.
    static void RegisterComponentTypesAboveUI()
    {
        foreach (var t in new[] { typeof(Platform.GameWebView), typeof(Widgets.GameEventTrigger), typeof(Widgets.GameButton),
                     typeof(Widgets.UIGrayEffect), typeof(Widgets.GuideHighlightMask), typeof(Widgets.GuideHighlightMaskRaycast),
                     typeof(Widgets.ClickParticle), typeof(Widgets.InputValidator), typeof(Widgets.ToggleView), typeof(Widgets.ToggleSupport),
                     typeof(World.RoleController), typeof(World.CameraFollow), typeof(World.TouchView), typeof(World.PathManager),
                     typeof(World.MainPlayerControll), typeof(World.DisColliderControll), typeof(World.ColliderControll),
                     typeof(Skeletal.SkeletonAnimator), typeof(Skeletal.SkeletonGraphicPlayer), typeof(Skeletal.SkeletonGraphicController),
                     typeof(Skeletal.SkeletonModelController), typeof(Skeletal.SkeletonRespectParent) })
            ComponentTypes.Register(t);
        // The world map and the widgets are built from data as much as from scripts: all of theirs.
        foreach (var t in typeof(ClientWiring).Assembly.GetExportedTypes())
            if (t.Namespace is "Tern.Client.World" or "Tern.Client.Widgets" && typeof(Tern.Engine.Component).IsAssignableFrom(t) &&
                !t.IsAbstract && !t.IsGenericTypeDefinition && t.GetConstructor(Type.EmptyTypes) is not null)
                ComponentTypes.Register(t);
        foreach (var t in new[] { typeof(Video.UsmVideoPlayer), typeof(Video.UsmSeamlessVideoPlayer), typeof(Video.UsmVideoPlayerMesh), typeof(Video.EngineVideoPlayer) })
            ComponentTypes.Register(t);
        Timeline.TimeLineVideoTrack.Register();
        Timeline.TimeLineSkeletonTrack.Register();
        Timeline.TimeLineUISkeletonTrack.Register();
    }
}
