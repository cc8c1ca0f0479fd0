using System.Globalization;
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Game;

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

    /// <summary>The board's own rectangle; the cell size follows from it.</summary>
    public RectLayout rectTransform { get; private set; } = null!;

    public int Width => width;

    public int Height => height;

    public int MinimumConnectNum => minimumConnectNum;

    /// <summary>The current chain count; 0 when no chain is open.</summary>
    public int Chain => chain;

    /// <summary>Seconds the board has rested in the current chain.</summary>
    public float ComboTime => comboTime;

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

    public IReadOnlyList<PuzzleSpawner> Spawners => spawners;

    /// <summary>The fall motions stepped each frame.</summary>
    public IReadOnlyList<PuzzleFallMotion> FallUpdateList => fallUpdateList;

    /// <summary>Swaps whose motions have not been checked for a match yet.</summary>
    public int SwapsInFlight => swaps.Count;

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
        fallStep ??= FallUpdate;
        UpdateManager.Instance.AddListener(fallStep);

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

        while (grid.CheckConnectGroupExist())
        {
            foreach (var spawner in spawners)
            {
                spawner.Reinitialize();
            }
        }
    }

    // ---- swap and match ----

    /// <summary>Both cells hold an icon at rest and the battle is not over; adjacency is the caller's.</summary>
    public bool CanSwap(PuzzlePosition pos1, PuzzlePosition pos2)
    {
        if (GameManager.Instance is { IsGameFinish: true })
        {
            return false;
        }

        return grid.GetPuzzleIcon(pos1) is { CurrentState: PuzzleIcon.State.Normal }
            && grid.GetPuzzleIcon(pos2) is { CurrentState: PuzzleIcon.State.Normal };
    }

    /// <summary>Starts a swap when <see cref="CanSwap"/> allows it; otherwise the request is dropped.</summary>
    public void Swap(PuzzlePosition fromPosition, PuzzlePosition toPosition)
    {
        if (!CanSwap(fromPosition, toPosition))
        {
            return;
        }

        SwapIcon(fromPosition, toPosition);

        // The wait runs on the frame dispatcher, not as a task of the board: hiding the board for a pause
        // must not cut a swap off half-way.
        swaps.Add(new SwapTask(fromPosition, toPosition, movedTo: grid.GetPuzzleIcon(toPosition), movedFrom: grid.GetPuzzleIcon(fromPosition)));
        if (!swapStepRegistered)
        {
            swapStep ??= SwapUpdate;
            UpdateManager.Instance.AddListener(swapStep);
            swapStepRegistered = true;
        }
    }

    /// <summary>Exchanges two icons in the grid and the masks and starts their motions.</summary>
    public void SwapIcon(PuzzlePosition pos1, PuzzlePosition pos2)
    {
        var icon1 = grid.GetPuzzleIcon(pos1);
        var icon2 = grid.GetPuzzleIcon(pos2);
        if (icon1 is not null)
        {
            icon1.StartSwap(pos2);
            icon1.PuzzlePosition = pos2;
        }

        if (icon2 is not null)
        {
            icon2.StartSwap(pos1);
            icon2.PuzzlePosition = pos1;
        }

        grid.SwapCells(pos1, pos2);
    }

    /// <summary>The match check of one cell: marks the matched icons, raises the chain and tells score,
    /// tallies, fever and skills. Answers whether it matched.</summary>
    public bool TryEraseIcons(PuzzlePosition position, bool isSwap)
    {
        if (!grid.SearchConnectGroup(position, matchCells))
        {
            return false;
        }

        var manager = GameManager.Instance;
        var units = manager?.UnitController;
        var origin = grid.GetPuzzleIcon(position)!;
        var iconId = origin.IconId;
        var count = matchCells.Count;
        long groupMask = 0;
        long skillMask = 0;
        for (var i = 0; i < count; i++)
        {
            var cell = matchCells[i];
            if (grid.GetPuzzleIcon(cell) is not { CurrentState: PuzzleIcon.State.Normal } icon)
            {
                continue;
            }

            grid.MarkingEraseMap(cell);
            groupMask |= cell.bit;
            var skill = units?.NoticeSkillDelete(cell, default, EraseReason.Match) ?? 0;
            grid.MarkingEraseMap(skill);
            skillMask |= skill;
            PlaceEffect(comboRingTemplate, comboEffectRoot, icon.SceneObject.Position);
        }

        chain = Math.Min(chain + 1, comboMax);
        if (PlaceEffect(comboNumTemplate, comboEffectRoot, origin.SceneObject.Position) is { } number)
        {
            number.GetComponentInChildren<ComboChainText>(true)?.SetComboNum(chain);
        }

        manager?.FeverController?.Chained(chain);
        manager?.FeverController?.MatchErased(count);
        manager?.ScoreController?.ComboBonus(chain);
        var tallies = manager?.AggregateController;
        tallies?.Chained(chain);
        tallies?.ErasedIcon(iconId, count);
        tallies?.SkillErasedIcon(iconId, BitHelper.BitCount(skillMask & ~groupMask));

        if (isSwap && BattleDeck.FindUnit(deck, iconId) is { } unit)
        {
            manager?.ScoreController?.SwapDeleted(unit.unitData.score, count);
        }

        unitDeleteSound?.Play(chain);

        if (UserDataManager.Instance.isTutorial)
        {
            var progress = PlayerPrefsData.TutorialProgress;
            if (chain == 2 && progress == 9)
            {
                TutorialBattleHooks.OnTwoCombo?.Invoke();
            }
            else if (chain == 11 && progress == 11)
            {
                TutorialBattleHooks.OnElevenCombo?.Invoke();
            }
        }

        if (chain <= 250 && chain % 10 == 0)
        {
            comboVoice?.Play(string.Format(CultureInfo.InvariantCulture, "voice_{0:000}", (chain / 10) + 16));
        }

        return true;
    }

    // ---- erase, fall, spawn and chain end ----

    /// <summary>The end of one icon's erasure: empties the cell, scores the icon, lets the column fall and orders a new icon.</summary>
    public void NoticeDeleted(PuzzlePosition position)
    {
        if (!grid.IsInside(position))
        {
            return;
        }

        grid.UnitMap.DeletePosition(position);
        if (grid.GetPuzzleIcon(position) is { } icon && BattleDeck.FindUnit(deck, icon.IconId) is { } unit)
        {
            scoreController?.IconDeleted(unit.unitData.score);
        }

        grid.ClearCell(position);

        // An empty cell holds no flash icon: a tapped one's bit must not pass to the icon that falls in.
        grid.ActiveSkillMap &= ~position.bit;
        for (var y = position.y + 1; y <= height; y++)
        {
            grid.GetPuzzleIcon(position.x, y)?.StartFall();
        }

        if (position.x < spawners.Length)
        {
            spawners[position.x].SpawnAppointment();
        }
    }

    public void AddFallUpdate(PuzzleFallMotion motion)
    {
        fallUpdateList.Remove(motion);
        fallUpdateList.Add(motion);
    }

    public void RemoveFallUpdate(PuzzleFallMotion motion) => fallUpdateList.Remove(motion);

    public void ClearFallUpdate() => fallUpdateList.Clear();

    /// <summary>Steps every fall motion, lowest row first, so lower icons free their cells for those above.</summary>
    public void FallUpdate()
    {
        var count = fallUpdateList.Count;
        if (count == 0)
        {
            return;
        }

        SortByRow(fallUpdateList);
        if (fallStepBuffer.Length < count)
        {
            fallStepBuffer = new PuzzleFallMotion[count * 2];
        }

        fallUpdateList.CopyTo(fallStepBuffer);
        for (var i = 0; i < count; i++)
        {
            var motion = fallStepBuffer[i];
            fallStepBuffer[i] = null!;
            if (motion.IsAlive())
            {
                motion.FallUpdate();
            }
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
        if (UpdateManager.IsExistInstance)
        {
            if (fallStep is not null)
            {
                UpdateManager.Instance.RemoveListener(fallStep);
            }

            if (swapStep is not null)
            {
                UpdateManager.Instance.RemoveListener(swapStep);
            }
        }
    }

    private static void SortByRow(List<PuzzleFallMotion> list)
    {
        // Insertion sort: stable, and nearly sorted from frame to frame.
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var row = item.Row;
            var j = i - 1;
            while (j >= 0 && list[j].Row > row)
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = item;
        }
    }

    private static SceneObject? PlaceEffect(Template? template, SceneObject? parent, Vector3 worldPosition)
    {
        if (template is null || parent is null)
        {
            return null;
        }

        var effect = template.Instantiate(parent);
        effect.LocalScale = Vector3.One;
        effect.Position = worldPosition;
        return effect;
    }

    private void EraseEffectPass(GameManager? manager)
    {
        if (eraseEffectMap.Count == 0)
        {
            return;
        }

        foreach (var (effect, mask) in eraseEffectMap)
        {
            for (var x = 0; x < width; x++)
            {
                for (var y = 0; y < height; y++)
                {
                    if ((mask & PuzzlePosition.ToBit(x, y)) == 0
                        || grid.GetPuzzleIcon(x, y) is not { } icon
                        || icon.CurrentState is PuzzleIcon.State.Fall or PuzzleIcon.State.Move
                        || icon.IsActiveSkill)
                    {
                        continue;
                    }

                    var horizontal = (x > 0 && (mask & PuzzlePosition.ToBit(x - 1, y)) != 0)
                        || (x < width - 1 && (mask & PuzzlePosition.ToBit(x + 1, y)) != 0);
                    var vertical = (y > 0 && (mask & PuzzlePosition.ToBit(x, y - 1)) != 0)
                        || (y < height - 1 && (mask & PuzzlePosition.ToBit(x, y + 1)) != 0);
                    icon.imageChanger?.CreateEraseEffect(effect, horizontal, vertical);
                    manager?.FeverController?.SkillErased();
                    manager?.AggregateController?.SkillErasedIcon(icon.IconId, 1);
                }
            }
        }

        eraseEffectMap.Clear();

        // The flash mask follows the icons: untapped flash icons stay in it (so no skill mask ever takes them),
        // tapped ones and stale bits leave it.
        grid.ResolveActiveSkillMap();
    }

    private void ErasePass()
    {
        if (grid.EraseMap == 0)
        {
            return;
        }

        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y <= height; y++)
            {
                var position = new PuzzlePosition(x, y);
                if (!grid.IsMarkedEraseMap(position))
                {
                    continue;
                }

                if (grid.GetPuzzleIcon(position) is not { } icon)
                {
                    grid.UnmarkEraseMap(position);
                    continue;
                }

                if (grid.IsStackAboveMoving(x, y) || icon is { IsActiveSkill: true, IsActivatedSkill: false })
                {
                    continue;
                }

                icon.OnSwapDelete(icon.NoticeDeletedCallback);
                if (deleteUnitRoot is not null)
                {
                    icon.SceneObject.SetParent(deleteUnitRoot);
                }

                grid.UnmarkEraseMap(position);
            }
        }
    }

    private void ChainEndStep(GameManager? manager)
    {
        var fever = manager?.FeverController is { IsFever: true };
        if (fever || chain < 1 || !grid.CheckAllIconStop())
        {
            comboTime = 0f;
            return;
        }

        comboTime += Host.Clock.DeltaTime;
        var duration = (manager?.ComboDuration ?? 0) / 1000f;
        if (comboTime < duration)
        {
            return;
        }

        if (chain >= animationComboMin && comboEndTemplate is not null && comboEndEffectRoot is not null)
        {
            var effect = comboEndTemplate.Instantiate(comboEndEffectRoot);
            effect.LocalScale = Vector3.One;
            effect.LocalPosition = Vector3.Zero;
            effect.GetComponentInChildren<ComboChainText>(true)?.SetComboNum(chain);
        }

        if (manager is not null && manager.BattleResult.maxCombo < chain)
        {
            manager.BattleResult.maxCombo = chain;
            manager.GameEndRequest.chain_count = chain;
        }

        chain = 0;
    }

    private void SwapUpdate()
    {
        for (var i = 0; i < swaps.Count; i++)
        {
            var task = swaps[i];
            var icon1 = grid.GetPuzzleIcon(task.to);
            var icon2 = grid.GetPuzzleIcon(task.from);

            // The swapped icons are followed, not the cells: one erased meanwhile no longer holds the swap up,
            // even when another icon has fallen into its cell, while one still moving does.
            if (!Settled(icon1, task.movedTo) || !Settled(icon2, task.movedFrom))
            {
                continue;
            }

            swaps.RemoveAt(i--);
            Release(icon1, task.movedTo);
            Release(icon2, task.movedFrom);
            SwapMatch(task.from, task.to);
        }

        if (swaps.Count == 0 && swapStep is not null)
        {
            UpdateManager.Instance.RemoveListener(swapStep);
            swapStepRegistered = false;
        }
    }

    private static bool Settled(PuzzleIcon? inCell, PuzzleIcon? moved) =>
        moved is null || moved.IsDestroyed || !ReferenceEquals(inCell, moved)
        || moved.CurrentState is PuzzleIcon.State.MoveEnd or PuzzleIcon.State.Deleted;

    private static void Release(PuzzleIcon? inCell, PuzzleIcon? moved)
    {
        if (inCell is not null && ReferenceEquals(inCell, moved) && inCell.CurrentState == PuzzleIcon.State.MoveEnd)
        {
            inCell.CurrentState = PuzzleIcon.State.Normal;
        }
    }

    private void SwapMatch(PuzzlePosition fromPosition, PuzzlePosition toPosition)
    {
        var fromDelete = TryEraseIcons(fromPosition, true);
        var toDelete = TryEraseIcons(toPosition, true);
        var units = GameManager.Instance?.UnitController;
        if (!fromDelete && !toDelete)
        {
            if (units is { skillDeleteCountUpStatus.Count: > 0 } && grid.GetPuzzleIcon(toPosition) is { } dragged
                && MasterDataManager.Instance.GetMasterUnitData(dragged.IconId) is { } master
                && units.SkillDeleteCountUpCountryFlag(master.master_country_id)
                && PuzzleOdds.TryActivate(units.skillDeleteCountUpStatus[master.master_country_id]))
            {
                grid.MarkingEraseMap(units.NoticeSkillDelete(toPosition, toPosition - fromPosition, EraseReason.Match));
            }

            // A swap that matches nothing costs the dragged icon.
            grid.MarkingEraseMap(toPosition);
            unitDeleteSound?.Play(chain);
            return;
        }

        long mask = 0;
        if (fromDelete && units is not null)
        {
            mask |= units.NoticeSkillDelete(fromPosition, fromPosition - toPosition, EraseReason.Move);
        }

        if (toDelete && units is not null)
        {
            mask |= units.NoticeSkillDelete(toPosition, toPosition - fromPosition, EraseReason.Move);
        }

        grid.MarkingEraseMap(mask);
    }

    /// <summary>A swap waiting for its motions: the dragged icon went from <see cref="from"/> to <see cref="to"/>.</summary>
    private readonly record struct SwapTask(PuzzlePosition from, PuzzlePosition to, PuzzleIcon? movedTo, PuzzleIcon? movedFrom);
}
