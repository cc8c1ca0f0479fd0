/*
 * Leads back to the title scene with a fade when clicked.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.shared;

public class ReturnTitleButton : Component
{
    public void OnClickedTitle() => TransitionManager.Instance.LoadSceneFadeEffect(SceneName.Title, false, null);
}
