using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Framework.Extensions;

public static partial class StringHelper
{
    /// <summary>The server's date and time form.</summary>
    public const string DateFormat = "yyyy-MM-dd HH:mm:ss";

    private const string Alphabet = "0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";
    private const string ChineseDigits = "零壱弐参四五六七八九";
    private static readonly TextInfo TitleCase = CultureInfo.GetCultureInfo("en-US").TextInfo;

    /// <summary>Characters drawn independently and uniformly from the 62 letters and digits.</summary>
    public static string GetRandomAlphabetAndNumber(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        var builder = new StringBuilder(length);
        for (var i = 0; i < length; i++)
        {
            builder.Append(Alphabet[AppRandom.Next(Alphabet.Length)]);
        }

        return builder.ToString();
    }

    public static string DateTimeToDateString(DateTime date) => date.ToString(DateFormat, CultureInfo.InvariantCulture);

    /// <summary>
    /// Whether the device's local time lies strictly between the two server date texts (wall-clock values).
    /// A text that does not parse makes the period closed, with a warning in the log.
    /// </summary>
    public static bool DateTimeIsNowEnabled(string open, string close) =>
        DateTimeIsNowEnabled(open, close, Host.Current is { IsDisposed: false } host ? host.LocalClock.Now : DateTime.Now);

    internal static bool DateTimeIsNowEnabled(string open, string close, DateTime now)
    {
        if (!TryParseServerDate(open, out var openTime) || !TryParseServerDate(close, out var closeTime))
        {
            EngineLog.Warning($"Period dates do not parse: open \"{open}\", close \"{close}\".");
            return false;
        }

        var wallClock = DateTime.SpecifyKind(now, DateTimeKind.Unspecified);
        return wallClock > openTime && wallClock < closeTime;
    }

    /// <summary>The kanji digit of the last decimal digit ("零" for 10).</summary>
    public static string NumberToChineseNumber(int number) => ChineseDigits[Math.Abs(number % 10)].ToString();

    /// <summary>English title case: every word capitalised and the rest lower-cased, all-capital words kept.</summary>
    public static string CamelToPascal(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return TitleCase.ToTitleCase(text);
    }

    public static string SnakeToPascal(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return string.Concat(text.Split('_').Select(CamelToPascal));
    }

    public static string SnakeToCamel(string text)
    {
        var pascal = SnakeToPascal(text);
        return pascal.Length == 0 ? pascal : char.ToLowerInvariant(pascal[0]) + pascal[1..];
    }

    /// <summary>Capitalised words joined by "_" in lower case; digits and runs of capitals are dropped.</summary>
    public static string PascalToSnake(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return string.Join("_", CapitalisedWord().Matches(text).Select(m => m.Value.ToLowerInvariant()));
    }

    public static bool TryParseServerDate(string? text, out DateTime value)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        return DateTime.TryParseExact(text.Trim(), DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out value)
            || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out value);
    }

    [GeneratedRegex("[A-Z][a-z]+")]
    private static partial Regex CapitalisedWord();
}
