using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Bundles;
using PuzzleBattle.Engine.Curves;

namespace PuzzleBattle.Game.Tests.battle;

/// <summary>
/// A battle's frames allocate nothing once it runs: the board cascades (the bottom row erased again whenever it
/// rests), its chains call voices from the voice bundle, and in a fever every erased icon fires skill effects.
/// Bytes are counted around each frame alone, on a thread of the test's own that plays this battle and nothing else.
/// </summary>
public sealed class BattleFrameAllocationTests
{
    private const float Frame = 1f / 60;

    private static readonly long BottomRow = PuzzlePosition.ToBit(0, 0) | PuzzlePosition.ToBit(1, 0) | PuzzlePosition.ToBit(2, 0)
        | PuzzlePosition.ToBit(3, 0) | PuzzlePosition.ToBit(4, 0) | PuzzlePosition.ToBit(5, 0);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CascadeAndFeverFramesAllocateNothing(bool fever) => OnOwnThread(() => PlayAndCount(fever));

    private static void PlayAndCount(bool fever)
    {
        GrowCastCache();
        using var random = AppRandom.Use(new Random(3).Next);
        InstallVoices();
        using var host = new Host();
        var board = OpenBattle(host, fever);
        var feverEnds = 0;
        GameManager.Instance!.FeverController.onEndFever.AddListener(() => feverEnds++);

        // Warm: pools fill, and the first fever's end binds its calls (made once in a process).
        for (var i = 0; i < 1_500 || (!fever && feverEnds == 0); i++)
        {
            Assert.True(i < 6_000, "no fever ended while the board cascaded");
            Step(host, board, fever);
        }

        var allocating = new List<string>();
        var voices = 0;
        var endsBefore = feverEnds;
        ThreadAllocations.ReturnContext();
        for (var i = 0; i < 4_000; i++)
        {
            var chain = board.Chain;
            var before = GC.GetAllocatedBytesForCurrentThread();
            Step(host, board, fever);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0)
            {
                allocating.Add($"frame {i}: {bytes} B");
            }

            // A chain that reaches a tenth calls a voice: a task on the resources manager that ends a frame later.
            if (board.Chain != chain && board.Chain % 10 == 0)
            {
                voices++;
            }
        }

        Assert.True(voices >= 3, $"only {voices} chain voices were called");
        Assert.True(fever ? GameManager.Instance.FeverController.IsFever : feverEnds > endsBefore, "the fever did not run as planned");
        Assert.Empty(allocating);
    }

    // The battle runs from its first step to its last on a thread that runs nothing else, so that the thread's count
    // of allocated bytes is this battle's alone.
    private static void OnOwnThread(Action battle)
    {
        Exception? failure = null;
        var thread = new Thread(() => failure = Record.Exception(battle)) { IsBackground = true, Name = "battle frames" };
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromMinutes(10)), "The battle did not end in ten minutes.");
        if (failure is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        }
    }

    // The runtime's cache of type-check answers is one for the process and tests of other threads fill it; one that
    // finds no room doubles it, kilobytes on the asking thread. Grown to its largest first, it forgets old answers instead.
    private static void GrowCastCache()
    {
        Type[] targets = [typeof(IDisposable), typeof(System.Collections.IEnumerable), typeof(ICloneable)];
        foreach (var type in typeof(object).Assembly.GetTypes().Where(t => !t.ContainsGenericParameters && !t.IsPointer && !t.IsByRef))
        {
            foreach (var target in targets)
            {
                _ = target.IsAssignableFrom(type);
            }
        }
    }

    private static void Step(Host host, PuzzleController board, bool fever)
    {
        if (board.EraseMap == 0 && board.CheckAllIconStop())
        {
            board.MarkingEraseMap(BottomRow);
            if (fever)
            {
                board.MarkingSkillEraseEffect(BottomRow, 1);
            }
        }

        host.Step(Frame);
    }

    private static PuzzleController OpenBattle(Host host, bool skilled)
    {
        var user = UserDataManager.Instance;
        user.loginResponse = new APILoginData.ResponseData();
        user.loginResponse.user_data.user_info.deck_no = 1;
        user.deck =
        [
            new DeckData
            {
                deckUnitData = Enumerable.Range(101, 6)
                    .Select(id => skilled ? Skilled(id) : new DeckUnitData { unitData = new APILoginData.UnitList { unit_id = id, score = 250 } })
                    .ToArray(),
            },
        ];
        ContentCatalogue.Register(host.Resources);
        GameScene.Register(host.Scenes.Catalogue, new GameSceneSettings());
        host.Scenes.Load(GameScene.Name);
        host.RunFrames(1, Frame);
        var board = GameManager.Instance!.PuzzleController;
        foreach (var icon in board.SceneObject.GetComponentsInChildren<PuzzleIcon>())
        {
            icon.fallMotion.accelerationCurve = Curve.Constant(1f);
        }

        host.RunFrames(180, Frame); // past the start animation
        GameManager.Instance.TimeLimitController.SetLimitTime(1e7f);
        WaitForVoices(host);
        if (skilled)
        {
            GameManager.Instance.FeverController.StartFever(1e7f);
        }

        return board;
    }

    // The bundle is deciphered on a worker thread: zero-length frames until it is cached.
    private static void WaitForVoices(Host host)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!ResourcesManager.Instance.CachedBundles.Any(b => b.Name == VoiceController.AssetBundleName))
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(30), "The voice bundle did not load.");
            Thread.Sleep(1);
            host.Step(0f);
        }
    }

    // The voice bundle on the device, as the start-up road leaves it.
    private static void InstallVoices()
    {
        var writer = new AssetBundleWriter();
        for (var i = 1; i <= 120; i++)
        {
            writer.AddAudioClip($"voice_{i:000}", 1f);
        }

        var path = GameSettings.GetAssetFilePath(VoiceController.AssetBundleName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, AssetAesCryptography.Encrypt(writer.ToBytes()));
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
}
