using System.Numerics;
using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.battle;

/// <summary>
/// Where the board's icons stand among the board's children, kept so that placing an icon in the drawing order
/// (x + 8·(height − 1 − y), one bit per order) is a count of bits instead of a walk over every child. It gives
/// exactly the place the walk would give: before the first icon drawn after it, behind every other child that
/// stands before that icon. The picture is taken again from the children whenever someone else has changed them
/// (added, removed or moved a child, or made or ended an icon) since the board last placed an icon.
/// </summary>
internal sealed class IconDrawOrder
{
    // Orders run from −8 (the spawn row's first cell) up; a bit is order + Offset.
    private const int Offset = 8;
    private const int None = 64;

    private readonly PuzzleController board;

    // The other children, each by the lowest order (+ Offset) of an icon it stands before: it stands before
    // every icon of that order or more and behind every icon below it.
    private int[] others = new int[8];
    private int otherCount;
    private ulong icons;
    private int iconCount;
    private int version = -1;
    private int census = -1;
    private int rows = -1;
    private bool valid;

    public IconDrawOrder(PuzzleController board) => this.board = board;

    /// <summary>Changes whenever an icon is made, ends or changes boards anywhere: a child may have become or
    /// ceased to be an icon of this board without the children changing.</summary>
    public static int Census => Volatile.Read(ref census_);

    private static readonly object CensusGate = new();
    private static readonly WeakReference<PuzzleIcon> LastChanger = new(null!);
    private static int census_;

    // The census from which every change came from the last changer alone.
    private static int lastChangerSince;

    public static void IconsChanged(PuzzleIcon icon)
    {
        lock (CensusGate)
        {
            if (!LastChanger.TryGetTarget(out var last) || !ReferenceEquals(last, icon))
            {
                LastChanger.SetTarget(icon);
                lastChangerSince = census_;
            }

            Volatile.Write(ref census_, census_ + 1);
        }
    }

    // Every change since <paramref name="since"/> came from <paramref name="icon"/>.
    private static bool OnlyChangedBy(PuzzleIcon icon, int since)
    {
        lock (CensusGate)
        {
            return LastChanger.TryGetTarget(out var last) && ReferenceEquals(last, icon) && lastChangerSince <= since;
        }
    }

    /// <summary>Places <paramref name="icon"/>, whose cell has just changed from <paramref name="old"/>.</summary>
    public void Place(PuzzleIcon icon, PuzzlePosition old)
    {
        var children = board.SceneObject;
        var height = board.Height;
        var order = Bit(icon.PuzzlePosition, height);
        if (!valid || rows != height)
        {
            Read(icon, height);
        }
        else if (version != children.ChildrenVersion || census != Census)
        {
            // A new icon put under the board and nothing else since: the others stand as they stood.
            var count = children.ChildCount;
            if (version + 1 == children.ChildrenVersion && count > 0 && ReferenceEquals(children.GetChild(count - 1), icon.SceneObject)
                && iconCount + otherCount == count - 1 && (census == Census || OnlyChangedBy(icon, census)))
            {
                current = count - 1;
                census = Census;
            }
            else
            {
                Read(icon, height);
            }
        }
        else if (Bit(old, height) is var was && was < None && (icons & (1UL << was)) != 0)
        {
            // Taken out: it stood where its old order put it.
            icons &= ~(1UL << was);
            iconCount--;
            current = IndexBefore(was);
        }
        else
        {
            Read(icon, height);
        }

        if (!valid || order >= None || (icons & (1UL << order)) != 0)
        {
            // Outside the orders a board has, or two icons of one cell (a swap half done): the walk decides.
            valid = false;
            icon.PlaceInDrawOrderByWalk();
            return;
        }

        var above = icons & ~((2UL << order) - 1);
        var next = above == 0 ? None : BitOperations.TrailingZeroCount(above);
        var index = IndexBefore(next);
        icon.SceneObject.SetSiblingIndex(current, index);

        // The others that now stand before it stand before its order.
        for (var i = 0; i < otherCount; i++)
        {
            if (others[i] > order && others[i] <= next)
            {
                others[i] = order;
            }
        }

        icons |= 1UL << order;
        iconCount++;
        version = children.ChildrenVersion;
    }

    // Where the icon stands now, once read; −1 when unknown.
    private int current = -1;

    // The place before the icon of order bit <paramref name="bit"/> (None: after every child).
    private int IndexBefore(int bit)
    {
        if (bit >= None)
        {
            return iconCount + otherCount;
        }

        var index = BitOperations.PopCount(icons & ((1UL << bit) - 1));
        for (var i = 0; i < otherCount; i++)
        {
            index += others[i] <= bit ? 1 : 0;
        }

        return index;
    }

    // The picture of every child but the icon being placed; invalid when an icon of another board is among
    // them or the icons do not follow one another strictly by order.
    private void Read(PuzzleIcon placing, int height)
    {
        var children = board.SceneObject;
        valid = true;
        icons = 0;
        iconCount = 0;
        otherCount = 0;
        current = -1;
        var last = -1;
        var count = children.ChildCount;
        for (var i = 0; i < count; i++)
        {
            var child = children.GetChild(i);
            if (ReferenceEquals(child, placing.SceneObject))
            {
                current = i;
                continue;
            }

            if (PuzzleIcon.IconOf(child) is not { } other)
            {
                if (otherCount == others.Length)
                {
                    Array.Resize(ref others, others.Length * 2);
                }

                others[otherCount++] = last + 1;
                continue;
            }

            var bit = ReferenceEquals(other.Controller, board) ? Bit(other.PuzzlePosition, height) : None;
            if (bit >= None || bit <= last)
            {
                valid = false;
                return;
            }

            icons |= 1UL << bit;
            iconCount++;
            last = bit;
        }

        version = children.ChildrenVersion;
        census = Census;
        rows = height;
    }

    private static int Bit(PuzzlePosition cell, int height)
    {
        var bit = cell.x + (8 * (height - 1 - cell.y)) + Offset;
        return cell.x is >= 0 and < 8 && bit is >= 0 and < None ? bit : None;
    }
}
