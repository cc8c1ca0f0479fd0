namespace PuzzleBattle.Game.Testing;

/// <summary>A <see cref="FrameworkHost"/> on the game's catalogue, its home as a player knows it.</summary>
internal static class GameFrameworkHost
{
    public static FrameworkHost New() => new(
        host =>
        {
            PuzzleBattle.Game.GameCatalogue.Register(host);

            // The run's announcements were seen: a home shown here opens no popup of its own.
            OpenInformation.isOpened = true;
        },

        // The weekly war's windows of the home chain were seen long ago.
        () => PlayerPrefsData.ClearTutorialPopup(TutorialImageManager.WindowType.ZarnokWars1));
}
