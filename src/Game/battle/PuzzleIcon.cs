using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.battle;

/// <summary>One icon of the board: the unit it shows, its cell, its state and its motions.</summary>
public partial class PuzzleIcon : Component, IPuzzlePiece
{
    public PuzzleSwapMotion swapMotion = null!;
    public PuzzleFallMotion fallMotion = null!;
    public PuzzleDeleteMotion deleteMotion = null!;
    public PuzzleImageChanger? imageChanger;
    internal PuzzleDragController? dragController;

    private PuzzleController controller = null!;
    private PuzzlePosition pos;
    private State currentState = State.Normal;

    // Made with the component (a reused icon keeps them): an icon falls and is erased many times in a battle.
    private readonly Action noticeDeleted;
    private readonly Action fallEnd;

    public PuzzleIcon()
    {
        noticeDeleted = () => controller.NoticeDeleted(pos);
        fallEnd = FallEnd;
        IconDrawOrder.IconsChanged(this);
    }

    public PuzzleController Controller => controller;

    /// <summary>The unit id the icon shows.</summary>
    public int IconId { get; private set; }

    /// <summary>The icon's cell. Setting it also sets the drawing order: lower rows are drawn over higher ones.</summary>
    public PuzzlePosition PuzzlePosition
    {
        get => pos;
        set
        {
            var old = pos;
            pos = value;
            PlaceInDrawOrder(old);
        }
    }

    /// <summary>The icon's place in the board's drawing order: x + 8·(height − 1 − y), below 0 in the spawn row.</summary>
    public int DrawOrder => pos.x + (8 * ((controller?.Height ?? 0) - 1 - pos.y));

    /// <summary>The icon's state. A tapped flash icon asked to move or fall stays at rest and is marked for
    /// erasure instead, so it is erased where it stands.</summary>
    public State CurrentState
    {
        get => currentState;
        set
        {
            if (IsActivatedSkill && value is State.Move or State.Fall)
            {
                currentState = State.Normal;
                controller?.MarkingEraseMap(pos);
                return;
            }

            currentState = value;
        }
    }

    /// <summary>Stores a state as it is, past the flash-icon rule (the motions' own ends).</summary>
    internal void SetStateDirect(State state) => currentState = state;

    /// <summary>This icon is a flash icon (an active skill waiting for its tap).</summary>
    public bool IsActiveSkill { get; set; }

    /// <summary>Its flash has been tapped.</summary>
    public bool IsActivatedSkill { get; set; }

    /// <summary>The button of a flash icon; none until it becomes one.</summary>
    public Button? ActiveSkillButton { get; set; }

    /// <summary>An erased icon sends a soul particle to its unit's portrait.</summary>
    public bool IsSoulParticleEnabled
    {
        get => deleteMotion.IsSoulParticleEnabled;
        set => deleteMotion.IsSoulParticleEnabled = value;
    }

    /// <summary>Tells the board that this icon's erasure ended, for the cell it was erased in.</summary>
    internal Action NoticeDeletedCallback => noticeDeleted;

    public void Initialize(PuzzleController puzzleController, int iconId, int terrainIndex, PuzzlePosition position)
    {
        // An icon made under a hidden board wakes only when the board shows again: bind the parts now.
        BindParts();
        if (!ReferenceEquals(controller, puzzleController))
        {
            controller = puzzleController;
            IconDrawOrder.IconsChanged(this);
        }

        IconId = iconId;
        PuzzlePosition = position;
        imageChanger?.Initialize(this, iconId, terrainIndex);
    }

    void IPuzzlePiece.Reinitialize(int iconId, int terrainIndex, PuzzlePosition position) =>
        Initialize(controller, iconId, terrainIndex, position);

    /// <summary>Starts the swap motion towards <paramref name="endPosition"/>.</summary>
    public void StartSwap(PuzzlePosition endPosition) => swapMotion.SwapStart(controller.GetPosition(endPosition), null);

    /// <summary>The start of the erasure: the broken terrain, then the erase animation.</summary>
    public void OnSwapDelete(Action ended)
    {
        imageChanger?.ChangeBreakedTerrain();
        deleteMotion.DeleteStart(ended);
    }

    public void StartFall() => fallMotion.FallStart(null, fallEnd);

    /// <summary>Places the icon at <paramref name="startPosition"/> first.</summary>
    public void StartFall(System.Numerics.Vector3 startPosition)
    {
        SceneObject.LocalPosition = startPosition;
        StartFall();
    }

    /// <summary>A landing: the match check of the landing cell.</summary>
    public void FallEnd() => controller.TryEraseIcons(pos, false);

    internal void DisableActiveSkillButton()
    {
        if (ActiveSkillButton is { } button)
        {
            button.Enabled = false;
        }
    }

    internal void EnableDrag()
    {
        if (dragController is not null)
        {
            dragController.IsEnable = true;
        }
    }

    protected override void OnCreate()
    {
        BindParts();
        IconDrawOrder.IconsChanged(this);
    }

    protected override void OnDestroy() => IconDrawOrder.IconsChanged(this);

    // The board's icons stay sorted by their drawing order among the board's children. A plain sibling index
    // would be clamped while the board fills (and its first children are the column spawners), leaving each
    // new icon drawn over those below it.
    private void PlaceInDrawOrder(PuzzlePosition old)
    {
        if (controller is null || SceneObject.Parent is not { } board || board != controller.SceneObject)
        {
            return;
        }

        controller.DrawOrder.Place(this, old);
    }

    /// <summary>The place found by walking the board's children: before the first icon drawn after this one.</summary>
    internal void PlaceInDrawOrderByWalk()
    {
        var board = controller.SceneObject;
        var order = DrawOrder;
        var rows = controller.Height - 1;
        var index = 0;
        var count = board.ChildCount;
        for (var i = 0; i < count; i++)
        {
            var child = board.GetChild(i);
            if (ReferenceEquals(child, SceneObject))
            {
                continue;
            }

            // An icon of this board has this board's rows: its order is read from its cell alone.
            if (IconOf(child) is { } other
                && (ReferenceEquals(other.controller, controller) ? other.pos.x + (8 * (rows - other.pos.y)) : other.DrawOrder) > order)
            {
                break;
            }

            index++;
        }

        SceneObject.SetSiblingIndex(index);
    }

    // An icon's first component is its PuzzleIcon: looked at before the general search, for each child on each move.
    internal static PuzzleIcon? IconOf(SceneObject child) =>
        child.ComponentCount > 0 && child.GetComponentAt(0) is PuzzleIcon { IsDestroyed: false } first
            ? first
            : child.GetComponent<PuzzleIcon>();

    private void BindParts()
    {
        swapMotion ??= GetComponent<PuzzleSwapMotion>()!;
        fallMotion ??= GetComponent<PuzzleFallMotion>()!;
        deleteMotion ??= GetComponent<PuzzleDeleteMotion>()!;
        imageChanger ??= GetComponent<PuzzleImageChanger>();
        dragController ??= GetComponent<PuzzleDragController>();
    }
}
