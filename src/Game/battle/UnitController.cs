using System.Collections;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Audio;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Game.battle;

/// <summary>
/// The deck's unit portraits and their skills: built one frame after the battle starts, told of every icon the
/// board erases, and asked each board frame to place pending flash icons.
/// </summary>
public class UnitController : Component
{
    internal const string UnknownUnitId = "UnitIDが不正です";

    /// <summary>The six portraits, in portrait order.</summary>
    public GameUnit[] gameUnits = [];

    public AudioSource? skillActivateSound;

    /// <summary>Odds (1/10000) by country that a swap without a match still charges the dragged icon's skills.</summary>
    public readonly Dictionary<int, int> skillDeleteCountUpStatus = new();

    public GameUnit[] GameUnits => gameUnits;

    /// <summary>The portraits hold their units and skills.</summary>
    internal bool IsBuilt { get; private set; }

    /// <summary>The icon at <paramref name="pos"/> is erased for <paramref name="reason"/>; answers further cells
    /// to erase (never a flash icon's cell).</summary>
    public virtual long NoticeSkillDelete(PuzzlePosition pos, PuzzlePosition direction, PuzzleController.EraseReason reason)
    {
        if (GameManager.Instance?.PuzzleController is not { } board || board.GetPuzzleIcon(pos) is not { } icon)
        {
            return 0;
        }

        long result = 0;
        foreach (var unit in gameUnits)
        {
            if (unit?.condition is not { } condition || !condition.PuzzleDeleted(icon, reason))
            {
                continue;
            }

            foreach (var effect in unit.skillEffect)
            {
                result |= reason switch
                {
                    PuzzleController.EraseReason.Move => effect.SwapDeleted(pos, direction),
                    PuzzleController.EraseReason.Match => effect.BlockDeleted(pos),
                    _ => 0,
                };
            }

            if (result != 0)
            {
                skillActivateSound?.Play();
            }
        }

        return result & ~board.ActiveSkillMap & PuzzleController.ALL_ERASE_BIT;
    }

    public bool SkillDeleteCountUpCountryFlag(int unitCountry) => skillDeleteCountUpStatus.ContainsKey(unitCountry);

    /// <summary>Places pending active skills on the board as flash icons; called at the start of each board frame.</summary>
    public virtual void CreateActiveSkill()
    {
        foreach (var unit in gameUnits)
        {
            unit?.CreateActiveSkill();
        }
    }

    /// <summary>The soul particles' curve of the portrait showing <paramref name="unitId"/>, or none.</summary>
    public BezierController? GetBezierController(int unitId)
    {
        for (var i = 0; i < Math.Min(6, gameUnits.Length); i++)
        {
            if (gameUnits[i] is { } unit && unit.UnitId == unitId)
            {
                return unit.bezierController;
            }
        }

        EngineLog.Error(UnknownUnitId);
        return null;
    }

    protected override void OnStart() => StartTask(BuildUnits());

    // One frame late, so the battle's tallies, clock, fever and hub exist when the passive skills act.
    private IEnumerator BuildUnits()
    {
        yield return null;
        var deck = BattleDeck.Current;
        var slot = 0;
        foreach (var (unit, isTemp) in Members(deck))
        {
            if (slot >= gameUnits.Length)
            {
                EngineLog.Error($"The battle deck holds more units than the {gameUnits.Length} portraits; unit {unit.unitData.unit_id} is left out.");
                break;
            }

            if (gameUnits[slot] is { } portrait)
            {
                portrait.Initialize(unit, isTemp);
            }

            slot++;
        }

        IsBuilt = true;
    }

    private static IEnumerable<(DeckUnitData Unit, bool IsTemp)> Members(DeckData? deck)
    {
        if (deck is null)
        {
            yield break;
        }

        foreach (var unit in deck.deckUnitData ?? [])
        {
            if (unit?.unitData is not null)
            {
                yield return (unit, false);
            }
        }

        foreach (var unit in deck.tempUnitData ?? [])
        {
            if (unit?.unitData is not null)
            {
                yield return (unit, true);
            }
        }
    }
}
