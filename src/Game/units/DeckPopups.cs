using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.units;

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
