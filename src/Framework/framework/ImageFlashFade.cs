using PuzzleBattle.Engine;

namespace PuzzleBattle.Framework;

/// <summary>An endless blink on its object's <see cref="ImageFade"/>: out, a pause, in, a pause, again.</summary>
public sealed class ImageFlashFade : Component
{
    public float interval;
    public ImageFade? fade;

    public void StartFadeOut() => fade?.FadeOutAlpha(() => CallDelayedWhileRunning(nameof(StartFadeIn)));

    public void StartFadeIn() => fade?.FadeInAlpha(() => CallDelayedWhileRunning(nameof(StartFadeOut)));

    protected override void OnCreate() => fade = GetComponent<ImageFade>();

    protected override void OnStart() => StartFadeOut();

    // A fade can end after this component was disabled or destroyed; the blink then stops.
    private void CallDelayedWhileRunning(string operation)
    {
        if (IsActiveAndEnabled)
        {
            CallDelayed(operation, interval);
        }
    }
}
