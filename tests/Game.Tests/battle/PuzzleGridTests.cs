/*
 * Checks the puzzle grid's cell lookups, moves, run searches and state queries, along with the bit
 * masks it keeps beside the icons and the odds roll used in battle. Boards are drawn as text whose
 * last line is row 0; an upper case letter is a normal icon, a lower case one a flash icon and a
 * dot an empty cell. An icon in a cell is mirrored by one bit, in its kind's mask if normal and in
 * ActiveSkillMap if flash. Tests that change cells therefore often end with MaskInvariants.Check,
 * which compares the two sides.
 */
using PuzzleBattle.Engine.Logging;
using static PuzzleBattle.Game.Tests.battle.BoardPicture;

namespace PuzzleBattle.Game.Tests.battle;

public class PuzzleGridTests
{
    [Fact]
    public void CellMasksCoverTheBoardWithoutColumnsSixAndSeven()
    {
        long all = 0;
        for (var x = 0; x < 6; x++)
        {
            for (var y = 0; y < 7; y++)
            {
                // A row takes eight bits although it has six columns, so cell (2, 1) is bit 10.
                // The two spare bits at the end of a row are what keeps shifted masks apart.
                Assert.Equal(1L << (x + (8 * y)), new PuzzlePosition(x, y).bit);
                all |= PuzzlePosition.ToBit(x, y);
            }
        }

        Assert.Equal(PuzzleController.ALL_ERASE_BIT, all);
        // Seven rows, each with its low six bits set.
        Assert.Equal(17802464409370431L, PuzzleController.ALL_ERASE_BIT);
        Assert.Equal(42, BitHelper.BitCount(PuzzleController.ALL_ERASE_BIT));
        // A mask with the sign bit set must still be counted in full.
        Assert.Equal(64, BitHelper.BitCount(-1L));
        Assert.Equal(PuzzleController.ALL_ERASE_BIT, new PuzzleGrid<TestPiece>(6, 7).BoardBits);

        // The bit number wraps at 64, and a one-bit shift of a board mask never leaves its row.
        Assert.Equal(PuzzlePosition.ToBit(0, 0), PuzzlePosition.ToBit(0, 8));
        // Column 5 of row 0 moves from bit 5 to the unused bit 6, while the next row starts at bit
        // 8.
        Assert.Equal(0, (PuzzleController.ALL_ERASE_BIT << 1) & PuzzlePosition.ToBit(0, 1));
        Assert.True(new PuzzlePosition(2, 3) == new PuzzlePosition(2, 3));
        Assert.True(new PuzzlePosition(2, 3) != new PuzzlePosition(3, 2));
    }

    [Theory]
    [InlineData(0, 7, true)] // the spawn row is inside
    [InlineData(5, 0, true)]
    [InlineData(0, 8, false)]
    [InlineData(6, 0, false)]
    [InlineData(-1, 0, false)]
    [InlineData(0, -1, false)]
    public void LookupsAcceptTheSpawnRowAndNothingBeyond(int x, int y, bool inside)
    {
        // The extra line on top fills row 7, the spawn row. With an icon in each cell, a null
        // lookup can only mean that the position is outside.
        var grid = Grid("AAAAAA\n" + Calm);
        for (var cx = 0; cx < 6; cx++)
        {
            Assert.NotNull(grid.GetPuzzleIcon(cx, 7));
        }

        Assert.Equal(inside, grid.IsExist(x, y));
        Assert.Equal(inside, grid.IsExist(new PuzzlePosition(x, y)));
        Assert.Equal(inside, grid.GetPuzzleIcon(new PuzzlePosition(x, y)) is not null);
    }

