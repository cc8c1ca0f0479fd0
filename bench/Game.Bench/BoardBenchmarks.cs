using BenchmarkDotNet.Attributes;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Bundles;
using PuzzleBattle.Engine.Curves;
using PuzzleBattle.Engine.Storage;

namespace PuzzleBattle.Game.Bench;

// dotnet run -c Release --project bench/Game.Bench -- --filter '*Board*'
// The 10,000-frame runs report time and bytes per frame; their percentiles come from FrameProbe (--probe).

/// <summary>
/// The board's hot paths: one whole frame of the "Game" scene while the board cascades (erasures, falls,
/// spawns and landing checks, the bottom row erased again whenever the board rests), the same during a fever
/// with skill effects firing on every match and erase effects drawn, one frame of a board whose icons are all
/// falling (the steady state between erasures), and the match search.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class BoardBenchmarks
{
    private const float Frame = 1f / 60;
    private const int LongRun = 10_000;

    private static readonly long BottomRow = PuzzlePosition.ToBit(0, 0) | PuzzlePosition.ToBit(1, 0) | PuzzlePosition.ToBit(2, 0)
        | PuzzlePosition.ToBit(3, 0) | PuzzlePosition.ToBit(4, 0) | PuzzlePosition.ToBit(5, 0);

    private readonly string dataFolder = NewDataFolder();
    private Host? host;
    private PuzzleController board = null!;
    private PuzzleGrid<Piece> tShape = null!;
    private PuzzleGrid<Piece> calm = null!;
    private readonly List<PuzzlePosition> found = new(64);

    // One engine host runs at a time: each frame benchmark opens its own battle.
    [GlobalSetup(Targets = new[] { nameof(CascadeFrame), nameof(CascadeFrames10k) })]
    public void SetupCascade() => host = OpenBattle(dataFolder, fallSpeed: 1200f, out board);

    [GlobalSetup(Targets = new[] { nameof(FeverSkillFrame), nameof(FeverSkillFrames10k) })]
    public void SetupFeverSkills()
    {
        host = OpenBattle(dataFolder, fallSpeed: 1200f, out board, skilled: true);
        GameManager.Instance!.FeverController.StartFever(1e7f);
    }

    [GlobalSetup(Target = nameof(FallingFrame))]
    public void SetupFalling()
    {
        host = OpenBattle(dataFolder, fallSpeed: 1e-4f, out board);
        board.MarkingEraseMap(BottomRow);
        host.RunFrames(120, Frame); // erased and refilled from above: every column now falls, very slowly
    }

    [GlobalSetup(Targets = new[] { nameof(SearchConnectGroupT), nameof(CheckConnectGroupExistCalm) })]
    public void SetupGrids()
    {
        tShape = Grid("""
            ABCDEF
            EFABCD
            CDEFAB
            ABCDEF
            EAAACD
            CDAFAB
            ABADEF
            """);
        calm = Grid("""
            ABCDEF
            EFABCD
            CDEFAB
            ABCDEF
            EFABCD
            CDEFAB
            ABCDEF
            """);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        RemoveDataFolder(dataFolder);
    }

    [Benchmark]
    public int CascadeFrame()
    {
        if (board.EraseMap == 0 && board.CheckAllIconStop())
        {
            board.MarkingEraseMap(BottomRow);
        }

        host!.Step(Frame);
        return board.Chain;
    }

    [Benchmark]
    public int FeverSkillFrame()
    {
        if (board.EraseMap == 0 && board.CheckAllIconStop())
        {
            board.MarkingEraseMap(BottomRow);
            board.MarkingSkillEraseEffect(BottomRow, 1);
        }

        host!.Step(Frame);
        return board.Chain;
    }

    /// <summary>10,000 frames of the long cascade per call: time and bytes are reported per frame.</summary>
    [Benchmark(OperationsPerInvoke = LongRun)]
    public int CascadeFrames10k()
    {
        var chain = 0;
        for (var i = 0; i < LongRun; i++)
        {
            chain += CascadeFrame();
        }

        return chain;
    }

    /// <summary>10,000 frames of the fever with skill effects per call, per frame.</summary>
    [Benchmark(OperationsPerInvoke = LongRun)]
    public int FeverSkillFrames10k()
    {
        var chain = 0;
        for (var i = 0; i < LongRun; i++)
        {
            chain += FeverSkillFrame();
        }

        return chain;
    }

    [Benchmark]
    public int FallingFrame()
    {
        host!.Step(Frame);
        return host.Clock.FrameCount;
    }

    [Benchmark]
    public int SearchConnectGroupT()
    {
        tShape.SearchConnectGroup(new PuzzlePosition(2, 2), found);
        return found.Count;
    }

    [Benchmark]
    public bool CheckConnectGroupExistCalm() => calm.CheckConnectGroupExist();

    /// <summary>A battle on a host of its own, in a flow started afresh on <paramref name="dataFolder"/> (as a process
    /// of the runner starts), with the voice bundle there.</summary>
    internal static Host OpenBattle(string dataFolder, float fallSpeed, out PuzzleController board, bool skilled = false)
    {
        Host.StartAfresh();
        InstallVoices(dataFolder);
        var host = new Host();
        var user = UserDataManager.Instance;
        user.loginResponse = new APILoginData.ResponseData();
        user.loginResponse.user_data.user_info.deck_no = 1;
        user.deck =
        [
            new DeckData
            {
                deckUnitData = Enumerable.Range(0, 6)
                    .Select(i => skilled ? Skilled(101 + i) : new DeckUnitData { unitData = new APILoginData.UnitList { unit_id = 101 + i, score = 250 } })
                    .ToArray(),
            },
        ];
        ContentCatalogue.Register(host.Resources); // the audio manager the voices play on
        GameScene.Register(host.Scenes.Catalogue, new GameSceneSettings { FallSpeed = fallSpeed });
        host.Scenes.Load(GameScene.Name);
        host.RunFrames(1, Frame);
        board = GameManager.Instance!.PuzzleController;
        foreach (var icon in board.SceneObject.GetComponentsInChildren<PuzzleIcon>())
        {
            icon.fallMotion.accelerationCurve = Curve.Constant(1f);
        }

        host.RunFrames(180, Frame); // past the start animation: the countdown runs too
        GameManager.Instance.TimeLimitController.SetLimitTime(1e7f); // and never ends
        WaitForVoices(host);
        return host;
    }

    /// <summary>A data folder for the battles of one run, not made yet: <see cref="RemoveDataFolder"/> removes it.</summary>
    internal static string NewDataFolder() => Path.Combine(Path.GetTempPath(), "pb-board-bench-" + Guid.NewGuid().ToString("N"));

    internal static void RemoveDataFolder(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // The voice bundle on the device, as the start-up road leaves it: the battle's voices play from it.
    private static void InstallVoices(string dataFolder)
    {
        PersistentData.SetFolder(dataFolder);
        var path = GameSettings.GetAssetFilePath(VoiceController.AssetBundleName);
        if (File.Exists(path))
        {
            return;
        }

        var writer = new AssetBundleWriter();
        for (var i = 1; i <= 120; i++)
        {
            writer.AddAudioClip($"voice_{i:000}", 1f);
        }

        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, AssetAesCryptography.Encrypt(writer.ToBytes()));
    }

    // The bundle is deciphered on a worker thread: zero-length frames until it is cached.
    private static void WaitForVoices(Host host)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!ResourcesManager.Instance.CachedBundles.Any(b => b.Name == VoiceController.AssetBundleName))
        {
            if (waited.Elapsed > TimeSpan.FromSeconds(30))
            {
                throw new InvalidOperationException("The voice bundle did not load.");
            }

            Thread.Sleep(1);
            host.Step(0f);
        }
    }

    /// <summary>A unit whose every erased icon fires a small square and a column band around it.</summary>
    private static DeckUnitData Skilled(int unitId) => new()
    {
        unitData = new APILoginData.UnitList { unit_id = unitId, score = 250, skill_level = 1 },
        masterSkillConditionData = new MasterSkillConditionData.Param { id = 1, skill_timing = (int)MasterSkillTiming.Delete, count_lv = [1] },
        masterSkillEffectdata =
        [
            new MasterSkillEffectData.Param { id = 1, effect_id = 23, level = [1] },
            new MasterSkillEffectData.Param { id = 2, effect_id = 7, level = [3000], direction_up = 1, direction_right = 1 },
        ],
    };

    private static PuzzleGrid<Piece> Grid(string picture)
    {
        var rows = picture.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var grid = new PuzzleGrid<Piece>(6, 7) { IconIdList = [101, 102, 103, 104, 105, 106] };
        for (var line = 0; line < rows.Length; line++)
        {
            for (var x = 0; x < 6; x++)
            {
                var position = new PuzzlePosition(x, rows.Length - 1 - line);
                grid.SetIcon(new Piece { IconId = 101 + (rows[line][x] - 'A'), PuzzlePosition = position }, position);
            }
        }

        return grid;
    }

    private sealed class Piece : IPuzzlePiece
    {
        public int IconId { get; set; }

        public PuzzleIcon.State CurrentState => PuzzleIcon.State.Normal;

        public bool IsActiveSkill => false;

        public bool IsActivatedSkill => false;

        public PuzzlePosition PuzzlePosition { get; set; }

        public void Reinitialize(int iconId, int terrainIndex, PuzzlePosition position)
        {
            IconId = iconId;
            PuzzlePosition = position;
        }
    }
}
