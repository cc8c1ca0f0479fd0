using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;
using PuzzleBattle.Framework.Extensions;

namespace PuzzleBattle.Framework;

/// <summary>Counts a number text up from 0 to <see cref="MaxNum"/> over a duration of game time.</summary>
public sealed class NumberCountUpAnimation : Component
{
    public Label? text;
    public float duration;
    public float currentTime;

    public int CurrentNum { get; private set; }

    public int MaxNum { get; set; }

    /// <summary>Runs once when the count has reached <see cref="MaxNum"/>.</summary>
    public Action? OnEndCallback { get; set; }

    /// <summary>Starts counting to <paramref name="max"/>. The elapsed time is kept, so a second count on the
    /// same component ends at its first step.</summary>
    public void StartCountUp(int max)
    {
        MaxNum = max;
        UpdateManager.Instance.AddListener(CountStep);
    }

    protected override void OnDestroy()
    {
        UpdateManager.StopListening(CountStep);
    }

    private void CountStep()
    {
        currentTime += Host.Clock.DeltaTime;
        if (currentTime >= duration)
        {
            currentTime = duration;
            CurrentNum = MaxNum;
            Show();

            // Off the list before the callback, so a failing callback cannot make the end repeat every frame.
            UpdateManager.Instance.RemoveListener(CountStep);
            OnEndCallback?.Invoke();
            return;
        }

        CurrentNum = (int)((double)currentTime / duration * MaxNum);
        Show();
    }

    private void Show()
    {
        if (text is not null)
        {
            text.Text = CurrentNum.ToSeparateCommaString();
        }
    }
}
