using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Framework;

/// <summary>A popup's backdrop: a tap on it presses that popup's close button.</summary>
public sealed class CloseButtonBackground : Component
{
    /// <summary>Makes <paramref name="backdrop"/> take taps and wires them to a new background component.</summary>
    public static CloseButtonBackground AttachTo(Graphic backdrop)
    {
        ArgumentNullException.ThrowIfNull(backdrop);
        backdrop.RaycastTarget = true;
        var background = backdrop.SceneObject.AddComponent<CloseButtonBackground>();
        backdrop.SceneObject.AddComponent<Button>().OnClick.AddCall(background, nameof(OnClickCloseButton));
        return background;
    }

    public void OnClickCloseButton()
    {
        var backKey = SceneObject.FindWithTag(TagName.BackKey)?.GetComponent<BackKeyController>();
        backKey?.ClickCloseButton(SceneObject.Scene);
    }
}
