/*
 * Shows a count on a badge and hides the whole object at zero, even for a raid.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>A count on a button; a raid shows "!".</summary>
public class BadgeNumber : Component
{
    public Label? numberText;
    public int maxNumber = 99;
    public int number;

    public void SetNumber(int number, bool raid)
    {
        this.number = number;
        if (number == 0)
        {
            SceneObject.SetActive(false);
            return;
        }

        SceneObject.SetActive(true);
        if (numberText is not null)
        {
            // Only the text is capped: 120 shows as 99 by default, while the number field keeps
            // 120.
            numberText.Text = raid ? "!" : HomeUser.Decimal(Math.Min(number, maxNumber));
        }
    }
}
