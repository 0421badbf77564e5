/*
 * Fixes how a path is searched, thinned and walked. An agent's SetTarget turns a world point into
 * a cell and hands it to its PathAI, which searches at once, leaves the waypoints in findMapList
 * and sets state while a walk is under way; Frames then moves the agent until it arrives and the
 * finish callback runs. Calling SearchFrom directly gives the raw path instead, listed from target
 * back to start. The map has to exist before the agent is sent anywhere, and an onExpand hook has
 * to be set before the request, because the search is over when the request returns.
 */
using System.Numerics;
using Tern.Client.World;
using Tern.Engine;
using Tern.Engine.Physics2D;

namespace Tern.Client.Tests.World;

/// <summary>The search's exact rules, its thinning, the walk, and the faults it mends.</summary>
public sealed class PathSearchTests : WorldTest
{
    /// <summary>
    /// Reads each id as a position in mapdatas. That holds while a cell's index equals its place in
    /// the list, so the test that renumbers a cell compares raw ids instead.
    /// </summary>
    static (int, int)[] Cells(PathMesh mesh, IEnumerable<int> ids) =>
        ids.Select(i => (mesh.mapdatas[i].indexx, mesh.mapdatas[i].indexy)).ToArray();

    /// <summary>
    /// The start cell is not a waypoint, and the cells between on a straight line are thinned out,
    /// so just the target remains.
    /// </summary>
    [Fact]
    public void A_straight_target_on_an_open_grid_is_one_waypoint()
    {
        var mesh = Map("........");
        var agent = Agent(0.5f, 0.5f);
        agent.SetTarget(new Vector3(5.5f, 0.5f, 0));
        Assert.Equal(new[] { (5, 0) }, Cells(mesh, agent.pa.findMapList));
        Assert.True(agent.pa.state);
    }

    /// <summary>
    /// G is the one diagonal step, 14; H is 0 on the target itself; F is their sum.
    /// </summary>
    [Fact]
    public void A_diagonal_neighbour_costs_fourteen_with_no_estimate_left()
    {
        var mesh = Map("...", "...", "...");
        var agent = Agent(0.5f, 0.5f);
        agent.SetTarget(new Vector3(1.5f, 1.5f, 0));
        var t = mesh.GetCell(1, 1)!;
        Assert.Equal((14, 0, 14), (t.GetG(), t.GetH(), t.GetF()));
        Assert.Equal(new[] { (1, 1) }, Cells(mesh, agent.pa.findMapList));
    }

    [Fact]
    public void Thinning_keeps_the_turns_and_the_target_only()
    {
        // A corridor: right along the bottom, then up the right side.
        var mesh = Map(
            "####.",
            "####.",
            ".....");
        var agent = Agent(0.5f, 0.5f);
        // Waypoints run from start to target, the reverse of the raw list that SearchFrom leaves.
        agent.SetTarget(new Vector3(4.5f, 2.5f, 0));
        // Raw path (0,0) (1,0) (2,0) (3,0) (4,1) (4,2): the diagonal step turns at (3,0) and again at (4,1).
        Assert.Equal(new[] { (3, 0), (4, 1), (4, 2) }, Cells(mesh, agent.pa.findMapList));
    }

    [Fact]
    public void Among_equal_F_the_cell_opened_first_is_expanded_first()
    {
        var mesh = Map(
            "...",
            ".#.",
            "...");
        var agent = Agent(0.5f, 0.5f);
        var order = new List<(int, int)>();
        agent.pa.onExpand = c => order.Add((c.indexx, c.indexy));
        agent.SetTarget(new Vector3(2.5f, 2.5f, 0));
        // (0,1) and (1,0) both have F 40; (0,1) comes first in du-outer order, so it is expanded first.
        Assert.Equal(new[] { (0, 0), (0, 1) }, order.Take(2));
        // One step of 10 plus an estimate of three steps, 30, gives 40 for both cells, so the
        // order in which they were opened is what decides.
        Assert.Equal((40, 40), (mesh.GetCell(0, 1)!.GetF(), mesh.GetCell(1, 0)!.GetF()));
    }

    [Fact]
    public void An_open_cell_is_never_re_costed_by_a_cheaper_later_route()
    {
        var mesh = Map("......", "......", "......");
        var agent = Agent(0.5f, 0.5f);
        agent.SetTarget(new Vector3(5.5f, 2.5f, 0));
        // Looks at the cells still open when the search ended. The G of each must equal its
        // parent's G plus the step between them, 10 or 14, so the two must not be changed apart
        // from one another.
        foreach (var id in agent.pa.openlist.Keys)
        {
            var c = mesh.mapdatas[id];
            if (c.parent is null) continue;
            Assert.Equal(c.parent.GetG() + c.parent.GetCostG(c), c.GetG());
        }
    }

