using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.Resources;

namespace PuzzleBattle.Game.battle;

/// <summary>
/// The puzzle board: the grid of icon objects with its cell masks, the first filling, swaps and the match
/// check, and the frame update that turns erase marks into erasures, falls and spawns and ends chains.
/// </summary>
public partial class PuzzleController : Component
{
    public int width = 6;
    public int height = 7;

    /// <summary>How many unit kinds the board holds.</summary>
    public int iconVariation = 6;

    /// <summary>The shortest straight run that matches.</summary>
    public int minimumConnectNum = 3;

    /// <summary>The highest chain count.</summary>
    public int comboMax = 999;

    /// <summary>The shortest chain that shows the chain-end effect.</summary>
    public int animationComboMin = 3;

    public Template? iconTemplate;
    public Template? spawnerTemplate;
    public Template? comboNumTemplate;
    public Template? comboEndTemplate;
    public Template? comboRingTemplate;
    public TimeLimitController? limitController;
    public PuzzleComboSoundController? unitDeleteSound;
    public SceneObject? deleteUnitRoot;
    public SceneObject? comboEffectRoot;
    public SceneObject? comboEndEffectRoot;
    public IVoicePlayer? comboVoice;

    private readonly List<PuzzleFallMotion> fallUpdateList = new();
    private readonly Dictionary<int, long> eraseEffectMap = new();
    private readonly List<SwapTask> swaps = new();
    private readonly List<PuzzlePosition> matchCells = new(64);
    private PuzzleFallMotion[] fallStepBuffer = new PuzzleFallMotion[64];
    private PuzzleGrid<PuzzleIcon> grid = null!;
    private PuzzleSpawner[] spawners = [];
    private int[] iconIdList = [];
    private DeckData? deck;
    private ScoreController? scoreController;
    private Action? fallStep;
    private Action? swapStep;
    private bool swapStepRegistered;
    private float comboTime;
    private int chain;

    /// <summary>Where the icons stand among the board's children.</summary>
    internal IconDrawOrder DrawOrder => drawOrder ??= new IconDrawOrder(this);

    private IconDrawOrder? drawOrder;

    /// <summary>The board's own rectangle; the cell size follows from it.</summary>
    public RectLayout rectTransform { get; private set; } = null!;

    public int Width => width;

    public int Height => height;

    public int MinimumConnectNum => minimumConnectNum;

    /// <summary>The current chain count; 0 when no chain is open.</summary>
    public int Chain => chain;

    /// <summary>While set, every new icon takes this kind (an index into the deck's kinds) instead of a free draw.</summary>
    public int? SpawnKind { get; set; }

    /// <summary>Seconds the board has rested in the current chain.</summary>
    internal float ComboTime => comboTime;

    /// <summary>The grid with its masks.</summary>
    public PuzzleGrid<PuzzleIcon> Grid => grid;

    public UnitMap UnitMap => grid.UnitMap;

    /// <summary>Cells holding a flash icon.</summary>
    public long ActiveSkillMap
    {
        get => grid.ActiveSkillMap;
        set => grid.ActiveSkillMap = value;
    }

    /// <summary>Cells marked for erasure.</summary>
    public long EraseMap => grid.EraseMap;

    /// <summary>The unit ids icons can show, deck units first.</summary>
    public IReadOnlyList<int> IconIdList => iconIdList;

    internal IReadOnlyList<PuzzleSpawner> Spawners => spawners;

    /// <summary>The fall motions stepped each frame.</summary>
    internal IReadOnlyList<PuzzleFallMotion> FallUpdateList => fallUpdateList;

    /// <summary>Swaps whose motions have not been checked for a match yet.</summary>
    internal int SwapsInFlight => swaps.Count;

    // ---- queries ----

    public PuzzleIcon? GetPuzzleIcon(PuzzlePosition position) => grid.GetPuzzleIcon(position);

    /// <summary>The same lookup as <see cref="GetPuzzleIcon"/>; the fall and spawn code use it.</summary>
    public PuzzleIcon? GetPuzzleIconDeleted(PuzzlePosition position) => grid.GetPuzzleIcon(position);

    public bool IsExist(PuzzlePosition pos) => grid.IsExist(pos);

    public bool IsExist(int x, int y) => grid.IsExist(x, y);

    public void SetIcon(PuzzleIcon icon, PuzzlePosition position) => grid.SetIcon(icon, position);

    public bool MoveIcon(PuzzlePosition from, PuzzlePosition to) => grid.MoveIcon(from, to);

    public int GetTerrainIndex(int unitId) => grid.GetTerrainIndex(unitId);

    /// <summary>The local position of the cell's centre within the board (the spawn row lies one cell above the top).</summary>
    public Vector3 GetPosition(PuzzlePosition position) => GetPosition(position.x, position.y);

    public Vector3 GetPosition(int x, int y)
    {
        var size = rectTransform.Size;
        var cw = size.X / width;
        var ch = size.Y / height;
        return new Vector3((x * cw) + (cw / 2f), (y * ch) + (ch / 2f), 0f);
    }

    public bool CheckAllIconStop() => grid.CheckAllIconStop();

    public bool CheckConnectGroupExist() => grid.CheckConnectGroupExist();

    /// <summary>Odds in units of 1/10000: 10000 always succeeds, 0 never.</summary>
    public bool TryActivate(int probability) => PuzzleOdds.TryActivate(probability);

    public void MarkingEraseMap(long positions) => grid.MarkingEraseMap(positions);

    public void MarkingEraseMap(PuzzlePosition position) => grid.MarkingEraseMap(position);

    public bool IsMarkedEraseMap(PuzzlePosition position) => grid.IsMarkedEraseMap(position);

