/*
 * Gives the receive-all button its finished look by swapping two sprites and blocking further
 * clicks, with each unset part skipped.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>The all-receive button's finished look once the box is empty.</summary>
public sealed class RewardsAllReceiveSprite : Component
{
    public Button? button;
    public Image? backgroundImage;
    public Image? receiveImage;
    public Sprite? background;
    public Sprite? receive;

    /// <summary>
    /// Nothing in this class undoes the change, so a usable button needs its sprites and its
    /// Interactable flag set again elsewhere.
    /// </summary>
    public void Disable()
    {
        if (backgroundImage is not null)
        {
            backgroundImage.Sprite = background;
        }

        if (receiveImage is not null)
        {
            receiveImage.Sprite = receive;
        }

        if (button is not null)
        {
            button.Interactable = false;
        }
    }
}
