using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Framework;

/// <summary>
/// Fades a set of images (and optionally a canvas group's alpha) between two colours over a duration of game
/// time, stepped by <see cref="UpdateManager"/>. A new fade replaces the running one and its end callback.
/// </summary>
public sealed class ImageFade : Component
{
    private static readonly Action DoNothing = static () => { };

    public CanvasGroup? canvasGroup;
    public Image[] image = Array.Empty<Image>();
    public float duration;
    public bool playOnAwake;
    public bool isAlphaOnly;
    public Color fadeFromColor = new(1f, 1f, 1f, 0f);
    public Color fadeToColor = Color.White;
    public Color fromColor;
    public Color toColor;
    public float startTime;
    public Action endFade = DoNothing;

    // Made with the component: a fade starts many times, and a method group would be a new delegate each time.
    private readonly Action fadeStep;

    public ImageFade() => fadeStep = FadeStep;

    public void FadeInAlpha() => FadeInAlpha(DoNothing);

    public void FadeInAlpha(Action? endCallback) => Fade(fadeFromColor, fadeToColor, endCallback);

    public void FadeOutAlpha() => FadeOutAlpha(DoNothing);

    public void FadeOutAlpha(Action? endCallback) => Fade(fadeToColor, fadeFromColor, endCallback);

    protected override void OnStart()
    {
        if (playOnAwake)
        {
            FadeInAlpha();
        }
    }

    protected override void OnDestroy()
    {
        UpdateManager.StopListening(fadeStep);
    }

    private void Fade(Color from, Color to, Action? endCallback)
    {
        endFade = endCallback ?? DoNothing;
        fromColor = from;
        toColor = to;
        Apply(fromColor);
        startTime = Host.Clock.Time;
        var updates = UpdateManager.Instance;
        updates.RemoveListener(fadeStep);
        updates.AddListener(fadeStep);
    }

    private void FadeStep()
    {
        var t = duration > 0f ? Math.Min((Host.Clock.Time - startTime) / duration, 1f) : 1f;
        var color = fromColor + ((toColor - fromColor) * t);
        if (canvasGroup is not null)
        {
            canvasGroup.Alpha = color.A;
        }

        Apply(color);
        if (t >= 1f)
        {
            UpdateManager.Instance.RemoveListener(fadeStep);
            endFade();
        }
    }

    private void Apply(Color color)
    {
        foreach (var target in image ?? Array.Empty<Image>())
        {
            if (target is null)
            {
                continue;
            }

            target.Color = isAlphaOnly ? target.Color.WithAlpha(color.A) : color;
        }
    }
}
