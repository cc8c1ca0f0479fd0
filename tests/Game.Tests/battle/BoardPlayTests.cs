/*
 * Checks the rules of play on the board of a BattleFixture: opening, swaps, matches, cascades,
 * chains, spawns and the cases in which a move is refused. A test usually loads a picture, acts by
 * a drag or by calling the board directly, and steps the host until a condition holds or the board
 * rests. The results are read from the grid and from the fixture's Fever, Score, Tallies,
 * ComboSound and Log, which keep events in order, so index 0 is the first match. A full board has
 * 6 × 7 = 42 icons, the number that the refill checks expect.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;
using static PuzzleBattle.Game.Tests.battle.BoardPicture;

namespace PuzzleBattle.Game.Tests.battle;

public class BoardPlayTests
{
    [Fact]
    public void OpeningTheSceneTakesTheHandedOverReplyAndFillsACalmBoard()
    {
        var reply = new APIGameStartData.ResponseData { play_id = "play-7", stamina = 4 };
        using var battle = new BattleFixture(reply);

        Assert.Same(reply, battle.Manager.GameStartResponse);
        Assert.Null(DataMessenger.GetMessage<APIGameStartData.ResponseData>()); // taken once
        Assert.False(battle.Board.CheckConnectGroupExist());
        Assert.True(battle.Board.CheckAllIconStop());
        for (var x = 0; x < 6; x++)
        {
            for (var y = 0; y < 7; y++)
            {
                var icon = battle.Grid.GetPuzzleIcon(x, y)!;
                // Each icon must already stand exactly on its cell, so the opening board is placed
                // and does not fall in.
                Assert.Equal(battle.Board.GetPosition(x, y), icon.SceneObject.LocalPosition);
            }
        }

        MaskInvariants.Check(battle.Grid);
        Assert.Same(battle.Manager.GameEndRequest, battle.Manager.GameEndRequest); // made once, on first use
        Assert.Equal(string.Empty, battle.Manager.GameEndRequest.play_id);
    }

    [Fact]
    public void WithoutAReplyTheBattlePlaysAndTheCountdownStartsAfterTheStartAnimation()
    {
        using var battle = new BattleFixture();
        var limit = battle.Manager.TimeLimitController;
        Assert.Null(battle.Manager.GameStartResponse);
        Assert.False(limit.IsCounting);

        battle.Host.RunUntil(() => limit.IsCounting, 200);

        // Measured on the battle clock, the start animation takes about two seconds, and the
        // countdown from 60 has lost at most a tenth of a second when the wait ends.
        Assert.InRange(battle.Manager.GameTimeController.Time, 1.95f, 2.05f);
        Assert.InRange(limit.timeLimit, 59.9f, 60f);
    }

    /// <summary>
    /// Each swap completes one shape. For "three", ABAAEF becomes BAAAEF. For "L", the A moved to
    /// (1, 2) completes a row at x = 1 to 3 and a column at y = 0 to 2; the shared corner counts
    /// once, so 3 + 3 - 1 = 5. "T" works the same way with its shared cell in the middle of the
    /// row.
    /// </summary>
    public static TheoryData<string, string, int, int, int, int, int> Swaps => new()
    {
        // name, board, dragged icon's cell, its neighbour, matched count, unit id
        { "three", CalmWith("ABAAEF"), 0, 0, 1, 0, 3 },
        { "four", CalmWith("CCDCAB", "CDCFAB"), 2, 1, 2, 0, 4 },
        { "five", CalmWith("AABAAF", "CDAFAB"), 2, 1, 2, 0, 5 },
        { "L", CalmWith("AACDEF", "CAEFAB", "AFAACD"), 0, 2, 1, 2, 5 },
        { "T", CalmWith("ABADEF", "CDAFAB", "EABACD", "ABADEF"), 2, 3, 2, 2, 5 },
    };

    [Theory]
    [MemberData(nameof(Swaps))]
    public void ASwapMatchesTheShapeItMakesAndTheBoardRefillsToRest(string shape, string board, int fx, int fy, int tx, int ty, int count)
    {
        using var battle = new BattleFixture();
        battle.Load(board);
        // Read before the drag, because this icon is part of the match and will be gone when the
        // results are compared.
        var unit = battle.Grid.GetPuzzleIcon(fx, fy)!.IconId;

        battle.Drag(new PuzzlePosition(fx, fy), new PuzzlePosition(tx, ty));
        battle.RunUntilRest();

        Assert.True(battle.Fever.Erased.Count > 0, shape);
        // Entry 0 is the swap's own match. Refilled icons may match again and add entries, so the
        // later ones are left open.
        Assert.Equal(count, battle.Fever.Erased[0]);
        Assert.Equal(1, battle.Fever.Chains[0]);
        Assert.Equal((unit, count), battle.Tallies.Erased[0]);
        // The bonus rises by 10 with each unit: 250 for A, 270 for the C of the "four" case.
        Assert.Equal((250 + (10 * Array.IndexOf(UnitIds, unit)), count), battle.Score.SwapBonuses[0]);
        Assert.Equal(1, battle.Score.Combos[0]);
        Assert.True(battle.Score.IconScores.Count >= count); // every erased icon is scored at its erase end
        Assert.False(battle.Board.CheckConnectGroupExist());
        Assert.Equal(42, CountIcons(battle));
    }

    [Fact]
    public void LandingsMatchAgainAndTheChainIsCountedAcrossTheCascade()
    {
        using var battle = new BattleFixture(seed: 5);

        // Erasing the three A of row 0 lands the two E of row 1 beside the two E of row 0.
        battle.Load(CalmWith("ABAAEE", "CDEEAB"));
        battle.Drag(new PuzzlePosition(0, 0), new PuzzlePosition(1, 0));
        battle.RunUntilRest();

        // Takes the first two entries because new icons falling in may lengthen the chain beyond
        // the part laid out in the picture.
        Assert.Equal([1, 2], battle.Fever.Chains.Take(2));
        // After the three A go, row 0 reads B D E E E E: two E have landed at x = 2 and 3 beside
        // those at 4 and 5.
        Assert.Equal(4, battle.Fever.Erased[1]);
        Assert.Single(battle.Score.SwapBonuses); // only the swap's own match earns the swap bonus
        Assert.Equal(battle.Fever.Chains.Max(), battle.Manager.BattleResult.maxCombo);
        Assert.Equal(battle.Manager.BattleResult.maxCombo, battle.Manager.GameEndRequest.chain_count);
        Assert.Equal(0, battle.Board.Chain);
    }

    [Fact]
    public void ASwapMatchingAtBothCellsRaisesTheChainTwiceWithTwoChainNumbers()
    {
        using var battle = new BattleFixture(seed: 11);
        battle.Load(CalmWith("ABABEF", "CDBAAB", "EFBACD"));

        // Exchanging A and B at the foot of columns 2 and 3 completes three B in column 2 and
        // three A in column 3 at once.
        battle.Drag(new PuzzlePosition(2, 0), new PuzzlePosition(3, 0));
        // Stops as soon as the swap is done, before falling icons can match, so the lists below
        // can be compared in full.
        battle.Host.RunUntil(() => battle.Board.SwapsInFlight == 0, 100);

        Assert.Equal([1, 2], battle.Fever.Chains);
        Assert.Equal([3, 3], battle.Fever.Erased);
        // Both matches come from the swap itself, so both earn the bonus, unlike a match made by
        // landing icons.
        Assert.Equal(2, battle.Score.SwapBonuses.Count);
        var numbers = battle.Board.comboEffectRoot!.GetComponentsInChildren<ComboChainText>();
        Assert.Equal([1, 2], numbers.Select(n => n.ComboNum));
        battle.RunUntilRest();
    }

    [Fact]
    public void ASwapWithoutAMatchErasesTheDraggedIcon()
    {
        using var battle = new BattleFixture(seed: 2);
        battle.Load(Calm);
        var dragged = battle.Grid.GetPuzzleIcon(0, 0)!;
        var neighbour = battle.Grid.GetPuzzleIcon(1, 0)!;

        battle.Drag(new PuzzlePosition(0, 0), new PuzzlePosition(1, 0));
        // The cells are exchanged when the swap is accepted, while the icons are still moving; the
        // match check follows when the motion ends.
        Assert.Equal(new PuzzlePosition(1, 0), dragged.PuzzlePosition);
        Assert.Equal(PuzzleIcon.State.Move, dragged.CurrentState);
        battle.Host.RunUntil(() => battle.Board.SwapsInFlight == 0, 100);

        // The mark is on the cell the icon was dragged to, and the neighbour that made way is
        // spared.
        Assert.Equal(PuzzlePosition.ToBit(1, 0), battle.Board.EraseMap);
        Assert.Equal(0, battle.ComboSound.Played[0]); // the chain sound for the current chain, 0
        battle.RunUntilRest();
        battle.Host.RunFrames(30); // the erased icon's fade

        Assert.True(dragged.IsDestroyed);
        Assert.Equal(250, battle.Score.IconScores[0]);
        Assert.Equal(101, dragged.IconId);
        Assert.False(neighbour.IsDestroyed);
        Assert.Equal(42, CountIcons(battle));
    }

    [Theory]
    [InlineData(1, 1, 60f, 0f, 2, 1)]
    [InlineData(1, 1, -60f, 0f, 0, 1)]
    [InlineData(1, 1, 0f, 60f, 1, 2)]
    [InlineData(1, 1, 0f, -60f, 1, 0)]
    [InlineData(0, 0, -60f, 0f, 0, 0)] // towards column -1: refused
    [InlineData(0, 0, 0f, -60f, 0, 0)] // towards row -1: refused
    [InlineData(1, 1, 40f, 40f, 2, 1)] // a diagonal of equal travel counts as horizontal
    [InlineData(1, 1, 35f, 45f, 1, 2)] // vertical needs more travel up than across
    [InlineData(1, 1, 20f, 25f, 1, 1)] // not past the drag size: nothing
    public void ADragPastTheDragSizeAsksForOneSwapTowardsItsMainAxis(int x, int y, float dx, float dy, int toX, int toY)
    {
        using var battle = new BattleFixture();
        battle.Load(Calm);
        var cell = new PuzzlePosition(x, y);
        var icon = battle.Grid.GetPuzzleIcon(cell)!;
        var start = battle.ScreenOf(cell);

        // Four steps within one touch give the icon several chances to ask for a swap, so a second
        // request or a second cell of travel would show.
        Engine.Input.TouchInput.Drag(start, start + new System.Numerics.Vector2(dx, dy), steps: 4);
        battle.Host.RunFrames(1);

        Assert.Equal(new PuzzlePosition(toX, toY), icon.PuzzlePosition);
        Assert.Equal(new System.Numerics.Vector3(1f), icon.SceneObject.LocalScale); // back to size on release
        Assert.True(battle.Board.SwapsInFlight <= 1); // one touch, one request at most
    }

    [Fact]
    public void DragsAreRefusedUnderAutoPlayAndInTheGuidedTutorial()
    {
        using var battle = new BattleFixture();
        battle.Load(Calm);
        var icon = battle.Grid.GetPuzzleIcon(0, 0)!;

        battle.Manager.IsAutoMode = true;
        battle.Drag(new PuzzlePosition(0, 0), new PuzzlePosition(1, 0));
        Assert.Equal(new PuzzlePosition(0, 0), icon.PuzzlePosition);
        // Switched off again before the next case, so that the following refusal can come from the
        // drag controller alone.
        battle.Manager.IsAutoMode = false;

        icon.dragController!.IsEnable = false;
        battle.Drag(new PuzzlePosition(0, 0), new PuzzlePosition(1, 0));
        Assert.Equal(new PuzzlePosition(0, 0), icon.PuzzlePosition);

        // Lifts the block on the single icon; the same drag that was refused twice now succeeds.
        battle.Board.PuzzleAllEnable();
        battle.Drag(new PuzzlePosition(0, 0), new PuzzlePosition(1, 0));
        Assert.Equal(new PuzzlePosition(1, 0), icon.PuzzlePosition);
    }

    [Fact]
    public void SwapsNeedTwoIconsAtRestAndABattleNotYetOver()
    {
        using var battle = new BattleFixture();
        battle.Load(Calm);
        var board = battle.Board;
        // Sets the state by hand, so the icon counts as falling although nothing is missing
        // beneath it.
        battle.Grid.GetPuzzleIcon(2, 2)!.SetStateDirect(PuzzleIcon.State.Fall);

        Assert.True(board.CanSwap(new PuzzlePosition(0, 0), new PuzzlePosition(1, 0)));
        Assert.False(board.CanSwap(new PuzzlePosition(2, 2), new PuzzlePosition(2, 3)));
        Assert.False(board.CanSwap(new PuzzlePosition(5, 6), new PuzzlePosition(5, 7))); // the spawn row is empty
        // Column 6 lies outside a board whose columns run from 0 to 5; it is refused, not thrown
        // on.
        Assert.False(board.CanSwap(new PuzzlePosition(5, 0), new PuzzlePosition(6, 0)));

        // The pair tested here was allowed a few lines above, so the finished battle is the sole
        // reason for the refusal.
        battle.Manager.IsGameFinish = true;
        Assert.False(board.CanSwap(new PuzzlePosition(0, 0), new PuzzlePosition(1, 0)));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1500, 1)]
    [InlineData(0, 5)]
    public void AChainEndsAfterTheComboDurationAtRest(int comboDuration, int animationComboMin)
    {
        using var battle = new BattleFixture(seed: 3, configure: s => s.AnimationComboMin = animationComboMin);
        battle.Manager.ComboDuration = comboDuration;
        battle.Load(CalmWith("ABAAEF", "CDEFAB"));
        battle.Drag(new PuzzlePosition(0, 0), new PuzzlePosition(1, 0));
        // The chain is 0 before the swap matches, so without this wait the next one would end at
        // once.
        battle.Host.RunUntil(() => battle.Board.Chain >= 1, 200);
        battle.Host.RunUntil(() => battle.Board.Chain == 0, 600);

        var frame = battle.Host.Clock.TargetFrameTime;
        var duration = comboDuration / 1000f;
        // The chain ends in the first frame at or past the duration: 1500 gives 1.5 seconds plus
        // at most one frame, with a little room for rounding.
        Assert.InRange(battle.Board.ComboTime, duration, duration + frame + 1e-4f);
        var ends = battle.Board.comboEndEffectRoot!.GetComponentsInChildren<ComboChainText>(true);
        // The closing number appears when the chain reached the configured minimum. How long it
        // grows depends on the refill, so the expectation follows the recorded maximum.
        if (battle.Fever.Chains.Max() >= animationComboMin)
        {
            Assert.Equal(battle.Fever.Chains.Max(), Assert.Single(ends).ComboNum);
        }
        else
        {
            Assert.Empty(ends);
        }
    }

    [Fact]
    public void DuringAFeverNoChainEnds()
    {
        using var battle = new BattleFixture(seed: 3);
        battle.Fever.IsFever = true;
        battle.Load(CalmWith("ABAAEF", "CDEFAB"));
        battle.Drag(new PuzzlePosition(0, 0), new PuzzlePosition(1, 0));
        battle.Host.RunUntil(() => battle.Board.Chain >= 1, 200);
        battle.Host.RunFrames(240);
        Assert.True(battle.Board.Chain >= 1);

        battle.Fever.IsFever = false;
        // With the fever over, the chain may end again, and the board has to come to rest within
        // the limit of 200.
        battle.RunUntilRest(200);
    }

    // Mended: an icon that had never fallen, swapped over a cell in the frame after that cell's erasure ended, stayed
    // there: its column never refilled and the board never came to rest.
    [Fact]
    public void AnIconSwappedOverACellJustEmptiedFallsIntoItAndTheBoardComesToRest()
    {
        using var battle = new BattleFixture(seed: 2);
        battle.Load(Calm);
        battle.Board.MarkingEraseMap(new PuzzlePosition(2, 0));
        // Ends the moment the cell is empty, which leaves the gap open for the drag below.
        battle.Host.RunUntil(() => battle.Grid.GetPuzzleIcon(2, 0) is null, 100);

        // The column's fall step has not run since: the icon over the empty cell still rests, and a drag may take it.
        Assert.Equal(PuzzleIcon.State.Normal, battle.Grid.GetPuzzleIcon(2, 1)!.CurrentState);
        var swappedIn = battle.Grid.GetPuzzleIcon(3, 1)!;
        battle.Drag(new PuzzlePosition(2, 1), new PuzzlePosition(3, 1));
        // The icon from column 3 now stands above the hole; the last checks demand that it, and
        // not a new spawn, ends up in row 0.
        Assert.Same(swappedIn, battle.Grid.GetPuzzleIcon(2, 1));

        battle.RunUntilRest();
        Assert.Same(swappedIn, battle.Grid.GetPuzzleIcon(2, 0));
        Assert.Equal(42, CountIcons(battle));
    }

    [Fact]
    public void AnIconMarkedUnderAFallingStackWaitsForTheStackToLand()
    {
        using var battle = new BattleFixture();
        battle.Load(Calm);
        // One falling icon three cells up is enough to hold back the erasure in its column.
        battle.Grid.GetPuzzleIcon(0, 3)!.SetStateDirect(PuzzleIcon.State.Fall);
        battle.Board.MarkingEraseMap(new PuzzlePosition(0, 0));

        battle.Host.RunFrames(3);
        // The mark is kept while the erasure waits: the icon stays Normal until the stack above
        // has come to rest.
        Assert.Equal(PuzzleIcon.State.Normal, battle.Grid.GetPuzzleIcon(0, 0)!.CurrentState);
        Assert.True(battle.Board.IsMarkedEraseMap(new PuzzlePosition(0, 0)));

        battle.Grid.GetPuzzleIcon(0, 3)!.SetStateDirect(PuzzleIcon.State.Normal);
        battle.Host.RunFrames(1);
        Assert.Equal(PuzzleIcon.State.Deleted, battle.Grid.GetPuzzleIcon(0, 0)!.CurrentState);
        battle.RunUntilRest();
    }

    [Fact]
    public void ThreeErasedInAColumnSpawnThreeThatShareTheFirstSpawnsStart()
    {
        using var battle = new BattleFixture(seed: 9);
        battle.Load(Calm);
        // Frees three neighbouring cells of column 4 in one go, so its spawner has to supply three
        // icons in a row.
        battle.Board.MarkingEraseMap(PuzzlePosition.ToBit(4, 2) | PuzzlePosition.ToBit(4, 3) | PuzzlePosition.ToBit(4, 4));
        var starts = new List<float>();
        var spawner = battle.Board.Spawners[4];
        // SpawnCount is the number still to come: it reaches 3 and then drops to 0 as the icons
        // appear.
        battle.Host.RunUntil(() => spawner.SpawnCount == 3, 200);

        // Erased icons are built again for later spawns: a spawn is an icon the board did not hold the frame before.
        var before = battle.Board.SceneObject.GetComponentsInChildren<PuzzleIcon>().ToHashSet();
        while (spawner.SpawnCount > 0)
        {
            battle.Host.RunFrames(1);
            var now = battle.Board.SceneObject.GetComponentsInChildren<PuzzleIcon>();
            foreach (var icon in now)
            {
                if (!before.Contains(icon))
                {
                    Assert.Equal(4, icon.PuzzlePosition.x);
                    // Taken in the first frame in which the icon is on the board, so it is the
                    // start it was given on spawning.
                    starts.Add(icon.fallMotion.StartTime);
                }
            }

            before = now.ToHashSet();
        }

        Assert.Equal(3, starts.Count);
        // With a common start, the three follow the same fall curve and move as one stack,
        // although they enter one after another.
        Assert.All(starts, s => Assert.Equal(starts[0], s));
        battle.RunUntilRest();
        Assert.Equal(42, CountIcons(battle));
    }

    [Fact]
    public void ChainVoicesPlayEveryTenChainsUpTo250()
    {
        using var battle = new BattleFixture();
        var voice = new RecordingVoice();
        battle.Board.comboVoice = voice;
        battle.Load(CalmWith("AAABEF"));

        // The check only marks, so the same run raises the chain each time.
        for (var chain = 1; chain <= 270; chain++)
        {
            Assert.True(battle.Board.TryEraseIcons(new PuzzlePosition(0, 0), false));
        }

        Assert.Equal(270, battle.Board.Chain);
        // Twenty-five names for the chains 10, 20 and so on up to 250: chain 10 plays voice_017
        // and chain 250 plays voice_041. The chains 260 and 270 add nothing.
        Assert.Equal(Enumerable.Range(17, 25).Select(n => $"voice_{n:000}"), voice.Played);
    }

    [Fact]
    public void ATappedFlashIconThatWouldFallIsErasedWhereItStands()
    {
        using var battle = new BattleFixture(seed: 6);
        // The first four lines are rows 6 to 3, so the small 'd' stands at (3, 3).
        battle.Load(Calm.Replace("ABCDEF\nEFABCD\nCDEFAB\nABCDEF", "ABCDEF\nEFABCD\nCDEFAB\nABCdEF", StringComparison.Ordinal));
        var flash = battle.Grid.GetPuzzleIcon(3, 3)!;
        // Stands in for the player's tap; the cell below is then erased to give the icon a reason
        // to fall.
        flash.IsActivatedSkill = true;
        battle.Board.MarkingEraseMap(new PuzzlePosition(3, 2));

        battle.Host.RunUntil(() => flash.CurrentState == PuzzleIcon.State.Deleted, 200);

        Assert.Equal(new PuzzlePosition(3, 2), flash.PuzzlePosition); // moved into the freed cell, never falling
        battle.RunUntilRest();
        Assert.Equal(42, CountIcons(battle));
    }

    [Fact]
    public void ASwapIntoTheSpawnRowIsCheckedWithoutFault()
    {
        using var battle = new BattleFixture(seed: 8);
        battle.Load(Calm);
        battle.Board.Spawners[0].Spawn(); // an icon at rest in the spawn row above a full column
        var top = new PuzzlePosition(0, 6);
        var spawnCell = new PuzzlePosition(0, 7);
        var dragged = battle.Grid.GetPuzzleIcon(top)!;

        // Calls the board directly, without asking CanSwap first, to bring the match check to a
        // cell in row 7.
        battle.Board.Swap(top, spawnCell);
        battle.Host.RunUntil(() => battle.Board.SwapsInFlight == 0, 100);

        // A fault inside a frame may end up in the log without failing the test, so the log is
        // searched for exceptions.
        Assert.DoesNotContain(battle.Log.Entries, e => e.Type == LogType.Exception);
        Assert.Equal(spawnCell, dragged.PuzzlePosition);
        battle.Host.RunFrames(2);
        Assert.Equal(PuzzleIcon.State.Deleted, dragged.CurrentState); // no match up there: the dragged icon goes
    }

    [Fact]
    public void ColorChangeRepaintsEveryIconButFlashIconsFromATopRowFirstTable()
    {
        using var battle = new BattleFixture();
        // The replaced pair of lines occurs twice in the calm picture, so there are flash icons at
        // (1, 3) and (1, 0).
        battle.Load(Calm.Replace("CDEFAB\nABCDEF", "CDEFAB\nAbCDEF", StringComparison.Ordinal));
        var table = new int[7, 6];
        for (var row = 0; row < 7; row++)
        {
            for (var x = 0; x < 6; x++)
            {
                // The values are kinds, not ids: 5 turns the top row into 106, and the other rows
                // get 101 to 103.
                table[row, x] = row == 0 ? 5 : (x + row) % 3;
            }
        }

        battle.Board.ColorChange(table);

        Assert.Equal(106, battle.Grid.GetPuzzleIcon(0, 6)!.IconId); // the table's first row is the top row
        // Row 0 of the board is table row 6, so x = 2 gives (2 + 6) mod 3 = 2 and the id 103.
        Assert.Equal(101 + ((2 + 6) % 3), battle.Grid.GetPuzzleIcon(2, 0)!.IconId);
        Assert.Equal(102, battle.Grid.GetPuzzleIcon(1, 0)!.IconId); // the flash icon keeps its unit
        // Repainting has to move each normal icon to the mask of its new kind as well as change
        // its id.
        MaskInvariants.Check(battle.Grid);
    }

    /// <summary>
    /// Counts rows 0 to 6 and leaves out the spawn row, so an icon waiting above cannot hide a gap
    /// in the board.
    /// </summary>
    private static int CountIcons(BattleFixture battle)
    {
        var count = 0;
        for (var x = 0; x < 6; x++)
        {
            for (var y = 0; y < 7; y++)
            {
                count += battle.Grid.IsExist(x, y) ? 1 : 0;
            }
        }

        return count;
    }

    /// <summary>
    /// Keeps the names in the order played; PlayRandom records nothing, so the list holds just the
    /// voices asked for by name.
    /// </summary>
    private sealed class RecordingVoice : IVoicePlayer
    {
        public List<string> Played { get; } = new();

        public void Play(string fileName) => Played.Add(fileName);

        public void PlayRandom()
        {
        }
    }
}
