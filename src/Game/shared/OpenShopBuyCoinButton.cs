using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.shared;

/// <summary>The road to the crystal shop: the age popup first, then "Shop_BuyCoin" once a bracket was chosen.</summary>
public class OpenShopBuyCoinButton : Component
{
    public TransitionButton? transition;

    public void OnClickedButton() =>
        ShopRoad.AskAge(() =>
        {
            if (transition.IsAlive())
            {
                transition.Transition(SceneName.Shop_BuyCoin);
            }
        });
}
