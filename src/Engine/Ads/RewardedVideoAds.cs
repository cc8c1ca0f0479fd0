namespace PuzzleBattle.Engine.Ads;

/// <summary>
/// The device's rewarded video-ad service for one host: whether an ad is ready, preparing one, playing it,
/// and six events (not prepared, prepared, playing started, playing finished, playing failed, closed). Every
/// event is raised on the main thread at the start of a later frame. By default an ad is always ready and each
/// play finishes at once; tests script the outcome of each play and the readiness.
/// </summary>
public sealed class RewardedVideoAds
{
    /// <summary>The application id the events carry.</summary>
    public const string DefaultApplicationId = "puzzlebattle";

    /// <summary>The ad network the events name.</summary>
    public const string DefaultNetworkKey = "local";

    private readonly Host _host;
    private readonly Queue<RewardedAdOutcome> _scripted = new();
    private readonly Queue<bool> _preparations = new();
    private bool _ready = true;
    private bool _playing;

    internal RewardedVideoAds(Host host) => _host = host;

    public event Action<string>? NotPrepared;

    public event Action<string>? Prepared;

    public event Action<string, string>? PlayingStarted;

    public event Action<string, string>? PlayingFinished;

    public event Action<string, string>? PlayingFailed;

    public event Action<string, string>? Closed;

    public string ApplicationId { get; set; } = DefaultApplicationId;

    public string NetworkKey { get; set; } = DefaultNetworkKey;

    /// <summary>An ad is ready to play (played ads are used up until the next preparation).</summary>
    public bool IsReady => _ready && !_playing;

    /// <summary>Plays started so far.</summary>
    internal int PlayCount { get; private set; }

    /// <summary>Preparations asked for so far.</summary>
    public int PrepareCount { get; private set; }

    /// <summary>Whether a play leaves an ad ready for the next (the default) or uses the only one up.</summary>
    internal bool RefillsAfterPlay { get; set; } = true;

    /// <summary>The next play ends with <paramref name="outcome"/>; unscripted plays finish.</summary>
    public void ScriptNextPlay(RewardedAdOutcome outcome) => _scripted.Enqueue(outcome);

    /// <summary>The next preparation succeeds or fails; unscripted ones succeed.</summary>
    internal void ScriptNextPreparation(bool succeeds) => _preparations.Enqueue(succeeds);

    /// <summary>Makes the service hold no ready ad, as on a device that has not loaded one yet.</summary>
    public void Empty() => _ready = false;

    /// <summary>Asks for an ad; the prepared or not prepared event answers.</summary>
    public void Prepare()
    {
        _host.ThrowIfDisposed();
        PrepareCount++;
        var succeeds = _preparations.Count == 0 || _preparations.Dequeue();
        _host.Post(() =>
        {
            if (succeeds)
            {
                _ready = true;
                Prepared?.Invoke(ApplicationId);
            }
            else
            {
                NotPrepared?.Invoke(ApplicationId);
            }
        });
    }

    /// <summary>Plays the ready ad; false, with no event, when none is ready or one is playing.</summary>
    public bool Play()
    {
        _host.ThrowIfDisposed();
        if (!IsReady)
        {
            return false;
        }

        _playing = true;
        PlayCount++;
        var outcome = _scripted.Count > 0 ? _scripted.Dequeue() : RewardedAdOutcome.Finished;
        _host.Post(() => Run(outcome));
        return true;
    }

    private void Run(RewardedAdOutcome outcome)
    {
        var id = ApplicationId;
        var key = NetworkKey;
        _playing = false;
        if (outcome == RewardedAdOutcome.Failed)
        {
            // Nothing was shown, so nothing is closed; the ad stays ready for another try.
            PlayingFailed?.Invoke(id, key);
            return;
        }

        PlayingStarted?.Invoke(id, key);
        if (outcome == RewardedAdOutcome.Finished)
        {
            PlayingFinished?.Invoke(id, key);
        }

        _ready = RefillsAfterPlay;
        Closed?.Invoke(id, key);
    }
}
