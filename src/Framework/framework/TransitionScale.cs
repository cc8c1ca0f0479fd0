using System.Collections;
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Curves;
using PuzzleBattle.Engine.UI;
using Color = PuzzleBattle.Engine.Color;

namespace PuzzleBattle.Framework;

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

    // One clock for both animations: an exit started while the enter still runs restarts it, and both
    // then end by the exit's time.
    private float _progress;
    private float _startTime;
    private Action? _scaleInComplete;
    private Action? _scaleOutComplete;

    /// <summary>How far the latest animation has come, 0 to 1.</summary>
    public float Progress => _progress;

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

    // The completion test comes before the update: the frame that reaches 1 still draws the last animated
    // pose, and the end pose and the report follow one frame later.
    private IEnumerator ScaleIn()
    {
        _progress = 0f;
        _startTime = FrameTime.Time;
        SetRoots(Vector3.Zero);
        while (true)
        {
            if (_progress >= 1f)
            {
                SetRoots(Vector3.One);
                _scaleInComplete?.Invoke();
                yield break;
            }

            _progress = ProgressSince(_startTime, _scaleTime);
            SetBackdropAlpha(_progress * BackdropAlpha);
            SetRoots(Vector3.One * _scaleRate * _animation.Evaluate(_progress));
            yield return null;
        }
    }

    private IEnumerator ScaleOut()
    {
        _progress = 0f;
        _startTime = FrameTime.Time;
        while (true)
        {
            if (_progress >= 1f)
            {
                SetRoots(Vector3.Zero);
                _scaleOutComplete?.Invoke();
                yield break;
            }

            _progress = ProgressSince(_startTime, _scaleTime);
            SetBackdropAlpha((1f - _progress) * BackdropAlpha);
            SetRoots(Vector3.One * (1f - _animation.Evaluate(_progress)) * _scaleRate);
            yield return null;
        }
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
            if (root.IsAlive())
            {
                root.LocalScale = localScale;
            }
        }
    }
}
