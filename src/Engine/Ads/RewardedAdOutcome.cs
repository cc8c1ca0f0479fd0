namespace PuzzleBattle.Engine.Ads;

/// <summary>How one play of a rewarded video ad ends.</summary>
public enum RewardedAdOutcome
{
    /// <summary>Watched to the end, then closed.</summary>
    Finished,

    /// <summary>Started, closed before its end.</summary>
    Skipped,

    /// <summary>Could not be played: the failed event only.</summary>
    Failed,
}
