/*
 * Checks that game state reached through static members belongs to one host, and that a host can
 * list it without showing a key. The first test gives one host unusual values, lets Beside read
 * the same members under a second host on another thread, then reads the first host's again. The
 * second test looks at the slots a single host reports after its settings are changed.
 */
using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.Tests;

public sealed class GameStatePerHostTests
{
    [Fact]
    public void ASecondHostInTheProcessSeesNoneOfTheFirstOnesGameState()
    {
        using var first = new Host();
        GameCatalogue.Register(first, new GameOptions { Ciphers = TestCipherKeys.Settings, LookupHostUrl = "http://first.example/", SupportMailAddress = "first@example.test" });
        var manager = TransitionManager.Instance;
        GameSettings.ApiUrl = "http://first.example/api/";
        TutorialManager.IsScriptEnabled = false;
        OpenInformation.isOpened = true;
        var changes = 0;
        // Subscribed under the first host, so a count above zero at the end means the second
        // host's run reached this handler.
        TransitionManager.Changed += _ => changes++;

        var second = Beside(() =>
        {
            using var host = new Host();
            GameCatalogue.Register(host);
            // Texts let one comparison cover values of mixed types, and their order must match the
            // expected list below. IsExistInstance is asked because reading Instance could itself
            // make a manager.
            return new[]
            {
                TransitionManager.IsExistInstance.ToString(),
                ReferenceEquals(CipherSettings.Current, CipherSettings.LocalServer).ToString(),
                APIGetUrl.LookupHostUrl,
                GameSettings.ApiUrl,
                GameSettings.SupportMailAddress,
                TutorialManager.IsScriptEnabled.ToString(),
                OpenInformation.isOpened.ToString(),
            };
        });

        // Each expected value differs from what the first host was given, so a leak of any one of
        // them shows: script "True" against false, opened "False" against true.
        Assert.Equal(["False", "True", GameSettings.DefaultDevelopApiUrl, "", GameSettings.DefaultSupportMailAddress, "True", "False"], second);
        // By now the second host has been registered and disposed, and neither may have disturbed
        // the first host's values.
        Assert.Same(manager, TransitionManager.Instance);
        Assert.Same(TestCipherKeys.Settings, CipherSettings.Current);
        Assert.Equal("http://first.example/", APIGetUrl.LookupHostUrl);
        Assert.Equal("http://first.example/api/", GameSettings.ApiUrl);
        Assert.Equal("first@example.test", GameSettings.SupportMailAddress);
        Assert.False(TutorialManager.IsScriptEnabled);
        Assert.True(OpenInformation.isOpened);
        Assert.Equal(0, changes);
    }

    [Fact]
    public void AGameHostListsEachModulesSettingsAsOneSlotAndPrintsNoKey()
    {
        using var host = new Host();
        GameCatalogue.Register(host, new GameOptions { LookupHostUrl = "http://first.example/" });
        GameSettings.ApiUrl = "http://first.example/api/";
        OutsideServices.TrackingAppKey = "tracking-key-text";
        _ = TransitionManager.Instance;

        var names = host.Slots().Select(s => s.Name).ToList();
        var printed = host.DescribeSlots();

        Assert.Single(names, "GameSettings");
        Assert.Single(names, "OutsideServices");
        Assert.Contains("TransitionManager.Instance", names);
        // The dot in the prefix catches a slot for a single property, such as
        // "GameSettings.ApiUrl", while letting the module's own slot pass.
        Assert.DoesNotContain(names, n => n.StartsWith("GameSettings.", StringComparison.Ordinal) || n.StartsWith("OutsideServices.", StringComparison.Ordinal));
        Assert.Contains("API http://first.example/api/", printed, StringComparison.Ordinal);
        Assert.DoesNotContain("tracking-key-text", printed, StringComparison.Ordinal);
    }

    // Runs on a thread whose flow starts afresh, as a test beside this one does.
    private static T Beside<T>(Func<T> work)
    {
        T result = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            // A new thread inherits its starter's execution context, so both resets must come
            // before the work, or it could begin with the first host's state.
            Host.StartAfresh();
            CipherSettings.StartAfresh();
            try
            {
                result = work();
            }
            catch (Exception ex)
            {
                // An exception left uncaught on a plain thread would end the test process; it is
                // kept and asserted on the test's own thread instead.
                failure = ex;
            }
        });
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(20)), "the other host's flow did not end");
        Assert.Null(failure);
        return result;
    }
}
