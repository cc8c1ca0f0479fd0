/*
 * Puts a randomly chosen sprite on one of two images, doing nothing while no sprites are set.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.startup;

/// <summary>Swaps the download screen's pictures; called from its animation.</summary>
public class DownloadingImageChanger : Component
{
    public Image? image1;
    public Image? image2;
    public Sprite[] sprites = [];

    public void ChangeImage(int index)
    {
        if (sprites.Length == 0)
        {
            return;
        }

        // Index 0 picks the first image; any other value, negative ones included, picks the
        // second.
        var target = index == 0 ? image1 : image2;
        if (target is not null)
        {
            target.Sprite = sprites[Host.Random.Range(0, sprites.Length)];
        }
    }
}
