using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.home;

/// <summary>The home chain's announcements: "Information" at most once a run, and not again on the day the player ticked.</summary>
public sealed class OpenInformation : Component, IHomePopupLink
{
    // The run is the host's life: a new host is a new start of the app.
    private static Host? openedIn
    {
        get => OpenedInOfHost.Value;
        set => OpenedInOfHost.Value = value;
    }

    private static readonly HostLocal<Host?> OpenedInOfHost = new("OpenInformation.OpenedIn", (Host?)null);

    /// <summary>Whether the popup has been shown in this run.</summary>
    public static bool isOpened
    {
        get => openedIn is { IsDisposed: false } host && ReferenceEquals(host, Host.Current);
        set => openedIn = value ? Host.Current : null;
    }

    public void Open()
    {
        if (isOpened || HomeUser.IsTutorial)
        {
            HomeManager.NextLinkIfHome();
            return;
        }

        if (InformationDate.IsToday(PlayerPrefsData.InformationOpenDate, InformationDate.Now))
        {
            HomeManager.NextLinkIfHome();
            return;
        }

        TransitionManager.Instance.LoadPopupScene(SceneName.Information, null, _ => HomeManager.NextLinkIfHome());
        isOpened = true;
    }
}
