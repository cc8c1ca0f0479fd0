namespace PuzzleBattle.Game.shared;

/// <summary>The age question in front of the crystal shop.</summary>
public static class ShopRoad
{
    /// <summary>
    /// Opens "Shop_Age_Confirm"; <paramref name="onChosen"/> runs when it closed with a bracket chosen. Closed any
    /// other way, the road ends there and a beginner-pack highlight asked for on the way is dropped.
    /// </summary>
    public static void AskAge(Action onChosen)
    {
        ArgumentNullException.ThrowIfNull(onChosen);
        TransitionManager.Instance.LoadPopupScene(SceneName.Shop_Age_Confirm, null, _ =>
        {
            var bracket = DataMessenger.GetMessage<MasterShopMaxAmountData.Param>();
            if (bracket is null)
            {
                DataMessenger.GetMessage<CrystalBuyButton.BeginnerFlag>();
                return;
            }

            DataMessenger.CreateInstance(bracket);
            onChosen();
        });
    }
}
