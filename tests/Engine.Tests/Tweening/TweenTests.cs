/*
 * Checks easing curves and tweens by stepping a host through frames of known length and comparing
 * values with ones worked out by hand. Build gives most tests a host and a box to move; the tween
 * is started, RunFrames advances it, and the box, image or captured variable is read back. Running
 * tweens are held in the static Tweens class, so tests also look at Tweens.Active to see that
 * finished ones have left it. Tests that check an end value usually run a frame or so beyond the
 * duration, because adding up float frame times may fall just short of it.
 */
using System.Numerics;
using PuzzleBattle.Engine.Determinism;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.Tweening;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Engine.Tests.Tweening;

public class TweenTests
{
    private const float Frame = 0.1f;

    /// <summary>
    /// Read from the enum itself, so an ease added later is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>())
        {
            data.Add(e);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseRunsFromZeroToOne(Ease ease)
    {
        // The ends are compared exactly, since a tween has to land on its end value without
        // rounding error. NaN counts as the start, and the middle may leave 0 to 1 because some
        // curves overshoot.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(0f, Easing.Evaluate(ease, float.NaN));
        var mid = Easing.Evaluate(ease, 0.5f);
        Assert.InRange(mid, -0.5f, 1.5f);
    }

    /// <summary>
    /// Worked at t = 0.5: InQuad is 0.5² = 0.25, OutQuad is 1 - 0.5² = 0.75, InOutCubic is 4 × 0.5³
    /// = 0.5, and OutBounce is in its second arc, 7.5625 × (0.5 - 1.5/2.75)² + 0.75 = 0.765625.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void EasesHaveTheirShape(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    /// <summary>
    /// The box is assigned inside the scene callback, so this relies on WithScene running it before
    /// returning. The caller owns the host and has to dispose it.
    /// </summary>
    private static (Host Host, SceneObject Box) Build()
    {
        SceneObject box = null!;
        var host = TestHosts.WithScene(scene => box = scene.CreateObject("box"));
        return (host, box);
    }

    [Fact]
    public void AMoveStartsAfterItsDelayFromWhereTheObjectIsAndEndsExactlyOnce()
    {
        var (host, box) = Build();
        using var _ = host;
        box.LocalPosition = new Vector3(10f, 0f, 5f);
        var completed = 0;
        var tween = box.MoveLocalTo(new Vector3(20f, 10f, 5f), 1f).SetEase(Ease.Linear).SetDelay(0.2f).OnComplete(() => completed++);
        box.LocalPosition = new Vector3(0f, 0f, 5f); // moved before the tween begins: it starts from here

        // Two frames use up the 0.2 s delay, so the box hasn't moved. Five more make 0.5 s of the
        // 1 s move: X is halfway from 0 to 20, so 10. Had the start been read when the tween was
        // created, at X = 10, it would be 15. The last six frames pass the end, and completed must
        // still be 1.
        host.RunFrames(2, Frame);
        Assert.Equal(new Vector3(0f, 0f, 5f), box.LocalPosition);
        host.RunFrames(5, Frame);
        Assert.Equal(10f, box.LocalPosition.X, 3);
        Assert.Equal(5f, box.LocalPosition.Y, 3);
        host.RunFrames(6, Frame);
        Assert.Equal(new Vector3(20f, 10f, 5f), box.LocalPosition);
        Assert.Equal(1, completed);
        Assert.True(tween.IsComplete);
        Assert.Empty(Tweens.Active);
    }

    [Fact]
    public void AnUnscaledTweenRunsWhileGameTimeIsFrozen()
    {
        var (host, _) = Build();
        using var __ = host;
        float scaled = 0f, unscaled = 0f;
        Tweens.Float(0f, 1f, 1f, v => scaled = v).SetEase(Ease.Linear);
        Tweens.Float(0f, 1f, 1f, v => unscaled = v).SetEase(Ease.Linear).SetUnscaled();
        // With a time scale of 0 the game clock adds nothing, while five unscaled frames of 0.1 s
        // take the other tween to 0.5.
        host.Clock.TimeScale = 0f;
        host.RunFrames(5, Frame);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 3);
    }

    [Fact]
    public void KillingEndsWithoutTheCompletionUnlessAskedAndDestroyingTheTargetEndsItsTweens()
    {
        var (host, box) = Build();
        using var _ = host;
        var image = box.AddComponent<Image>();
        var completed = new List<string>();
        var fade = image.FadeTo(0f, 1f).OnComplete(() => completed.Add("fade"));
        var scale = box.ScaleTo(2f, 1f).OnComplete(() => completed.Add("scale"));
        var killedScale = false;
        scale.OnKill(() => killedScale = true);
        host.RunFrames(2, Frame);

        fade.Kill();
        // Kill returns how many tweens it ended: 1 here, for scale, as fade was killed just
        // before. OnKill runs, but neither completion does.
        Assert.Equal(2, Tweens.Kill(box) + 1);
        Assert.True(killedScale);
        Assert.Empty(completed);

        var move = box.MoveLocalTo(Vector3.One, 1f);
        // With complete: true the tween jumps to its end value at once, without a frame running,
        // and counts as complete.
        Assert.Equal(1, box.KillTweens(complete: true));
        Assert.Equal(Vector3.One, box.LocalPosition);

        var late = box.MoveLocalTo(Vector3.Zero, 1f);
        box.Destroy();
        host.RunFrames(2, Frame);
        // Destroying the target ends the tween as killed and not complete, unlike move above.
        Assert.True(late.IsKilled);
        Assert.False(late.IsComplete);
        Assert.True(move.IsComplete);
    }

