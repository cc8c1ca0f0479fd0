/*
 * Plays simulated battles to check how a unit's skill is charged, placed as a flash icon, tapped
 * and turned into erased cells, and what that does to tallies, sound and the cut-in. Start, or the
 * test itself, builds a deck around a probe effect and runs one frame so that the units exist. The
 * tests then drag, tap or notify the units directly, and step the host until the result shows. The
 * probe records what it is told and answers with a bit mask of cells to erase, so its delegates
 * must be set before the move.
 */
using PuzzleBattle.Engine.Audio;
using PuzzleBattle.Engine.Input;
using PuzzleBattle.Game.Tests.battle;
using static PuzzleBattle.Game.battle.PuzzleController;

namespace PuzzleBattle.Game.Tests.battle;

public sealed class ActiveSkillTests : IDisposable
{
    private const int ProbeKind = 8;

    // No run anywhere; row 0 lets A at (0, 0) swap right into a run of three A.
    private const string ThreeA = """
        ABCDEF
        EFABCD
        CDEFAB
        ABCDEF
        EFABCD
        CDEFAB
        ABAAEF
        """;

    /// <summary>
    /// The factory registered in the constructor hands out this one instance for each effect row of
    /// ProbeKind, so calls made for different units land in the same lists.
    /// </summary>
    private readonly ProbeEffect _probe = new();
    private readonly IDisposable _kind;
    /// <summary>
    /// Null until a test builds its battle. Dispose allows for that because the odds test builds
    /// none, while the Battle property must not be read earlier.
    /// </summary>
    private BattleFixture? _battle;

    public ActiveSkillTests() => _kind = SkillEffectFactory.Register(ProbeKind, _ => _probe);

    private BattleFixture Battle => _battle!;

    private GameUnit UnitA => Battle.Manager.UnitController.GameUnits[0];

    public void Dispose()
    {
        _battle?.Dispose();
        _kind.Dispose();
    }

    /// <summary>A battle whose unit A carries <paramref name="timing"/> with the probe effect; B to F have no skill.</summary>
    private BattleFixture Start(MasterSkillTiming timing, int count = 3, DeckUnitData[]? temp = null)
    {
        // Only slot 0 gets a skill. Temporary units take the last slots: with one of them the
        // first five deck units stay and it becomes GameUnits[5].
        var deck = BattleFixture.Deck(BoardPicture.UnitIds);
        deck.deckUnitData[0] = SkilledUnit(101, timing, [count], 1, (ProbeKind, [5]));
        if (temp is not null)
        {
            deck.deckUnitData = deck.deckUnitData.Take(6 - temp.Length).ToArray();
            deck.tempUnitData = temp;
        }

        _battle = new BattleFixture(deck: deck);
        Assert.False(Battle.Manager.UnitController.IsBuilt); // one frame after the scene starts
        Battle.Host.RunFrames(1);
        Assert.True(Battle.Manager.UnitController.IsBuilt);
        return Battle;
    }

    /// <summary>
    /// Effect rows are numbered from 70 in argument order, so a second effect has id 71. The arrays
    /// hold one value per skill level, with level 1 at element 0.
    /// </summary>
    private static DeckUnitData SkilledUnit(int id, MasterSkillTiming timing, int[] counts, int skillLevel, params (int Kind, int[] Levels)[] effects) => new()
    {
        unitData = new APILoginData.UnitList { unit_id = id, skill_level = skillLevel, score = 250 },
        masterSkillConditionData = new MasterSkillConditionData.Param { id = 1, skill_timing = (int)timing, count_lv = counts },
        masterSkillEffectdata = effects.Select((e, i) => new MasterSkillEffectData.Param { id = 70 + i, effect_id = e.Kind, level = e.Levels }).ToArray(),
    };

    /// <summary>
    /// Scans column by column, each from the bottom up, and includes y = 7, one row above the 42
    /// cells of the 6 by 7 board.
    /// </summary>
    private List<PuzzleIcon> FlashIcons()
    {
        var found = new List<PuzzleIcon>();
        for (var x = 0; x < 6; x++)
        {
            for (var y = 0; y <= 7; y++)
            {
                if (Battle.Grid.GetPuzzleIcon(x, y) is { IsActiveSkill: true } icon)
                {
                    found.Add(icon);
                }
            }
        }

        return found;
    }

