using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>The tick of "Information" that hides it for the rest of the day, kept when the popup closes.</summary>
public sealed class InformationClose : Component
{
    public Toggle? toggle;

    protected override void OnStart()
    {
        toggle?.SetIsOnWithoutNotify(InformationDate.IsToday(PlayerPrefsData.InformationOpenDate, InformationDate.Now));
    }

    /// <summary>Stores now when ticked, the earliest date otherwise (so the popup comes back at the next run), then closes.</summary>
    public void OnClickedButton()
    {
        var manager = TransitionManager.Instance;
        if (manager.IsTransition)
        {
            return;
        }

        PlayerPrefsData.InformationOpenDate = InformationDate.Write(toggle is { IsOn: true } ? InformationDate.Now : DateTime.MinValue);
        manager.ClosePopupScene();
    }
}