    /// <summary>Cells that get the skill erase effect <paramref name="effectId"/> in the next effect pass.</summary>
    public void MarkingSkillEraseEffect(long positions, int effectId)
    {
        eraseEffectMap.TryGetValue(effectId, out var mask);
        eraseEffectMap[effectId] = mask | positions;
    }

    /// <summary>The cells that match at <paramref name="position"/>, or an empty list.</summary>
    public List<PuzzlePosition> SearchConnectGroup(PuzzlePosition position) => grid.SearchConnectGroup(position);

    /// <summary>Recolours the board from a table of kinds whose first row is the board's top row; flash icons keep theirs.</summary>
    public void ColorChange(int[,] indexMap)
    {
        ArgumentNullException.ThrowIfNull(indexMap);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var position = new PuzzlePosition(x, y);
                var row = height - 1 - y;
                if (grid.GetPuzzleIcon(position) is not { IsActiveSkill: false } icon
                    || row >= indexMap.GetLength(0) || x >= indexMap.GetLength(1))
                {
                    continue;
                }

                var index = indexMap[row, x];
                if (index < 0 || index >= iconIdList.Length)
                {
                    EngineLog.Error("不正な種類: " + index);
                    continue;
                }

                grid.UnitMap.SetPosition(position, iconIdList[index]);
                icon.Initialize(this, iconIdList[index], index, position);
            }
        }
    }

    /// <summary>Hides the board (bound to the pause button's pause event): it cannot be seen or touched.</summary>
    public void OnPaused() => SceneObject.SetActive(false);

    /// <summary>Shows the board again (bound to the pause button's resume event).</summary>
    public void OnResumed() => SceneObject.SetActive(true);

    // ---- first filling ----

    /// <summary>The first filling, column by column from the left, without a ready-made run.</summary>
    public void Initialize()
    {
        deck = BattleDeck.Current;
        iconIdList = BattleDeck.IconIds(deck);
        grid.IconIdList = iconIdList;
        scoreController = GameManager.Instance?.ScoreController;
        UpdateManager.Instance.AddListener(fallStep ??= FallUpdate);

        if (spawnerTemplate is null)
        {
            EngineLog.Error("盤面の列を作るテンプレートがありません");
            return;
        }

        spawners = new PuzzleSpawner[width];
        for (var x = 0; x < width; x++)
        {
            var spawnerObject = spawnerTemplate.Instantiate(SceneObject);
            spawnerObject.LocalScale = Vector3.One;
            spawnerObject.LocalPosition = Vector3.Zero;
            spawners[x] = spawnerObject.GetComponent<PuzzleSpawner>() ?? spawnerObject.AddComponent<PuzzleSpawner>();
        }

        // A list that cannot fill a board without runs would re-roll for ever: refuse it.
        var refusal = spawners.Length == 0 ? null : spawners[0].CheckDrawable(grid, iconIdList);
        if (refusal is not null)
        {
            EngineLog.Error("盤面を作れません: " + refusal);
            return;
        }

        for (var x = 0; x < width; x++)
        {
            spawners[x].Initialize(this, iconIdList, x);
        }

        ReserveEffects();

        while (grid.CheckConnectGroupExist())
        {
            foreach (var spawner in spawners)
            {
                spawner.Reinitialize();
            }
        }
    }

    // Built ahead for a whole board erased while its refill falls in, each matched cell with its ring: a long
    // battle reaches no number of icons and effects at once that it has to build more for.
    private void ReserveEffects()
    {
        var cells = width * height;

        // Besides the icons on the board: every cell erased at once while the columns and the spawn row refill.
        var icons = cells + width;
        Reserve(iconTemplate, icons);
        foreach (var spawner in spawners)
        {
            if (spawner.iconTemplate != iconTemplate)
            {
                Reserve(spawner.iconTemplate, icons);
            }
        }

        // Every match shows its chain number for a while: a fever's landings match many times before the first goes.
        Reserve(comboRingTemplate, cells);
        Reserve(comboNumTemplate, cells);
        Reserve(comboEndTemplate, 2);
        for (var k = 1; k <= GameSceneControls.EraseEffectCount; k++)
        {
            Reserve(BuiltInResources.LoadTemplate(PuzzleImageChanger.EraseEffectPath(k)), cells);
        }

        SceneObject.ReserveChildren(spawners.Length + (2 * cells));
        deleteUnitRoot?.ReserveChildren(2 * cells);
        comboEffectRoot?.ReserveChildren(2 * cells);
    }

    private static void Reserve(Template? template, int count)
    {
        if (template is { Reusable: true })
        {
            template.Reserve(count);
        }
    }

    /// <summary>Called by the hub at time over: the flash icons' buttons are switched off.</summary>
    public void OnGameFinished()
    {
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                grid.GetPuzzleIcon(x, y)?.DisableActiveSkillButton();
            }
        }
    }

    /// <summary>Lets every icon take drags (the tutorial's free play).</summary>
    public void PuzzleAllEnable()
    {
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y <= height; y++)
            {
                grid.GetPuzzleIcon(x, y)?.EnableDrag();
            }
        }
    }

    protected override void OnCreate()
    {
        rectTransform = SceneObject.Rect;
        grid = new PuzzleGrid<PuzzleIcon>(width, height, iconVariation, minimumConnectNum);
    }

    protected override void OnStart() => Initialize();

    protected override void OnUpdate()
    {
        var manager = GameManager.Instance;
        manager?.UnitController?.CreateActiveSkill();
        EraseEffectPass(manager);
        ErasePass();
        ChainEndStep(manager);
    }

    protected override void OnDestroy()
    {
        UpdateManager.StopListening(fallStep);
        UpdateManager.StopListening(swapStep);
    }
}