    /// <summary>
    /// A row takes eight bits of the mask, of which the low six are its columns: Row(0) is 0x3F and
    /// Row(1) is 0x3F00.
    /// </summary>
    private static long Row(int y) => 0x3FL << (8 * y);

    /// <summary>
    /// Follows one skill through its whole life: the drag makes a run of three A, which meets the
    /// count of 3 and places a flash icon. The tap then erases that icon's whole row through the
    /// probe's mask.
    /// </summary>
    [Fact]
    public void AnActiveSkillGoesFromChargeToFlashToTapToErasure()
    {
        Start(MasterSkillTiming.Active);
        _probe.OnTap = pos => Row(pos.y);
        Battle.Load(ThreeA);

        Battle.Drag(new PuzzlePosition(0, 0), new PuzzlePosition(1, 0));
        Battle.RunUntilRest();

        var flash = Assert.Single(FlashIcons());
        Assert.Equal(101, flash.IconId);
        Assert.Equal(0, UnitA.ActiveSkillAppointment);
        Assert.Equal(flash.PuzzlePosition.bit, Battle.Board.ActiveSkillMap);
        Assert.True(flash.ActiveSkillButton!.IsInteractable());
        Assert.Equal((1, 0), (_probe.Initialized.Count, _probe.Initialized[0].Level)); // skill level 1 reads element 0
        var cell = flash.PuzzlePosition;
        // Taken before the tap, while the row's icons still exist. The flash cell is left out
        // because the tally checked at the end holds just the other five icons, grouped by unit.
        var rowUnits = Enumerable.Range(0, 6).Where(x => x != cell.x).Select(x => Battle.Grid.GetPuzzleIcon(x, cell.y)!.IconId)
            .GroupBy(id => id).ToDictionary(g => g.Key, g => g.Count());

        TouchInput.Tap(Battle.ScreenOf(cell));
        Battle.Host.RunFrames(1);

        Assert.True(flash.IsActivatedSkill);
        // Comparing the joined texts with an empty string makes a failure print the logged
        // messages themselves.
        Assert.Equal("", string.Join("\n", Battle.Log.Entries.Where(e => e.Type is PuzzleBattle.Engine.Logging.LogType.Error or PuzzleBattle.Engine.Logging.LogType.Exception).Select(e => e.Text)));
        Assert.False(flash.ActiveSkillButton!.IsInteractable());
        Assert.Equal([(cell, 101)], _probe.Taps);
        Assert.True(Battle.Manager.CutinController.IsRunCutinAnimation);
        Assert.True(Battle.Manager.GameTimeController.IsPause);
        Assert.Equal(1, Battle.Tallies.Param.UseSkillCount[101]);
        Assert.Equal(1, Battle.Manager.CutinController.unitParent!.ChildCount);
        var shaken = Battle.Manager.ShakeController.shakeTargets.Single();
        // The shake has to be sampled part way through: ten frames in, the target is off its
        // origin although the battle clock is paused, so the tween does not wait for that clock.
        Battle.Host.RunFrames(10);
        Assert.True(PuzzleBattle.Engine.Tweening.Tweens.IsTweening(Battle.Manager.ShakeController));
        Assert.NotEqual(System.Numerics.Vector3.Zero, shaken.LocalPosition);

        Battle.RunUntilRest();

        Assert.False(Battle.Manager.CutinController.IsRunCutinAnimation);
        Assert.Equal(System.Numerics.Vector3.Zero, shaken.LocalPosition); // the shake ends where it began
        Assert.DoesNotContain(flash, FlashIcons());
        Assert.True(flash.IsDestroyed);
        // Refilling can charge unit A again and place new flash icons, so the map is compared with
        // the icons now on the board and not with zero.
        Assert.Equal(FlashIcons().Aggregate(0L, (mask, icon) => mask | icon.PuzzlePosition.bit), Battle.Board.ActiveSkillMap);

        // Counted one by one under their own units.
        Assert.Equal(rowUnits, Battle.Tallies.Param.UnitDeleteCount.Where(e => e.Value > 0).ToDictionary());
        Assert.Equal(42, Enumerable.Range(0, 6).Sum(x => Enumerable.Range(0, 7).Count(y => Battle.Grid.IsExist(x, y))));
    }

