/*
 * Brings up a whole battle scene for a test and lets the test steer and watch it. The constructor
 * sets the random source, host, log and user data before it loads the scene, and the frame it then
 * runs brings up the GameManager that Board, Grid and the recorder properties look up at each
 * access. Load and Drag change the board, and RunUntilRest steps it until it is quiet. The
 * Recording classes are put in by type through GameSceneSettings and list the arguments of their
 * calls. Singletons and static hooks are shared, so use one fixture at a time and dispose it.
 */
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Input;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.UI;
using static PuzzleBattle.Game.Tests.battle.BoardPicture;

namespace PuzzleBattle.Game.Tests.battle;

/// <summary>
/// A running "Game" scene on the manual clock: a deck of the six picture units (ids 101 to 106, unit score
/// 250 + 10 × kind), an optional handed-over <c>game/start</c> reply, random draws from a seeded source, and
/// recording stand-ins for the score, tallies, fever and chain sound. <see cref="Load"/> lays a board picture
/// over the first fill; <see cref="Drag"/> plays by touch.
/// </summary>
internal sealed class BattleFixture : IDisposable
{
    private readonly IDisposable random;

    public BattleFixture(
        APIGameStartData.ResponseData? reply = null,
        int seed = 1,
        bool tutorial = false,
        DeckData? deck = null,
        Action<GameSceneSettings>? configure = null)
    {
        // Must come before the scene loads, because the first fill draws from it; the same seed
        // gives the same draws.
        random = AppRandom.Use(new Random(seed).Next);
        Host = new Host();
        Log = EngineLog.Capture();
        var user = UserDataManager.Instance;
        user.loginResponse = new APILoginData.ResponseData();
        user.loginResponse.user_data.user_info.deck_no = 1;
        user.deck = [deck ?? Deck(UnitIds)];
        user.isTutorial = tutorial;
        if (reply is not null)
        {
            DataMessenger.CreateInstance(reply);
        }

        var settings = new GameSceneSettings
        {
            ScoreControllerType = typeof(RecordingScore),
            FeverControllerType = typeof(RecordingFever),
            AggregateControllerType = typeof(RecordingTallies),
            ComboSoundType = typeof(RecordingComboSound),
        };
        // Runs after the defaults, so a caller can swap a recorder for the real controller; the
        // matching property here then throws InvalidCastException.
        configure?.Invoke(settings);
        GameScene.Register(Host.Scenes.Catalogue, settings);
        Host.Scenes.Load(GameScene.Name);
        Host.RunFrames(1);
    }

    public Host Host { get; }

    public LogCapture Log { get; }

    public GameManager Manager => GameManager.Instance!;

    public PuzzleController Board => Manager.PuzzleController;

    public PuzzleGrid<PuzzleIcon> Grid => Board.Grid;

    public RecordingScore Score => (RecordingScore)Manager.ScoreController;

    public RecordingFever Fever => (RecordingFever)Manager.FeverController;

    public RecordingTallies Tallies => (RecordingTallies)Manager.AggregateController;

    public RecordingComboSound ComboSound => (RecordingComboSound)Board.unitDeleteSound!;

    /// <summary>A deck of the given units, unit score 250 + 10 × its place; no temporary units.</summary>
    public static DeckData Deck(IEnumerable<int> unitIds) => new()
    {
        deckUnitData = unitIds.Select((id, i) => new DeckUnitData
        {
            unitData = new APILoginData.UnitList { unit_id = id, score = 250 + (10 * i) },
        }).ToArray(),
    };

    /// <summary>Redraws the board as the picture shows it (rows 0 to 6; '.' removes the icon).</summary>
    public void Load(string picture)
    {
        var cells = Cells(picture);
        for (var x = 0; x < 6; x++)
        {
            for (var y = 0; y < 7; y++)
            {
                var position = new PuzzlePosition(x, y);
                // Needs an icon in each cell: after a picture with '.', a second Load fails on the
                // null icon until the gap is filled.
                var icon = Grid.GetPuzzleIcon(position)!;
                var c = cells[x, y];
                if (c == '.')
                {
                    // The cell leaves the unit map and the grid before its object is destroyed, so
                    // neither still points at a dead icon.
                    Grid.UnitMap.DeletePosition(position);
                    Grid.ClearCell(position);
                    icon.SceneObject.DestroyNow();
                    continue;
                }

                var id = IdOf(c);
                icon.Initialize(Board, id, Array.IndexOf(UnitIds, id), position);
                Grid.UnitMap.SetPosition(position, id);
                if (char.IsLower(c))
                {
                    // A flash icon is held in ActiveSkillMap and not in the unit map, so the bit
                    // set just above is taken out again.
                    icon.IsActiveSkill = true;
                    Grid.UnitMap.DeletePosition(position);
                    Grid.ActiveSkillMap |= position.bit;
                }
            }
        }

        MaskInvariants.Check(Grid, "after loading the picture: ");
    }

