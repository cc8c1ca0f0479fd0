using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.startup;

/// <summary>Opens "Password_Input"; a take-over there closes this popup with yes too.</summary>
public class MigrationOpenButton : Component
{
    public void OnClickedButton() =>
        TransitionManager.Instance.LoadPopupScene(SceneName.Password_Input, null, _ =>
        {
            if (PopupAnswer.Read())
            {
                PopupAnswer.CloseWithYes();
            }
        });
}
