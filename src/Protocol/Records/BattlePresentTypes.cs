namespace PuzzleBattle.Protocol.Records;

/// <summary>Why a battle's end granted a present: the "reward_type" of a "game/end" present.</summary>
public static class BattlePresentTypes
{
    public const int LevelUp = 1;
    public const int Contribute = 2;
    public const int RaidBoss = 3;
}
