/*
 * Writes the player's silver_num to the label at start and on each UpdateNum call, leaving the
 * text unchanged without user info.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>The coin counter of the header.</summary>
public class HaveCoinController : Component
{
    public const int MaxShown = 999999999;

    public Label? text;

    public void UpdateNum()
    {
        if (text is not null && HomeUser.Info is { } info)
        {
            // A count of 1000000000 shows as 999999999, a negative one as 0.
            text.Text = HomeUser.Decimal(Math.Clamp(info.silver_num, 0, MaxShown));
        }
    }

    protected override void OnStart() => UpdateNum();
}
