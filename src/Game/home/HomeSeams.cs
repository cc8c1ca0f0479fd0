namespace PuzzleBattle.Game;

/// <summary>
/// The offer to buy crystals that the stamina refill and the paid box opening make when crystals are short.
/// <see cref="Opener"/> is the shop's own; without one a plain box says that crystals are short.
/// </summary>
public static class HomeCrystalOffer
{
    public const string ShortMessage = "クリスタルが不足しています";

    public static Action? Opener { get; set; }

    public static void Open()
    {
        if (Opener is { } open)
        {
            open();
            return;
        }

        PopupConfirmManager.CreateClosePopup(ShortMessage, () => { });
    }
}
