using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>Country backgrounds shared by the list rows and the player's line.</summary>
internal static class RankingBackground
{
    public static void Apply(Image? image, Sprite[] sprites, int country)
    {
        var id = MasterDataManager.IsExistInstance ? MasterDataManager.Instance.GetMasterUnitCountryData(country)?.id ?? 0 : 0;
        if (image is not null && id >= 1 && sprites.Length >= id)
        {
            image.Sprite = sprites[id - 1];
        }
    }
}
