using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;
using Color = PuzzleBattle.Engine.Color;

namespace PuzzleBattle.Game.home.city;

/// <summary>The body of "Tutorial_Popup4": the picture that explains a city the first time it is shown.</summary>
public class EventTutorialPopupManager : Component
{
    public Image? image;

    protected override void OnStart()
    {
        var cityId = DataMessenger.GetMessage<int>();
        ResourcesManager.Instance.LoadAssetBundleAsync<Sprite>(CityAssets.TutorialBundle(cityId), CityAssets.TutorialAsset(cityId), sprite =>
        {
            if (sprite is not null && image is not null && !image.IsDestroyed)
            {
                image.Sprite = sprite;
                image.Color = Color.White;
            }
        });
    }
}