    /// <summary>
    /// An obstacle as the target is turned down before any cell is expanded. This differs from a
    /// target under a dynamic block, which is moved to a cell beside the block.
    /// </summary>
    [Fact]
    public void A_static_obstacle_target_is_never_reached_and_searches_nothing()
    {
        var mesh = Map("....#");
        var agent = Agent(0.5f, 0.5f);
        int expanded = 0;
        agent.pa.onExpand = _ => expanded++;
        bool finished = false;
        agent.pa.SetTarget(mesh.GetCell(4, 0), 0.01f, () => finished = true);
        Assert.Equal((0, false, false), (expanded, agent.pa.state, finished));
        Assert.Empty(agent.pa.findMapList);
    }

    [Fact]
    public void A_walled_in_target_floods_the_reachable_cells_and_stops()
    {
        var mesh = Map(
            "...###",
            "...#.#",
            "...###");
        var agent = Agent(0.5f, 0.5f);
        int expanded = 0;
        agent.pa.onExpand = _ => expanded++;
        bool finished = false;
        agent.pa.SetTarget(mesh.GetCell(4, 1), 0.01f, () => finished = true);
        // The nine cells are the free 3 x 3 area on the left, start included. The search ends when
        // no open cell is left; it gives up without a path and without calling finish.
        Assert.Equal((9, false, false), (expanded, agent.pa.state, finished));
    }

    [Fact]
    public void Own_cell_with_a_finish_calls_it_at_once_and_without_one_just_stops()
    {
        Map("....");
        var agent = Agent(0.5f, 0.5f);
        agent.SetTarget(new Vector3(3.5f, 0.5f, 0));
        Assert.True(agent.pa.state);
        int calls = 0;
        // The point (0.7, 0.2) lies in the agent's own cell. With a finish the callback runs
        // inside the call, and state stays set from the walk to (3, 0); the same request without a
        // finish clears it.
        agent.SetTarget(new Vector3(0.7f, 0.2f, 0), () => calls++);
        Assert.Equal((1, true), (calls, agent.pa.state));
        agent.SetTarget(new Vector3(0.7f, 0.2f, 0));
        Assert.False(agent.pa.state);
    }

    [Fact]
    public void An_ignored_request_leaves_the_walk_under_way_its_target_and_its_finish()
    {
        var mesh = Map("......");
        var agent = Agent(0.5f, 0.5f);
        int first = 0, second = 0;
        agent.SetTarget(new Vector3(5.5f, 0.5f, 0), () => first++);
        // x = 50 is off the six-cell grid, so no cell is found and the request is dropped whole.
        // Neither the target nor the callback of the first walk may be replaced, which the counts
        // after the walk confirm.
        agent.SetTarget(new Vector3(50f, 0.5f, 0), () => second++);
        Assert.Same(mesh.GetCell(5, 0), agent.pa.target);
        Frames(200);
        Assert.Equal((1, 0), (first, second));
        Assert.Equal(new Vector2(5.5f, 0.5f), new Vector2(agent.Node.Position.X, agent.Node.Position.Y), new Vec2Near(0.1f));
    }

