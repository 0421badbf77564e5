// The hub's link to the content: the resource manager supplies the chunk loader, the numeric module
// names and the content-ready start.
using Tern.Client.Logging;
using Tern.Client.Resources;
using Tern.Lua;

namespace Tern.Client.Boot;

public sealed partial class GameManager
{
    static readonly CustomLoader DefaultChunkLoader = ResourceManager.RequireLua;

    static string DefaultModuleIdToPath(int id) => ResourceManager.GetShortPath(id);

    static void DefaultContentInit(Action ready)
    {
        ResourceManager.OnInitFailed -= OnContentFailed;
        ResourceManager.OnInitFailed += OnContentFailed;
        ResourceManager.Instance.Init(ready);
    }

    // Without content the entry chunk never runs: say so plainly instead of idling forever, and end a
    // headless run with a failure so scripts and CI see it.
    static void OnContentFailed(string why)
    {
        Tern.Engine.EngineLog.LogAt(Tern.Engine.LogType.Error, "The game cannot start: " + why, "");
        if (Tern.Engine.Application.IsHeadless) Tern.Engine.Application.Quit(1);
        else if (ClientBuild.DevelopmentTools) ErrorScreen.Show("The game could not start", why, "");
    }

    static void DisposeContent() => ResourceManager.Destroy();
}
