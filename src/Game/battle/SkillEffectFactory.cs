using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Game;

/// <summary>
/// Makes a skill effect from its master kind (<c>effect_id</c>, 1 to 26). A kind nobody has registered is
/// logged and gives none: the unit then goes on without that effect.
/// </summary>
public static class SkillEffectFactory
{
    public const string UnknownSkill = "未登録のスキル";

    private static readonly Dictionary<int, Func<GameUnit, ISkillEffect>> Kinds = new();

    /// <summary>The effect of kind <paramref name="id"/> for <paramref name="unit"/>, or none for an unknown kind.</summary>
    public static ISkillEffect? Create(int id, GameUnit unit)
    {
        if (Kinds.TryGetValue(id, out var make))
        {
            return make(unit);
        }

        EngineLog.Error(UnknownSkill);
        return null;
    }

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

    public static bool IsRegistered(int id) => Kinds.ContainsKey(id);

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