    [Fact]
    public void A_walk_reaches_its_target_and_calls_finish_once()
    {
        Map(
            "......",
            ".####.",
            "......");
        var agent = Agent(0.5f, 1.5f);
        int calls = 0;
        agent.SetTarget(new Vector3(5.5f, 1.5f, 0), () => calls++);
        // Far more frames than the walk needs, so a finish called again after arrival would show
        // in the count.
        Frames(300);
        Assert.Equal((1, false), (calls, agent.pa.state));
        var p = agent.Node.Position;
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Y), Centre(5, 1)) < 0.1f, $"ended at {p}");
    }

    /// <summary>
    /// SetTarget is called from inside the finish callback. The code that ends a walk must
    /// therefore not clear the target, state or callback after calling finish, or it would wipe out
    /// the walk just begun. The second callback merely counts, so the chain stops at two.
    /// </summary>
    [Fact]
    public void A_finish_that_sends_the_role_on_keeps_the_new_walk()
    {
        var mesh = Map("........");
        var agent = Agent(0.5f, 0.5f);
        int arrivals = 0;
        agent.SetTarget(new Vector3(3.5f, 0.5f, 0), () =>
        {
            arrivals++;
            agent.SetTarget(new Vector3(7.5f, 0.5f, 0), () => arrivals++);
        });
        Frames(400);
        Assert.Equal(2, arrivals);
        Assert.True(agent.Node.Position.X > 7f, $"ended at {agent.Node.Position}");
        Assert.Same(mesh.GetCell(7, 0), agent.pa.target);
    }

    /// <summary>
    /// Links both ways: the block lists its cells and each cell lists the block. The second link is
    /// what makes the cells impassable.
    /// </summary>
    static DynamicBlock Blocker(params MapCell[] cells)
    {
        var b = new SceneObject("Cart").AddComponent<DynamicBlock>();
        b.mapcells.AddRange(cells);
        foreach (var c in cells) c.AddDynamicBlock(b);
        return b;
    }

    [Fact]
    public void A_target_under_a_blocker_ends_the_walk_beside_it_and_calls_finish_there()
    {
        var mesh = Map("........");
        Blocker(mesh.GetCell(5, 0)!, mesh.GetCell(6, 0)!);
        var agent = Agent(0.5f, 0.5f);
        int calls = 0;
        agent.pa.SetTarget(mesh.GetCell(6, 0), 0.01f, () => calls++);
        // The cart covers cells 5 and 6, so the target is moved from 6 to 4, the last free cell
        // before it, whose centre is at x = 4.5.
        Assert.Same(mesh.GetCell(4, 0), agent.pa.target);
        Frames(200);
        Assert.Equal(1, calls);
        Assert.Equal(4.5f, agent.Node.Position.X, 0.1f);
    }

    /// <summary>
    /// The cart covers cells 1 and 2, so the start is already the cell beside it. There is nothing
    /// to walk, and finish runs inside the call with state left off.
    /// </summary>
    [Fact]
    public void A_target_under_a_blocker_right_beside_the_start_calls_finish_at_once()
    {
        var mesh = Map("....");
        Blocker(mesh.GetCell(1, 0)!, mesh.GetCell(2, 0)!);
        var agent = Agent(0.5f, 0.5f);
        int calls = 0;
        agent.pa.SetTarget(mesh.GetCell(2, 0), 0.01f, () => calls++);
        Assert.Equal((1, false), (calls, agent.pa.state));
    }

    [Fact]
    public void Generation_stamps_keep_a_second_search_from_seeing_the_first_ones_closed_cells()
    {
        var mesh = Map("......", "......");
        var agent = Agent(0.5f, 0.5f);
        agent.SetTarget(new Vector3(5.5f, 1.5f, 0));
        var first = agent.pa.findMapList.ToArray();
        agent.SetTarget(new Vector3(5.5f, 1.5f, 0));
        Assert.Equal(first, agent.pa.findMapList);
        // The sign starts at -2147483647 and each of the two searches moves it on by one. Cells
        // the first search closed carry an older stamp and count as unvisited, so the same path is
        // found again without resetting the grid.
        Assert.Equal(-2147483645, MapManager.GetInstance()!.sign);
    }

    [Fact]
    public void The_raw_path_lists_the_indices_scripts_gave_the_cells_and_follows_a_parent_in_another_grid()
    {
        var mesh = Map("......");
        var ai = new PathAI(null);
        Assert.True(ai.SearchFrom(mesh.mapdatas[0], mesh.mapdatas[3]));
        Assert.Equal(new[] { 3, 2, 1, 0 }, ai.findMapList);

        // The list takes each cell's index field, not its place in mapdatas, so the renumbered
        // cell appears as 102.
        mesh.mapdatas[2].index = 102;
        Assert.True(ai.SearchFrom(mesh.mapdatas[0], mesh.mapdatas[3]));
        Assert.Equal(new[] { 3, 102, 1, 0 }, ai.findMapList);

        // A start whose parent a script set to a free-standing cell: the list goes on through it.
        var outside = new MapCell(9, 9) { index = 900 };
        var other = Map("......");
        var ai2 = new PathAI(null);
        Assert.True(ai2.SearchFrom(other.mapdatas[0], other.mapdatas[2]));
        other.mapdatas[0].parent = outside;
        // Rebuilds the list from the parents as they now stand. It ends at the first cell without
        // a parent, here the free-standing one.
        ai2.GetPathList();
        Assert.Equal(new[] { 2, 1, 0, 900 }, ai2.findMapList);
    }

    /// <summary>
    /// Compares within a distance. The constant hash keeps near but unequal vectors from being told
    /// apart by hash. Such nearness does not carry over from pair to pair, so this suits a single
    /// comparison and not the keys of a set.
    /// </summary>
    sealed class Vec2Near(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector2 v) => 0;
    }
}
