/*
 * Checks the walkability grid, the blockers that occupy its cells, the role actions and the
 * agent's free movement. Grids come either from tile layers on the "Nav" layer, read by
 * PathMesh.ResData, or from text maps in which '#' is a wall. Constructing an action makes it the
 * role's current one and ends or replaces the one before; Role.Tick then steps the engine and
 * updates whichever action is current. Results are read from end callbacks, cell states and
 * positions. Frame counts in the tests follow from a step of 0.02 s.
 */
using System.Numerics;
using Tern.Client.World;
using Tern.Engine.Physics2D;
using Tern.Engine.Runtime;
using Tern.Engine.Tilemap;
using Tern.Engine;

namespace Tern.Client.Tests.World;

/// <summary>Grids built from "Nav" tile maps, moving blockers, and the role actions.</summary>
public sealed class BlockAndActionTests : WorldTest
{
    /// <summary>
    /// Builds a tile layer with a collision shape under its own grid; the filled callback decides,
    /// by column and row, which tiles are solid.
    /// </summary>
    static TileLayer NavLayer(int w, int h, float cell, Func<int, int, bool> filled, string layer = "Nav")
    {
        var grid = new SceneObject("Grid").AddComponent<TileGrid>();
        grid.CellSize = new Vector2(cell, cell);
        var o = new SceneObject("Walls") { Layer = Tern.Client.UI.Layers.NameToLayer(layer) };
        o.Node.SetParent(grid.Node, false);
        var tiles = new int[w * h];
        // Tiles are stored row by row, x + y * w, and 1 marks a solid tile while 0 leaves a gap.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                tiles[x + y * w] = filled(x, y) ? 1 : 0;
        // Inactive until size, palette and tiles are set, so the shape added below is first
        // activated with complete data.
        o.SetActive(false);
        var l = o.AddComponent<TileLayer>();
        l.Width = w;
        l.Height = h;
        l.Palette = [null];  // a tile without art: solid, drawn as nothing
        l.Tiles = tiles;
        o.AddComponent<TileMapShape>();
        o.SetActive(true);
        return l;
    }

    [Fact]
    public void A_nav_tile_map_of_3_2_by_1_6_gives_ten_by_five_cells_at_the_origin()
    {
        NavLayer(2, 1, 1.6f, (_, _) => true);
        var mesh = new SceneObject("Map").AddComponent<PathMesh>();
        mesh.ResData();
        // Two tiles of 1.6 span 3.2 by 1.6, and ten by five cells over that area makes each cell
        // 0.32 wide and high.
        Assert.Equal((10, 5, Vector2.Zero), (mesh.width, mesh.height, mesh.OffSize));
        Assert.All(mesh.mapdatas, c => Assert.True(c.GetIsCanPass()));
        Assert.Same(mesh, MapManager.GetInstance()!.pathMesh);
    }

    [Fact]
    public void A_cell_whose_centre_misses_every_nav_shape_is_an_obstacle_and_other_layers_never_block()
    {
        // Nav tiles of 0.32 over 4 x 1 cells with the third missing; a box on another layer covers it.
        NavLayer(4, 1, 0.32f, (x, _) => x != 2);
        var deco = new SceneObject("Deco");
        deco.AddComponent<BoxShape>().Size = new Vector2(5, 5);
        var mesh = new SceneObject("Map").AddComponent<PathMesh>();
        mesh.ResData();
        // Tiles and cells are both 0.32 here, so they match one to one. The centre of cell 2, at x
        // = 0.8, lies over the Deco box alone, which does not make it walkable.
        Assert.Equal(new[] { false, false, true, false }, mesh.mapdatas.Select(c => c.IsObstacle));
    }

    [Fact]
    public void A_scene_without_nav_tile_maps_gives_an_empty_grid()
    {
        // The tiles are solid but sit on another layer, so they add nothing to the grid, and a
        // lookup at the origin has to return null.
        NavLayer(3, 3, 1f, (_, _) => true, layer: "Default");
        var mesh = new SceneObject("Map").AddComponent<PathMesh>();
        mesh.ResData();
        Assert.Equal((0, 0), (mesh.width, mesh.height));
        Assert.Null(mesh.GetCell(Vector2.Zero));
    }

