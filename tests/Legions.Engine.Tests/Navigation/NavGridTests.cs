/*
 * Checks path finding, blocking and sight lines on small hand-made grids, with no engine objects
 * involved. Each test builds its own NavGrid, blocks cells through BlockBox, BlockCircle or
 * SetWalkable, and then asks FindPath, LineOfSight or IsWalkable, so no state passes from one test
 * to another. FindPath fills a list that the caller owns, and the tests judge its corners with the
 * grid's own queries.
 */
using System.Numerics;
using Legions.Engine.Navigation;

namespace Legions.Engine.Tests.Navigation;

public sealed class NavGridTests
{
    // A 20 × 20 field with a wall along z = 0 from x = -10 to x = 6; the gap is at the right end.
    private static NavGrid WalledField()
    {
        var grid = new NavGrid(-10, -10, 10, 10, 0.5f);
        grid.BlockBox(-2, 0, 8, 0.5f, 0);
        return grid;
    }

    [Fact]
    public void Path_goes_round_a_wall_through_its_gap_and_every_leg_is_walkable()
    {
        var grid = WalledField();
        var start = new Vector3(-5, 0, -5);
        var goal = new Vector3(-5, 0, 5);
        var corners = new List<Vector3>();

        Assert.True(grid.FindPath(start, goal, corners));

        Assert.Equal(goal, corners[^1]);
        float length = 0;
        var prev = start;
        // The list leaves out the start, so prev supplies it for the first leg.
        foreach (var c in corners)
        {
            Assert.True(grid.IsWalkable(c));
            Assert.True(grid.LineOfSight(prev, c), $"leg {prev} -> {c} crosses a blocked cell");
            length += Vector3.Distance(prev, c);
            prev = c;
        }
        // It must pass the gap (x > 6) and smoothing keeps it to a handful of corners.
        Assert.Contains(corners, c => c.X > 6f);
        Assert.InRange(corners.Count, 2, 5);
        // The shortest way touches the wall's end near (6, 0): 11 across and 5 along on each side,
        // so 2 × √146, about 24.2. The upper margin leaves room for corners at cell centres.
        Assert.InRange(length, 2 * MathF.Sqrt(11 * 11 + 5 * 5) - 1f, 2 * MathF.Sqrt(11 * 11 + 5 * 5) + 2.5f);
    }

    [Fact]
    public void Open_ground_gives_the_goal_as_the_only_corner_and_a_closed_wall_gives_no_path()
    {
        var open = new NavGrid(-10, -10, 10, 10, 0.5f);
        var corners = new List<Vector3>();
        Assert.True(open.FindPath(new Vector3(-8, 0, -8), new Vector3(7, 0, 9), corners));
        Assert.Equal([new Vector3(7, 0, 9)], corners);

        var closed = new NavGrid(-10, -10, 10, 10, 0.5f);
        // Half the width is 10 here, so the wall spans the whole field from -10 to 10 and leaves
        // no gap.
        closed.BlockBox(0, 0, 10, 0.5f, 0);
        Assert.False(closed.FindPath(new Vector3(-5, 0, -5), new Vector3(-5, 0, 5), corners));
    }

    [Fact]
    public void Blocked_start_and_goal_snap_to_the_nearest_open_cell()
    {
        var grid = new NavGrid(-10, -10, 10, 10, 0.5f);
        grid.BlockCircle(5, 5, 1.5f);
        var corners = new List<Vector3>();
        Assert.True(grid.FindPath(new Vector3(-5, 0, -5), new Vector3(5, 0, 5), corners));
        var end = corners[^1];
        Assert.True(grid.IsWalkable(end));
        // The goal is the circle's centre, so the snapped end must lie about one radius (1.5)
        // away, give or take the 0.5 cells.
        Assert.InRange(Vector2.Distance(new Vector2(end.X, end.Z), new Vector2(5, 5)), 1.4f, 2.3f);
    }

    [Theory]
    [InlineData(0f, 3f, 0.5f, true)]    // inside the unturned box
    [InlineData(0f, 0.5f, 3f, false)]   // outside it
    [InlineData(90f, 0.5f, 3f, true)]   // the same box turned a quarter now covers z
    [InlineData(90f, 3f, 0.5f, false)]
    public void Boxes_block_along_their_own_axes(float yaw, float x, float z, bool blocked)
    {
        var grid = new NavGrid(-10, -10, 10, 10, 0.25f);
        // 4 and 1 are half sizes: x = 3 is inside and z = 3 outside until the quarter turn swaps
        // them.
        grid.BlockBox(0, 0, 4, 1, yaw);
        Assert.Equal(!blocked, grid.IsWalkable(new Vector3(x, 0, z)));
    }

    [Fact]
    public void Line_of_sight_cannot_squeeze_between_diagonal_blocks()
    {
        var grid = new NavGrid(0, 0, 4, 4, 1f);
        // The two blocked cells meet only at the point (2, 2), and the first sight line runs
        // exactly through that point.
        grid.SetWalkable(1, 2, false);
        grid.SetWalkable(2, 1, false);
        Assert.False(grid.LineOfSight(new Vector3(1.5f, 0, 1.5f), new Vector3(2.5f, 0, 2.5f)));
        Assert.True(grid.LineOfSight(new Vector3(0.5f, 0, 0.5f), new Vector3(0.5f, 0, 3.5f)));
    }
}
