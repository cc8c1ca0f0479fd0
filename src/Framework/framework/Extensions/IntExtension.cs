using System.Globalization;

namespace PuzzleBattle.Framework.Extensions;

public static class IntExtension
{
    /// <summary>Digits grouped by three with the device culture's separator ("1,234,567").</summary>
    public static string ToSeparateCommaString(this int num) => num.ToString("#,0", CultureInfo.CurrentCulture);

    public static string ToSeparateCommaString(this long num) => num.ToString("#,0", CultureInfo.CurrentCulture);
}
