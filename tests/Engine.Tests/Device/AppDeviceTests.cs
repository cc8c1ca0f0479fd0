/*
 * Checks the simulated device: going to the background and coming back, opening addresses,
 * quitting, and settings that last only as long as their host. Background changes are requested on
 * the device but take effect, and are told to pause handlers, when the next frame runs.
 * AppDevice.Current is therefore fetched after the host has been created.
 */
using PuzzleBattle.Engine.Device;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Engine.Tests.Device;

public class AppDeviceTests
{
    private sealed class PauseWatch : Component, IApplicationPauseHandler
    {
        public List<string> Heard { get; } = new();

        /// <summary>
        /// Records the frame number with the state, so the test can tell when the call came and not
        /// only that it came.
        /// </summary>
        public void OnApplicationPause(bool paused) => Heard.Add($"{paused}@{Host.Clock.FrameCount}");
    }

    [Fact]
    public void GoingToTheBackgroundAndBackIsToldToActiveHandlersAtTheNextFrame()
    {
        PauseWatch active = null!, hidden = null!;
        using var host = TestHosts.WithScene(scene =>
        {
            active = scene.CreateObject("a").AddComponent<PauseWatch>();
            hidden = scene.CreateObject("h").AddComponent<PauseWatch>();
            hidden.SceneObject.SetActive(false);
        });
        var device = AppDevice.Current;

        device.GoToBackground();
        // The repeated request must not lead to a second call; the handler hears a single True.
        device.GoToBackground();
        Assert.False(device.IsInBackground);
        host.RunFrames(1);
        Assert.True(device.IsInBackground);
        device.ComeBack();
        host.RunFrames(1);

        // The first frame run by the test is number 2, so the pause is heard there and the return
        // in frame 3. The handler on the inactive object hears neither.
        Assert.Equal(new[] { "True@2", "False@3" }, active.Heard);
        Assert.Empty(hidden.Heard);
    }

    [Theory]
    [InlineData("https://example.com/help?id=1", true)]
    [InlineData("mailto:support@example.com?subject=x", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not an address", false)]
    public void OnlyWebAndMailAddressesAreOpened(string url, bool opened)
    {
        using var host = TestHosts.Create();
        var device = AppDevice.Current;
        // Capturing starts before the call, so that the error logged for a refused address can be
        // looked up; a refused address is also left out of OpenedUrls.
        using var log = EngineLog.Capture();

        Assert.Equal(opened, device.OpenUrl(url));
        Assert.Equal(opened ? new[] { url } : Array.Empty<string>(), device.OpenedUrls);
        Assert.Equal(!opened, log.Contains("Refused", LogType.Error));
    }

    [Fact]
    public void QuitIsRecordedAndSettingsBelongToTheHost()
    {
        using (var first = TestHosts.Create())
        {
            var device = AppDevice.Current;
            device.SystemLanguage = SystemLanguage.English;
            device.MultiTouchEnabled = false;
            device.Quit();
            Assert.True(device.QuitRequested);
            // The setting made on the device is what the touch input reads.
            Assert.False(PuzzleBattle.Engine.Input.TouchInput.MultiTouchEnabled);
        }

        using var second = TestHosts.Create();
        // A new host starts from the defaults again: Japanese, and no quit requested.
        Assert.Equal(SystemLanguage.Japanese, AppDevice.Current.SystemLanguage);
        Assert.False(AppDevice.Current.QuitRequested);
        // Pins the numeric values of the enum, so renumbering its members fails here.
        Assert.Equal(22, (int)SystemLanguage.Japanese);
        Assert.Equal(42, (int)SystemLanguage.Unknown);
    }
}
