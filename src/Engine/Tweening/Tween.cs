namespace PuzzleBattle.Engine.Tweening;

/// <summary>
/// One running value animation, stepped in the host's animation step. The start value is read when the
/// tween begins (after its delay), so a tween made now and one made a frame later see the same start.
/// A tween on a scene object or component ends without completing once that target is destroyed.
/// Settings are chained: <c>obj.MoveLocalTo(p, 0.3f).SetEase(Ease.OutBack).OnComplete(done)</c>.
/// </summary>
public sealed class Tween
{
    private readonly Action _begin;
    private readonly Action<float> _apply;
    private Action? _onComplete;
    private Action? _onKill;
    private float _delayLeft;
    private bool _begun;

    internal Tween(TweenList owner, float duration, Action begin, Action<float> apply)
    {
        if (float.IsNaN(duration) || duration < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration must be zero or more seconds.");
        }

        Owner = owner;
        Duration = duration;
        _begin = begin;
        _apply = apply;
    }

    internal TweenList Owner { get; }

    public float Duration { get; }

    public float Delay { get; private set; }

    /// <summary><see cref="Tweening.Ease.OutQuad"/> unless set.</summary>
    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>Runs on real time instead of game time (ignores the time scale).</summary>
    public bool IsUnscaled { get; private set; }

    /// <summary>Number of loops; -1 loops until killed.</summary>
    public int Loops { get; private set; } = 1;

    public LoopKind LoopKind { get; private set; }

    /// <summary>The scene object or component whose destruction ends the tween, or any key for <see cref="Tweens.Kill"/>.</summary>
    public object? Target { get; private set; }

    /// <summary>Seconds played after the delay, across loops.</summary>
    public float Elapsed { get; private set; }

    internal bool IsComplete { get; private set; }

    /// <summary>Ended: completed or killed.</summary>
    internal bool IsKilled { get; private set; }

    public bool IsActive => !IsKilled;

    internal Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    internal Tween SetDelay(float seconds)
    {
        if (float.IsNaN(seconds) || seconds < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay must be zero or more seconds.");
        }

        if (!_begun)
        {
            _delayLeft += seconds - Delay;
            Delay = seconds;
        }

        return this;
    }

    internal Tween SetUnscaled(bool unscaled = true)
    {
        IsUnscaled = unscaled;
        return this;
    }

    internal Tween SetLoops(int loops, LoopKind kind = LoopKind.Restart)
    {
        if (loops == 0 || loops < -1)
        {
            throw new ArgumentOutOfRangeException(nameof(loops), loops, "Loops must be -1 (endless) or at least 1.");
        }

        Loops = loops;
        LoopKind = kind;
        return this;
    }

    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    /// <summary>Runs once when the tween reaches its end value; not when it is killed.</summary>
    internal Tween OnComplete(Action action)
    {
        _onComplete = action;
        return this;
    }

    /// <summary>Runs once when the tween ends for any reason.</summary>
    internal Tween OnKill(Action action)
    {
        _onKill = action;
        return this;
    }

    /// <summary>Ends the tween. With <paramref name="complete"/> it first jumps to its end value and runs
    /// its completion callback.</summary>
    internal void Kill(bool complete = false)
    {
        if (IsKilled)
        {
            return;
        }

        if (complete)
        {
            Complete();
            return;
        }

        End();
    }

    /// <summary>Jumps to the end value, runs the completion callback and ends the tween.</summary>
    public void Complete()
    {
        if (IsKilled)
        {
            return;
        }

        if (!Begin())
        {
            return;
        }

        Finish();
    }

    /// <summary>One step; false once the tween has ended.</summary>
    internal bool Step(float scaledDelta, float unscaledDelta)
    {
        if (IsKilled)
        {
            return false;
        }

        if (TargetGone())
        {
            End();
            return false;
        }

        var delta = IsUnscaled ? unscaledDelta : scaledDelta;
        if (_delayLeft > 0f)
        {
            _delayLeft -= delta;
            if (_delayLeft > 0f)
            {
                return true;
            }

            delta = -_delayLeft;
            _delayLeft = 0f;
        }

        if (!Begin())
        {
            return false;
        }

        Elapsed += delta;
        if (Loops >= 0 && (Duration <= 0f || Elapsed >= Duration * Loops))
        {
            Finish();
            return false;
        }

        var cycle = Duration > 0f ? MathF.Floor(Elapsed / Duration) : 0f;
        var progress = Duration > 0f ? (Elapsed - (cycle * Duration)) / Duration : 1f;
        if (LoopKind == LoopKind.Yoyo && ((int)cycle & 1) == 1)
        {
            progress = 1f - progress;
        }

        _apply(Shape(progress));
        return !IsKilled;
    }

    private bool Begin()
    {
        if (_begun)
        {
            return true;
        }

        _begun = true;
        _begin();
        return !IsKilled;
    }

    private void Finish()
    {
        var last = LoopKind == LoopKind.Yoyo && Loops > 0 && (Loops & 1) == 0 ? 0f : 1f;
        Elapsed = Loops > 0 ? Duration * Loops : Elapsed;
        _apply(Shape(last));
        IsComplete = true;
        try
        {
            _onComplete?.Invoke();
        }
        finally
        {
            End();
        }
    }

    private void End()
    {
        if (IsKilled)
        {
            return;
        }

        IsKilled = true;
        _onKill?.Invoke();
    }

    private float Shape(float progress) => Easing.Evaluate(Ease, progress);

    private bool TargetGone() => Target is EngineObject o && o.IsDestroyed;

    /// <summary>Ends the tween after one of its callbacks failed, without running more of them.</summary>
    internal void Abort() => IsKilled = true;
}
