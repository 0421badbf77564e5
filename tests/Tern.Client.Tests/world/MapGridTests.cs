/*
 * Checks the grid under the path search: finding cells by index, by column and row or by world
 * point, listing their neighbours, blocking them, costing a step, and packing or snapping
 * coordinates. A test builds a small grid from text rows, where '#' is an obstacle and '.' is
 * free; the top row is written first, so the last string is row 0. Cells lie in mapdatas row by
 * row, at index u + v * width. The blocking tests also run a PathAI search, since the route it
 * takes shows whether a cell counts as passable.
 */
using System.Numerics;
using Tern.Client.World;

namespace Tern.Client.Tests.World;

/// <summary>Cell look-ups, neighbour enumeration, costs and the coordinate helpers.</summary>
public sealed class MapGridTests : WorldTest
{
    /// <summary>
    /// Each bad pair is just one step past one edge of the 4 x 3 grid, and the two good pairs are
    /// its opposite corners. The pair (4, 0) matters because 4 + 0 * 4 is a valid list index, that
    /// of cell (0, 1), so a look-up that checked the index alone would answer with the wrong cell.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, false)]
    [InlineData(0, -1, false)]
    [InlineData(4, 0, false)]
    [InlineData(0, 3, false)]
    [InlineData(0, 0, true)]
    [InlineData(3, 2, true)]
    public void GetCell_by_column_and_row_answers_none_outside_the_grid(int u, int v, bool exists)
    {
        var mesh = Map("....", "....", "....");
        var c = mesh.GetCell(u, v);
        Assert.Equal(exists, c is not null);
        if (exists) Assert.Same(mesh.mapdatas[u + v * 4], c);
    }

    /// <summary>
    /// The 4 x 3 grid has indices 0 to 11, so 12 is the first one past the end. The answer is null,
    /// not an exception.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(-2147483648)]
    [InlineData(12)]
    public void GetCell_by_index_answers_none_for_any_index_outside_the_list(int index)
    {
        var mesh = Map("....", "....", "....");
        Assert.Null(mesh.GetCell(index));
    }

    [Fact]
    public void A_corner_point_belongs_to_its_cell_and_a_point_just_below_the_grid_to_none()
    {
        var mesh = Map("....", "....");
        // Shifts the grid's origin to (0.5, 0.5), so cell (1, 1) starts at the point (1.5, 1.5)
        // and owns that corner. A y of 0.4999 lies 0.0001 below row 0; cutting the fraction off
        // toward zero would put it in row 0, so the look-up has to treat negative offsets as
        // outside. The Vector3 form ignores z.
        mesh.OffSize = new Vector2(0.5f, 0.5f);
        Assert.Same(mesh.GetCell(1, 1), mesh.GetCell(new Vector2(1.5f, 1.5f)));
        Assert.Null(mesh.GetCell(new Vector2(1f, 0.4999f)));
        Assert.Same(mesh.GetCell(1, 0), mesh.GetCell(new Vector3(1.5f, 0.5f, 99f)));
    }

    /// <summary>
    /// The column offset runs -1, 0, 1 on the outside and the row offset on the inside. For (0, 0)
    /// in a grid 4 wide that gives (0, 1), (1, 0), (1, 1), or 4, 1, 5. The search's choice among
    /// equal costs rests on this order, so changing it changes routes.
    /// </summary>
    [Fact]
    public void Neighbour_ids_go_du_outer_dv_inner_and_end_with_the_largest_int_when_fewer_than_eight()
    {
        var mesh = Map("....", "....", "....");
        var ids = mesh.GetCell(0, 0)!.GetRoundIds();
        Assert.Equal(new[] { 4, 1, 5, int.MaxValue }, ids[..4]);

        ids = mesh.GetCell(1, 1)!.GetRoundIds();
        // (0,0) (0,1) (0,2) (1,0) (1,2) (2,0) (2,1) (2,2)
        Assert.Equal(new[] { 0, 4, 8, 1, 9, 2, 6, 10 }, ids);
    }

    [Fact]
    public void Rounds4_go_up_down_left_right_and_leave_later_slots_as_they_were()
    {
        var mesh = Map("...", "...", "...");
        var full = mesh.GetCell(1, 1)!.GetRounds4();
        Assert.Equal(new[] { 7, 1, 3, 5 }, full);
        // The corner has only an upper neighbour, 3, and a right one, 1. The 3 and 5 behind them
        // are left from the centre cell's call, so the array alone does not tell how many entries
        // belong to this cell.
        var corner = mesh.GetCell(0, 0)!.GetRounds4();
        Assert.Equal(new[] { 3, 1, 3, 5 }, corner);
    }

    [Fact]
    public void GetRounds_keeps_only_passable_neighbours_in_the_same_order()
    {
        // With the top row written first, the obstacles are (0, 2) and (2, 0), the two cells
        // missing from the expected list.
        var mesh = Map("#..", "...", "..#");
        var names = mesh.GetCell(1, 1)!.GetRounds().Select(c => (c.indexx, c.indexy)).ToArray();
        Assert.Equal(new[] { (0, 0), (0, 1), (1, 0), (1, 2), (2, 1), (2, 2) }, names);
    }

