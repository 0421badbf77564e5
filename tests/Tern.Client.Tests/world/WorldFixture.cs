using System.Numerics;
using Tern.Client.World;
using Tern.Engine.Platform;
using Tern.Engine.Runtime;
using Tern.Engine;

namespace Tern.Client.Tests.World;

/// <summary>A headless engine with 0.02 s frames and a map built from a picture of the grid.</summary>
[Collection(ClientStatics.Name)]
public abstract class WorldTest : IDisposable
{
    protected const float Dt = 0.02f;

    protected WorldTest()
    {
        EngineRuntime.ResetForTests();
        EngineLog.EchoToConsole = false;
        MapManager._instance = null;
        EngineRuntime.Initialize(new HeadlessBackend(), new EngineOptions { FixedFrameTime = Dt });
        EngineRuntime.Boot(null);
    }

    public void Dispose()
    {
        MapManager._instance = null;
        EngineRuntime.ResetForTests();
        GC.SuppressFinalize(this);
    }

    protected static void Frames(int n)
    {
        for (int i = 0; i < n; i++) EngineRuntime.Step();
    }

    /// <summary>
    /// A map from rows drawn top row first: '#' obstacle, anything else free. Cells are 1 unit, the grid's
    /// lower-left corner at the origin, so cell (u, v) has its centre at (u + 0.5, v + 0.5).
    /// </summary>
    protected static PathMesh Map(params string[] rows)
    {
        var mesh = new SceneObject("Map").AddComponent<PathMesh>();
        mesh.meshSize = 1f;
        mesh.meshHarfSize = 0.5f;
        int h = rows.Length, w = rows[0].Length;
        MapManager.NewInstance(mesh);
        mesh.SetGrid(w, h, Vector2.Zero, (u, v) => rows[h - 1 - v][u] == '#');
        return mesh;
    }

    protected static PathAgent Agent(float x, float y, float speed = 5f)
    {
        var agent = new SceneObject("Role").AddComponent<PathAgent>();
        agent.Node.Position = new Vector3(x, y, 0);
        agent.Speed = speed;
        agent.SetNowCell();
        return agent;
    }

    protected static Vector2 Centre(int u, int v) => new(u + 0.5f, v + 0.5f);
}
