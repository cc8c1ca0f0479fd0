using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.shared;

/// <summary>The beginner-pack button: the crystal shop with the pack lit up.</summary>
public class CrystalBuyButton : Component
{
    public OpenShopBuyCoinButton? openShopBuyCoinButton;

    public void OnClickButton()
    {
        DataMessenger.CreateInstance(new BeginnerFlag { beginnerPackFlag = true });
        openShopBuyCoinButton?.OnClickedButton();
    }

    public sealed class BeginnerFlag
    {
        public bool beginnerPackFlag;
    }
}
