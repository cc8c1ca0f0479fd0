/*
 * Scales a popup's root objects in and out while fading a dark backdrop. EnterEffect and
 * ExitEffect each store their completion callback, read the current curve and hand Play a timed
 * routine. On each step that routine turns progress into a backdrop alpha and a root scale. When
 * it finishes, it sets an exact final scale and only then calls the callback.
 */
using System.Collections;
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;
using Color = PuzzleBattle.Engine.Color;

namespace PuzzleBattle.Game;

/// <summary>The effect of a popup: it grows from nothing over a darkened backdrop and shrinks away again.</summary>
public sealed class TransitionScale : TransitionBase
{
    /// <summary>The backdrop's alpha at full size.</summary>
    public const float BackdropAlpha = 0.75f;

    public UISettings? _uiSettings;
    public float _scaleTime = 0.2f;
    public float _scaleRate = 1f;
    public Image? _grayBackground;
    public SceneObject[] _rootObjects = Array.Empty<SceneObject>();

    private Curve _animation = UISettings.DefaultCurve();
    private Action? _scaleInComplete;
    private Action? _scaleOutComplete;

    /// <summary>How far the latest animation has come, 0 to 1.</summary>
    public float Progress => TimedProgress;

    public override void EnterEffect(Action? onComplete)
    {
        _scaleInComplete = onComplete;
        _animation = CurrentCurve();
        SetBackdropAlpha(0f);
        Play(ScaleIn());
    }

    public override void ExitEffect(Action? onComplete)
    {
        _scaleOutComplete = onComplete;
        _animation = CurrentCurve();
        Play(ScaleOut());
    }

    private IEnumerator ScaleIn()
    {
        // Runs as soon as ScaleIn is called, since this method has no yield of its own, so the
        // roots are already at zero before Play gets the routine.
        SetRoots(Vector3.Zero);
        return Timed(
            _scaleTime,
            progress =>
            {
                SetBackdropAlpha(progress * BackdropAlpha);
                SetRoots(Vector3.One * _scaleRate * _animation.Evaluate(progress));
            },
            () =>
            {
                // Ends on exactly 1, whatever _scaleRate or the curve's last value gave.
                SetRoots(Vector3.One);
                _scaleInComplete?.Invoke();
            });
    }

    private IEnumerator ScaleOut()
    {
        return Timed(
            _scaleTime,
            progress =>
            {
                // The backdrop fades linearly and ignores the curve: at progress 0.2 the alpha is
                // 0.8 * 0.75 = 0.6.
                SetBackdropAlpha((1f - progress) * BackdropAlpha);
                SetRoots(Vector3.One * (1f - _animation.Evaluate(progress)) * _scaleRate);
            },
            () =>
            {
                SetRoots(Vector3.Zero);
                _scaleOutComplete?.Invoke();
            });
    }

    private Curve CurrentCurve() => (_uiSettings ?? UISettings.Load()).TransformAnimation;

    private void SetBackdropAlpha(float alpha)
    {
        if (_grayBackground.IsAlive())
        {
            _grayBackground.Color = new Color(0f, 0f, 0f, alpha);
        }
    }

    private void SetRoots(Vector3 localScale)
    {
        foreach (var root in _rootObjects)
        {
            // Skips roots that are no longer alive, so the others still get their scale.
            if (root.IsAlive())
            {
                root.LocalScale = localScale;
            }
        }
    }
}
