namespace PuzzleBattle.Game.battle;

/// <summary>What the battle hands to the Result scene: the score, the tallies, the flags and the end reply.</summary>
public class GameResultMessenger
{
    /// <summary>The <c>game/end</c> reply; an empty one (empty lists, empty raid) until a reply replaces it.</summary>
    public APIGameEndData.ResponseData GameEndResponse { get; set; } = new();

    public int Score { get; set; }

    /// <summary>The reply's contribution; 0 without a reply.</summary>
    public int Contribute { get; set; }

    /// <summary>Experience shown as gained, by unit id; empty without a reply.</summary>
    public Dictionary<int, int> ExpGain { get; set; } = new();

    /// <summary>Icons erased in the battle (matches and skills), by unit id, in the order the units first scored.</summary>
    public Dictionary<int, int> UnitDeleteCount { get; set; } = new();

    /// <summary>Active skills used, by unit id.</summary>
    public Dictionary<int, int> UseSkillCount { get; set; } = new();

    /// <summary>Coins earned: raw during the battle, with the coin rate once the record is completed.</summary>
    public int Coin { get; set; }

    public bool IsRightAwayOpenFlag { get; set; }

    /// <summary>True without a reply.</summary>
    public bool IsNewRecordFlag { get; set; } = true;

    /// <summary>The player's level when the battle started.</summary>
    public int PreviousPlayerLevel { get; set; }
}
