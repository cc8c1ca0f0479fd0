using System.Collections;
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Curves;
using PuzzleBattle.Engine.UI;
using PuzzleBattle.Engine.UI.Events;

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
        _collisionImage = RootSlide.RaiseBlocker(_collisionImage, SceneObject);
        _animation = CurrentCurve();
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
        var slide = Slide(a => new Vector3(0f, -a * _moveWidth, 0f));
        while (slide.MoveNext())
        {
            yield return null;
        }

        _fadeInComplete?.Invoke();
    }

    private IEnumerator SlideIn()
    {
        _progress = 0f;
        _startTime = FrameTime.Time;
        RootSlide.Place(_rootObjects, new Vector3(0f, -_moveWidth, 0f));
        var slide = Slide(a => new Vector3(0f, -_moveWidth * (1f - a), 0f));
        while (slide.MoveNext())
        {
            yield return null;
        }

        RootSlide.Place(_rootObjects, Vector3.Zero);
        _fadeOutComplete?.Invoke();
    }

    // Each frame the roots take the pose of the curve at the progress.
    private IEnumerator Slide(Func<float, Vector3> pose) =>
        RootSlide.Run(() => _progress, () =>
        {
            _progress = ProgressSince(_startTime, _slideTime);
            RootSlide.Place(_rootObjects, pose(_animation.Evaluate(_progress)));
        });

    private Curve CurrentCurve() => RootSlide.CurveOf(_uiSettings);
}
