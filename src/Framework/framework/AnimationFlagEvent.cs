using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Framework;

// Operations that animation clips call by name at set points of a clip.

/// <summary>Switches an image between two pictures when the clip says so.</summary>
public sealed class AnimationFlagEvent : Component
{
    public Image? image;
    public Sprite? onFlagSprite;
    public Sprite? offFlagSprite;

    public void OnFlagAnime() => SetSprite(onFlagSprite);

    public void OffFlagAnime() => SetSprite(offFlagSprite);

    private void SetSprite(Sprite? sprite)
    {
        if (image is not null)
        {
            image.Sprite = sprite;
        }
    }
}
