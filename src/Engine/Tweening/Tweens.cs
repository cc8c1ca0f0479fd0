using System.Numerics;
using PuzzleBattle.Engine.Determinism;

namespace PuzzleBattle.Engine.Tweening;

/// <summary>
/// Makes tweens on the running host. Each starts with the next animation step and reads its start value then.
/// </summary>
public static class Tweens
{
    /// <summary>The running host's tweens that have not ended, in the order they were made.</summary>
    internal static IReadOnlyList<Tween> Active => List(Host.RequireCurrent()).Active;

    /// <summary>Runs a value from <paramref name="from"/> to <paramref name="to"/>; with a scene object or
    /// component as <paramref name="target"/> it ends when that is destroyed.</summary>
    internal static Tween Float(float from, float to, float duration, Action<float> setter, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return Make(target, duration, () => { }, p => setter(from + ((to - from) * p)));
    }

    public static Tween To(Func<float> getter, Action<float> setter, float to, float duration, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var from = 0f;
        return Make(target, duration, () => from = getter(), p => setter(from + ((to - from) * p)));
    }

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var from = Vector2.Zero;
        return Make(target, duration, () => from = getter(), p => setter(from + ((to - from) * p)));
    }

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var from = Vector3.Zero;
        return Make(target, duration, () => from = getter(), p => setter(from + ((to - from) * p)));
    }

    public static Tween To(Func<Color> getter, Action<Color> setter, Color to, float duration, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var from = Color.White;
        return Make(target, duration, () => from = getter(), p => setter(Color.LerpUnclamped(from, to, p)));
    }

    /// <summary>
    /// Shakes a position around its start in the plane (z stays): <paramref name="vibrations"/> swings per second,
    /// each to a point <paramref name="strength"/> away, turned from the previous swing by half a turn give or
    /// take up to <paramref name="randomness"/> degrees. With <paramref name="fadeOut"/> the swings shrink
    /// to nothing; the shake always ends exactly on the start.
    /// </summary>
    public static Tween Shake(
        Func<Vector3> getter,
        Action<Vector3> setter,
        float duration,
        float strength,
        int vibrations = 10,
        float randomness = 90f,
        bool fadeOut = true,
        object? target = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        ArgumentOutOfRangeException.ThrowIfNegative(vibrations);
        var host = Host.RequireCurrent();
        var start = Vector3.Zero;
        Vector2[] points = Array.Empty<Vector2>();
        var tween = Make(
            target,
            duration,
            () =>
            {
                start = getter();
                points = ShakePoints(host.Random, duration, strength, vibrations, randomness, fadeOut);
            },
            p =>
            {
                var offset = Sample(points, p);
                setter(new Vector3(start.X + offset.X, start.Y + offset.Y, start.Z));
            });
        return tween.SetEase(Ease.Linear);
    }

    /// <summary>Ends every tween of a target; returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var host = Host.Current;
        if (host is null || host.IsDisposed)
        {
            return 0;
        }

        var count = 0;
        foreach (var tween in List(host).Active)
        {
            if (Equals(tween.Target, target))
            {
                tween.Kill(complete);
                count++;
            }
        }

        return count;
    }

    public static bool IsTweening(object target)
    {
        var host = Host.Current;
        return host is not null && !host.IsDisposed && List(host).Active.Any(t => Equals(t.Target, target));
    }

    internal static Tween Make(object? target, float duration, Action begin, Action<float> apply)
    {
        var host = target is EngineObject o ? o.Host : Host.RequireCurrent();
        var list = List(host);
        var tween = new Tween(list, duration, begin, apply).SetTarget(target);
        list.Add(tween);
        return tween;
    }

    private static TweenList List(Host host) => host.Motion.Tweens;

    /// <summary>The swing points from the start (zero) to the end (zero).</summary>
    internal static Vector2[] ShakePoints(IRandomSource random, float duration, float strength, int vibrations, float randomness, bool fadeOut)
    {
        var swings = Math.Max(1, (int)MathF.Round(vibrations * duration));
        var points = new Vector2[swings + 2];
        var angle = random.Range(0f, 360f);
        for (var i = 1; i <= swings; i++)
        {
            var reach = fadeOut ? strength * (1f - ((i - 1f) / swings)) : strength;
            var radians = angle * MathF.PI / 180f;
            points[i] = new Vector2(MathF.Cos(radians), MathF.Sin(radians)) * reach;
            angle += 180f + random.Range(-randomness, randomness);
        }

        return points;
    }

    private static Vector2 Sample(Vector2[] points, float progress)
    {
        if (points.Length < 2 || progress >= 1f)
        {
            return Vector2.Zero;
        }

        var position = Math.Max(progress, 0f) * (points.Length - 1);
        var index = (int)position;
        return Vector2.Lerp(points[index], points[index + 1], position - index);
    }
}