    [Fact]
    public void A_blocker_makes_a_free_cell_impassable_until_it_is_removed_and_is_listed_once()
    {
        var mesh = Map("..");
        var cell = mesh.GetCell(0, 0)!;
        var block = new Tern.Engine.SceneObject("B").AddComponent<DynamicBlock>();
        cell.AddDynamicBlock(block);
        // Adding the same block twice must leave one entry; otherwise the single removal below
        // would leave the cell blocked.
        cell.AddDynamicBlock(block);
        Assert.Single(cell.dynamic_block_list);
        Assert.False(cell.GetIsCanPass());
        // A dynamic block makes the cell impassable without touching its static obstacle flag, so
        // removing the block is enough to free it.
        Assert.False(cell.IsObstacle);
        cell.RemoveDynamicBlock(block);
        Assert.True(cell.GetIsCanPass());
    }

    /// <summary>
    /// The ways a script can block a cell. Two of them change the cell's list directly and go round
    /// AddDynamicBlock, so passability may not depend on that method having been called.
    /// </summary>
    public enum BlockEdit { ListAdd, ListInsert, SetObstacle }

    [Theory]
    [InlineData(BlockEdit.ListAdd)]
    [InlineData(BlockEdit.ListInsert)]
    [InlineData(BlockEdit.SetObstacle)]
    public void A_cell_made_impassable_however_the_scripts_do_it_is_routed_around_and_free_again_when_undone(BlockEdit edit)
    {
        // A corridor three cells long, one cell high, with a row above: the middle cell decides the route.
        var mesh = Map("...", "...");
        var ai = new PathAI(null);
        var middle = mesh.GetCell(1, 0)!;
        var block = new Tern.Engine.SceneObject("B").AddComponent<DynamicBlock>();
        switch (edit)
        {
            case BlockEdit.ListAdd: middle.dynamic_block_list.Add(block); break;
            case BlockEdit.ListInsert: middle.dynamic_block_list.Insert(0, block); break;
            case BlockEdit.SetObstacle: middle.SetObstacle(); break;
        }
        Assert.True(ai.SearchFrom(mesh.GetCell(0, 0)!, mesh.GetCell(2, 0)!));
        // SearchFrom leaves the raw path, with no cells thinned out, so the middle cell would be
        // listed if the route used it. While it is blocked the route goes over the upper row by
        // two diagonal steps, (0, 0), (1, 1), (2, 0).
        Assert.DoesNotContain(middle.index, ai.findMapList);
        if (edit == BlockEdit.SetObstacle) middle.SetObstacle(false);
        else middle.dynamic_block_list.Clear();
        Assert.True(ai.SearchFrom(mesh.GetCell(0, 0)!, mesh.GetCell(2, 0)!));
        Assert.Contains(middle.index, ai.findMapList);
    }

    [Fact]
    public void Search_fields_a_script_writes_read_back_the_same_on_grid_cells_and_free_cells()
    {
        var mesh = Map("...");
        var free = new MapCell(7, 7);
        foreach (var cell in new[] { mesh.GetCell(1, 0)!, free })
        {
            var ghf = new GHF { G = 3, F = 9, H = 6 };
            cell.ghf = ghf;
            cell.sign = 42;
            cell.mapCellState = MapCellState.inopen;
            // On the second pass the free cell becomes its own parent. That is harmless here
            // because the value is just read back and no search walks the chain. For the grid cell
            // this is a parent from outside its grid, followed below by one from inside and by
            // null.
            cell.parent = free;
            Assert.Equal((ghf, 42, MapCellState.inopen), (cell.ghf, cell.sign, cell.mapCellState));
            Assert.Same(free, cell.parent);
            cell.parent = mesh.GetCell(0, 0);
            Assert.Same(mesh.GetCell(0, 0), cell.parent);
            cell.parent = null;
            Assert.Null(cell.parent);
        }
        // A fresh grid cell reads as the constructor left it.
        var fresh = mesh.GetCell(2, 0)!;
        // The sign int.MinValue lies one below the first generation a new MapManager hands out, so
        // a fresh cell does not look as if that search had seen it.
        Assert.Equal((default(GHF), int.MinValue, MapCellState.normal, (MapCell?)null), (fresh.ghf, fresh.sign, fresh.mapCellState, fresh.parent));
    }

    [Fact]
    public void A_grid_whose_width_a_script_changed_is_still_searched_by_the_rules()
    {
        var mesh = Map("....", "....");
        mesh.width = 3;
        var ai = new PathAI(null);
        // Read as 3 columns the list holds rows of 3: cell 5 is column 2, row 1; the search neither throws
        // nor leaves the list.
        Assert.True(ai.SearchFrom(mesh.mapdatas[0], mesh.mapdatas[5]));
        Assert.Equal(5, ai.findMapList[0]);
    }