    /// <summary>
    /// Makes a square blocker centred on the given point; its box shape supplies the bounds that
    /// are sampled for cells.
    /// </summary>
    DynamicBlock Cart(float x, float y, float size = 1f)
    {
        var o = new SceneObject("Cart");
        o.Node.Position = new Vector3(x, y, 0);
        o.AddComponent<BoxShape>().Size = new Vector2(size, size);
        return o.AddComponent<DynamicBlock>();
    }

    [Fact]
    public void A_blocker_registers_under_its_samples_re_registers_on_stopping_and_releases_when_switched_off()
    {
        var mesh = Map("......", "......");
        var cart = Cart(1f, 1f, 1.8f);  // bounds 0.1..1.9: samples at 0.2 and 1.2 each way
        Frames(1);
        Assert.Equal(new[] { (0, 0), (0, 1), (1, 0), (1, 1) }, cart.mapcells.Select(c => (c.indexx, c.indexy)).Order());
        Assert.False(mesh.GetCell(1, 1)!.GetIsCanPass());

        cart.Node.Position = new Vector3(1.9f, 1f, 0);   // same cell under its position, box now over column 2
        Frames(1);
        Assert.Equal(DynamicBlock.State.moving, cart.state);
        // While the cart is moving, column 2 stays open although the box already reaches over it;
        // cells are taken anew only once it has stopped.
        Assert.True(mesh.GetCell(2, 0)!.GetIsCanPass());
        Frames(2);                                      // at rest: stopmoving, then registered again
        Assert.Equal(DynamicBlock.State.normal, cart.state);
        // The box now spans 1.0 to 2.8, so by the same sampling its points fall at 1.1 and 2.1, in
        // columns 1 and 2.
        Assert.Contains(mesh.GetCell(2, 0)!, cart.mapcells);

        cart.SceneObject.SetActive(false);
        // No frame is stepped in between, so the cells must be released during deactivation
        // itself.
        Assert.All(mesh.mapdatas, c => Assert.True(c.GetIsCanPass()));
    }

    [Fact]
    public void A_blocker_at_rest_registers_on_the_cells_of_a_map_built_anew()
    {
        var mesh = Map("....");
        var cart = Cart(0.5f, 0.5f, 0.6f);
        Frames(3);
        Assert.False(mesh.GetCell(0, 0)!.GetIsCanPass());
        // Replaces the cells while the cart stands still. Movement cannot trigger the registration
        // here, so the blocker has to notice the new map by itself within one frame.
        mesh.SetGrid(4, 1, Vector2.Zero, (_, _) => false);
        MapManager.NewInstance(mesh);
        Frames(1);
        Assert.False(mesh.GetCell(0, 0)!.GetIsCanPass());
        Assert.Same(mesh.GetCell(0, 0), cart.mapcells.Single());
    }

