using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>The country flag and name of the unit the home screen shows.</summary>
public class HomeSelectUnitInfo : Component
{
    public TeamFlagController? teamFlag;
    public Label? nameText;

    /// <summary>Shows the unit at 0-based place <paramref name="deckIndex"/> of the current deck.</summary>
    public void Draw(int deckIndex)
    {
        var units = HomeUser.Deck()?.deckUnitData ?? [];
        if (deckIndex < 0 || deckIndex >= units.Length || MasterDataManager.Instance.GetMasterUnitData(units[deckIndex].unitData.unit_id) is not { } row)
        {
            return;
        }

        teamFlag?.Initialize(row.master_country_id);
        if (nameText is not null)
        {
            nameText.Text = row.name;
        }
    }
}
