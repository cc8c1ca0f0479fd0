using System.Globalization;
using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.home;

/// <summary>The stored announcement date: written in one fixed, culture-free form; an unreadable text is never today.</summary>
public static class InformationDate
{
    public const string Format = "yyyy/MM/dd HH:mm:ss";

    private static readonly string[] ReadFormats = [Format, "yyyy/MM/dd"];

    public static string Write(DateTime time) => time.ToString(Format, CultureInfo.InvariantCulture);

    public static bool TryRead(string? text, out DateTime time) =>
        DateTime.TryParseExact(text, ReadFormats, CultureInfo.InvariantCulture, DateTimeStyles.None, out time);

    /// <summary>Whether the text names the calendar day of <paramref name="now"/>.</summary>
    public static bool IsToday(string? text, DateTime now) => TryRead(text, out var time) && time.Date == now.Date;

    /// <summary>The device's local date and time.</summary>
    public static DateTime Now => Host.RequireCurrent().LocalClock.Now;
}