    /// <summary>The screen point of the centre of a cell's icon.</summary>
    public Vector2 ScreenOf(PuzzlePosition cell) => Grid.GetPuzzleIcon(cell)!.SceneObject.GetScreenRect().Center;

    /// <summary>Drags the icon at <paramref name="from"/> one cell towards <paramref name="to"/> and runs the input frames.</summary>
    public void Drag(PuzzlePosition from, PuzzlePosition to)
    {
        var start = ScreenOf(from);
        // From (0, 0) to (1, 0) this is one CellSize to the right; cells further apart give a
        // longer drag.
        var step = new Vector2(to.x - from.x, to.y - from.y) * GameScene.CellSize;
        TouchInput.Drag(start, start + step, steps: 4);
        Host.RunFrames(1);
    }

    /// <summary>Steps frames until the board rests with no chain open, checking the masks after every frame.</summary>
    public int RunUntilRest(int maxFrames = 3000)
    {
        var frames = 0;
        // A board already at rest returns 0 without a step. With the default limit the 3001st step
        // throws, even if that step brought the rest.
        while (!AtRest())
        {
            Host.Step(Host.Clock.TargetFrameTime);
            MaskInvariants.Check(Grid, $"frame {Host.Clock.FrameCount}: ");
            if (++frames > maxFrames)
            {
                throw new FrameLimitExceededException($"The board did not come to rest in {maxFrames} frames.\n{Draw(Grid, true)}");
            }
        }

        return frames;
    }

    /// <summary>
    /// Still icons are not enough: marks, swaps, an open chain, spawners with icons left or
    /// unfinished falls could each change the board again in a later frame.
    /// </summary>
    public bool AtRest() =>
        Board.CheckAllIconStop() && Board.EraseMap == 0 && Board.SwapsInFlight == 0 && Board.Chain == 0
        && Board.Spawners.All(s => s.SpawnCount == 0) && Board.FallUpdateList.All(m => m.Icon.CurrentState == PuzzleIcon.State.Normal);

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        random.Dispose();
        // These hooks are static and outlive the scene, so a handler left here could run in a
        // later test's battle.
        TutorialBattleHooks.OnInGameStart = null;
        TutorialBattleHooks.OnTwoCombo = null;
        TutorialBattleHooks.OnElevenCombo = null;
    }
}

/// <summary>
/// The three overrides do not call their base methods, so a test sees the raw arguments in call
/// order and no scoring of the base class runs for them.
/// </summary>
internal sealed class RecordingScore : ScoreController
{
    public List<int> IconScores { get; } = new();

    public List<(int Score, int Connect)> SwapBonuses { get; } = new();

    public List<int> Combos { get; } = new();

    public override void IconDeleted(int score) => IconScores.Add(score);

    public override void SwapDeleted(int score, int connect) => SwapBonuses.Add((score, connect));

    public override void ComboBonus(int combo) => Combos.Add(combo);
}

internal sealed class RecordingFever : FeverController
{
    public List<int> Chains { get; } = new();

    /// <summary>
    /// One entry per call, so Erased[0] is the size of the first reported match.
    /// </summary>
    public List<int> Erased { get; } = new();

    public override void Chained(int num) => Chains.Add(num);

    public override void MatchErased(int num) => Erased.Add(num);
}

internal sealed class RecordingTallies : GameAggregateController
{
    public List<int> Chains { get; } = new();

    public List<(int IconId, int Num)> Erased { get; } = new();

    public override void Chained(int num) => Chains.Add(num);

    public override void ErasedIcon(int iconId, int num) => Erased.Add((iconId, num));
}

internal sealed class RecordingComboSound : PuzzleComboSoundController
{
    public List<int> Played { get; } = new();

    public override void Play(int combo) => Played.Add(combo);
}