    /// <summary>
    /// A minimal role for the actions: it records the animations it is asked to play, reports a
    /// settable clip length and passes movement on to a real PathAgent.
    /// </summary>
    sealed class Role : IRoleController
    {
        public readonly SceneObject Object = new("Role");
        public readonly List<string> Played = [];
        public float Length = 0.5f;
        public Role(float x, float y)
        {
            Object.Node.Position = new Vector3(x, y, 0);
            Pa = Object.AddComponent<PathAgent>();
        }
        public void PlayAnimation(string name, bool isloop) => Played.Add(name);
        public void PlayDefaultAnimation() => Played.Add(DefaultAnimationName);
        public float GetAnimationLength() => Length;
        public void StopMove() => Pa.StopMove();
        public void GotoPosition(Vector3 pos, Action? finish) => Pa.SetTarget(pos, finish);
        public PathAgent Pa { get; }
        PathAgent? IRoleController.Pa => Pa;
        public Vector3 GetPosition() => Object.Node.Position;
        public Vector2 GetPositionXY() => new(Object.Node.Position.X, Object.Node.Position.Y);
        public void SetPosition(Vector3 pos) => Object.Node.Position = pos;
        public string DefaultAnimationName => "default";
        public string IdleAnimName => "idle";
        public string RunAnimName => "run";
        public MoveState moveState { get; set; }
        public RoleAction? _action { get; set; }
        /// <summary>
        /// Steps the engine first, so the action sees the positions of that frame. The current
        /// action is read again on each turn, so one that replaces another in a callback is updated
        /// from the next turn on.
        /// </summary>
        public void Tick(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                EngineRuntime.Step();
                _action?.Update();
            }
        }
    }

    [Fact]
    public void A_new_move_forward_ends_the_old_one_with_false_before_starting()
    {
        Map("....");
        var role = new Role(0.5f, 0.5f);
        var ends = new List<bool>();
        // The initializer sets the callback after the constructor has run, but before the second
        // action is built, which is the moment it gets called.
        var first = new MoveForwardAction(role, new Vector3(1, 0, 0)) { _callback = ends.Add };
        var second = new MoveForwardAction(role, new Vector3(-1, 0, 0));
        Assert.Equal(new[] { false }, ends);
        Assert.Same(second, role._action);
        Assert.Equal(MoveState.move, role.moveState);
        _ = first;
    }

    [Fact]
    public void A_replaced_walk_that_arrives_late_leaves_its_successor_current_and_reports_nothing()
    {
        Map("........");
        var role = new Role(0.5f, 0.5f);
        var ends = new List<bool>();
        _ = new FinthingAction(role, new Vector2(6.5f, 0.5f), ends.Add, 0f);
        var stand = new NormalAction(role);
        role.Tick(200);   // the walk goes on and arrives
        Assert.Empty(ends);
        // A late arrival that cleared the role's action without checking who owns it would leave
        // null here instead of the stand.
        Assert.Same(stand, role._action);
    }

    [Fact]
    public void An_action_chained_from_an_animation_end_stays_current()
    {
        Map("....");
        var role = new Role(0.5f, 0.5f);
        RoleAction? chained = null;
        // The callback starts a new action while the old one is still ending, so the old one must
        // not clear the role's current action afterwards.
        var anim = new AnimationAction(role, "wave", false, 0f, ok => chained = new MoveForwardAction(role, new Vector3(1, 0, 0)));
        Assert.Equal(0.5f, anim.duration);
        // Thirty frames are 0.6 s, just past the clip's 0.5 s.
        role.Tick(30);
        Assert.NotNull(chained);
        Assert.Same(chained, role._action);
        Assert.Equal(MoveState.move, role.moveState);
    }

    [Fact]
    public void An_animation_of_duration_zero_lasts_the_playing_clip_and_reports_true()
    {
        Map("....");
        var role = new Role(0.5f, 0.5f) { Length = 0.1f };
        var ends = new List<bool>();
        _ = new AnimationAction(role, "wave", false, 0f, ends.Add);
        // Four frames are 0.08 s, short of the 0.1 s clip; the two further frames bring it to 0.12
        // s, and the end is reported once.
        role.Tick(4);
        Assert.Empty(ends);
        role.Tick(2);
        Assert.Equal(new[] { true }, ends);
        Assert.Null(role._action);
        Assert.Equal("idle", role.Played[^1]);
    }

    [Fact]
    public void A_walk_to_an_obstacle_or_off_the_grid_ends_at_once_with_false()
    {
        Map("..#");
        var role = new Role(0.5f, 0.5f);
        var ends = new List<bool>();
        _ = new FinthingAction(role, new Vector2(2.5f, 0.5f), ends.Add);
        _ = new FinthingAction(role, new Vector2(9f, 0.5f), ends.Add);
        // Nothing has been ticked, so both failures were reported from within the constructors:
        // column 2 is a wall, and x = 9 lies beyond the three columns.
        Assert.Equal(new[] { false, false }, ends);
        Assert.Null(role._action);
    }

    [Fact]
    public void A_walk_with_distance_zero_ends_within_a_tenth_of_the_target()
    {
        Map(".......");
        var role = new Role(0.5f, 0.5f);
        var ends = new List<bool>();
        var walk = new FinthingAction(role, new Vector2(5.5f, 0.5f), ends.Add, 0f);
        // A requested distance of 0 is replaced by 0.1, the tolerance that the final position is
        // held to.
        Assert.Equal(0.1f, walk.distance);
        role.Tick(300);
        Assert.Equal(new[] { true }, ends);
        Assert.True(Vector2.Distance(role.GetPositionXY(), new Vector2(5.5f, 0.5f)) <= 0.1f);
    }

    [Fact]
    public void A_move_to_a_cell_one_unit_away_at_speed_two_lands_on_its_centre_in_half_a_second()
    {
        var mesh = Map("...");
        var role = new Role(0.5f, 0.5f);
        var ends = new List<bool>();
        _ = new MoveToCell(role, mesh.GetCell(1, 0)!, 2f, null, ends.Add);
        // One unit at speed 2 takes 0.5 s, or 25 frames: after 24 the move must still be running,
        // and after 26 it must be over.
        role.Tick(24);
        Assert.Empty(ends);
        role.Tick(2);
        Assert.Equal(new[] { true }, ends);
        // Compared without a tolerance, so the role has to end on the centre itself and not merely
        // a step away from it.
        Assert.Equal(new Vector2(1.5f, 0.5f), role.GetPositionXY());
    }

    /// <summary>
    /// The second row moves 0.1 on both axes, so a diagonal input is not scaled down to unit
    /// length. In the third, a step of 0.1 from 1.95 would end at 2.05, inside the wall.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f, 0f, 0.1f, 0f)]    // inside the cell: free, 5 units/s for 0.02 s
    [InlineData(1.5f, 1f, 1f, 0.1f, 0.1f)]
    [InlineData(1.95f, 1f, 0f, 0f, 0f)]     // wall ahead and walls on both diagonals: stays
    public void Free_movement_inside_a_cell_and_against_walls(float x, float dx, float dy, float mx, float my)
    {
        Map(
            "###",
            "#.#",
            "###");
        var agent = Agent(x, 1.5f);
        Frames(1);
        // Taken after the frame, so that only the shift made by Move is measured.
        var before = agent.Node.Position;
        agent.Move(new Vector2(dx, dy));
        var moved = agent.Node.Position - before;
        Assert.Equal(mx, moved.X, 0.0001f);
        Assert.Equal(my, moved.Y, 0.0001f);
    }

    [Fact]
    public void Against_a_wall_the_role_slides_toward_the_nearest_free_grid_direction()
    {
        Map(
            "..#",
            ".#.",
            "...");
        var agent = Agent(0.95f, 1.5f);
        Frames(1);
        agent.Move(new Vector2(1f, 0.2f));   // right is a wall, so are the cells the diagonals reach: up
        var p = agent.Node.Position;
        // The slide covers a full step of 0.1 upward, not the 0.02 that the input's y of 0.2 would
        // give, and x stays as it was.
        Assert.Equal(new Vector2(0.95f, 1.6f), new Vector2(p.X, p.Y));
    }

    [Fact]
    public void Facing_mirrors_left_and_right_and_keeps_the_mirroring_for_a_point_straight_above()
    {
        Map("...");
        var agent = Agent(1.5f, 0.5f);
        var mirrored = MathUtil.Euler(0f, -180f, 0f);
        // A quaternion and its negation describe the same rotation, so the absolute dot product is
        // compared with 1 instead of the components.
        static float Same(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b));
        agent.lookAt(new Vector2(0f, 0.5f));
        Assert.Equal(1f, Same(mirrored, agent.Node.Rotation), 0.001f);
        // This point shares the agent's x, so it gives no left or right: the mirroring from the
        // previous call has to stay while dir turns to straight up.
        agent.lookAt(new Vector2(1.5f, 9f));
        Assert.Equal(1f, Same(mirrored, agent.Node.Rotation), 0.001f);
        Assert.Equal(new Vector3(0, 1, 0), agent.dir);
        agent.lookAt(new Vector2(3f, 0.5f));
        Assert.Equal(1f, Same(Quaternion.Identity, agent.Node.Rotation), 0.001f);
    }
}
