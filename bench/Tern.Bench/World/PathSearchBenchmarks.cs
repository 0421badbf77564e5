// The world map's path search against two peers doing the same search (costs 10/14, Manhattan × 10,
// neighbours du outer dv inner, ties to the earlier opened, no re-costing, stop when the target is opened):
// (a) flat arrays and an array binary heap, (b) a textbook PriorityQueue<,> and a Dictionary of visited
// cells. 1,000 queries on 256 × 256 grids with 30 % obstacles (fixed seed, same start/target pairs; goal
// ≥ 1.0× (a), ≥ 3× (b), equal path lengths, 0 B a query), and a walled-in target on 512 × 512 (goal
// ≤ 1.2× (a)'s full flood). All three hand back the raw path as a list of cells, checked equal cell by
// cell in the setup.
// Run: dotnet run -c Release --project bench/Tern.Bench -- --filter '*PathSearch*'
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Tern.Client.World;
using Tern.Engine.Platform;
using Tern.Engine.Runtime;
using Tern.Engine;

namespace Tern.Bench.World;

/// <summary>
/// Times one grid search in three implementations over the same cells. Setup fills a random grid
/// and a walled-in one, gives each obstacle array to a PathMesh and to the peers that search it,
/// and runs the queries once through all three, throwing if lengths or cells differ, so the timings
/// compare equal work. A cell is the index u + v * n throughout. The map that owns the cells is
/// assigned to the shared MapManager._instance before each run of PathAI searches, and a result is
/// read from findMapList before the next search.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class PathSearchBenchmarks
{
    const int N = 256, Queries = 1000, Big = 512;
    PathMesh mesh = null!, bigMesh = null!;
    bool[] blocked = null!, bigBlocked = null!;
    /// <summary>
    /// Both ends are free cells and differ. Walls may still separate them, and such a query counts
    /// as 0 in each search.
    /// </summary>
    readonly (int start, int goal)[] pairs = new (int, int)[Queries];
    int bigStart, bigGoal;
    readonly PathAI ai = new(null);
    HeapPeer heapPeer = null!, bigHeapPeer = null!;
    QueuePeer queuePeer = null!;
    MapManager map = null!, bigMap = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.EchoToConsole = false;
        EngineRuntime.Initialize(new HeadlessBackend(), new EngineOptions());
        EngineRuntime.Boot(null);
        // One seeded generator supplies first the obstacles and then the pairs, so an extra draw
        // in between would change the whole workload.
        var rng = new Random(1234);
        blocked = new bool[N * N];
        for (int i = 0; i < blocked.Length; i++) blocked[i] = rng.NextDouble() < 0.3;
        mesh = MakeMesh(N, blocked, out map);
        for (int q = 0; q < Queries; q++)
        {
            int a, b;
            do a = rng.Next(N * N); while (blocked[a]);
            // The goal must differ from the start: the peers test for the goal only when they open
            // a neighbour, and the start is already open, so an equal pair would flood the grid
            // and return 0.
            do b = rng.Next(N * N); while (blocked[b] || b == a);
            pairs[q] = (a, b);
        }
        // Walled in: a free cell in the middle of a ring of walls, start in the corner, all else open.
        bigBlocked = new bool[Big * Big];
        // With Big = 512, c is 256 and the ring is the eight cells around (256, 256). The corners
        // must be walls too, because the search steps diagonally without looking at the cells
        // beside the step.
        int c = Big / 2;
        for (int du = -1; du <= 1; du++)
            for (int dv = -1; dv <= 1; dv++)
                if (du != 0 || dv != 0) bigBlocked[(c + du) + (c + dv) * Big] = true;
        bigStart = 0;
        // The goal itself stays free. As a blocked goal it would make the peers return at once,
        // and nothing would be flooded.
        bigGoal = c + c * Big;
        bigMesh = MakeMesh(Big, bigBlocked, out bigMap);
        heapPeer = new HeapPeer(N, blocked);
        bigHeapPeer = new HeapPeer(Big, bigBlocked);
        queuePeer = new QueuePeer(N, blocked);
        MapManager._instance = map;
        long expanded = 0;
        // One counter serves both workloads; the snapshot in queryCells splits it into the
        // queries' share and the flood's.
        ai.onExpand = _ => expanded++;
        for (int q = 0; q < Queries; q++)
        {
            var (s, g) = pairs[q];
            // A failed search is mapped to 0, which is what the peers return when there is no
            // path.
            int ours = ai.SearchFrom(mesh.tempmapcells[s], mesh.tempmapcells[g]) ? ai.findMapList.Count : 0;
            int a = heapPeer.Search(s, g), b = queuePeer.Search(s, g);
            if (ours != a || ours != b) throw new InvalidOperationException($"query {q}: path lengths differ: {ours} / {a} / {b}");
            // Not only as long: the same cells, since all three break ties alike.
            if (ours > 0 && (!ai.findMapList.SequenceEqual(heapPeer.Path) || !ai.findMapList.SequenceEqual(queuePeer.Path)))
                throw new InvalidOperationException($"query {q}: the paths differ");
        }
        long queryCells = expanded;
        MapManager._instance = bigMap;
        ai.SearchFrom(bigMesh.tempmapcells[bigStart], bigMesh.tempmapcells[bigGoal]);
        // Detached so that the measured searches do not pay for the counting callback.
        ai.onExpand = null;
        Console.WriteLine($"// cells expanded: {queryCells:N0} by the 1,000 queries, {expanded - queryCells:N0} by the walled-in flood");
    }

    /// <summary>
    /// Lays the cells out as u + v * n, like the peers, so one index names the same cell in each
    /// search. The manager goes back through the out parameter because callers must make it current
    /// before searching this mesh.
    /// </summary>
    static PathMesh MakeMesh(int n, bool[] blocked, out MapManager map)
    {
        var mesh = new SceneObject("Map").AddComponent<PathMesh>();
        mesh.meshSize = 1f;
        mesh.meshHarfSize = 0.5f;
        map = MapManager.NewInstance(mesh);
        mesh.SetGrid(n, n, Vector2.Zero, (u, v) => blocked[u + v * n]);
        return mesh;
    }

    [Benchmark(Baseline = true, Description = "(a) arrays + binary heap"), BenchmarkCategory("queries")]
    public int HeapPeerQueries()
    {
        int total = 0;
        foreach (var (s, g) in pairs) total += heapPeer.Search(s, g);
        return total;
    }

    [Benchmark(Description = "PathAI"), BenchmarkCategory("queries")]
    public int PathAIQueries()
    {
        // Setup leaves the big map current, so the small one is put back before the small mesh's
        // cells are searched.
        MapManager._instance = map;
        int total = 0;
        var cells = mesh.tempmapcells;
        foreach (var (s, g) in pairs)
            if (ai.SearchFrom(cells[s], cells[g])) total += ai.findMapList.Count;
        return total;
    }

    [Benchmark(Description = "(b) PriorityQueue + Dictionary"), BenchmarkCategory("queries")]
    public int QueuePeerQueries()
    {
        int total = 0;
        foreach (var (s, g) in pairs) total += queuePeer.Search(s, g);
        return total;
    }

    /// <summary>
    /// Returns 0 after popping each reachable cell: 512 × 512 less the eight walls and the goal,
    /// 262,135 in all.
    /// </summary>
    [Benchmark(Baseline = true, Description = "(a) full flood"), BenchmarkCategory("walled-in")]
    public int HeapPeerFlood() => bigHeapPeer.Search(bigStart, bigGoal);

    [Benchmark(Description = "PathAI flood"), BenchmarkCategory("walled-in")]
    public bool PathAIFlood()
    {
        MapManager._instance = bigMap;
        return ai.SearchFrom(bigMesh.tempmapcells[bigStart], bigMesh.tempmapcells[bigGoal]);
    }

    /// <summary>The same search on flat arrays with an array binary heap keyed (F, order opened).</summary>
    sealed class HeapPeer(int n, bool[] blocked)
    {
        /// <summary>
        /// opened and closed hold the number of the search that last stamped the cell, so nothing
        /// is cleared between searches. g and parent mean something only where opened equals gen;
        /// elsewhere they are left over from an earlier search.
        /// </summary>
        readonly int[] g = new int[n * n], parent = new int[n * n], opened = new int[n * n], closed = new int[n * n];
        /// <summary>The last path found, target first (as PathAI's raw list).</summary>
        public readonly List<int> Path = new();
        /// <summary>
        /// A binary heap in two parallel arrays: the entry at i has its children at 2i + 1 and 2i +
        /// 2. Grown arrays are kept for later searches.
        /// </summary>
        int[] heapCell = new int[1024];
        long[] heapKey = new long[1024];
        int count, gen;

        public int Search(int start, int goal)
        {
            // Incremented before any stamp is made, so the first search uses 1 and the arrays'
            // initial zeros match nothing.
            gen++;
            count = 0;
            Path.Clear();
            int order = 0, gu = goal % n, gv = goal / n;
            g[start] = 0;
            parent[start] = -1;
            opened[start] = gen;
            // F fills the high 32 bits and the opening order the low 32, so one long comparison
            // sorts by F and then by age. From (0, 0) to (3, 2) the start has F = (3 + 2) * 10 =
            // 50.
            Push(start, ((long)((Math.Abs(start % n - gu) + Math.Abs(start / n - gv)) * 10) << 32) | (uint)order++);
            if (blocked[goal]) return 0;
            while (count > 0)
            {
                int cur = Pop();
                int cu = cur % n, cv = cur / n;
                for (int du = -1; du <= 1; du++)
                {
                    int u = cu + du;
                    // The unsigned comparison covers both edges at once: -1 becomes 4294967295,
                    // which is not below n.
                    if ((uint)u >= (uint)n) continue;
                    for (int dv = -1; dv <= 1; dv++)
                    {
                        int v = cv + dv;
                        if ((du | dv) == 0 || (uint)v >= (uint)n) continue;
                        int c = u + v * n;
                        // Expanded cells were stamped opened earlier, so the closed test is what
                        // skips walls already met. Each cell is therefore pushed at most once and
                        // keeps its first parent and cost.
                        if (opened[c] == gen || closed[c] == gen) continue;
                        if (blocked[c]) { closed[c] = gen; continue; }
                        g[c] = g[cur] + (du == 0 || dv == 0 ? 10 : 14);
                        parent[c] = cur;
                        opened[c] = gen;
                        // Continuing from (0, 0) to (3, 2): the diagonal neighbour (1, 1) has g =
                        // 14 and F = 14 + (2 + 1) * 10 = 44.
                        Push(c, ((long)(g[c] + (Math.Abs(u - gu) + Math.Abs(v - gv)) * 10) << 32) | (uint)order++);
                        if (c == goal)
                        {
                            // The start's parent of -1 ends the walk. Both ends are counted, so
                            // neighbouring cells give a path of 2.
                            for (int p = c; p >= 0; p = parent[p]) Path.Add(p);
                            return Path.Count;
                        }
                    }
                }
                closed[cur] = gen;
            }
            return 0;
        }

        /// <summary>
        /// Moves larger parents down into the hole and writes the new entry once, where it stops.
        /// Both arrays must grow together, since they share their indexes.
        /// </summary>
        void Push(int cell, long key)
        {
            if (count == heapCell.Length) { Array.Resize(ref heapCell, count * 2); Array.Resize(ref heapKey, count * 2); }
            int i = count++;
            while (i > 0)
            {
                int p = (i - 1) >> 1;
                if (heapKey[p] <= key) break;
                heapCell[i] = heapCell[p]; heapKey[i] = heapKey[p]; i = p;
            }
            heapCell[i] = cell; heapKey[i] = key;
        }

        /// <summary>
        /// Needs count &gt; 0. The last entry is taken out and sunk from the root: keys 1, 3, 2, 7
        /// leave 7 to place, 2 moves up, and the heap becomes 2, 3, 7.
        /// </summary>
        int Pop()
        {
            int top = heapCell[0];
            int last = --count, cell = heapCell[last];
            long key = heapKey[last];
            int i = 0;
            while (true)
            {
                int c = 2 * i + 1;
                if (c >= last) break;
                if (c + 1 < last && heapKey[c + 1] < heapKey[c]) c++;
                if (heapKey[c] >= key) break;
                heapCell[i] = heapCell[c]; heapKey[i] = heapKey[c]; i = c;
            }
            // With last at 0 the heap is now empty and there is nothing to put back.
            if (last > 0) { heapCell[i] = cell; heapKey[i] = key; }
            return top;
        }
    }

    /// <summary>The same search written the textbook way: a PriorityQueue and a Dictionary of visited cells.</summary>
    sealed class QueuePeer(int n, bool[] blocked)
    {
        /// <summary>
        /// The order in the priority is needed because PriorityQueue does not promise first-in,
        /// first-out among equal priorities.
        /// </summary>
        readonly PriorityQueue<int, (int f, int order)> open = new();
        /// <summary>
        /// Holds each opened cell with its cost and parent, the start included; closed holds the
        /// walls met and the cells expanded.
        /// </summary>
        readonly Dictionary<int, (int g, int parent)> seen = new();
        readonly HashSet<int> closed = new();
        public readonly List<int> Path = new();

        public int Search(int start, int goal)
        {
            open.Clear();
            seen.Clear();
            closed.Clear();
            Path.Clear();
            if (blocked[goal]) return 0;
            int order = 0, gu = goal % n, gv = goal / n;
            seen[start] = (0, -1);
            open.Enqueue(start, ((Math.Abs(start % n - gu) + Math.Abs(start / n - gv)) * 10, order++));
            while (open.TryDequeue(out int cur, out _))
            {
                int cu = cur % n, cv = cur / n, g0 = seen[cur].g;
                for (int du = -1; du <= 1; du++)
                    for (int dv = -1; dv <= 1; dv++)
                    {
                        int u = cu + du, v = cv + dv;
                        if ((du | dv) == 0 || u < 0 || v < 0 || u >= n || v >= n) continue;
                        int c = u + v * n;
                        if (seen.ContainsKey(c) || closed.Contains(c)) continue;
                        if (blocked[c]) { closed.Add(c); continue; }
                        int g = g0 + (du == 0 || dv == 0 ? 10 : 14);
                        seen[c] = (g, cur);
                        open.Enqueue(c, (g + (Math.Abs(u - gu) + Math.Abs(v - gv)) * 10, order++));
                        if (c == goal)
                        {
                            for (int p = c; p >= 0; p = seen[p].parent) Path.Add(p);
                            return Path.Count;
                        }
                    }
                closed.Add(cur);
            }
            return 0;
        }
    }
}
