/*
 * Feeds a ScreenReport a series of scene and popup changes and checks the sentence it gives for
 * the end of a run. Each case writes its changes as short text, which the test turns into
 * TransitionChange values and passes on in order.
 */
using PuzzleBattle.App;
using PuzzleBattle.Engine;

namespace PuzzleBattle.App.Tests;

public sealed class ScreenReportTests
{
    // Mended: a popup counted as the last scene shown, so a run that ended in "Game" under "Loading" named "Loading".
    [Theory]
    [InlineData("", "the last scene shown was 'Boot'")]
    [InlineData("scene Title|popup+ Loading", "the last scene shown was 'Title'; the popup on top was 'Loading'")]
    [InlineData("scene Title|popup+ Loading|popup- Loading", "the last scene shown was 'Title'")]
    [InlineData("scene Main|scene Home|popup+ Information|popup- Information|scene Game", "the last scene shown was 'Game'")]
    [InlineData("scene Game|popup+ Tutorial_Popup2|popup+ Loading|popup- Loading", "the last scene shown was 'Game'; the popup on top was 'Tutorial_Popup2'")]
    [InlineData("scene Home|popup+ Tutorial_Gacha|popup+ Unit_Status|popup- Tutorial_Gacha", "the last scene shown was 'Home'; the popup on top was 'Unit_Status'")]
    public void TheEndNamesTheLastSceneAndApartFromItThePopupOnTop(string shown, string described)
    {
        using var host = new Host();
        var report = new ScreenReport(host);
        foreach (var line in shown.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            // The first space parts kind from name: "popup+ Loading" gives "popup+" and "Loading".
            var (kind, name) = (line[..line.IndexOf(' ')], line[(line.IndexOf(' ') + 1)..]);
            report.Shown(new TransitionChange(kind switch { "popup+" => TransitionChangeKind.PopupOpened, "popup-" => TransitionChangeKind.PopupClosed, _ => TransitionChangeKind.Scene }, name));
        }

        // No box or request is ever fed in, so the tail is the same in each case. In the last one
        // Tutorial_Gacha closes beneath Unit_Status, which must stay on top: a close goes by name
        // and does not just drop the newest popup.
        Assert.Equal(described + "; no box was shown; the last request: none", report.Describe());
    }
}
