/*
 * Carries a marked icon from erase mark to empty cell to refilled column. ErasePass starts an
 * erasure for the marks in grid.EraseMap that are ready and leaves blocked ones for a later pass;
 * when an erasure ends, NoticeDeleted empties the cell, starts the icons above falling and asks
 * the column's spawner for a new one. FallUpdate then steps the motions registered in
 * fallUpdateList. ChainEndStep watches the same grid and closes the chain that TryEraseIcons
 * raised once the board has rested long enough.
 */
using System.Numerics;
using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.battle;

/// <summary>The frame passes that turn erase marks into erasures, let columns fall and end chains.</summary>
public partial class PuzzleController
{
    /// <summary>The end of one icon's erasure: empties the cell, scores the icon, lets the column fall and orders a new icon.</summary>
    public void NoticeDeleted(PuzzlePosition position)
    {
        if (!grid.IsInside(position))
        {
            return;
        }

        grid.UnitMap.DeletePosition(position);
        // The icon must be read before ClearCell below, since its id finds the deck unit whose
        // score counts; an icon whose unit is not in the deck scores nothing.
        if (grid.GetPuzzleIcon(position) is { } icon && BattleDeck.FindUnit(deck, icon.IconId) is { } unit)
        {
            scoreController?.IconDeleted(unit.unitData.score);
        }

        grid.ClearCell(position);

        // An empty cell holds no flash icon: a tapped one's bit must not pass to the icon that falls in.
        grid.ActiveSkillMap &= ~position.bit;
        // The bound includes row index height, one above the rows EraseEffectPass scans, so an
        // icon waiting there starts falling too.
        for (var y = position.y + 1; y <= height; y++)
        {
            grid.GetPuzzleIcon(position.x, y)?.StartFall();
        }

        if (position.x < spawners.Length)
        {
            spawners[position.x].SpawnAppointment();
        }
    }

    public void AddFallUpdate(PuzzleFallMotion motion)
    {
        // Removing first keeps a motion in the list at most once, so it is not stepped twice in a
        // pass.
        RemoveFallUpdate(motion);
        fallUpdateList.Add(motion);
    }

    public void RemoveFallUpdate(PuzzleFallMotion motion)
    {
        var index = FallUpdateIndex(motion);
        if (index >= 0)
        {
            fallUpdateList.RemoveAt(index);
        }
    }

    // By identity: a whole board's icons start falling at once, each looked up in the list.
    private int FallUpdateIndex(PuzzleFallMotion motion)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(fallUpdateList);
        for (var i = 0; i < span.Length; i++)
        {
            if (ReferenceEquals(span[i], motion))
            {
                return i;
            }
        }