    [Fact]
    public void MovesCarryTheKindBitOrTheFlashBitAndRefuseBadCells()
    {
        var grid = Grid("""
            ......
            ......
            ......
            ......
            ......
            ..b...
            A.....
            """);
        var normal = new PuzzlePosition(0, 0);
        var flash = new PuzzlePosition(2, 1);

        Assert.True(grid.MoveIcon(normal, new PuzzlePosition(1, 0)));
        // The kind masks are indexed by the unit's place in the id list, so index 0 is A. The old
        // bit must be gone as well, as the mask equals the new cell alone.
        Assert.Equal(PuzzlePosition.ToBit(1, 0), grid.UnitMap.MapData[0]);
        Assert.Equal(flash.bit, grid.ActiveSkillMap);
        Assert.Equal(new PuzzlePosition(1, 0), grid.GetPuzzleIcon(1, 0)!.PuzzlePosition);

        Assert.True(grid.MoveIcon(flash, new PuzzlePosition(2, 0)));
        Assert.Equal(PuzzlePosition.ToBit(2, 0), grid.ActiveSkillMap);
        // A flash icon has no kind bit, so moving it must not leave one behind.
        Assert.All(grid.UnitMap.MapData.Skip(1), m => Assert.Equal(0, m));

        Assert.False(grid.MoveIcon(new PuzzlePosition(1, 0), new PuzzlePosition(2, 0))); // occupied
        Assert.False(grid.MoveIcon(new PuzzlePosition(3, 3), new PuzzlePosition(3, 2))); // nothing to move
        Assert.False(grid.MoveIcon(new PuzzlePosition(1, 0), new PuzzlePosition(1, -1))); // off the board
        Assert.False(grid.MoveIcon(new PuzzlePosition(1, 0), new PuzzlePosition(6, 0)));
        // The refused moves changed nothing: the icon is still at (1, 0) and can be moved from
        // there.
        Assert.True(grid.MoveIcon(new PuzzlePosition(1, 0), new PuzzlePosition(1, 7))); // the spawn row is a cell
        MaskInvariants.Check(grid);
    }

    [Fact]
    public void SwappingWithAFlashIconMovesTheFlashBitWithIt()
    {
        // CalmWith takes its rows from the bottom up, unlike the drawn boards, so the flash icon d
        // is in row 1.
        var grid = Grid(CalmWith("ABCDEF", "CdEFAB"));
        var flash = new PuzzlePosition(1, 1);
        var normal = new PuzzlePosition(1, 2);
        // Read before the swap, because afterwards this cell holds the flash icon.
        var kindOfNormal = Array.IndexOf(grid.IconIdList, grid.GetPuzzleIcon(normal)!.IconId);

        grid.SwapCells(flash, normal);
        // The cells have already changed places here, so each lookup returns the icon that has
        // just arrived, and it is told its new position. The invariant check below needs both.
        grid.GetPuzzleIcon(flash)!.PuzzlePosition = flash;
        grid.GetPuzzleIcon(normal)!.PuzzlePosition = normal;

        Assert.Equal(normal.bit, grid.ActiveSkillMap);
        Assert.NotEqual(0, grid.UnitMap.MapData[kindOfNormal] & flash.bit);
        MaskInvariants.Check(grid);

        // The kind masks' own swap carries the flash bit of a cell that has no kind.
        var map = new UnitMap(6) { Board = grid };
        // This map has kind bits of its own but reaches the flash bits through the grid. It starts
        // with kind 2 at (0, 0) and the flash bit at (1, 2), and the swap must exchange the two.
        map.MapData[2] = PuzzlePosition.ToBit(0, 0);
        map.SwapPosition(normal, new PuzzlePosition(0, 0));
        Assert.Equal(PuzzlePosition.ToBit(0, 0), grid.ActiveSkillMap);
        Assert.Equal(normal.bit, map.MapData[2]);
    }

