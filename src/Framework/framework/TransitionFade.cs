/*
 * Fades the screen to black and back, half a second each way, in two halves that the caller
 * starts. EnterEffect builds an overlay canvas with a stretched image on first use and runs
 * FadeIn, which raises the image's alpha and then reports. ExitEffect runs FadeOut, which lowers
 * it, removes the canvas and this component's own object, and reports. Both halves share the image
 * and _timeLeft, so the enter has to finish before the exit starts.
 */
using System.Collections;
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;
using Color = PuzzleBattle.Engine.Color;

namespace PuzzleBattle.Framework;

/// <summary>The black full-screen fade of every whole-scene change; it builds and removes its own fade layer.</summary>
public sealed class TransitionFade : TransitionBase
{
    public const float DEFAULT_FADE_TIME = 0.5f;
    public const int FadeSortingOrder = 100;

    public static readonly Color FADE_COLOR = new(0f, 0f, 0f, 1f);

    private Image? _fadeImage;
    private Canvas? _canvas;
    private float _fadeTime = DEFAULT_FADE_TIME;
    /// <summary>
    /// Seconds behind the current alpha, counting up in FadeIn and down in FadeOut: 0.25 of a 0.5
    /// second fade gives alpha 0.5.
    /// </summary>
    private float _timeLeft;
    private Action? _fadeInComplete;
    private Action? _fadeOutComplete;

    /// <summary>The full-screen image, once the first enter effect built it.</summary>
    internal Image? FadeImage => _fadeImage;

    public Canvas? FadeCanvas => _canvas;

    public override void EnterEffect(Action? onComplete)
    {
        _fadeInComplete = onComplete;
        if (_fadeImage is null)
        {
            var canvasObject = new SceneObject("FadeCanvas");
            _canvas = canvasObject.AddComponent<Canvas>();
            _canvas.Mode = CanvasMode.Overlay;
            _canvas.SortingOrder = FadeSortingOrder;
            canvasObject.LocalPosition = Vector3.Zero;
            // Keeps the black layer alive while the scene beneath it is replaced.
            canvasObject.MarkPersistent();

            var imageObject = new SceneObject("Image");
            _fadeImage = imageObject.AddComponent<Image>();
            imageObject.SetParent(canvasObject, keepWorldPosition: false);
            imageObject.Rect.AnchorMin = Vector2.Zero;
            imageObject.Rect.AnchorMax = Vector2.One;
            imageObject.Rect.AnchoredPosition = Vector2.Zero;
            imageObject.LocalScale = Vector3.One;
            imageObject.LocalPosition = Vector3.Zero;
        }

        _fadeImage.Color = FADE_COLOR.WithAlpha(0f);
        _fadeImage.SceneObject.SetActive(true);
        _timeLeft = 0f;
        Play(FadeIn());
    }

    public override void ExitEffect(Action? onComplete)
    {
        _fadeOutComplete = onComplete;
        _timeLeft = _fadeTime;
        Play(FadeOut());
    }

    private IEnumerator FadeIn()
    {
        var image = _fadeImage!;
        // Ends only when the alpha read back is above 1, so the stored value must be able to pass
        // 1; the overshoot is set back afterwards.
        while (image.Color.A <= 1f)
        {
            image.SetAlpha(_timeLeft / _fadeTime);
            _timeLeft += FrameTime.DeltaTime;
            yield return null;
        }

        // Full black is held two frames before the report.
        image.SetAlpha(1f);
        yield return null;
        yield return null;
        image.Color = FADE_COLOR;
        _fadeInComplete?.Invoke();
    }

    private IEnumerator FadeOut()
    {
        var image = _fadeImage!;
        // Runs until the alpha read back is below 0, so exactly 0 still takes another frame.
        while (image.Color.A >= 0f)
        {
            image.SetAlpha(_timeLeft / _fadeTime);
            _timeLeft -= FrameTime.DeltaTime;
            yield return null;
        }

        image.SceneObject.SetActive(false);
        // Both removals are asked for before the report, so the callback must not count on the
        // fade layer or this component.
        _canvas?.SceneObject.Destroy();
        SceneObject.Destroy();
        _fadeOutComplete?.Invoke();
    }
}