        return -1;
    }

    public void ClearFallUpdate() => fallUpdateList.Clear();

    /// <summary>Steps every fall motion, lowest row first, so lower icons free their cells for those above.</summary>
    public void FallUpdate()
    {
        var count = fallUpdateList.Count;
        if (count == 0)
        {
            return;
        }

        SortByRow(fallUpdateList);
        // Grows to twice the need, so 10 motions that do not fit allocate 20 slots and later
        // passes rarely allocate.
        if (fallStepBuffer.Length < count)
        {
            fallStepBuffer = new PuzzleFallMotion[count * 2];
        }

        // The pass walks a copy because a step may add or remove motions; one added meanwhile
        // waits for the next call.
        fallUpdateList.CopyTo(fallStepBuffer);
        for (var i = 0; i < count; i++)
        {
            var motion = fallStepBuffer[i];
            // Clearing the slot keeps the reused buffer from holding on to finished motions.
            fallStepBuffer[i] = null!;
            if (motion.IsAlive())
            {
                motion.FallUpdate();
            }
        }
    }

    private static void SortByRow(List<PuzzleFallMotion> list)
    {
        // Insertion sort: stable, and nearly sorted from frame to frame.
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var row = item.Row;
            var j = i - 1;
            // The strict comparison leaves equal rows in their order. Rows 2, 0, 1 become 0, 2, 1
            // and then 0, 1, 2.
            while (j >= 0 && list[j].Row > row)
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = item;
        }
    }

    private void EraseEffectPass(GameManager? manager)
    {
        // With no effects queued the flash mask is not resolved either.
        if (eraseEffectMap.Count == 0)
        {
            return;
        }

        foreach (var (effect, mask) in eraseEffectMap)
        {
            for (var x = 0; x < width; x++)
            {
                for (var y = 0; y < height; y++)
                {
                    if ((mask & PuzzlePosition.ToBit(x, y)) == 0
                        || grid.GetPuzzleIcon(x, y) is not { } icon
                        || icon.CurrentState is PuzzleIcon.State.Fall or PuzzleIcon.State.Move
                        || icon.IsActiveSkill)
                    {
                        continue;
                    }

                    // The neighbours are looked up in the effect's mask, not among the icons: a
                    // mask over (1,0) and (2,0) gives both cells horizontal true and vertical
                    // false.
                    var horizontal = (x > 0 && (mask & PuzzlePosition.ToBit(x - 1, y)) != 0)
                        || (x < width - 1 && (mask & PuzzlePosition.ToBit(x + 1, y)) != 0);
                    var vertical = (y > 0 && (mask & PuzzlePosition.ToBit(x, y - 1)) != 0)
                        || (y < height - 1 && (mask & PuzzlePosition.ToBit(x, y + 1)) != 0);
                    icon.imageChanger?.CreateEraseEffect(effect, horizontal, vertical);
                    manager?.FeverController?.SkillErased();
                    manager?.AggregateController?.SkillErasedIcon(icon.IconId, 1);
                }
            }
        }

        // Icons skipped above lose their effect here, as the entries are not kept for a later
        // frame.
        eraseEffectMap.Clear();

        // The flash mask follows the icons: untapped flash icons stay in it (so no skill mask ever takes them),
        // tapped ones and stale bits leave it.
        grid.ResolveActiveSkillMap();
    }

    private void ErasePass()
    {
        if (grid.EraseMap == 0)
        {
            return;
        }

        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y <= height; y++)
            {
                var position = new PuzzlePosition(x, y);
                if (!grid.IsMarkedEraseMap(position))
                {
                    continue;
                }

                if (grid.GetPuzzleIcon(position) is not { } icon)
                {
                    // A mark on an empty cell is dropped, or it would hit the next icon to arrive
                    // there.
                    grid.UnmarkEraseMap(position);
                    continue;
                }

                // The mark stays set here, so the icon is tried again on the next pass, once the
                // stack above rests or the flash icon is activated.
                if (grid.IsStackAboveMoving(x, y) || icon is { IsActiveSkill: true, IsActivatedSkill: false })
                {
                    continue;
                }

                icon.OnSwapDelete(icon.NoticeDeletedCallback);
                if (deleteUnitRoot is not null)
                {
                    icon.SceneObject.SetParent(deleteUnitRoot);
                }

                // Unmarking stops the next pass from starting the same erasure again; the icon
                // keeps its grid cell until NoticeDeleted clears it.
                grid.UnmarkEraseMap(position);
            }
        }
    }

    private void ChainEndStep(GameManager? manager)
    {
        var fever = manager?.FeverController is { IsFever: true };
        if (fever || chain < 1 || !grid.CheckAllIconStop())
        {
            // Fever or any moving icon restarts the wait, so only unbroken rest counts towards the
            // chain's end.
            comboTime = 0f;
            return;
        }

        comboTime += Host.Clock.DeltaTime;
        // ComboDuration is in milliseconds: 1500 gives 1.5 seconds. Without a manager the wait is
        // zero and the chain ends on the first resting frame.
        var duration = (manager?.ComboDuration ?? 0) / 1000f;
        if (comboTime < duration)
        {
            return;
        }

        if (chain >= animationComboMin && comboEndTemplate is not null && comboEndEffectRoot is not null)
        {
            var effect = comboEndTemplate.Instantiate(comboEndEffectRoot);
            effect.LocalScale = Vector3.One;
            effect.LocalPosition = Vector3.Zero;
            effect.GetComponentInChildren<ComboChainText>(true)?.SetComboNum(chain);
        }

        // The best chain is recorded only when a chain ends, and the end request is kept equal to
        // it.
        if (manager is not null && manager.BattleResult.maxCombo < chain)
        {
            manager.BattleResult.maxCombo = chain;
            manager.GameEndRequest.chain_count = chain;
        }

        chain = 0;
    }
}
