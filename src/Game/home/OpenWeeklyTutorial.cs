/*
 * Shows two windows back to back: closing ZarnokWars1 opens ZarnokWars2, and closing that moves
 * the home chain on. If the first is already cleared or the popup scene is not in the catalogue,
 * the chain moves on at once.
 */
using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.home;

/// <summary>The home chain's link for the weekly war: its two explanation windows, once.</summary>
public sealed class OpenWeeklyTutorial : Component, IHomePopupLink
{
    public void Open()
    {
        if (PlayerPrefsData.IsTutorialPopupCleared(TutorialImageManager.WindowType.ZarnokWars1) || !Scenes.Catalogue.Contains(SceneName.Tutorial_Popup3))
        {
            Next();
            return;
        }

        Show(TutorialImageManager.WindowType.ZarnokWars1, OnNextPopup);
    }

    public void OnNextPopup() => Show(TutorialImageManager.WindowType.ZarnokWars2, OnClosePopup);

    public void OnClosePopup() => Next();

    private static void Show(TutorialImageManager.WindowType type, Action closed)
    {
        // Created before the load, so the window type is waiting when the popup starts.
        DataMessenger.CreateInstance(type);
        TransitionManager.Instance.LoadPopupScene(SceneName.Tutorial_Popup3, null, _ => closed());
    }

    private static void Next() => HomeManager.Instance?.NextOpenPopup();
}
