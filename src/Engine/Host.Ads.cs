using PuzzleBattle.Engine.Ads;

namespace PuzzleBattle.Engine;

public sealed partial class Host
{
    private RewardedVideoAds? _ads;

    /// <summary>The rewarded video-ad service of this host, made on first use.</summary>
    public RewardedVideoAds Ads
    {
        get
        {
            ThrowIfDisposed();
            return _ads ??= new RewardedVideoAds(this);
        }
    }
}
