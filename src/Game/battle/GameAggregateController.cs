using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.battle;

/// <summary>The battle's tallies: coins, erased icons per unit, active-skill uses, and the rates skills raise.</summary>
public class GameAggregateController : Component
{
    /// <summary>Coins for a match of 3, 4, and 5 or more icons.</summary>
    public int unitDelete3 = 10;
    public int unitDelete4 = 20;
    public int unitDelete5 = 50;

    private bool completed;

    /// <summary>The hand-over record, filled during the battle and completed by <see cref="CreateMessenger"/>.</summary>
    public GameResultMessenger Param { get; } = new();

    /// <summary>Experience rate, 1/10000; raised by skills.</summary>
    public int ExpGainRate { get; set; } = BattleFormula.RateUnit;

    /// <summary>Coin rate, 1/10000; raised by skills.</summary>
    public int CoinGainRate { get; set; } = BattleFormula.RateUnit;

    public bool IsRightAwayOpenFlag { get; set; }

    public bool IsNewRecordFlag { get; set; }

    public int Contribute { get; set; }

    /// <summary>The contribution bonus sent with the battle's end; set by a skill.</summary>
    public int ContributeUp { get; set; }

    /// <summary>Experience gained per unit, from the end reply.</summary>
    public Dictionary<int, int> ExpGain { get; set; } = new();

    /// <summary>A matched group, with the chain count after the match.</summary>
    public virtual void Chained(int num) => Param.Coin = BattleFormula.AddCount(Param.Coin, BattleFormula.ChainCoins(num));

    /// <summary>A matched group of <paramref name="num"/> icons of unit <paramref name="iconId"/>.</summary>
    public virtual void ErasedIcon(int iconId, int num)
    {
        Param.Coin = BattleFormula.AddCount(Param.Coin, BattleFormula.MatchCoins(num, unitDelete3, unitDelete4, unitDelete5));
        CountEraseIcon(iconId, num);
    }

    /// <summary><paramref name="num"/> icons erased by skills, counted for unit <paramref name="iconId"/>.</summary>
    public virtual void SkillErasedIcon(int iconId, int num) => CountEraseIcon(iconId, num);

    public void CountEraseIcon(int iconId, int num)
    {
        Param.UnitDeleteCount.TryGetValue(iconId, out var count);
        Param.UnitDeleteCount[iconId] = BattleFormula.AddCount(count, num);
    }

    public void UseActiveSkill(int unitId)
    {
        Param.UseSkillCount.TryGetValue(unitId, out var count);
        Param.UseSkillCount[unitId] = BattleFormula.AddCount(count, 1);
    }

    public float GetExpRate() => BattleFormula.RateFactor(ExpGainRate);

    public float GetCoinRate() => BattleFormula.RateFactor(CoinGainRate);

    /// <summary>The erase count of each deck unit (temporary units left out), in the order the units first scored.</summary>
    public APIGameEndData.UnitExpList[] GetUnitExp()
    {
        var deckUnits = BattleDeck.Current?.deckUnitData ?? [];
        var list = new List<APIGameEndData.UnitExpList>();
        foreach (var (unitId, count) in Param.UnitDeleteCount)
        {
            if (!Array.Exists(deckUnits, d => d?.unitData?.unit_id == unitId))
            {
                continue;
            }

            Param.UseSkillCount.TryGetValue(unitId, out var skills);
            list.Add(new APIGameEndData.UnitExpList { unit_id = unitId, exp = count, skill_count = skills });
        }

        return list.ToArray();
    }

    /// <summary>Completes the hand-over record with the coin rate applied, once, and leaves it for the Result scene.</summary>
    public void CreateMessenger()
    {
        if (completed)
        {
            return;
        }

        completed = true;
        // The gains come from the reply's experience, which the server credited at the experience rate already.
        Param.ExpGain = ExpGain;
        Param.Score = GameManager.Instance?.ScoreController?.Score ?? 0;
        Param.Contribute = Contribute;
        Param.IsRightAwayOpenFlag = IsRightAwayOpenFlag;
        Param.IsNewRecordFlag = IsNewRecordFlag;
        Param.Coin = BattleFormula.ApplyRate(Param.Coin, CoinGainRate);
        DataMessenger.CreateInstance(Param);
    }

    protected override void OnStart() =>
        Param.PreviousPlayerLevel = UserDataManager.Instance.loginResponse?.user_data.user_info.level ?? 0;
}
