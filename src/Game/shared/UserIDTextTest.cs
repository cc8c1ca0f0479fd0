/*
 * Writes the stored user id to a label once at start; later changes are not followed.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.shared;

/// <summary>Shows the stored user id.</summary>
public class UserIDTextTest : Component
{
    public Label? text;

    protected override void OnStart()
    {
        if (text is not null)
        {
            text.Text = "UserID: " + PlayerPrefsData.UserId;
        }
    }
}
