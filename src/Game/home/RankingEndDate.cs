using System.Globalization;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>A countdown to a tally: days, hours and minutes left, each with two digits at least.</summary>
public sealed class RankingEndDate : Component
{
    public const string DateFormat = "yyyy-MM-dd HH:mm:ss";

    public Label? dayText;
    public Label? hourText;
    public Label? minuteText;

    private DateTime endDateTime;
    private Action? update;

    /// <summary>Starts counting down to the date; an empty or unreadable date leaves the texts as they are.</summary>
    public void Initialize(string endDate)
    {
        if (string.IsNullOrEmpty(endDate)
            || !DateTime.TryParseExact(endDate, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out endDateTime))
        {
            return;
        }

        UpdateManager.Instance.AddListener(update ??= UpdateText);
        UpdateText();
    }

    public void UpdateText()
    {
        if (IsDestroyed)
        {
            return;
        }

        var left = endDateTime - Host.LocalClock.Now;
        if (left < TimeSpan.Zero)
        {
            left = TimeSpan.Zero;
        }

        Set(dayText, ((int)left.TotalDays).ToString("D2", CultureInfo.InvariantCulture));
        Set(hourText, left.Hours.ToString("D2", CultureInfo.InvariantCulture));
        Set(minuteText, left.Minutes.ToString("D2", CultureInfo.InvariantCulture));
    }

    protected override void OnDestroy()
    {
        UpdateManager.StopListening(update);
    }

    private static void Set(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
