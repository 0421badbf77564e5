// The hub's link to the content: the resource manager supplies the chunk loader, the numeric module
// names and the content-ready start.
using Tern.Lua;

namespace Tern.Client;

public sealed partial class GameManager
{
    static readonly CustomLoader DefaultChunkLoader = PendingResourceManager.RequireLua;

    static string DefaultModuleIdToPath(int id) => PendingResourceManager.GetShortPath(id);

    static void DefaultContentInit(Action ready) => PendingResourceManager.Init(ready);

    static void DisposeContent() => PendingResourceManager.Dispose();
}

// Placeholder until the resource manager lands; it reports instead of pretending content exists.
static class PendingResourceManager
{
    public static byte[]? RequireLua(ref string filepath)
    {
        Tern.Engine.EngineLog.LogError("no content source: the resource manager is not available");
        return null;
    }

    public static string GetShortPath(int id) => id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static void Init(Action ready) => Tern.Engine.EngineLog.LogError("no content source: the resource manager is not available");

    public static void Dispose() { }
}
