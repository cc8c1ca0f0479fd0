using PuzzleBattle.Engine;

namespace PuzzleBattle.Game;

/// <summary>The header's party icons as the deck screens drive them.</summary>
public interface IPartyIconView
{
    /// <summary>Shows the units of deck <paramref name="deckNo"/> (from 1; 0 for the current deck).</summary>
    void DrawUnitIcon(int deckNo);

    /// <summary>Moves the active-slot marker to icon <paramref name="index"/>.</summary>
    void SetActiveBackground(int index);

    /// <summary>Shows or hides the active-slot marker.</summary>
    void ShowActiveBackground(bool shown);
}

/// <summary>The name plate under the home ring: draws unit <c>index</c> of the current deck.</summary>
public interface ISelectUnitInfoView
{
    void Draw(int index);
}

/// <summary>Where the deck screens find the header of the "Main" frame; the frame sets it while it is loaded.</summary>
public static class DeckScreenHooks
{
    public static Func<IPartyIconView?> PartyIcons { get; set; } = () => null;
}

/// <summary>Popups the deck screens open by name, with their hand-over.</summary>
internal static class DeckPopups
{
    /// <summary>Opens "Unit_Status" in status mode for an owned unit.</summary>
    public static void OpenUnitStatus(APILoginData.UnitList unit)
    {
        if (!Scenes.Catalogue.Contains(SceneName.Unit_Status))
        {
            return;
        }

        DataMessenger.CreateInstance(unit);
        TransitionManager.Instance.LoadPopupScene(SceneName.Unit_Status, null, null);
    }

    /// <summary>Shows an explanation window that has not been seen yet.</summary>
    public static void OpenExplanation(TutorialImageManager.WindowType window)
    {
        if (!Scenes.Catalogue.Contains(SceneName.Tutorial_Popup3))
        {
            return;
        }

        DataMessenger.CreateInstance(window);
        TransitionManager.Instance.LoadPopupScene(SceneName.Tutorial_Popup3, null, null);
    }
}
