using System.Globalization;
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Resources;

namespace PuzzleBattle.Game.battle;

/// <summary>Swaps and the match check: a swap waits for both motions, then the moved icons are checked.</summary>
public partial class PuzzleController
{
    /// <summary>Both cells hold an icon at rest and the battle is not over; adjacency is the caller's.</summary>
    public bool CanSwap(PuzzlePosition pos1, PuzzlePosition pos2)
    {
        if (GameManager.Instance is { IsGameFinish: true })
        {
            return false;
        }

        return grid.GetPuzzleIcon(pos1) is { CurrentState: PuzzleIcon.State.Normal }
            && grid.GetPuzzleIcon(pos2) is { CurrentState: PuzzleIcon.State.Normal };
    }

    /// <summary>Starts a swap when <see cref="CanSwap"/> allows it; otherwise the request is dropped.</summary>
    public void Swap(PuzzlePosition fromPosition, PuzzlePosition toPosition)
    {
        if (!CanSwap(fromPosition, toPosition))
        {
            return;
        }

        SwapIcon(fromPosition, toPosition);

        // The wait runs on the frame dispatcher, not as a task of the board: hiding the board for a pause
        // must not cut a swap off half-way.
        swaps.Add(new SwapTask(fromPosition, toPosition, movedTo: grid.GetPuzzleIcon(toPosition), movedFrom: grid.GetPuzzleIcon(fromPosition)));
        if (!swapStepRegistered)
        {
            UpdateManager.Instance.AddListener(swapStep ??= SwapUpdate);
            swapStepRegistered = true;
        }
    }

    /// <summary>Exchanges two icons in the grid and the masks and starts their motions.</summary>
    public void SwapIcon(PuzzlePosition pos1, PuzzlePosition pos2)
    {
        var icon1 = grid.GetPuzzleIcon(pos1);
        var icon2 = grid.GetPuzzleIcon(pos2);
        if (icon1 is not null)
        {
            icon1.StartSwap(pos2);
            icon1.PuzzlePosition = pos2;
            FollowFalls(icon1);
        }

        if (icon2 is not null)
        {
            icon2.StartSwap(pos1);
            icon2.PuzzlePosition = pos1;
            FollowFalls(icon2);
        }

        grid.SwapCells(pos1, pos2);
    }

    // The fall step moves only the icons it follows: those that fell before or stood above an erased cell. A swapped
    // icon that never fell may come to stand over a cell that empties with no erasure below it (an icon still falling
    // through it moves on), or that was emptied just before (a drag in the frame after an erasure ended, before the
    // fall step): not followed, it would stay there for ever, its column never refilled and the board never at rest.
    private void FollowFalls(PuzzleIcon icon)
    {
        if (FallUpdateIndex(icon.fallMotion) < 0)
        {
            icon.StartFall();
        }
    }

    /// <summary>The match check of one cell: marks the matched icons, raises the chain and tells score,
    /// tallies, fever and skills. Answers whether it matched.</summary>
    public bool TryEraseIcons(PuzzlePosition position, bool isSwap)
    {
        if (!grid.SearchConnectGroup(position, matchCells))
        {
            return false;
        }

        var manager = GameManager.Instance;
        var units = manager?.UnitController;
        var origin = grid.GetPuzzleIcon(position)!;
        var iconId = origin.IconId;
        var count = matchCells.Count;
        long groupMask = 0;
        long skillMask = 0;
        for (var i = 0; i < count; i++)
        {
            var cell = matchCells[i];
            if (grid.GetPuzzleIcon(cell) is not { CurrentState: PuzzleIcon.State.Normal } icon)
            {
                continue;
            }

            grid.MarkingEraseMap(cell);
            groupMask |= cell.bit;
            var skill = units?.NoticeSkillDelete(cell, default, EraseReason.Match) ?? 0;
            grid.MarkingEraseMap(skill);
            skillMask |= skill;
            PlaceEffect(comboRingTemplate, comboEffectRoot, icon.SceneObject.Position);
        }

        chain = Math.Min(chain + 1, comboMax);
        if (PlaceEffect(comboNumTemplate, comboEffectRoot, origin.SceneObject.Position) is { } number)
        {
            number.GetComponentInChildren<ComboChainText>(true)?.SetComboNum(chain);
        }

        manager?.FeverController?.Chained(chain);
        manager?.FeverController?.MatchErased(count);
        manager?.ScoreController?.ComboBonus(chain);
        var tallies = manager?.AggregateController;
        tallies?.Chained(chain);
        tallies?.ErasedIcon(iconId, count);
        tallies?.SkillErasedIcon(iconId, BitHelper.BitCount(skillMask & ~groupMask));

        if (isSwap && BattleDeck.FindUnit(deck, iconId) is { } unit)
        {
            manager?.ScoreController?.SwapDeleted(unit.unitData.score, count);
        }

        unitDeleteSound?.Play(chain);

        if (UserDataManager.Instance.isTutorial)
        {
            var progress = PlayerPrefsData.TutorialProgress;
            if (chain == 2 && progress == 9)
            {
                TutorialBattleHooks.OnTwoCombo?.Invoke();
            }
            else if (chain == 11 && progress == 11)
            {
                TutorialBattleHooks.OnElevenCombo?.Invoke();
            }
        }

        if (chain <= 250 && chain % 10 == 0)
        {
            comboVoice?.Play(ChainVoice(chain));
        }

        return true;
    }