    /// <summary>
    /// Setting the appointment directly skips charging: one frame later both owed flash icons are
    /// on the board. Presses go straight to the buttons, which separates the icon's own checks from
    /// touch handling.
    /// </summary>
    [Fact]
    public void AFlashIconIgnoresTapsWhileItMovesOrAnotherCutInRuns()
    {
        Start(MasterSkillTiming.Active);
        UnitA.ActiveSkillAppointment = 2;
        Battle.Host.RunFrames(1);
        var flashes = FlashIcons();
        Assert.Equal(2, flashes.Count);
        var (first, second) = (flashes[0], flashes[1]);

        second.SetStateDirect(PuzzleIcon.State.Fall);
        // Press returns true because the button itself accepts the press. It is the icon that
        // ignores it while in the Fall state, as the activation check below shows.
        Assert.True(second.ActiveSkillButton!.Press());
        second.SetStateDirect(PuzzleIcon.State.Normal);
        Assert.False(second.IsActivatedSkill);

        // The first press starts a cut-in, so the second, made in the same frame, is dropped. Its
        // button stays interactable, which lets the later press succeed.
        first.ActiveSkillButton!.Press();
        second.ActiveSkillButton.Press();
        Assert.Equal((true, false), (first.IsActivatedSkill, second.IsActivatedSkill));
        Assert.True(second.ActiveSkillButton!.IsInteractable());

        Battle.Host.RunUntil(() => !Battle.Manager.CutinController.IsRunCutinAnimation, 300);
        second.ActiveSkillButton.Press();

        Assert.True(second.IsActivatedSkill);
        // Only the two accepted presses count as uses; the two ignored ones leave no trace in the
        // tally.
        Assert.Equal(2, Battle.Tallies.Param.UseSkillCount[101]);
    }

    /// <summary>
    /// The probe asks for the whole board to be erased, yet the flash icon's cell must stay out of
    /// the erase map. The recorded calls also pin the order: block notices for the run first, then
    /// the swap notice with the cell and the drag direction (1, 0).
    /// </summary>
    [Fact]
    public void ASwapMadeMatchNotifiesTheMovedIconAsMatchThenMoveAndNoFlashCellIsEverAnswered()
    {
        Start(MasterSkillTiming.Delete);
        _probe.OnBlock = _ => ALL_ERASE_BIT;
        _probe.OnSwap = _ => 0;
        // Lower case makes a cell a flash icon. Replace changes both places where this pair of
        // rows occurs, so (0, 3) becomes one as well as (0, 6). A raw string keeps the source
        // file's line endings, so the pattern matches only if they are plain line feeds.
        Battle.Load(ThreeA.Replace("ABCDEF\nEFABCD", "aBCDEF\nEFABCD", StringComparison.Ordinal));

        Battle.Drag(new PuzzlePosition(0, 0), new PuzzlePosition(1, 0));
        Battle.Host.RunUntil(() => _probe.Calls.Count >= 4, 200);

        // The three A of the run are matched; the dragged one, now at (1, 0), is told again as the moved icon.
        Assert.Equal(["B(1,0)", "B(2,0)", "B(3,0)", "S(1,0,1,0)"], _probe.Calls);
        Assert.Equal(0, Battle.Board.EraseMap & PuzzlePosition.ToBit(0, 6));
        Assert.True(Battle.Grid.GetPuzzleIcon(0, 6)!.IsActiveSkill);
    }