    [Fact]
    [ExpectsEngineException]
    public void AFailingCallbackEndsOnlyItsTween()
    {
        var (host, _) = Build();
        using var __ = host;
        using var log = EngineLog.Capture();
        var other = 0f;
        var bad = Tweens.Float(0f, 1f, 1f, _ => throw new InvalidOperationException("setter failed"));
        Tweens.Float(0f, 1f, 1f, v => other = v).SetEase(Ease.Linear);
        // The setter throws on its first call, which kills that tween. The log must hold one
        // exception after three frames, not three, and the other tween must have gone on to 0.3.
        host.RunFrames(3, Frame);
        Assert.True(bad.IsKilled);
        Assert.Equal(0.3f, other, 3);
        Assert.Single(log.Entries, e => e.Type == LogType.Exception);
    }

    [Fact]
    public void AShakeSwingsInThePlaneFadesOutAndEndsOnItsStart()
    {
        var (host, box) = Build();
        using var _ = host;
        var start = new Vector3(3f, 4f, 7f);
        box.LocalPosition = start;
        box.ShakeLocalPosition(1f, 3f, vibrations: 10, randomness: 90f);
        var offsets = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            host.Step(1f / 60);
            Assert.Equal(7f, box.LocalPosition.Z);
            offsets.Add(Vector2.Distance(new Vector2(box.LocalPosition.X, box.LocalPosition.Y), new Vector2(3f, 4f)));
        }

        host.RunFrames(1, 1f / 60);
        Assert.Equal(start, box.LocalPosition);
        Assert.Empty(Tweens.Active);
        // The strength of 3 bounds the distance from the start, with a little room for rounding.
        // Fading out is judged by the largest offset: above 2 in the first 20 frames, and less
        // than half of that early peak in the last 15.
        Assert.All(offsets, d => Assert.True(d <= 3.0001f));
        Assert.True(offsets.Take(20).Max() > 2f);
        Assert.True(offsets.Skip(45).Max() < offsets.Take(20).Max() / 2f);
    }

    [Fact]
    public void ShakePointsTurnAboutHalfATurnEachSwingWithinTheRandomness()
    {
        // Four swings plus a zero point at both ends make six. With fadeOut off, the swings keep
        // their full length of 2.
        var points = Tweens.ShakePoints(new ScriptedRandomSource(0.5), 1f, 2f, 4, 90f, fadeOut: false);
        Assert.Equal(6, points.Length);
        Assert.Equal(Vector2.Zero, points[0]);
        Assert.Equal(Vector2.Zero, points[^1]);
        // Stops at 3 because each pass also reads the next point, and points[5] is the zero end
        // rather than a swing.
        for (var i = 1; i < 4; i++)
        {
            Assert.Equal(-points[i].X, points[i + 1].X, 3); // the middle random draw turns by exactly 180 degrees
            Assert.Equal(2f, points[i].Length(), 3);
        }
    }

    [Fact]
    public void AnchoredColourAndScaleTweensReachTheirEndValues()
    {
        var (host, box) = Build();
        using var _ = host;
        var image = box.AddComponent<Image>();
        image.Color = new Color(1f, 0f, 0f, 1f);
        box.MoveAnchoredTo(new Vector2(40f, -20f), 0.5f);
        image.ColorTo(new Color(0f, 0f, 1f, 0.5f), 0.5f).SetEase(Ease.Linear);
        box.ScaleTo(0f, 0.5f).SetLoops(2, LoopKind.Yoyo);
        // 0.3 s of 0.5 s is 60 percent: red goes from 1 to 0 and stands at 0.4, alpha goes from 1
        // to 0.5 and stands at 0.7. Eight more frames make 1.1 s, which also covers the scale's
        // two loops of 0.5 s.
        host.RunFrames(3, Frame);
        Assert.Equal(0.4f, image.Color.R, 3);
        Assert.Equal(0.7f, image.Color.A, 3);
        host.RunFrames(8, Frame);
        Assert.Equal(new Vector2(40f, -20f), box.Rect.AnchoredPosition);
        Assert.Equal(new Color(0f, 0f, 1f, 0.5f), image.Color);
        Assert.Equal(Vector3.One, box.LocalScale); // two yoyo loops end where they began
    }
}
