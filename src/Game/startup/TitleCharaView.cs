/*
 * On start, shows one sprite picked at random from showSprites; with no image or an empty array it
 * changes nothing.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.startup;

/// <summary>Shows a random title picture.</summary>
public class TitleCharaView : Component
{
    public Image? image;
    public Sprite[] showSprites = [];

    protected override void OnStart()
    {
        if (image is not null && showSprites.Length > 0)
        {
            image.Sprite = showSprites[Host.Random.Range(0, showSprites.Length)];
        }
    }
}
