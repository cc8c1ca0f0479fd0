using System.Collections;
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Curves;
using PuzzleBattle.Engine.UI;
using PuzzleBattle.Engine.UI.Events;
using Color = PuzzleBattle.Engine.Color;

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
        _collisionImage ??= TransitionSlide.CreateCollisionImage(SceneObject);

        _animation = CurrentCurve();
        _collisionImage.Color = Color.White.WithAlpha(0f);

        // The blocker keeps taps off the city only while it slides; it stays in place for the next move.
        _collisionImage.RaycastTarget = true;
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
        var v = localDirection == 1 ? -Vector3.UnitX : Vector3.UnitX;
        _startTime = FrameTime.Time;
        while (_progress < 1f)
        {
            _progress = Progressed();
            SetRoots(v * _animation.Evaluate(_progress) * _moveWidth);
            yield return null;
        }

        _fadeInComplete?.Invoke();
    }

    private IEnumerator SlideIn()
    {
        _progress = 0f;
        _startTime = FrameTime.Time;
        var v = localDirection == 1 ? Vector3.UnitX : -Vector3.UnitX;
        SetRoots(v * _moveWidth);
        while (_progress < 1f)
        {
            _progress = Progressed();
            SetRoots(v * _moveWidth * (1f - _animation.Evaluate(_progress)));
            yield return null;
        }

        SetRoots(Vector3.Zero);
        if (_collisionImage is not null)
        {
            _collisionImage.RaycastTarget = false;
        }

        _fadeOutComplete?.Invoke();
    }

    private float Progressed() => _slideTime > 0f ? Math.Min(1f, (FrameTime.Time - _startTime) / _slideTime) : 1f;

    private Curve CurrentCurve() => (_uiSettings ?? UISettings.Load()).TransformAnimation;

    private void SetRoots(Vector3 position)
    {
        foreach (var root in _rootObjects)
        {
            if (root.IsAlive())
            {
                root.LocalPosition = position;
            }
        }
    }
}
