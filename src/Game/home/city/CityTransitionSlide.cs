/*
 * Slides the root objects out to one side and back in from the other, as two separate tasks.
 * EnterEffect stores the direction and callback, raises a tap blocker and starts SlideOut, which
 * reports when the objects are out. The caller then swaps the city and calls ExitEffect, which
 * reuses the stored direction. SlideIn finally releases the blocker, so leaving out ExitEffect
 * keeps taps blocked.
 */
using System.Collections;
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Curves;
using PuzzleBattle.Engine.UI;
using PuzzleBattle.Engine.UI.Events;

namespace PuzzleBattle.Game.home.city;

/// <summary>The slide of the city's objects out and back in while the screen moves between cities.</summary>
public class CityTransitionSlide : Component
{
    public UISettings? _uiSettings;
    public float _slideTime = 0.3f;
    public float _moveWidth = 720f;
    public SceneObject[] _rootObjects = [];
    public UIEvent _onExitStart = new();
    public int localDirection;

    private Curve _animation = UISettings.DefaultCurve();
    private Image? _collisionImage;
    private float _progress;
    private float _startTime;
    private Action? _fadeInComplete;
    private Action? _fadeOutComplete;

    public Image? CollisionImage => _collisionImage;

    public float Progress => _progress;

    public void EnterEffect(Action? slideComplete, int direction)
    {
        localDirection = direction;
        _fadeInComplete = slideComplete;

        // The blocker keeps taps off the city only while it slides; it stays in place for the next move.
        _collisionImage = RootSlide.RaiseBlocker(_collisionImage, SceneObject);
        _animation = CurrentCurve();
        _onExitStart.Invoke();
        StartTask(SlideOut());
    }

    public void ExitEffect()
    {
        _fadeOutComplete = null;
        _animation = CurrentCurve();
        StartTask(SlideIn());
    }

    public void FadeInComplete() => _fadeInComplete?.Invoke();

    public void FadeOutComplete() => _fadeOutComplete?.Invoke();

    private IEnumerator SlideOut()
    {
        _progress = 0f;
        // Direction 1 leaves to the left, any other value to the right; with the default width the
        // objects end at x -720 or 720.
        var v = localDirection == 1 ? -Vector3.UnitX : Vector3.UnitX;
        _startTime = FrameTime.Time;
        var slide = Slide(a => v * a * _moveWidth);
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
        // The reverse of SlideOut, so the motion seems to go on in one direction. For direction 1
        // the objects start at 720, and a curve value of 0.25 puts them at 540.
        var v = localDirection == 1 ? Vector3.UnitX : -Vector3.UnitX;
        RootSlide.Place(_rootObjects, v * _moveWidth);
        var slide = Slide(a => v * _moveWidth * (1f - a));
        while (slide.MoveNext())
        {
            yield return null;
        }

        // Ends exactly at the origin, even if the curve does not finish at 1.
        RootSlide.Place(_rootObjects, Vector3.Zero);
        if (_collisionImage is not null)
        {
            _collisionImage.RaycastTarget = false;
        }

        _fadeOutComplete?.Invoke();
    }

    // Each frame the roots take the pose of the curve at the progress.
    private IEnumerator Slide(Func<float, Vector3> pose) =>
        RootSlide.Run(() => _progress, () =>
        {
            _progress = RootSlide.ProgressSince(_startTime, _slideTime);
            RootSlide.Place(_rootObjects, pose(_animation.Evaluate(_progress)));
        });

    private Curve CurrentCurve() => RootSlide.CurveOf(_uiSettings);
}
