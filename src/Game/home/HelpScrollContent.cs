using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Resources;

namespace PuzzleBattle.Game.home;

/// <summary>One help page: the built-in picture at its index. A tap does nothing.</summary>
public sealed class HelpScrollContent : CarouselPageTouch, IOrganizationScrollContent
{
    private Sprite[]? sprites;

    /// <summary>The help pictures in the order the built-in resources list them.</summary>
    public static Sprite[] Pictures() => BuiltInResources.LoadAll<Sprite>(TutorialListManager.PictureFolder);

    public void InitializeContent(OrganizationScroll scroll, int index)
    {
        this.scroll = scroll;
        sprites ??= Pictures();
        if (image is null || index < 0 || index >= sprites.Length)
        {
            return;
        }

        image.Sprite = sprites[index];
        image.Color = Color.White;
    }
}