    /// <summary>
    /// Unit B counts erased icons towards 50, far more than this move can reach, so any charge
    /// would remain visible in its counter. The mask takes two B icons that belong to no run.
    /// </summary>
    [Fact]
    public void IconsErasedByASkillsMaskChargeNothing()
    {
        var deck = BattleFixture.Deck(BoardPicture.UnitIds);
        deck.deckUnitData[0] = SkilledUnit(101, MasterSkillTiming.Delete, [1], 1, (ProbeKind, [5]));
        deck.deckUnitData[1] = SkilledUnit(102, MasterSkillTiming.CycleDelete, [50], 1);
        _battle = new BattleFixture(deck: deck);
        Battle.Host.RunFrames(1);
        var byMask = new[] { new PuzzlePosition(1, 3), new PuzzlePosition(5, 4) };
        _probe.OnBlock = _ => byMask.Aggregate(0L, (mask, cell) => mask | cell.bit);
        Battle.Load(ThreeA);
        var erasedBySkill = byMask.Select(c => Battle.Grid.GetPuzzleIcon(c)!).ToList();
        Assert.All(erasedBySkill, icon => Assert.Equal(102, icon.IconId));
        var counting = Assert.IsType<SkillConditionCycleDelete>(Battle.Manager.UnitController.GameUnits[1].condition);

        Battle.Drag(new PuzzlePosition(0, 0), new PuzzlePosition(1, 0));
        Battle.Host.RunUntil(() => erasedBySkill.All(i => i.IsDestroyed), 300);

        // Only the run's three and the moved one are told; the two icons the mask took count for nobody.
        Assert.Equal(["B(1,0)", "B(2,0)", "B(3,0)", "S(1,0,1,0)"], _probe.Calls);
        // Read before the board comes to rest, since icons that fall later could form a real run
        // of B and charge it properly.
        Assert.Equal(0, counting.erased);
        Assert.Equal(0f, Battle.Manager.UnitController.GameUnits[1].RedImage!.FillAmount);
        Battle.RunUntilRest();
    }

    /// <summary>
    /// Notifies the units directly, without a match on the board, so the returned mask can be
    /// compared. Only unit data is given for the temporary unit, and it ends up with SkillNone and
    /// no effects.
    /// </summary>
    [Fact]
    public void TemporaryUnitsNeverFireNorCharge()
    {
        var temp = new DeckUnitData { unitData = new APILoginData.UnitList { unit_id = 106, score = 300 } };
        Start(MasterSkillTiming.Delete, temp: [temp]);
        var units = Battle.Manager.UnitController;
        var tempUnit = units.GameUnits[5];
        Assert.Equal((true, 106), (tempUnit.isTemp, tempUnit.UnitId));
        Assert.IsType<SkillNone>(tempUnit.condition);
        Assert.Empty(tempUnit.skillEffect);
        // Answers with another cell of the same column: row 0 for most cells, row 1 when the cell
        // is itself in row 0. The mask is therefore never zero and never the notified cell.
        _probe.OnBlock = pos => PuzzlePosition.ToBit(pos.x, pos.y == 0 ? 1 : 0);
        // Searches row by row from (0, 0), so index 7 is cell (1, 1). No picture was loaded, so
        // the cell has to be looked up; First throws if the unit has no icon.
        PuzzlePosition CellOf(int unitId) => Enumerable.Range(0, 42).Select(i => new PuzzlePosition(i % 6, i / 6))
            .First(p => Battle.Grid.GetPuzzleIcon(p)!.IconId == unitId);

        var byTemp = units.NoticeSkillDelete(CellOf(106), default, EraseReason.Match);
        var ownCell = CellOf(101);
        var byOwn = units.NoticeSkillDelete(ownCell, default, EraseReason.Match);

        Assert.Equal(0, byTemp);
        Assert.Equal(0f, tempUnit.RedImage!.FillAmount);
        Assert.Equal([$"B({ownCell.x},{ownCell.y})"], _probe.Calls);
        Assert.Equal(PuzzlePosition.ToBit(ownCell.x, ownCell.y == 0 ? 1 : 0), byOwn);
    }

    /// <summary>
    /// With all 42 icons marked Deleted there is no cell to take, so the appointment must stay at 1
    /// instead of being lost. Once a single icon is Normal again, the flash has exactly one place
    /// to go.
    /// </summary>
    [Fact]
    public void FlashIconsNeverLandOnErasingIconsAndAnUnplacedSkillWaits()
    {
        Start(MasterSkillTiming.Active);
        var board = Battle.Board;
        var keep = new PuzzlePosition(3, 4);
        var icons = Enumerable.Range(0, 42).Select(i => Battle.Grid.GetPuzzleIcon(i % 6, i / 6)!).ToList();
        foreach (var icon in icons)
        {
            icon.SetStateDirect(PuzzleIcon.State.Deleted);
        }

        UnitA.ActiveSkillAppointment = 1;
        Battle.Host.RunFrames(3);

        Assert.Equal(1, UnitA.ActiveSkillAppointment); // nowhere to go yet: it waits
        Assert.Equal(0, board.ActiveSkillMap);
        Assert.DoesNotContain(icons, i => i.IsActiveSkill);

        var survivor = board.GetPuzzleIcon(keep)!;
        survivor.SetStateDirect(PuzzleIcon.State.Normal);
        Battle.Host.RunUntil(() => UnitA.ActiveSkillAppointment == 0, 5);

        Assert.Equal(0, UnitA.ActiveSkillAppointment);
        Assert.Equal([survivor], icons.Where(i => i.IsActiveSkill));
        Assert.Equal(101, survivor.IconId);
        Assert.Equal(keep.bit, board.ActiveSkillMap);
        // A flash cell belongs to the active skill map alone. If a unit's map kept the bit, the
        // cell could still be matched as an ordinary icon.
        Assert.All(board.UnitMap.MapData, mask => Assert.Equal(0, mask & keep.bit));
    }

