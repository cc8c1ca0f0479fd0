using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.shared;

/// <summary>Pictures listed by country, country 1 first.</summary>
internal static class CountryPicture
{
    /// <summary>Shows the country's picture, or leaves the picture and makes the image transparent.</summary>
    public static void Show(Image? image, Sprite[] sprites, int country)
    {
        if (image is null)
        {
            return;
        }

        // A picture not (yet) there counts as none.
        if (country < 1 || country > sprites.Length || sprites[country - 1] is null)
        {
            image.Color = image.Color.WithAlpha(0f);
            return;
        }

        image.Sprite = sprites[country - 1];
        image.Color = image.Color.WithAlpha(1f);
    }
}
