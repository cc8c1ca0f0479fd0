using System.Numerics;
using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.battle;

/// <summary>
/// Auto play: a move every <see cref="controlInterval"/> seconds (a swap that lines up three of the moved icon's
/// kind when one exists, else a random one) and a tap on the first ready flash icon every
/// <see cref="activationInterval"/> seconds, at double engine speed outside the tutorial.
/// </summary>
public class GameAutoController : Component
{
    /// <summary>Seconds between auto moves.</summary>
    public float controlInterval = 0.6f;

    /// <summary>Seconds between flash-icon checks.</summary>
    public float activationInterval = 1f;

    private static readonly Vector2 Up = new(0f, 1f);
    private static readonly Vector2 Down = new(0f, -1f);
    private static readonly Vector2 Right = new(1f, 0f);
    private static readonly Vector2 Left = new(-1f, 0f);
    private static readonly Vector2[] RandomDirections = [Up, Down, Left, Right];

    private readonly List<MoveCandidate> candidates = new();

    /// <summary>Swaps asked of the board so far (the board may refuse some).</summary>
    internal int MoveCount { get; private set; }

    /// <summary>The moves the latest <see cref="GameControl"/> found.</summary>
    public IReadOnlyList<MoveCandidate> Candidates => candidates;

    public void StartAutoMode()
    {
        if (GameManager.Instance is not { } manager)
        {
            return;
        }

        manager.IsAutoMode = true;
        if (UserDataManager.Instance.isTutorial)
        {
            controlInterval /= 2f;
        }
        else
        {
            Host.Clock.TimeScale *= 2f;
        }

        CancelDelayedCalls();
        CallRepeated(nameof(GameControl), 0f, controlInterval);
        if (!(UserDataManager.Instance.isTutorial && PlayerPrefsData.TutorialProgress == 13))
        {
            CallRepeated(nameof(AutoModeUpdate), 0f, activationInterval);
        }
    }

    public void StopAutoMode()
    {
        if (GameManager.Instance is { } manager)
        {
            manager.IsAutoMode = false;
        }

        if (!UserDataManager.Instance.isTutorial)
        {
            Host.Clock.TimeScale /= 2f;
        }

        CancelDelayedCalls();
    }

    /// <summary>One auto move.</summary>
    public void GameControl()
    {
        if (GameManager.Instance is not { } manager)
        {
            return;
        }

        if (manager.IsGameFinish)
        {
            CancelDelayedCalls(nameof(GameControl));
            return;
        }

        if (manager.IsPause || manager.PuzzleController is not { } board)
        {
            return;
        }

        FindCandidates(board);
        PuzzlePosition from;
        Vector2 direction;
        if (candidates.Count == 0)
        {
            from = new PuzzlePosition(1 + AppRandom.Next(board.Width - 3), 1 + AppRandom.Next(board.Height - 3));
            direction = RandomDirections[AppRandom.Next(RandomDirections.Length)];
        }
        else
        {
            var chosen = candidates[AppRandom.Next(candidates.Count)];
            from = chosen.pos;
            direction = chosen.direction;
        }

        MoveCount++;
        board.Swap(from, new PuzzlePosition(from.x + (int)direction.X, from.y + (int)direction.Y));
    }

    /// <summary>Taps the first ready flash icon, column by column.</summary>
    public void AutoModeUpdate()
    {
        if (GameManager.Instance is not { IsGameFinish: false, IsPause: false, PuzzleController: { } board })
        {
            return;
        }

        for (var x = 0; x < board.Width; x++)
        {
            for (var y = 0; y < board.Height; y++)
            {
                if (board.GetPuzzleIcon(new PuzzlePosition(x, y)) is { IsActiveSkill: true, ActiveSkillButton: { Enabled: true } button })
                {
                    button.Press();
                    return;
                }
            }
        }
    }

    /// <summary>Whether <paramref name="map"/> with <paramref name="dir"/> holds three in a row or a column anywhere.</summary>
    public static bool CheckConnect(long map, long dir)
    {
        var t = map | dir;
        return (t & (t << 1) & (t >> 1)) != 0 || (t & (t << 8) & (t >> 8)) != 0;
    }

    /// <summary>Lists every one-cell move that lines up three of the moved icon's own kind, column by column,
    /// row by row, and per cell up, down, right, left.</summary>
    internal IReadOnlyList<MoveCandidate> FindCandidates(PuzzleController board)
    {
        ArgumentNullException.ThrowIfNull(board);
        candidates.Clear();
        var maps = board.UnitMap.MapData;
        int width = board.Width, height = board.Height;
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                var bit = PuzzlePosition.ToBit(x, y);
                var index = Array.FindIndex(maps, m => (m & bit) != 0);
                if (index < 0)
                {
                    continue;
                }

                var rest = maps[index] & ~bit;
                var pos = new PuzzlePosition(x, y);
                TryAdd(y != height - 1, rest, PuzzlePosition.ToBit(x, y + 1), pos, index, Up);
                TryAdd(y != 0, rest, PuzzlePosition.ToBit(x, y - 1), pos, index, Down);
                TryAdd(x != width - 1, rest, PuzzlePosition.ToBit(x + 1, y), pos, index, Right);
                TryAdd(x != 0, rest, PuzzlePosition.ToBit(x - 1, y), pos, index, Left);
            }
        }

        return candidates;
    }

    protected override void OnDestroy() => CancelDelayedCalls();

    private void TryAdd(bool inside, long rest, long target, PuzzlePosition pos, int index, Vector2 direction)
    {
        if (inside && (rest & target) == 0 && CheckConnect(rest, target))
        {
            candidates.Add(new MoveCandidate { pos = pos, index = index, direction = direction });
        }
    }

    /// <summary>One possible auto move: the icon at <see cref="pos"/> of kind <see cref="index"/> one cell towards <see cref="direction"/>.</summary>
    public sealed class MoveCandidate
    {
        public PuzzlePosition pos;
        public int index;
        public Vector2 direction;
    }
}
