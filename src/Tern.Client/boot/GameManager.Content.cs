// The hub's link to the content: the resource manager supplies the chunk loader, the numeric module
// names and the content-ready start.
using Tern.Lua;

namespace Tern.Client;

public sealed partial class GameManager
{
    static readonly CustomLoader DefaultChunkLoader = ResourceManager.RequireLua;

    static string DefaultModuleIdToPath(int id) => ResourceManager.GetShortPath(id);

    static void DefaultContentInit(Action ready) => ResourceManager.Instance.Init(ready);

    static void DisposeContent() => ResourceManager.Destroy();
}
