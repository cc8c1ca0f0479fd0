namespace PuzzleBattle.Protocol.Records;

/// <summary>What a reward or present is, as its "present_type" or "reward_type" says.</summary>
public static class RewardTypes
{
    public const int Item = 1;
    public const int Unit = 2;
}
