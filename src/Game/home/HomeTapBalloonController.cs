using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.home;

/// <summary>The tap hint, hidden once the deck explanation was seen and during the tutorial.</summary>
public class HomeTapBalloonController : Component
{
    protected override void OnStart()
    {
        if (PlayerPrefsData.IsTutorialPopupCleared(TutorialImageManager.WindowType.Organization) || HomeUser.IsTutorial)
        {
            SceneObject.SetActive(false);
        }
    }
}
