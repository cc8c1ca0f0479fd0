using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>The crystal counter of the header: free and paid crystals together.</summary>
public class HaveChargeCoinController : Component
{
    public const int MaxShown = 99999;

    public Label? text;

    public void UpdateNum()
    {
        if (text is not null && HomeUser.Info is not null)
        {
            text.Text = HomeUser.Decimal(Math.Clamp(HomeUser.Crystals, 0, MaxShown));
        }
    }

    protected override void OnStart() => UpdateNum();
}
