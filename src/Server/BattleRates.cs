
namespace PuzzleBattle.Server;

/// <summary>
/// The experience and coin rates (1/10000) that the current deck's skills give a battle, found as the battle finds
/// them: each deck unit's skill effects of kind 1 (experience) and 2 (coins) add the value of the unit's skill level,
/// and kind 25 raises the contribution bonus to at least its value when the unit is of the other country or of the
/// player's team. The battle end credits the raw counts at these rates, which is what the Result shows.
/// </summary>
public static class BattleRates
{
    public const int ExpUpKind = 1;
    public const int CoinUpKind = 2;
    public const int ContributeUpKind = 25;
    public const int OtherCountry = 4;

    private static readonly Lazy<Tables> Master = new(Tables.Load);

    public static (int Exp, int Coin, int Contribute) Of(APILoginData.UserData user)
    {
        var (exp, coin, contribute) = (BattleFormula.RateUnit, BattleFormula.RateUnit, 0);
        var deck = Array.Find(user.unit_deck.deck_list, d => d.deck_no == user.user_info.deck_no);
        foreach (var unitId in deck?.deck_set_list ?? [])
        {
            if (unitId == 0 || Array.Find(user.unit_list, u => u.unit_id == unitId) is not { } unit)
            {
                continue;
            }

            foreach (var effect in Master.Value.EffectsOf(unitId))
            {
                var levels = effect.level ?? [];
                var index = unit.skill_level - 1;
                if (index < 0 || index >= levels.Length)
                {
                    continue;
                }

                if (effect.effect_id == ExpUpKind)
                {
                    exp = BattleFormula.AddCount(exp, levels[index]);
                }
                else if (effect.effect_id == CoinUpKind)
                {
                    coin = BattleFormula.AddCount(coin, levels[index]);
                }
                else if (effect.effect_id == ContributeUpKind
                    && Master.Value.CountryOf(unitId) is var country && (country == OtherCountry || country == user.team))
                {
                    contribute = Math.Max(contribute, levels[index]);
                }
            }
        }

        return (exp, coin, contribute);
    }

    private sealed class Tables
    {
        private Dictionary<int, int> unitSkills = [];
        private Dictionary<int, int> unitCountries = [];
        private Dictionary<int, int[]> skillEffects = [];
        private Dictionary<int, MasterSkillEffectData.Param> effects = [];

        public static Tables Load() => new()
        {
            unitSkills = ServerMasterRows.Read<MasterUnitData.Param>("mst_unit").GroupBy(r => r.id).ToDictionary(g => g.Key, g => g.First().master_skill_id),
            unitCountries = ServerMasterRows.Read<MasterUnitData.Param>("mst_unit").GroupBy(r => r.id).ToDictionary(g => g.Key, g => g.First().master_country_id),
            skillEffects = ServerMasterRows.Read<MasterSkillData.Param>("mst_skill").GroupBy(r => r.id).ToDictionary(g => g.Key, g => g.First().effect_id ?? []),
            effects = ServerMasterRows.Read<MasterSkillEffectData.Param>("mst_skill_effect").GroupBy(r => r.id).ToDictionary(g => g.Key, g => g.First()),
        };

        public int CountryOf(int unitId) => unitCountries.GetValueOrDefault(unitId);

        /// <summary>The unit's skill effect rows, in order; the list ends at its first 0 and names missing rows skipped.</summary>
        public IEnumerable<MasterSkillEffectData.Param> EffectsOf(int unitId) =>
            unitSkills.TryGetValue(unitId, out var skill) && skillEffects.TryGetValue(skill, out var ids)
                ? ids.TakeWhile(id => id != 0).Select(id => effects.GetValueOrDefault(id)).OfType<MasterSkillEffectData.Param>()
                : [];
    }
}