    /// <summary>
    /// Each of the five units has a different table fault, and each loses only the part concerned.
    /// An empty count list or unknown timing 9 leaves no condition but keeps the effect. Skill
    /// levels 0 and 10, outside the nine levels at most given, leave the passive condition without
    /// an effect. An effect of kind 0 is dropped while its neighbour stays.
    /// </summary>
    [Fact]
    public void TableFaultsLeaveAUnitWithoutThatPartOfItsSkillAndTheBattleGoesOn()
    {
        var deck = BattleFixture.Deck(BoardPicture.UnitIds);
        deck.deckUnitData[0] = SkilledUnit(101, MasterSkillTiming.Active, [], 1, (ProbeKind, [5]));
        deck.deckUnitData[1] = SkilledUnit(102, MasterSkillTiming.Passive, [0], 0, (ProbeKind, [5]));
        deck.deckUnitData[2] = SkilledUnit(103, MasterSkillTiming.Passive, [0], 10, (ProbeKind, [1, 2, 3, 4, 5, 6, 7, 8, 9]));
        deck.deckUnitData[3] = SkilledUnit(104, MasterSkillTiming.Delete, [-3], 2, (0, [5, 6]), (ProbeKind, [5, 6]));
        deck.deckUnitData[4] = SkilledUnit(105, (MasterSkillTiming)9, [1], 1, (ProbeKind, [5]));

        _battle = new BattleFixture(deck: deck);
        Battle.Host.RunFrames(1);
        var units = Battle.Manager.UnitController.GameUnits;

        Assert.True(Battle.Manager.UnitController.IsBuilt);
        Assert.Equal([null, typeof(SkillConditionPassive), typeof(SkillConditionPassive), typeof(SkillConditionDelete), null],
            units.Take(5).Select(u => u.condition?.GetType()));
        Assert.Equal([1, 0, 0, 1, 1], units.Take(5).Select(u => u.skillEffect.Length));
        // Three effects get initialised: unit 101's at level index 0, the second row of unit 104
        // (id 71) at index 1 because its skill level is 2, and unit 105's in spite of its missing
        // condition.
        Assert.Equal([(70, 0), (71, 1), (70, 0)], _probe.Initialized.Select(i => (i.Row.id, i.Level)));
        Assert.True(Battle.Log.Contains("has no count", PuzzleBattle.Engine.Logging.LogType.Error));
        Assert.True(Battle.Log.Contains("skill level 0 is outside", PuzzleBattle.Engine.Logging.LogType.Error));
        Assert.True(Battle.Log.Contains("skill level 10 is outside", PuzzleBattle.Engine.Logging.LogType.Error));
        Assert.True(Battle.Log.Contains(SkillEffectFactory.UnknownSkill, PuzzleBattle.Engine.Logging.LogType.Error));
        Assert.True(Battle.Log.Contains("is of kind 0", PuzzleBattle.Engine.Logging.LogType.Warning));
        Assert.True(Battle.Log.Contains(SkillConditionFactory.UnknownCondition, PuzzleBattle.Engine.Logging.LogType.Error));
        Assert.DoesNotContain(Battle.Log.Entries, e => e.Type == PuzzleBattle.Engine.Logging.LogType.Exception);

        // The move matches icons of unit A, whose condition is null, so the erase path has to cope
        // with such a unit.
        Battle.Load(ThreeA);
        Battle.Drag(new PuzzlePosition(0, 0), new PuzzlePosition(1, 0));
        Battle.RunUntilRest();
    }

