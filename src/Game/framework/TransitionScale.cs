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
    private float _progress;
    private float _startTime;
    private Action? _scaleInComplete;
    private Action? _scaleOutComplete;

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

            _progress = Math.Min((FrameTime.Time - _startTime) / _scaleTime, 1f);
            SetBackdropAlpha(_progress * BackdropAlpha);
            var a = _animation.Evaluate(_progress);
            SetRoots(Vector3.One * _scaleRate * a);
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

            _progress = Math.Min((FrameTime.Time - _startTime) / _scaleTime, 1f);
            SetBackdropAlpha((1f - _progress) * BackdropAlpha);
            var a = 1f - _animation.Evaluate(_progress);
            SetRoots(Vector3.One * a * _scaleRate);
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
