using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Game.battle;

/// <summary>
/// Makes a skill effect from its master kind (<c>effect_id</c>, 1 to 26). A registered maker stands in for a
/// kind; any other id is logged and gives none: the unit then goes on without that effect.
/// </summary>
public static class SkillEffectFactory
{
    internal const string UnknownSkill = "未登録のスキル";

    private static Dictionary<int, Func<GameUnit, ISkillEffect>> Kinds => KindsOfHost.Value;

    private static readonly HostLocal<Dictionary<int, Func<GameUnit, ISkillEffect>>> KindsOfHost = new("SkillEffectFactory.Kinds", static () => new Dictionary<int, Func<GameUnit, ISkillEffect>>());

    /// <summary>The effect of kind <paramref name="id"/> for <paramref name="unit"/>, or none for an unknown kind.</summary>
    public static ISkillEffect? Create(int id, GameUnit unit)
    {
        if (Kinds.TryGetValue(id, out var make))
        {
            return make(unit);
        }

        if (Make(id, unit) is { } effect)
        {
            return effect;
        }

        EngineLog.Error(UnknownSkill);
        return null;
    }

    /// <summary>The kinds the battle knows, 1 to 26.</summary>
    internal const int KindCount = 26;

    private static ISkillEffect? Make(int id, GameUnit unit) => id switch
    {
        1 => new SkillExpUp(),
        2 => new SkillGoldUp(),
        3 => new SkillTimeLimit(),
        4 => new SkillComboTime(),
        5 => new SkillFeverTimeLimit(),
        6 => new SkillProbabilityDelete(),
        7 => new SkillBlockDeleteProbability(),
        8 => new SkillDistanceDelete(),
        9 => new SkillDirectionDelete(),
        10 => new SkillReverseDirectionDelete(),
        11 => new SkillDirectionDeleteProbability(),
        12 => new SkillReverseDirectionDeleteProbability(),
        13 => new SkillAllDeleteProbability(),
        14 => new SkillCountryChange(),
        15 => new SkillDirectionDeleteNumber(),
        16 => new SkillColumnDelete(),
        17 => new SkillTimeRecovery(),
        18 => new SkillFeverStart(),
        19 => new SkillTwoToneColor(),
        20 => new SkillLimitColor(),
        21 => new SkillSameDeleteProbability(),
        22 => new SkillCountryDelete(),
        23 => new SkillSquareDelete(),
        24 => new SkillProbabilityAllDelete(),
        25 => new SkillContributeUp(unit),
        26 => new SkillDeleteCountUp(unit),
        _ => null,
    };

    /// <summary>Makes kind <paramref name="id"/> with <paramref name="make"/> from now on; disposing the result restores what was there.</summary>
    public static IDisposable Register(int id, Func<GameUnit, ISkillEffect> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        Kinds.TryGetValue(id, out var previous);
        Kinds[id] = make;
        return new Restore(() =>
        {
            if (previous is null)
            {
                Kinds.Remove(id);
            }
            else
            {
                Kinds[id] = previous;
            }
        });
    }

    /// <summary>Whether kind <paramref name="id"/> makes an effect (a built-in kind or a registered one).</summary>
    internal static bool IsRegistered(int id) => Kinds.ContainsKey(id) || (id >= 1 && id <= KindCount);

    private sealed class Restore(Action restore) : IDisposable
    {
        private Action? _restore = restore;

        public void Dispose()
        {
            _restore?.Invoke();
            _restore = null;
        }
    }
}
