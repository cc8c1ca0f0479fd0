using System.Globalization;

namespace PuzzleBattle.Game.home;

/// <summary>Server date texts ("yyyy-MM-dd HH:mm:ss"), read as local date and time.</summary>
public static class ServerDate
{
    public const string Format = "yyyy-MM-dd HH:mm:ss";

    public static bool TryParse(string? text, out DateTime time) =>
        DateTime.TryParseExact(text, Format, CultureInfo.InvariantCulture, DateTimeStyles.None, out time);
}
