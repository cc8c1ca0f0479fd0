using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Resources;

namespace PuzzleBattle.Game.battle;

/// <summary>
/// One column's source of icons: the first filling of the column, and the new icons that drop in from the spawn
/// row after erasures, at most one per frame and only once the previous one has left the top cell.
/// </summary>
public class PuzzleSpawner : Component
{
    public Template? iconTemplate;

    /// <summary>How many entries of the id list the column draws from.</summary>
    public int iconVariation = 6;

    private readonly PuzzleIconDraw draw = new();
    private PuzzleController controller = null!;
    private Action? spawnStep;
    private int spawnCount;
    private float startTime;
    private int x;

    /// <summary>The column.</summary>
    public int X => x;

    /// <summary>Icons ordered and not yet spawned.</summary>
    internal int SpawnCount => spawnCount;

    /// <summary>The units the column draws from.</summary>
    public PuzzleIconDraw Draw => draw;

    /// <summary>Why the column could not fill from <paramref name="idList"/> without ready-made runs, or none.</summary>
    public string? CheckDrawable(PuzzleGrid<PuzzleIcon> grid, int[] idList)
    {
        var check = new PuzzleIconDraw();
        check.Reset(idList, iconVariation);
        return grid.CheckFillable(check);
    }

    /// <summary>Keeps the list and the column and fills the column at once.</summary>
    public void Initialize(PuzzleController board, int[] idList, int column)
    {
        controller = board;
        x = column;
        draw.Reset(idList, iconVariation);
        board.Grid.FillColumn(x, draw, CreateIcon);
    }

    /// <summary>Draws the whole column again.</summary>
    public void Reinitialize() => controller.Grid.RerollColumn(x, draw);

    /// <summary>Orders one more icon for the column.</summary>
    public void SpawnAppointment()
    {
        if (spawnCount == 0)
        {
            UpdateManager.Instance.AddListener(spawnStep ??= SpawnUpdate);
        }

        spawnCount++;
    }

    /// <summary>Spawns when both the top cell and the spawn cell are free.</summary>
    public void SpawnUpdate()
    {
        var height = controller.Height;
        if (controller.IsExist(x, height - 1) || controller.IsExist(x, height))
        {
            return;
        }

        if (startTime == 0f)
        {
            startTime = GameManager.Instance?.GameTimeController?.Time ?? 0f;
        }

        Spawn();
    }

    /// <summary>A new icon in the spawn cell, falling at once and fading in.</summary>
    public void Spawn()
    {
        var cell = new PuzzlePosition(x, controller.Height);
        if (draw.CanDraw)
        {
            var icon = CreateIcon(cell);
            var r = controller.SpawnKind is { } kind && kind >= 0 && kind < draw.IconVariation ? kind : draw.NextIndex();
            icon.Initialize(controller, draw.IconIdList[r], draw.TerrainIndex[r], cell);
            controller.SetIcon(icon, cell);
            icon.StartFall();
            icon.imageChanger?.StartFadeIn();
            icon.fallMotion.SetStartTime(startTime);
        }

        spawnCount--;
        if (spawnCount <= 0)
        {
            spawnCount = 0;
            startTime = 0f;
            if (spawnStep is not null)
            {
                UpdateManager.Instance.RemoveListener(spawnStep);
            }
        }
    }

    /// <summary>The column's own units while a timed limit holds; none otherwise.</summary>
    public int[]? iconIdEvacuation;

    /// <summary>
    /// Spawns only from <paramref name="idList"/> for <paramref name="duration"/> seconds of the battle clock, each
    /// with the terrain of its place in the column's own list. A limit set while one holds keeps the own list saved.
    /// </summary>
    public void SetLimitIconId(float duration, int[] idList)
    {
        ArgumentNullException.ThrowIfNull(idList);
        iconIdEvacuation ??= (int[])draw.IconIdList.Clone();
        var own = iconIdEvacuation;
        draw.IconIdList = (int[])idList.Clone();
        draw.TerrainIndex = idList.Select(id => Array.IndexOf(own, id)).ToArray();
        draw.IconVariation = idList.Length;
        iconVariation = idList.Length;
        GameManager.Instance?.GameTimeController?.AddInvokeEvent(duration, ReleaseLimit);
    }

    /// <summary>Ends a timed limit: the column spawns from its own units again.</summary>
    public void ReleaseLimit()
    {
        if (iconIdEvacuation is not { } own)
        {
            return;
        }

        iconIdEvacuation = null;
        draw.Reset(own, own.Length);
        iconVariation = own.Length;
    }

    protected override void OnDestroy()
    {
        UpdateManager.StopListening(spawnStep);
    }

    private PuzzleIcon CreateIcon(PuzzlePosition cell)
    {
        var template = iconTemplate ?? controller.iconTemplate
            ?? throw new InvalidOperationException("The board has no icon template.");
        var iconObject = template.Instantiate(controller.SceneObject);
        iconObject.LocalScale = Vector3.One;
        iconObject.LocalPosition = controller.GetPosition(cell);
        var icon = iconObject.GetComponent<PuzzleIcon>() ?? iconObject.AddComponent<PuzzleIcon>();
        icon.Initialize(controller, 0, -1, cell);
        return icon;
    }
}
