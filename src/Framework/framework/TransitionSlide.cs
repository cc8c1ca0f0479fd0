using System.Collections;
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Curves;
using PuzzleBattle.Engine.UI;
using PuzzleBattle.Engine.UI.Events;
using Color = PuzzleBattle.Engine.Color;

namespace PuzzleBattle.Framework;

/// <summary>The effect of a main screen: the old screen slides down out of view, the new one rises into place.</summary>
public sealed class TransitionSlide : TransitionBase
{
    public UISettings? _uiSettings;
    public float _slideTime = 0.3f;
    public float _moveWidth = 1280f;
    public SceneObject[] _rootObjects = Array.Empty<SceneObject>();

    /// <summary>Fired when the enter effect begins; its calls are bound in the scene.</summary>
    public UIEvent _onExitStart = new();

    private Curve _animation = UISettings.DefaultCurve();
    private Image? _collisionImage;

    // One clock for both animations, as in the scale effect.
    private float _progress;
    private float _startTime;
    private Action? _fadeInComplete;
    private Action? _fadeOutComplete;

    /// <summary>The invisible blocker that catches taps while the screen leaves, once the enter effect made it.</summary>
    public Image? CollisionImage => _collisionImage;

    /// <summary>How far the latest animation has come, 0 to 1.</summary>
    public float Progress => _progress;

    /// <summary>An invisible image filling <paramref name="parent"/>, which catches taps while a slide runs.</summary>
    public static Image CreateCollisionImage(SceneObject parent)
    {
        var blocker = new SceneObject("CollisionImage");
        var image = blocker.AddComponent<Image>();
        blocker.SetParent(parent, keepWorldPosition: false);
        blocker.LocalPosition = Vector3.Zero;
        blocker.Rect.AnchorMin = Vector2.Zero;
        blocker.Rect.AnchorMax = Vector2.One;
        blocker.Rect.AnchoredPosition = Vector2.Zero;
        blocker.LocalScale = new Vector3(1f, 1f, blocker.LocalScale.Z);
        return image;
    }

    public override void EnterEffect(Action? onComplete)
    {
        _fadeInComplete = onComplete;
        _collisionImage ??= CreateCollisionImage(SceneObject);

        _animation = CurrentCurve();
        _collisionImage.Color = Color.White.WithAlpha(0f);
        _collisionImage.RaycastTarget = true;
        _onExitStart.Invoke();
        Play(SlideOut());
    }

    public override void ExitEffect(Action? onComplete)
    {
        _fadeOutComplete = onComplete;
        _animation = CurrentCurve();
        Play(SlideIn());
    }

    // The completion test comes before the update, as in the scale effect; the roots stay where the last
    // frame put them.
    private IEnumerator SlideOut()
    {
        _progress = 0f;
        _startTime = FrameTime.Time;
        while (true)
        {
            if (_progress >= 1f)
            {
                _fadeInComplete?.Invoke();
                yield break;
            }

            _progress = ProgressSince(_startTime, _slideTime);
            SetRoots(new Vector3(0f, -_animation.Evaluate(_progress) * _moveWidth, 0f));
            yield return null;
        }
    }

    private IEnumerator SlideIn()
    {
        _progress = 0f;
        _startTime = FrameTime.Time;
        SetRoots(new Vector3(0f, -_moveWidth, 0f));
        while (true)
        {
            if (_progress >= 1f)
            {
                SetRoots(Vector3.Zero);
                _fadeOutComplete?.Invoke();
                yield break;
            }

            _progress = ProgressSince(_startTime, _slideTime);
            SetRoots(new Vector3(0f, -_moveWidth * (1f - _animation.Evaluate(_progress)), 0f));
            yield return null;
        }
    }

    private Curve CurrentCurve() => (_uiSettings ?? UISettings.Load()).TransformAnimation;

    private void SetRoots(Vector3 localPosition)
    {
        foreach (var root in _rootObjects)
        {
            if (root.IsAlive())
            {
                root.LocalPosition = localPosition;
            }
        }
    }
}
