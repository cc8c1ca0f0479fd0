/*
 * Tests the skill effects made by SkillEffectFactory by running them on a battle and checking the
 * cells they mark or the state they change. For the erasing kinds a row of Cases gives the board,
 * the call, the scripted draws and a picture of the expected cells; Make builds the effect, Call
 * invokes it, and the returned bit mask is compared with the picture. The other tests look at
 * rates, clock, fever, recolouring and limited spawning. Random draws come from the Draws queues,
 * so Script must run before the call that draws. xUnit creates a new instance per test case, so
 * battle and queues start afresh.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Game.Tests.battle;
using static PuzzleBattle.Game.Tests.battle.BoardPicture;

namespace PuzzleBattle.Game.Tests.battle;

/// <summary>
/// The 26 effect kinds on literal boards with scripted draws: the odds draws (bound 9999) and the other draws
/// (shuffles, picks) come from separate queues. Units A, B are of country 1, C, D of country 2, E of 3, F of 4.
/// </summary>
public sealed class SkillEffectTests : IDisposable
{
    /// <summary>
    /// Runs parallel to UnitIds: entry i is the country of UnitIds[i]. The constructor reads both
    /// with one index, so a unit added there needs an entry here, or the read goes out of range.
    /// </summary>
    private static readonly int[] Countries = [1, 1, 2, 2, 3, 4];

    private readonly BattleFixture _battle = new();
    private readonly Draws _draws = new();
    /// <summary>
    /// Holds the installed random source; disposing it ends the use of _draws.
    /// </summary>
    private readonly IDisposable _script;

    /// <summary>
    /// The field initialisers have already built the battle when this body runs. Here it gets a
    /// unit table holding only the id and country of the board's units.
    /// </summary>
    public SkillEffectTests()
    {
        new SceneObject("MasterDataManager").AddComponent<MasterDataManager>();
        var masters = MasterDataManager.Instance;
        masters.master_unit_data = new();
        for (var i = 0; i < UnitIds.Length; i++)
        {
            masters.master_unit_data[UnitIds[i]] = new MasterUnitData.Param { id = UnitIds[i], master_country_id = Countries[i] };
        }

        _battle.Host.RunFrames(1); // the portraits take their units
        // Installed after the frame above, so draws made while the scene settles do not pass
        // through the queues.
        _script = AppRandom.Use(_draws.Next);
    }

    /// <summary>
    /// Undoes the set-up in reverse: the scripted source goes first, while the battle it served
    /// still exists.
    /// </summary>
    public void Dispose()
    {
        _script.Dispose();
        _battle.Dispose();
    }

    /// <summary>What a case calls: S swap (with the move's direction), B matched group, A tap (of unit A).</summary>
    public sealed record EffectCase(
        string Name, int Kind, int Value, string Directions, char Call, (int X, int Y) At, (int X, int Y) Moved,
        bool[] Odds, int[] Picks, string Expected, string Board = Calm);

    /// <summary>
    /// Pictures show the top row first: the last line is y = 0 and the first is y = 6, with x
    /// running from 0 to 5. A '#' is a marked cell.
    /// </summary>
    private const string None = """
        ......
        ......
        ......
        ......
        ......
        ......
        ......
        """;

    /// <summary>
    /// Forty-two marked cells, the answer of an effect that takes the whole 6 × 7 board.
    /// </summary>
    private const string Everything = """
        ######
        ######
        ######
        ######
        ######
        ######
        ######
        """;

    /// <summary>
    /// For kind 16 a vertical direction selects columns and a horizontal one selects rows: "U" and
    /// "D" both give columns, and "U L" adds a row.
    /// </summary>
    private const string Up = "U";
    /// <summary>
    /// Make turns these tokens into separate fields, so their order here sets nothing. It does
    /// match the order in which kind 6 draws: odds 0, 2, 4 and 6 are up, right, down and left.
    /// </summary>
    private const string AllEight = "U UR R DR D DL L UL";

    /// <summary>
    /// A true entry draws 0 and a false one 9998, so a value of 5000 tells them apart; at 10000
    /// even the empty queue's 9998 marks cells, so kinds 7 and 21 need no odds. In kind 13 the
    /// draws go up column 0, then column 1: entries 0, 1 and 7 mark (0, 0), (0, 1) and (1, 0), and
    /// the cells after them lose on the empty queue. In kind 8, "R2" with value 2 reaches four
    /// cells, of which one is on the board. A count of 99 exceeds what is available.
    /// </summary>
    public static readonly EffectCase[] Cases =
    [
        new("6: each neighbour on its own odds", 6, 5000, AllEight, 'S', (2, 3), (1, 0),
            [true, false, true, false, true, false, true, false], [], """
            ......
            ......
            ..#...
            .#.#..
            ..#...
            ......
            ......
            """),
        new("6: the tap draws the same range", 6, 5000, AllEight, 'A', (2, 3), (0, 0),
            [false, true, false, false, false, false, false, true], [], """
            ......
            ......
            .#.#..
            ......
            ......
            ......
            ......
            """),
        new("7: a corner's matched group keeps to the board", 7, 10000, AllEight, 'B', (0, 0), (0, 0), [], [], """
            ......
            ......
            ......
            ......
            ......
            ##....
            .#....
            """),
        new("7: swaps are not its business", 7, 10000, AllEight, 'S', (0, 0), (1, 0), [], [], None),
        new("8: weight times distance, cut at the edge", 8, 2, "U R2", 'S', (4, 5), (0, 1), [], [], """
            ....#.
            .....#
            ......
            ......
            ......
            ......
            ......
            """),
        new("9: moved right into column 5 leaves nothing ahead", 9, 3, "", 'S', (5, 3), (1, 0), [], [], None),
        new("9: ahead of an upward move", 9, 3, "", 'S', (1, 3), (0, 1), [], [], """
            .#....
            .#....
            .#....
            ......
            ......
            ......
            ......
            """),
        new("10: moved right into column 1 leaves column 0 behind", 10, 3, "", 'S', (1, 3), (1, 0), [], [], """
            ......
            ......
            ......
            #.....
            ......
            ......
            ......
            """),
        new("11: the cell ahead on a won draw", 11, 5000, "", 'S', (2, 3), (0, 1), [true], [], """
            ......
            ......
            ..#...
            ......
            ......
            ......
            ......
            """),
        new("11: nothing on a lost draw", 11, 5000, "", 'S', (2, 3), (0, 1), [false], [], None),
        new("12: the cell behind on a won draw", 12, 5000, "", 'S', (2, 3), (0, 1), [true], [], """
            ......
            ......
            ......
            ......
            ..#...
            ......
            ......
            """),
        new("13: cell by cell, column by column", 13, 5000, "", 'S', (2, 3), (1, 0), [true, true, false, false, false, false, false, true], [], """
            ......
            ......
            ......
            ......
            ......
            #.....
            ##....
            """),
        new("15: the line range's picks leave the list", 15, 2, AllEight, 'S', (2, 3), (1, 0), [], [0, 16], """
            ......
            ......
            .##...
            ......
            ......
            ......
            ......
            """),
        new("15: down-left stops one cell short of the corner", 15, 99, "DL", 'A', (2, 3), (0, 0), [], [], """
            ......
            ......
            ......
            ......
            .#....
            ......
            ......
            """),
        new("15: up-right reaches both edges", 15, 99, "UR", 'A', (2, 3), (0, 0), [], [], """
            .....#
            ....#.
            ...#..
            ......
            ......
            ......
            ......
            """),
        new("16: six columns from the middle", 16, 6, Up, 'S', (2, 3), (1, 0), [], [], Everything),
        new("16: six from the left edge give four", 16, 6, Up, 'S', (0, 3), (1, 0), [], [], Columns(0, 3)),
        new("16: six from the right edge give two", 16, 6, Up, 'A', (5, 3), (0, 0), [], [], Columns(4, 5)),
        new("16: three centred", 16, 3, "D", 'S', (2, 3), (1, 0), [], [], Columns(1, 3)),
        new("16: one is the own column", 16, 1, Up, 'S', (2, 3), (1, 0), [], [], Columns(2, 2)),
        new("16: two take the right neighbour", 16, 2, Up, 'S', (2, 3), (1, 0), [], [], Columns(2, 3)),
        new("16: a cross of one column and one row", 16, 1, "U L", 'S', (2, 3), (1, 0), [], [], """
            ..#...
            ..#...
            ..#...
            ######
            ..#...
            ..#...
            ..#...
            """),
        new("21: every icon of the tapped unit, flash icons aside", 21, 10000, "", 'A', (0, 0), (0, 0), [], [], """
            #.....
            ..#...
            ....#.
            #.....
            ..#...
            ....#.
            ......
            """, CalmWith("aBCDEF")),
        new("22: every icon of the unit's country", 22, 99, "", 'S', (0, 0), (1, 0), [], [], """
            ##....
            ..##..
            ....##
            ##....
            ..##..
            ....##
            ##....
            """),
        new("22: the first of the shuffled list", 22, 2, "", 'B', (0, 0), (0, 0), [], [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13], """
            ......
            ......
            ......
            #.....
            ......
            ......
            #.....
            """),
        new("23: size 1 at a corner is a 2 × 2 block", 23, 1, "", 'S', (0, 0), (1, 0), [], [], """
            ......
            ......
            ......
            ......
            ......
            ##....
            ##....
            """),
        new("23: size 1 in the middle is a 3 × 3 block", 23, 1, "", 'B', (2, 3), (0, 0), [], [], """
            ......
            ......
            .###..
            .###..
            .###..
            ......
            ......
            """),
        new("24: a won draw takes the whole board", 24, 5000, "", 'S', (2, 3), (1, 0), [true], [], Everything),
        new("24: a lost draw takes nothing", 24, 5000, "", 'A', (2, 3), (0, 0), [false], [], None),
        new("14: converted icons that form no run answer nothing", 14, 99, "", 'S', (0, 0), (1, 0), [], [], None),
        new("14: converted icons answer their straight runs", 14, 99, "", 'B', (0, 0), (0, 0), [], [], """
            ......
            ......
            ......
            ......
            ......
            ......
            ###...
            """, CalmWith("ABADEF")),
    ];

    /// <summary>
    /// Hands out indexes instead of the records: an int is serialisable, so xUnit can list the rows
    /// as separate cases. A new entry in Cases is picked up through its Length.
    /// </summary>
    public static TheoryData<int> CaseIndexes() => new(Enumerable.Range(0, Cases.Length));

    /// <summary>
    /// Builds the picture of full columns, both ends included: Columns(1, 3) is seven rows of
    /// ".###..".
    /// </summary>
    private static string Columns(int from, int to)
    {
        var row = new string(Enumerable.Range(0, 6).Select(x => x >= from && x <= to ? '#' : '.').ToArray());
        return string.Join('\n', Enumerable.Repeat(row, 7));
    }

    /// <summary>
    /// Builds an effect for unit A, the unit in slot 0, from a row with a single level. Directions
    /// are tokens with an optional weight: "U R2" sets up to 1 and right to 2 and leaves the other
    /// directions at their defaults.
    /// </summary>
    private ISkillEffect Make(int kind, int value, string directions)
    {
        var row = new MasterSkillEffectData.Param { id = 500 + kind, effect_id = kind, level = [value] };
        // An empty string must give no tokens; without RemoveEmptyEntries it would give one empty
        // token, which the default branch rejects.
        foreach (var token in directions.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var name = token.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9');
            // When nothing was trimmed there are no digits, and the weight is 1; parsing the empty
            // rest would throw. "UR" gives 1, "R2" gives 2.
            var weight = name.Length == token.Length ? 1 : int.Parse(token[name.Length..], System.Globalization.CultureInfo.InvariantCulture);
            switch (name)
            {
                case "U": row.direction_up = weight; break;
                case "UR": row.direction_up_right = weight; break;
                case "R": row.direction_right = weight; break;
                case "DR": row.direction_down_right = weight; break;
                case "D": row.direction_down = weight; break;
                case "DL": row.direction_down_left = weight; break;
                case "L": row.direction_left = weight; break;
                case "UL": row.direction_up_left = weight; break;
                // Throws, so a mistyped token fails the case and cannot pass as a direction left
                // out.
                default: throw new ArgumentException(token);
            }
        }

        var effect = SkillEffectFactory.Create(kind, _battle.Manager.UnitController.GameUnits[0])!;
        // The second argument is the zero-based index into level, so 0 picks the single value
        // given. The start-time kinds already take effect within this call.
        effect.Initialize(row, 0);
        return effect;
    }

    /// <summary>
    /// Other letters than S and B fall through to the tap, which passes unit A's id 101. Only the
    /// swap receives moved, so Moved has no influence on the B and A cases.
    /// </summary>
    private long Call(ISkillEffect effect, char call, PuzzlePosition at, PuzzlePosition moved) => call switch
    {
        'S' => effect.SwapDeleted(at, moved),
        'B' => effect.BlockDeleted(at),
        _ => effect.ActiveTapped(at, 101),
    };

    [Theory]
    [MemberData(nameof(CaseIndexes))]
    public void AnErasingKindMarksTheCellsOfItsRange(int index)
    {
        var c = Cases[index];
        _battle.Load(c.Board);
        // The script follows the load, so draws made by loading cannot use up the case's queues,
        // and it precedes the effect that consumes them.
        _draws.Script(c.Odds, c.Picks);
        var effect = Make(c.Kind, c.Value, c.Directions);

        var mask = Call(effect, c.Call, new PuzzlePosition(c.At.X, c.At.Y), new PuzzlePosition(c.Moved.X, c.Moved.Y));

        // Compares drawn pictures instead of numbers, so a failure prints both boards under the
        // case's name.
        Assert.True(Mask(MaskOf(c.Expected)) == Mask(mask), $"{c.Name}\nexpected\n{Mask(MaskOf(c.Expected))}got\n{Mask(mask)}");
        // Also rejects bits outside the board's cells, which a picture of the cells need not show.
        Assert.Equal(0, mask & ~PuzzleController.ALL_ERASE_BIT);
    }

    /// <summary>
    /// Pins the mapping from number to class: position i in the list, counted from 0, is kind i +
    /// 1, so SkillCountryChange in fourteenth place is kind 14. Reordering the list changes what is
    /// demanded.
    /// </summary>
    [Fact]
    public void TheFactoryMakesEveryKindFromOneTo26AndNoOther()
    {
        var unit = _battle.Manager.UnitController.GameUnits[0];
        var names = Enumerable.Range(1, 26).Select(k => SkillEffectFactory.Create(k, unit)!.GetType().Name).ToArray();

        Assert.Equal(
            [
                "SkillExpUp", "SkillGoldUp", "SkillTimeLimit", "SkillComboTime", "SkillFeverTimeLimit", "SkillProbabilityDelete",
                "SkillBlockDeleteProbability", "SkillDistanceDelete", "SkillDirectionDelete", "SkillReverseDirectionDelete",
                "SkillDirectionDeleteProbability", "SkillReverseDirectionDeleteProbability", "SkillAllDeleteProbability",
                "SkillCountryChange", "SkillDirectionDeleteNumber", "SkillColumnDelete", "SkillTimeRecovery", "SkillFeverStart",
                "SkillTwoToneColor", "SkillLimitColor", "SkillSameDeleteProbability", "SkillCountryDelete", "SkillSquareDelete",
                "SkillProbabilityAllDelete", "SkillContributeUp", "SkillDeleteCountUp",
            ],
            names);
        // Past the last kind the factory returns null and logs an error instead of throwing, so a
        // caller has to expect null.
        Assert.Null(SkillEffectFactory.Create(27, unit));
        Assert.True(_battle.Log.Contains(SkillEffectFactory.UnknownSkill, Engine.Logging.LogType.Error));
    }

    /// <summary>
    /// Kinds 1 to 5 act while Make initialises them, so no swap or tap is needed.
    /// </summary>
    [Fact]
    public void TheStartTimeKindsChangeTheBattleOnce()
    {
        var m = _battle.Manager;
        // Read before the effects run, since the checks below compare against these starting
        // values.
        var limit = m.TimeLimitController.timeLimit;
        var fever = m.FeverController.FeverDuration;

        Make(1, 1500, "");
        Make(2, 2500, "");
        Make(3, 4000, "");
        Make(4, 700, "");
        Make(4, 300, "");
        Make(5, 2000, "");

        // The rates are 10000 plus the value: 1500 gives 11500 and 2500 gives 12500.
        Assert.Equal((11500, 12500), (m.AggregateController.ExpGainRate, m.AggregateController.CoinGainRate));
        // The values are milliseconds while the limit is in seconds: 4000 adds 4 here, and the
        // 2000 of kind 5 adds 2 to the fever.
        Assert.Equal(limit + 4f, m.TimeLimitController.timeLimit, 3);
        Assert.Equal(300, m.ComboDuration); // set, not added: the last one wins
        Assert.Equal(fever + 2f, m.FeverController.FeverDuration, 3);
    }

    /// <summary>
    /// Starts from a bonus of 10 and offers 30, so an expected 30 means the unit counted and 10
    /// means it was passed over. Unit 101 is of country 1, which is why team 1 gets the bonus and
    /// team 2 does not.
    /// </summary>
    [Theory]
    [InlineData(106, 0, 30)] // the other country always counts
    [InlineData(101, 1, 30)] // the player's team
    [InlineData(101, 2, 10)] // another kingdom does not
    public void TheContributionBonusComesFromTheOtherCountryOrThePlayersTeam(int unitId, int team, int expected)
    {
        // Turns the id into a slot; this relies on GameUnits being in the order of UnitIds.
        var unit = _battle.Manager.UnitController.GameUnits[Array.IndexOf(UnitIds, unitId)];
        UserDataManager.Instance.loginResponse!.user_data.team = team;
        _battle.Manager.AggregateController.ContributeUp = 10;

        var effect = SkillEffectFactory.Create(25, unit)!;
        // Index 1 selects 30 from the two levels.
        effect.Initialize(new MasterSkillEffectData.Param { effect_id = 25, level = [5, 30] }, 1);
        effect.Initialize(new MasterSkillEffectData.Param { effect_id = 25, level = [5] }, 0); // a lower value never lowers it

        Assert.Equal(expected, _battle.Manager.AggregateController.ContributeUp);
    }

    /// <summary>
    /// Slots 0 and 1 share country 1, and slot 2 is of country 2. Country 1 goes from 3000 to 5000
    /// and stays there when 1000 arrives; country 2 holds 200.
    /// </summary>
    [Fact]
    public void TheDeleteCountUpKeepsTheBestOddsPerCountry()
    {
        var units = _battle.Manager.UnitController;
        foreach (var (slot, odds) in new[] { (0, 3000), (1, 5000), (0, 1000), (2, 200) })
        {
            var effect = SkillEffectFactory.Create(26, units.GameUnits[slot])!;
            effect.Initialize(new MasterSkillEffectData.Param { effect_id = 26, level = [odds] }, 0);
        }

        Assert.Equal(new Dictionary<int, int> { [1] = 5000, [2] = 200 }, units.skillDeleteCountUpStatus);
    }

    /// <summary>
    /// Both kinds act on the battle and return 0, the mask of no cells. The 2500 of kind 17 is 2.5
    /// seconds.
    /// </summary>
    [Fact]
    public void TheTapKindsGiveTimeAndStartAFeverWithoutCells()
    {
        var m = _battle.Manager;
        var limit = m.TimeLimitController.timeLimit;

        Assert.Equal(0, Make(17, 2500, "").ActiveTapped(new PuzzlePosition(1, 1), 101));
        // Checked before the fever below, because a fever's start can add seconds of its own to
        // the same limit.
        Assert.Equal(limit + 2.5f, m.TimeLimitController.timeLimit, 3);
        Assert.Equal(0, Make(18, 4000, "").ActiveTapped(new PuzzlePosition(1, 1), 101));

        Assert.True(m.FeverController.IsFever);
        Assert.Equal(1, m.GameEndRequest.fever_count);
        Assert.Equal(0, Make(18, 4000, "").ActiveTapped(new PuzzlePosition(1, 1), 101)); // no second fever meanwhile
        Assert.Equal(1, m.GameEndRequest.fever_count);
    }

    /// <summary>
    /// The chosen units form a list, and cell (x, y) takes entry (x + y) modulo its length: with A,
    /// D, E the cell (4, 2) gets entry 0, an A. Kind 19 leaves the tapped unit out, so a count of 9
    /// is cut to the five others; kind 20 puts it first. A pick is an index among the six units,
    /// and one that hits a unit already listed or left out adds nothing: 1, 1, 2 gives B, C and 0,
    /// 3, 4 gives A, D, E.
    /// </summary>
    [Theory]
    [InlineData(19, 2, new[] { 1, 1, 2 }, """
        BCBCBC
        CBCBCB
        BCBCBC
        CBCBCB
        BCBCBC
        CBCBCB
        aCBCBC
        """)]
    [InlineData(20, 1, new int[0], """
        AAAAAA
        AAAAAA
        AAAAAA
        AAAAAA
        AAAAAA
        AAAAAA
        aAAAAA
        """)]
    [InlineData(20, 3, new[] { 0, 3, 4 }, """
        ADEADE
        EADEAD
        DEADEA
        ADEADE
        EADEAD
        DEADEA
        aDEADE
        """)]
    [InlineData(19, 9, new[] { 0, 1, 2, 3, 4, 5 }, """
        CDEFBC
        BCDEFB
        FBCDEF
        EFBCDE
        DEFBCD
        CDEFBC
        aCDEFB
        """)]
    public void TheRecolouringKindsPaintDiagonalStripes(int kind, int value, int[] picks, string expected)
    {
        // The lower-case a is a flash icon at (0, 0). Recolouring passes over it, so it stays in
        // the expected pictures even where A is not among the colours.
        _battle.Load(CalmWith("aBCDEF"));
        _draws.Script([], picks);

        Assert.Equal(0, Make(kind, value, "").ActiveTapped(new PuzzlePosition(0, 0), 101));

        Assert.Equal(Draw(Grid(expected)), Draw(_battle.Grid));
        MaskInvariants.Check(_battle.Grid, "after the recolouring: ");
    }

    /// <summary>
    /// With a count of zero or below there are no colours to paint. Even kind 20 does not fall back
    /// on the tapped unit, and the board stays as loaded.
    /// </summary>
    [Theory]
    [InlineData(19, 0)]
    [InlineData(20, 0)]
    [InlineData(19, -2)]
    public void ARecolouringOfNoUnitsLeavesTheBoard(int kind, int value)
    {
        _battle.Load(Calm);

        Make(kind, value, "").ActiveTapped(new PuzzlePosition(0, 0), 101);

        Assert.Equal(Draw(Grid(Calm)), Draw(_battle.Grid));
    }

    /// <summary>
    /// A limit replaces the spawner's list by the given unit and picked ones, and keeps the own
    /// list in iconIdEvacuation until the time runs out. TerrainIndex holds the units' places in
    /// the own list, so 103 and 105 map to 2 and 4.
    /// </summary>
    [Fact]
    public void TheTimedSpawnLimitSpawnsOnlyItsUnitsUntilTheClockReleasesIt()
    {
        var board = _battle.Board;
        var spawner = board.Spawners[0];
        // Copied, so the later comparisons do not depend on a list that the limit may change.
        var own = spawner.Draw.IconIdList.ToArray();
        // Pick 4 is the index of 105, the unit that joins 103.
        _draws.Script([], [4]);

        board.SpawnLimitColor(2f, 2, 103);

        Assert.Equal([103, 105], spawner.Draw.IconIdList);
        Assert.Equal([2, 4], spawner.Draw.TerrainIndex);
        Assert.Equal((2, 2), (spawner.iconVariation, spawner.Draw.IconVariation));
        Assert.Equal(own, spawner.iconIdEvacuation);
        // Pick 5 adds 106. Had the second limit saved the list then in use, 103 and 105 would come
        // back at the release instead of the column's own units.
        _draws.Script([], [5]);
        board.SpawnLimitColor(0.5f, 2, 101); // a second limit while one holds keeps the column's own list saved
        Assert.Equal([101, 106], spawner.Draw.IconIdList);
        Assert.Equal([0, 5], spawner.Draw.TerrainIndex);
        Assert.Equal(own, spawner.iconIdEvacuation);

        _battle.Host.RunFrames(150); // the battle clock runs from the scene's start
        // Null means that nothing is saved any more; the own list is back, with its indexes
        // counting up from 0.
        Assert.Null(spawner.iconIdEvacuation);
        Assert.Equal(own, spawner.Draw.IconIdList);
        Assert.Equal(Enumerable.Range(0, own.Length), spawner.Draw.TerrainIndex);
        spawner.ReleaseLimit(); // a second release finds nothing saved
        Assert.Equal(own, spawner.Draw.IconIdList);
    }

    /// <summary>Draws from two queues: odds draws (bound 9999: a win is 0, a loss 9998) and all other draws.</summary>
    private sealed class Draws
    {
        private readonly Queue<bool> _odds = new();
        private readonly Queue<int> _picks = new();

        /// <summary>
        /// Drops what an earlier script left over, so unused draws cannot leak into the next step
        /// of a test.
        /// </summary>
        public void Script(bool[] odds, int[] picks)
        {
            _odds.Clear();
            _picks.Clear();
            foreach (var o in odds)
            {
                _odds.Enqueue(o);
            }

            foreach (var p in picks)
            {
                _picks.Enqueue(p);
            }
        }

        /// <summary>
        /// Tells the two sorts of draw apart by the bound alone, so a shuffle or pick must not use
        /// 9999 as its bound.
        /// </summary>
        public int Next(int bound)
        {
            if (bound == 9999)
            {
                // An empty queue counts as a loss, so a case may end its list after the last win.
                return _odds.TryDequeue(out var win) && win ? 0 : 9998;
            }

            // Clamped to stay a valid index below the bound: pick 13 with bound 5 returns 4. An
            // empty queue gives 0.
            return _picks.TryDequeue(out var pick) ? Math.Min(pick, bound - 1) : 0;
        }
    }
}
