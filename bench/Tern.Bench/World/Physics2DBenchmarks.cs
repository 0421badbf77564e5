// 2D physics: building a 256 × 256 walkability grid by point tests on the "Nav" layer through the
// broadphase against testing every shape (goal ≥ 10×; both give the same count, checked in the setup),
// and one physics step of 2,000 shapes with 200 moving trigger bodies (goal ≤ 1 ms, 0 B).
// Run: dotnet run -c Release --project bench/Tern.Bench -- --filter '*Physics2D*'
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Tern.Engine.Physics2D;
using Tern.Engine.Platform;
using Tern.Engine.Runtime;
using Tern.Engine;

namespace Tern.Bench.World;

/// <summary>
/// Measures point queries and stepping on one random scene of shapes. Setup spreads them over a 256
/// × 256 field, makes the first 200 moving triggers, syncs the space and throws if the broadphase
/// and the brute-force count differ. Both grid benchmarks test the centre of each cell against the
/// Nav layer. Step changes the scene it measures, since the bodies keep their state from one call
/// to the next.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class Physics2DBenchmarks
{
    const int Grid = 256, Shapes = 2000, Movers = 200;
    readonly List<Shape> all = new();
    readonly List<MovingBody> bodies = new();
    int navMask;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.EchoToConsole = false;
        EngineRuntime.Initialize(new HeadlessBackend(), new EngineOptions());
        EngineRuntime.Boot(null);
        // A layer number becomes a one-bit mask here; the brute-force loop compares the layer
        // number itself.
        navMask = 1 << ObjectLayers.Nav;
        var rng = new Random(7);
        for (int i = 0; i < Shapes; i++)
        {
            // Even indexes are boxes on Nav and odd ones circles on WorldItem, so half the shapes
            // must be filtered out by layer.
            var o = new SceneObject($"s{i}") { Layer = i % 2 == 0 ? ObjectLayers.Nav : ObjectLayers.WorldItem };
            o.Node.Position = new Vector3((float)rng.NextDouble() * Grid, (float)rng.NextDouble() * Grid, 0);
            Shape s = i % 2 == 0 ? o.AddComponent<BoxShape>() : o.AddComponent<CircleShape>();
            o.Node.LocalScale = new Vector3(1 + (float)rng.NextDouble() * 6, 1 + (float)rng.NextDouble() * 6, 1);
            if (i < Movers)
            {
                s.IsTrigger = true;
                var b = o.AddComponent<MovingBody>();
                b.Velocity = new Vector2((float)rng.NextDouble() * 4 - 2, (float)rng.NextDouble() * 4 - 2);
                bodies.Add(b);
            }
            all.Add(s);
        }
        Space2D.CellSize = 4f;
        // Comes after the shapes are placed and the cell size is set, and before the first query.
        Space2D.SyncAll();
        if (GridBroadphase() != GridBrute()) throw new InvalidOperationException("broadphase and brute force disagree");
        for (int i = 0; i < 10; i++) Step();
    }

    [Benchmark(Baseline = true, Description = "every shape tested"), BenchmarkCategory("grid 256x256")]
    public int GridBrute()
    {
        // Counts the points that some Nav shape contains, despite its name. The break keeps a
        // point under overlapping shapes from counting twice; a point under none costs a walk over
        // all 2,000 shapes.
        int free = 0;
        for (int v = 0; v < Grid; v++)
            for (int u = 0; u < Grid; u++)
            {
                var p = new Vector2(u + 0.5f, v + 0.5f);
                foreach (var s in all)
                    if (s.Layer == ObjectLayers.Nav && s.ContainsPoint(p)) { free++; break; }
            }
        return free;
    }

    [Benchmark(Description = "broadphase"), BenchmarkCategory("grid 256x256")]
    public int GridBroadphase()
    {
        int free = 0;
        for (int v = 0; v < Grid; v++)
            for (int u = 0; u < Grid; u++)
                if (Space2D.FirstAtPoint(new Vector2(u + 0.5f, v + 0.5f), navMask) is not null) free++;
        return free;
    }

    [Benchmark(Description = "one step, 2,000 shapes, 200 moving triggers"), BenchmarkCategory("step")]
    public void Step()
    {
        // Keep them on the field: turn back at the edges.
        foreach (var b in bodies)
        {
            var p = b.Node.Position;
            var vel = b.Velocity;
            // Each axis turns separately and the position is not clamped: at X = -0.01 a velocity
            // of -2 becomes 2.
            if (p.X < 0 || p.X > Grid) vel.X = -vel.X;
            if (p.Y < 0 || p.Y > Grid) vel.Y = -vel.Y;
            b.Velocity = vel;
        }
        Space2D.Step(1f / 60f);
    }
}