    /// <summary>
    /// A straight step costs 10 and a diagonal one 14, whichever way it points. The cells are made
    /// without a grid, so costs come from their coordinates alone.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 10, false)]
    [InlineData(0, -1, 10, false)]
    [InlineData(1, 1, 14, true)]
    [InlineData(-1, 1, 14, true)]
    public void Step_costs_and_diagonals(int du, int dv, int cost, bool diagonal)
    {
        var a = new MapCell(5, 5);
        var b = new MapCell(5 + du, 5 + dv);
        Assert.Equal((cost, diagonal), (a.GetCostG(b), a.GetIsAngles(b)));
    }

    /// <summary>
    /// |3| + |-4| = 7 steps, times 10. Diagonals are not taken into account: a diagonal neighbour
    /// is estimated at 20 although the step to it costs 14.
    /// </summary>
    [Fact]
    public void The_estimate_counts_manhattan_steps_times_ten() =>
        Assert.Equal(70, new MapCell(0, 0).GetHForCell(new MapCell(3, -4)));

    /// <summary>
    /// Bit 0 is set for a negative u and bit 1 for a negative v; the magnitude of v starts at bit 4
    /// and that of u at bit 34. The last case holds the largest magnitudes tried, 27 bits for v and
    /// 29 for u, which fill bits 4 to 30 and 34 to 62 and leave the long positive.
    /// </summary>
    [Theory]
    [InlineData(-3, 5, (3L << 34) | (5L << 4) | 1)]
    [InlineData(3, -5, (3L << 34) | (5L << 4) | 2)]
    [InlineData(0, 0, 0L)]
    [InlineData(-7, -9, (7L << 34) | (9L << 4) | 3)]
    [InlineData(536870911, 134217727, (536870911L << 34) | (134217727L << 4))]
    public void UVToInt_packs_signs_low_and_magnitudes_high_and_IntToUV_undoes_it(int u, int v, long packed)
    {
        Assert.Equal(packed, MapUtils.UVToInt(u, v));
        var back = MapUtils.IntToUV(packed);
        Assert.Equal((u, v), (back.u, back.v));
    }

    [Theory]
    [InlineData(0.5f, 0f, 64, 0)]     // 50 is 18 above 32 and 14 below 64
    [InlineData(0.48f, 0f, 32, 0)]    // remainder exactly 16: toward zero
    [InlineData(-0.5f, -0.48f, -64, -32)]
    [InlineData(0.1f, 0.17f, 0, 32)]
    [InlineData(0.165f, 0f, 0, 0)]    // 16.5 hundredths go to the even 16: exactly half a cell, toward zero
    public void AdJustPosition_snaps_hundredths_to_the_cell_lattice(float x, float y, int u, int v)
    {
        var mesh = Map("..");
        // A cell of 0.32 makes a lattice of 32 hundredths. The results are hundredths too, not
        // cell numbers: 64 means two cells along.
        mesh.meshSize = 0.32f;
        var map = MapManager.NewInstance(mesh);
        var r = map.AdJustPosition(new Vector2(x, y));
        Assert.Equal((u, v), (r.u, r.v));
    }

    [Fact]
    public void PosToUV_truncates_toward_zero_and_UVToPos_divides_by_a_hundred()
    {
        // Rounding down would give -2 for -1.7; truncation gives -1. PosToPoint must truncate the
        // same way, since its result is compared with the packed pair.
        var uv = MapUtils.PosToUV(-1.7f, 2.9f);
        Assert.Equal((-1, 2), (uv.u, uv.v));
        Assert.Equal(new Vector2(-0.03f, 1.5f), MapUtils.UVToPos(-3, 150));
        Assert.Equal(MapUtils.UVToInt(-1, 2), MapUtils.PosToPoint(new Vector2(-1.7f, 2.9f)));
    }

    /// <summary>
    /// The returned value is the generation before the step, as with a postfix increment, and comes
    /// back as a long.
    /// </summary>
    [Fact]
    public void SignStep_returns_the_current_generation_then_advances()
    {
        var map = MapManager.NewInstance(Map(".."));
        Assert.Equal(-2147483647, map.GetSign());
        Assert.Equal(-2147483647L, map.SignStep());
        Assert.Equal(-2147483646, map.GetSign());
    }

    [Theory]
    [InlineData(1f, 0f, true)]   // wall to the right
    [InlineData(0f, 1f, false)]
    [InlineData(0f, -1f, true)]  // off the grid
    [InlineData(0f, 0f, false)]  // zero direction: the cell itself
    public void IsCritical_looks_one_cell_edge_ahead(float dx, float dy, bool critical)
    {
        var mesh = Map("..", ".#");
        // The factor 3 shows that length does not count: three cells up from (0, 0) would be off
        // the grid, yet that case is not critical because the next cell up is free.
        Assert.Equal(critical, mesh.GetCell(0, 0)!.IsCritical(new Vector2(dx, dy) * 3));
    }
}