    // Named once: a long battle chains all the time.
    private static readonly string[] ChainVoices = Enumerable.Range(0, 100)
        .Select(k => string.Format(CultureInfo.InvariantCulture, "voice_{0:000}", k + 16)).ToArray();

    /// <summary>The chain voice of every tenth chain: "voice_017" for 10 onwards.</summary>
    private static string ChainVoice(int chain) => chain / 10 < ChainVoices.Length
        ? ChainVoices[chain / 10]
        : string.Format(CultureInfo.InvariantCulture, "voice_{0:000}", (chain / 10) + 16);

    private static SceneObject? PlaceEffect(Template? template, SceneObject? parent, Vector3 worldPosition)
    {
        if (template is null || parent is null)
        {
            return null;
        }

        var effect = template.Instantiate(parent);
        effect.LocalScale = Vector3.One;
        effect.Position = worldPosition;
        return effect;
    }

    private void SwapUpdate()
    {
        for (var i = 0; i < swaps.Count; i++)
        {
            var task = swaps[i];
            var icon1 = grid.GetPuzzleIcon(task.to);
            var icon2 = grid.GetPuzzleIcon(task.from);

            // The swapped icons are followed, not the cells: one erased meanwhile no longer holds the swap up,
            // even when another icon has fallen into its cell, while one still moving does.
            if (!Settled(icon1, task.movedTo) || !Settled(icon2, task.movedFrom))
            {
                continue;
            }

            swaps.RemoveAt(i--);
            Release(icon1, task.movedTo);
            Release(icon2, task.movedFrom);
            SwapMatch(task.from, task.to);
        }

        if (swaps.Count == 0 && swapStep is not null)
        {
            UpdateManager.Instance.RemoveListener(swapStep);
            swapStepRegistered = false;
        }
    }

    private static bool Settled(PuzzleIcon? inCell, PuzzleIcon? moved) =>
        moved is null || moved.IsDestroyed || !ReferenceEquals(inCell, moved)
        || moved.CurrentState is PuzzleIcon.State.MoveEnd or PuzzleIcon.State.Deleted;

    private static void Release(PuzzleIcon? inCell, PuzzleIcon? moved)
    {
        if (inCell is not null && ReferenceEquals(inCell, moved) && inCell.CurrentState == PuzzleIcon.State.MoveEnd)
        {
            inCell.CurrentState = PuzzleIcon.State.Normal;
        }
    }

    private void SwapMatch(PuzzlePosition fromPosition, PuzzlePosition toPosition)
    {
        var fromDelete = TryEraseIcons(fromPosition, true);
        var toDelete = TryEraseIcons(toPosition, true);
        var units = GameManager.Instance?.UnitController;
        if (!fromDelete && !toDelete)
        {
            if (units is { skillDeleteCountUpStatus.Count: > 0 } && grid.GetPuzzleIcon(toPosition) is { } dragged
                && MasterDataManager.Instance.GetMasterUnitData(dragged.IconId) is { } master
                && units.SkillDeleteCountUpCountryFlag(master.master_country_id)
                && PuzzleOdds.TryActivate(units.skillDeleteCountUpStatus[master.master_country_id]))
            {
                grid.MarkingEraseMap(units.NoticeSkillDelete(toPosition, toPosition - fromPosition, EraseReason.Match));
            }

            // A swap that matches nothing costs the dragged icon.
            grid.MarkingEraseMap(toPosition);
            unitDeleteSound?.Play(chain);
            return;
        }

        long mask = 0;
        if (fromDelete && units is not null)
        {
            mask |= units.NoticeSkillDelete(fromPosition, fromPosition - toPosition, EraseReason.Move);
        }

        if (toDelete && units is not null)
        {
            mask |= units.NoticeSkillDelete(toPosition, toPosition - fromPosition, EraseReason.Move);
        }

        grid.MarkingEraseMap(mask);
    }

    /// <summary>A swap waiting for its motions: the dragged icon went from <see cref="from"/> to <see cref="to"/>.</summary>
    private readonly record struct SwapTask(PuzzlePosition from, PuzzlePosition to, PuzzleIcon? movedTo, PuzzleIcon? movedFrom);
}