    /// <summary>
    /// A zero mask means nothing to erase and must stay silent; a mask with one cell plays the
    /// sound once. The portrait lookup goes by unit id, and an unknown id gives null and a logged
    /// error.
    /// </summary>
    [Fact]
    public void TheActivationSoundPlaysOnlyForCellsToEraseAndSoulsFindTheirPortrait()
    {
        Start(MasterSkillTiming.Delete);
        var units = Battle.Manager.UnitController;
        var sound = units.skillActivateSound!;
        PuzzlePosition CellOf(int unitId) => Enumerable.Range(0, 42).Select(i => new PuzzlePosition(i % 6, i / 6))
            .First(p => Battle.Grid.GetPuzzleIcon(p)!.IconId == unitId);

        _probe.OnBlock = _ => 0;
        units.NoticeSkillDelete(CellOf(101), default, EraseReason.Match);
        // Copied as a number now, because the second notice adds to the same history.
        var silent = sound.History.Count;
        _probe.OnBlock = pos => PuzzlePosition.ToBit(pos.x, pos.y == 0 ? 1 : 0);
        units.NoticeSkillDelete(CellOf(101), default, EraseReason.Match);

        Assert.Equal(0, silent);
        Assert.Equal([AudioSourceAction.Play], sound.History.Select(e => e.Action));
        Assert.Same(units.GameUnits[2].bezierController, units.GetBezierController(units.GameUnits[2].UnitId));
        Assert.Null(units.GetBezierController(999));
        Assert.True(Battle.Log.Contains(UnitController.UnknownUnitId, PuzzleBattle.Engine.Logging.LogType.Error));
        Battle.RunUntilRest();
    }

    /// <summary>
    /// A draw runs from 0 to 9998 and stands for 1 to 9999. It succeeds when draw + 1 is at most
    /// the probability: with probability 1, draw 0 succeeds and draw 1 fails. From 9999 upwards
    /// success is certain, and at 0 it is impossible.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(0, 9998, false)]
    [InlineData(1, 0, true)]
    [InlineData(1, 1, false)]
    [InlineData(9998, 9998, false)]
    [InlineData(9999, 9998, true)]
    [InlineData(10000, 9998, true)]
    [InlineData(10000, 0, true)]
    public void OddsAreTenThousandthsAgainstADrawFromOneTo9999(int probability, int draw, bool expected)
    {
        // Recording the bounds proves that exactly one number is drawn, with 9999 as its limit,
        // even where the outcome is already certain.
        var bounds = new List<int>();
        using var scripted = AppRandom.Use(max =>
        {
            bounds.Add(max);
            return draw;
        });

        Assert.Equal(expected, PuzzleOdds.TryActivate(probability));
        Assert.Equal([9999], bounds);
    }

    /// <summary>
    /// Records each call before answering through a delegate that a test can replace. The defaults
    /// return 0, an empty mask, so an unscripted probe erases nothing.
    /// </summary>
    private sealed class ProbeEffect : ISkillEffect
    {
        public Func<PuzzlePosition, long> OnSwap { get; set; } = _ => 0;

        public Func<PuzzlePosition, long> OnBlock { get; set; } = _ => 0;

        public Func<PuzzlePosition, long> OnTap { get; set; } = _ => 0;

        public List<(MasterSkillEffectData.Param Row, int Level)> Initialized { get; } = new();

        /// <summary>
        /// Block and swap notices share one list, as B(x,y) and S(x,y,dx,dy), so that their order
        /// relative to each other can be checked.
        /// </summary>
        public List<string> Calls { get; } = new();

        public List<(PuzzlePosition Cell, int IconId)> Taps { get; } = new();

        public void Initialize(MasterSkillEffectData.Param skill_data, int skill_level) => Initialized.Add((skill_data, skill_level));

        public long SwapDeleted(PuzzlePosition pos, PuzzlePosition direction)
        {
            Calls.Add($"S({pos.x},{pos.y},{direction.x},{direction.y})");
            return OnSwap(pos);
        }

        public long BlockDeleted(PuzzlePosition pos)
        {
            Calls.Add($"B({pos.x},{pos.y})");
            return OnBlock(pos);
        }

        public long ActiveTapped(PuzzlePosition pos, int iconId)
        {
            Taps.Add((pos, iconId));
            return OnTap(pos);
        }
    }
}
