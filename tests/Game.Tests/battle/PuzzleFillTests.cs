/*
 * Checks how an empty puzzle grid is filled with drawn icons: no run of three may remain, the
 * draws come in a fixed order, and inputs that could never give a calm board are refused. Fill
 * sets up a grid and a draw, asserts that they can be filled, and then fills the columns from left
 * to right. The random source is swapped through AppRandom.Use for the length of a using scope, so
 * it must be in place before Fill is called.
 */
using static PuzzleBattle.Game.Tests.battle.BoardPicture;

namespace PuzzleBattle.Game.Tests.battle;

public class PuzzleFillTests
{
    [Fact]
    public void TheFillLeavesNoRunOfThreeForManySeeds()
    {
        var ids = new[] { 101, 102, 103, 104, 105, 106, 201, 202 };
        for (var seed = 0; seed < 300; seed++)
        {
            // The source is seeded anew in each pass, so a failing board can be rebuilt from the
            // seed in its message.
            using var random = AppRandom.Use(new Random(seed).Next);
            var grid = Fill(ids, iconVariation: 6);

            Assert.False(grid.CheckConnectGroupExist(), $"seed {seed}\n{Draw(grid)}");
            Assert.True(grid.CheckAllIconStop());
            for (var x = 0; x < 6; x++)
            {
                // The fill stops at row 6 and leaves the spawn row empty.
                Assert.Null(grid.GetPuzzleIcon(x, 7));
                for (var y = 0; y < 7; y++)
                {
                    // Only the first six entries are drawn.
                    var icon = grid.GetPuzzleIcon(x, y)!;
                    Assert.InRange(Array.IndexOf(ids, icon.IconId), 0, 5);
                    Assert.Equal(Array.IndexOf(ids, icon.IconId), icon.TerrainIndex);
                }
            }

            MaskInvariants.Check(grid, $"seed {seed}: ");
        }
    }

    [Fact]
    public void ColumnsFillFromTheLeftBottomToTopAndARunRedrawsTheColumn()
    {
        // Column 0 first draws a run of three; its second draw and every later column are calm.
        var draws = new List<int> { 0, 0, 0, 1, 2, 3, 4 };
        for (var x = 0; x < 6; x++)
        {
            for (var y = 0; y < 7; y++)
            {
                // Neighbours differ by 1 along a row and by 2 up a column, so no run can form.
                // Column 0, for instance, reads 0, 2, 4, 0, 2, 4, 0.
                draws.Add((x + (2 * y)) % 6);
            }
        }

        var next = 0;
        using var random = AppRandom.Use(max =>
        {
            // Each draw must ask for the full range of six, even after a rejected column. One draw
            // too many would run off the list and throw.
            Assert.Equal(6, max);
            return draws[next++];
        });
        var grid = Fill(UnitIds, iconVariation: 6);

        // All 49 draws are used: 7 for the rejected first column and 42 for the board. The whole
        // column is drawn before it is judged, although its run is complete after three icons.
        Assert.Equal(draws.Count, next);
        Assert.Equal(Normalize(Calm), Draw(grid));
        MaskInvariants.Check(grid);
    }

    [Theory]
    [InlineData(new[] { 101, 102, 101, 102, 101, 102 }, 6)] // two distinct units could only redraw for ever
    [InlineData(new[] { 101, 101, 101, 101, 101, 101 }, 6)]
    [InlineData(new[] { 101, 102, 103 }, 6)] // fewer ids than the draw range
    [InlineData(new[] { 101, 102, 103, 104, 105, 106 }, 0)]
    public void AFillThatCouldNotEndIsRefused(int[] ids, int iconVariation)
    {
        var grid = new PuzzleGrid<TestPiece>(6, 7) { IconIdList = ids };
        var draw = new PuzzleIconDraw();
        draw.Reset(ids, iconVariation);

        // CheckFillable answers null when a fill can end and something else when it cannot. It is
        // called directly here because Fill itself asserts null.
        Assert.NotNull(grid.CheckFillable(draw));
    }

    [Fact]
    public void ThreeDistinctUnitsAreEnough()
    {
        var ids = new[] { 101, 102, 103, 101, 102, 103 };
        var draw = new PuzzleIconDraw();
        draw.Reset(ids, 6);
        using var random = AppRandom.Use(new Random(3).Next);
        var grid = Fill(ids, 6);

        Assert.Null(grid.CheckFillable(draw));
        Assert.False(grid.CheckConnectGroupExist());
        Assert.NotNull(new PuzzleGrid<TestPiece>(6, 7, 6, minimumConnectNum: 1).CheckFillable(draw)); // every board would match
    }

    private static PuzzleGrid<TestPiece> Fill(int[] ids, int iconVariation)
    {
        var grid = new PuzzleGrid<TestPiece>(6, 7, iconVariation) { IconIdList = ids };
        var draw = new PuzzleIconDraw();
        draw.Reset(ids, iconVariation);
        // Must come before the columns are filled, since a column that always holds a run would be
        // redrawn without end.
        Assert.Null(grid.CheckFillable(draw));
        for (var x = 0; x < 6; x++)
        {
            grid.FillColumn(x, draw, p => new TestPiece { PuzzlePosition = p });
        }

        return grid;
    }
}