    [Fact]
    public void AnUnknownUnitIdIsLoggedAndHasNoKind()
    {
        var grid = Grid(Calm);
        using var log = EngineLog.Capture();

        Assert.Equal(-1, grid.GetTerrainIndex(999));
        // Setting an unknown id must not throw. It leaves the cell without a bit in any kind mask,
        // so a later match cannot count it as another unit.
        grid.UnitMap.SetPosition(new PuzzlePosition(0, 0), 999);

        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Text == "不正なID: 999");
        Assert.All(grid.UnitMap.MapData, m => Assert.Equal(0, m & PuzzlePosition.ToBit(0, 0)));
        Assert.Equal(3, grid.GetTerrainIndex(104));
    }

    [Theory]
    [InlineData("A.....|A.....|A.....", true)] // a column run
    [InlineData("......|......|AAA...", true)] // a row run
    [InlineData("A.....|......|A.....|A.....", true)] // an empty cell does not break a column run
    [InlineData("A.A.A.", true)] // nor a row run
    [InlineData("AA....|A.....", false)] // an L of three is no run
    [InlineData("AAB...|B.....|AA....", false)]
    [InlineData("AAbA..", false)] // a flash icon of another unit breaks the run
    [InlineData("aaa...", true)] // flash icons are not looked at
    public void RunsOfThreeAreFoundInColumnsAndRows(string rows, bool expected)
    {
        // This check covers the whole board and compares units only, so three flash icons count as
        // a run here, whereas SearchConnectGroup gives nothing for a flash icon.
        var grid = Grid(Pad(rows));
        Assert.Equal(expected, grid.CheckConnectGroupExist());
    }

    /// <summary>
    /// Each entry holds a board, the x and y where the search starts, and the expected cells marked
    /// with #. In the cross, column 2 has four icons and row 2 five, so both are kept; the icon at
    /// (3, 1) lies only on runs of two and drops out, although it touches the group.
    /// </summary>
    public static TheoryData<string, int, int, string> Matches => new()
    {
        {
            // A swap making a row of three.
            """
            ......
            ......
            ......
            ......
            ......
            ......
            AAAB..
            """, 1, 0,
            """
            ......
            ......
            ......
            ......
            ......
            ......
            ###...
            """
        },
        {
            // Four in a column.
            """
            ......
            ......
            ...A..
            ...A..
            ...A..
            ...A..
            ......
            """, 3, 4,
            """
            ......
            ......
            ...#..
            ...#..
            ...#..
            ...#..
            ......
            """
        },
        {
            // Five in a row.
            """
            ......
            ......
            ......
            AAAAAB
            ......
            ......
            ......
            """, 4, 3,
            """
            ......
            ......
            ......
            #####.
            ......
            ......
            ......
            """
        },
        {
            // An L of five: a row and a column of three sharing a corner.
            """
            ......
            ......
            ......
            ......
            A.....
            A.....
            AAA...
            """, 0, 0,
            """
            ......
            ......
            ......
            ......
            #.....
            #.....
            ###...
            """
        },
        {
            // A T of five.
            """
            ......
            ......
            ......
            ......
            AAA...
            .A....
            .A....
            """, 1, 0,
            """
            ......
            ......
            ......
            ......
            ###...
            .#....
            .#....
            """
        },
        {
            // A row of three and a fourth like icon above the middle one: only the row matches.
            """
            ......
            ......
            ......
            ......
            ......
            .A....
            AAA...
            """, 1, 1,
            """
            ......
            ......
            ......
            ......
            ......
            ......
            ###...
            """
        },
        {
            // A cross of two runs and a stem of two: the stem stays.
            """
            ......
            ......
            ..A...
            ..A...
            AAAAA.
            ..AA..
            ......
            """, 2, 2,
            """
            ......
            ......
            ..#...
            ..#...
            #####.
            ..#...
            ......
            """
        },
        {
            // A group of like icons without any straight run.
            """
            ......
            ......
            ......
            ......
            ......
            AA....
            .AA...
            """, 0, 1,
            """
            ......
            ......
            ......
            ......
            ......
            ......
            ......
            """
        },
    };

    [Theory]
    [MemberData(nameof(Matches))]
    public void SearchFindsTheCellsOnStraightRunsOfTheGroup(string board, int x, int y, string expected)
    {
        var grid = Grid(board);
        var found = grid.SearchConnectGroup(new PuzzlePosition(x, y));

        var mask = found.Aggregate(0L, (m, p) => m | p.bit);
        Assert.Equal(Normalize(expected), Mask(mask));
        // The mask would hide a cell listed twice, as on the shared corner of an L, so the list
        // length is compared with the number of bits.
        Assert.Equal(BitHelper.BitCount(mask), found.Count); // no cell twice
    }

    [Fact]
    public void SearchKeepsTheMarkingOrderRowFirstThenColumn()
    {
        var grid = Grid(Pad("..A...|..A...|AAA..."));
        var found = grid.SearchConnectGroup(new PuzzlePosition(0, 0));
        // The row comes from left to right, then the column upwards. The shared corner (2, 0) is
        // listed once, with the row.
        Assert.Equal(
            [new(0, 0), new(1, 0), new(2, 0), new(2, 1), new(2, 2)],
            found);
    }

    [Fact]
    public void IconsThatMoveOrFlashAreNotPartOfAGroup()
    {
        var grid = Grid(Pad("AAAA.."));
        grid.GetPuzzleIcon(1, 0)!.CurrentState = PuzzleIcon.State.Fall;
        // The falling icon at (1, 0) cuts the row of four, and the two icons left to its right are
        // too few.
        Assert.Empty(grid.SearchConnectGroup(new PuzzlePosition(2, 0)));
        Assert.Empty(grid.SearchConnectGroup(new PuzzlePosition(1, 0))); // the start itself

        grid.GetPuzzleIcon(1, 0)!.CurrentState = PuzzleIcon.State.Normal;
        Assert.Equal(4, grid.SearchConnectGroup(new PuzzlePosition(2, 0)).Count);

        var flashed = Grid(Pad("AAaAA."));
        // The flash icon splits the row into two pairs, so neither side reaches three. Starting on
        // the flash icon itself finds nothing either.
        Assert.Empty(flashed.SearchConnectGroup(new PuzzlePosition(0, 0)));
        Assert.Empty(flashed.SearchConnectGroup(new PuzzlePosition(2, 0)));
    }

    [Theory]
    [InlineData(0, 7)] // a swap into the spawn row can start a search there
    [InlineData(0, 8)]
    [InlineData(-1, 3)]
    [InlineData(6, 3)]
    public void SearchOutsideTheBoardProperFindsNothing(int x, int y)
    {
        var grid = Grid("""
            A.....
            A.....
            A.....
            A.....
            ......
            ......
            ......
            ......
            """);
        // Filled beforehand to prove that a search without a result empties the caller's buffer
        // instead of leaving old cells in it.
        var buffer = new List<PuzzlePosition> { new(5, 5) };

        Assert.Empty(grid.SearchConnectGroup(new PuzzlePosition(x, y)));
        Assert.False(grid.SearchConnectGroup(new PuzzlePosition(x, y), buffer));
        Assert.Empty(buffer);
        // Column 0 has like icons in rows 4 to 7, but only the three in rows 4 to 6 count, because
        // the spawn row takes no part in matches.
        Assert.Equal(3, grid.SearchConnectGroup(new PuzzlePosition(0, 6)).Count);
    }

    [Fact]
    public void ALongerMinimumNeedsALongerRun()
    {
        var grid = Grid(Pad("AAA...|.AAAA."), minimumConnectNum: 4);
        // The start lies on a run of three, which is too short for a minimum of four. It is joined
        // to the run of four below through columns 1 and 2, so that run is returned although the
        // start is not on it.
        var found = grid.SearchConnectGroup(new PuzzlePosition(0, 1));
        Assert.Equal(MaskOf(Pad("......|.####.")), found.Aggregate(0L, (m, p) => m | p.bit));
        Assert.True(grid.CheckConnectGroupExist());
        Assert.False(Grid(Pad("AAA..."), minimumConnectNum: 4).CheckConnectGroupExist());
    }

    [Fact]
    public void StackAboveAndRestQueriesLookAtStates()
    {
        var grid = Grid(Calm);
        Assert.True(grid.CheckAllIconStop());
        Assert.False(grid.IsStackAboveMoving(2, 0));

        grid.GetPuzzleIcon(2, 4)!.CurrentState = PuzzleIcon.State.Fall;
        Assert.False(grid.CheckAllIconStop());
        // The query looks up from the given cell through the unbroken stack, so the icon falling
        // in row 4 is seen from row 0.
        Assert.True(grid.IsStackAboveMoving(2, 0));
        Assert.False(grid.IsStackAboveMoving(2, 4)); // its own state is not looked at

        // Emptying the cell and removing its mask bit are separate calls, and leaving one out
        // would put the icons and masks out of step.
        grid.ClearCell(new PuzzlePosition(2, 2));
        grid.UnitMap.DeletePosition(new PuzzlePosition(2, 2));
        Assert.False(grid.IsStackAboveMoving(2, 0)); // the gap ends the stack
        Assert.False(grid.CheckAllIconStop());

        grid.GetPuzzleIcon(2, 4)!.CurrentState = PuzzleIcon.State.Normal;
        // A falling icon in the gap joins the stack again. It is directly above (2, 1), and the
        // icon in row 4 is at rest by now, so the answer depends on the new icon alone.
        var spawned = new TestPiece { IconId = 101, PuzzlePosition = new(2, 2), CurrentState = PuzzleIcon.State.Fall };
        grid.SetIcon(spawned, new PuzzlePosition(2, 2));
        Assert.True(grid.IsStackAboveMoving(2, 1));
        MaskInvariants.Check(grid);
    }

    [Fact]
    public void FlashMaskIsDerivedFromTheIconsOfTheBoardProper()
    {
        var grid = Grid("c.....\n" + CalmWith("ABCDEF", "CdEFAB", "EFAbCD"));
        grid.GetPuzzleIcon(3, 2)!.IsActivatedSkill = true;
        // The mask is made to disagree with the icons: it lacks the flash icon at (1, 1), still
        // has the tapped one at (3, 2) and names (5, 5), where no flash icon is.
        grid.ActiveSkillMap = PuzzlePosition.ToBit(0, 7) | PuzzlePosition.ToBit(3, 2) | PuzzlePosition.ToBit(5, 5);

        grid.ResolveActiveSkillMap();

        // The untapped flash icon is set, the tapped one and a stale bit cleared; the spawn row is kept.
        Assert.Equal(PuzzlePosition.ToBit(1, 1) | PuzzlePosition.ToBit(0, 7), grid.ActiveSkillMap);
    }

    [Fact]
    public void EraseMarksAddUpAndAreTakenBack()
    {
        var grid = Grid(Calm);
        grid.MarkingEraseMap(new PuzzlePosition(1, 1));
        // Marks are added to those already there, by cell or by whole mask. Taking one back leaves
        // the others of the same call in place.
        grid.MarkingEraseMap(PuzzlePosition.ToBit(2, 2) | PuzzlePosition.ToBit(3, 3));
        Assert.True(grid.IsMarkedEraseMap(new PuzzlePosition(2, 2)));
        grid.UnmarkEraseMap(new PuzzlePosition(2, 2));
        Assert.Equal(PuzzlePosition.ToBit(1, 1) | PuzzlePosition.ToBit(3, 3), grid.EraseMap);
    }

    [Fact]
    public void OddsOfTenThousandAlwaysPassAndZeroNever()
    {
        // The replaced source returns a number from 0 to max - 1, and the draw is one higher, so
        // it runs from 1 to 9999. A roll passes when the odds are at least the draw.
        using (AppRandom.Use(_ => 0))
        {
            // The draw is 1: odds 1 pass, odds 0 fail.
            Assert.True(PuzzleOdds.TryActivate(1));
            Assert.False(PuzzleOdds.TryActivate(0));
        }

        using (AppRandom.Use(max => max - 1))
        {
            // The draw is 9999: only 9999 and above pass.
            Assert.True(PuzzleOdds.TryActivate(10000));
            Assert.True(PuzzleOdds.TryActivate(9999));
            Assert.False(PuzzleOdds.TryActivate(9998));
        }

        var hits = 0;
        // The fixed seed gives the same number of hits in each run, so the wide range cannot make
        // the test fail by chance.
        using (AppRandom.Use(new Random(7).Next))
        {
            for (var i = 0; i < 99990; i++)
            {
                hits += PuzzleOdds.TryActivate(1) ? 1 : 0;
            }
        }

        Assert.InRange(hits, 1, 40); // about 10 in 99990
    }

    private static string Pad(string bottomRows)
    {
        // Puts the given rows at the bottom of an empty board and fills short ones with dots:
        // "AA....|A....." gives five empty rows, then row 1 and row 0. More than seven rows would
        // make the repeat count negative and throw.
        var rows = bottomRows.Split('|');
        return string.Join('\n', Enumerable.Repeat("......", 7 - rows.Length).Concat(rows.Select(r => r.PadRight(6, '.'))));
    }
}
