/*
 * Drives the host's rewarded ad service with scripted outcomes and checks which events it raises
 * and in what order. The constructor turns each event into a line of text in a shared list; a test
 * calls Play or Prepare, runs a frame so the events arrive, and compares the list.
 */
using PuzzleBattle.Engine.Ads;

namespace PuzzleBattle.Engine.Tests.Ads;

public sealed class RewardedVideoAdsTests : IDisposable
{
    private readonly Host _host = new();
    private readonly List<string> _events = [];

    public RewardedVideoAdsTests()
    {
        var ads = _host.Ads;
        ads.NotPrepared += id => _events.Add("not prepared " + id);
        ads.Prepared += id => _events.Add("prepared " + id);
        ads.PlayingStarted += (id, key) => _events.Add($"started {id} {key}");
        ads.PlayingFinished += (id, key) => _events.Add($"finished {id} {key}");
        ads.PlayingFailed += (id, key) => _events.Add($"failed {id} {key}");
        ads.Closed += (id, key) => _events.Add($"closed {id} {key}");
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(null, "started puzzlebattle local|finished puzzlebattle local|closed puzzlebattle local")]
    [InlineData(RewardedAdOutcome.Finished, "started puzzlebattle local|finished puzzlebattle local|closed puzzlebattle local")]
    [InlineData(RewardedAdOutcome.Skipped, "started puzzlebattle local|closed puzzlebattle local")]
    [InlineData(RewardedAdOutcome.Failed, "failed puzzlebattle local")]
    public void APlayRaisesTheEventsOfItsOutcomeInALaterFrame(RewardedAdOutcome? outcome, string expected)
    {
        var ads = _host.Ads;
        // With no scripted outcome the play goes the same way as a finished one.
        if (outcome is { } scripted)
        {
            ads.ScriptNextPlay(scripted);
        }

        Assert.Same(ads, _host.Ads);
        Assert.True(ads.IsReady);
        Assert.True(ads.Play());
        // A second play is refused while the first is pending, and it does not count: PlayCount is
        // 1 below.
        Assert.False(ads.Play());
        Assert.Empty(_events);

        _host.RunFrames(1);
        Assert.Equal(expected.Split('|'), _events);
        Assert.Equal(1, ads.PlayCount);
        // The service refills after a play by default, even a failed one; the next test turns that
        // off.
        Assert.True(ads.IsReady);
    }

    [Fact]
    public void AnEmptyServiceIsNotReadyUntilAPreparationSucceeds()
    {
        var ads = _host.Ads;
        ads.Empty();
        ads.RefillsAfterPlay = false;
        Assert.False(ads.IsReady);
        Assert.False(ads.Play());

        // The script covers one preparation only, so the second Prepare below succeeds.
        ads.ScriptNextPreparation(false);
        ads.Prepare();
        _host.RunFrames(1);
        Assert.False(ads.IsReady);
        ads.Prepare();
        _host.RunFrames(1);
        Assert.Equal(["not prepared puzzlebattle", "prepared puzzlebattle"], _events);
        Assert.True(ads.IsReady);

        // Without refills a played ad is used up.
        Assert.True(ads.Play());
        _host.RunFrames(1);
        Assert.False(ads.IsReady);
        // The failed preparation counts as well as the successful one, and the play adds none.
        Assert.Equal(2, ads.PrepareCount);
    }
}
