namespace PuzzleBattle.Game.battle;

public partial class PuzzleController
{
    /// <summary>Draws for a place before a pending flash icon waits for a later frame.</summary>
    public const int FlashIconAttempts = 400;

    /// <summary>The tutorial's flash icon always lands here.</summary>
    internal static readonly PuzzlePosition TutorialFlashCell = new(4, 0);

    private readonly List<PuzzleIcon> flashCandidates = new();

    /// <summary>
    /// Turns one icon of unit <paramref name="unitId"/> into a flash icon whose tap calls <paramref name="callback"/>;
    /// when the board shows none, an icon at a random cell becomes that unit first. Icons marked for erasure,
    /// already erasing, moving, falling or flashing are never taken. Answers whether a flash icon was placed.
    /// </summary>
    public bool CreateFlashIcon(int unitId, Action<PuzzleIcon> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (grid.EraseMap == ALL_ERASE_BIT)
        {
            return false;
        }

        flashCandidates.Clear();
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y <= height; y++)
            {
                if (grid.GetPuzzleIcon(x, y) is { } icon && icon.IconId == unitId && CanFlash(icon, new PuzzlePosition(x, y)))
                {
                    flashCandidates.Add(icon);
                }
            }
        }

        var tutorial = UserDataManager.Instance.isTutorial && PlayerPrefsData.TutorialProgress == 13;
        for (var attempt = 0; attempt < FlashIconAttempts; attempt++)
        {
            if (flashCandidates.Count > 0)
            {
                var chosen = flashCandidates[AppRandom.Next(flashCandidates.Count)];
                if (tutorial && grid.GetPuzzleIcon(TutorialFlashCell) is { } guided && CanFlash(guided, TutorialFlashCell))
                {
                    chosen = guided;
                }

                PlaceFlashIcon(chosen, callback);
                return true;
            }

            var cell = new PuzzlePosition(AppRandom.Next(width), AppRandom.Next(height));
            if (grid.GetPuzzleIcon(cell) is { } other && CanFlash(other, cell))
            {
                grid.UnitMap.SetPosition(cell, unitId);
                other.Initialize(this, unitId, grid.GetTerrainIndex(unitId), cell);
                flashCandidates.Add(other);
            }
        }

        return false;
    }

    private bool CanFlash(PuzzleIcon icon, PuzzlePosition cell) =>
        !icon.IsActiveSkill
        && (grid.EraseMap & cell.bit) == 0
        && (grid.ActiveSkillMap & cell.bit) == 0
        && icon.CurrentState is not (PuzzleIcon.State.Move or PuzzleIcon.State.Fall or PuzzleIcon.State.Deleted);

    private void PlaceFlashIcon(PuzzleIcon icon, Action<PuzzleIcon> callback)
    {
        icon.ChangeFlashIcon(callback);
        var cell = icon.PuzzlePosition;
        grid.UnitMap.DeletePosition(cell);
        grid.ActiveSkillMap |= cell.bit;
    }
}
