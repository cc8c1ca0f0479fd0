/*
 * Pins down small helpers: dictionary searches that follow entry order, list shuffling, array
 * resizing, date windows, name conversions and number formatting. The tests pass tables of input
 * to one helper and compare the result. Where chance or time matters, the test first puts in its
 * own source, either a scripted draw through AppRandom.Use or a Host with its own random source
 * and clock, and holds it in a using scope. The shuffle and identifier tests also check how many
 * draws are taken and over what range, so a change in the draw sequence fails even if the output
 * looks plausible.
 */
using System.Globalization;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Determinism;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Framework.Tests.Extensions;

public class ExtensionTests
{
    // Values 10, 25, 30, 45, 50 added in that order; the keys run against the order on purpose.
    private static Dictionary<int, int> Table() => new() { [5] = 10, [1] = 25, [4] = 30, [2] = 45, [3] = 50 };

    /// <summary>
    /// Above 20, the first match is 25 and the last is 50 under key 3; going by sorted keys, the
    /// last would be 30 under key 4. A search with no match gives the default, 0 or the pair (0,
    /// 0).
    /// </summary>
    [Theory]
    [InlineData("find", 20, 25, 0, 0)]
    [InlineData("find", 100, 0, 0, 0)]
    [InlineData("findLast", 20, 50, 0, 0)]
    [InlineData("findLast", 26, 50, 0, 0)]
    [InlineData("findLastPair", 20, 50, 3, 50)]
    [InlineData("findLastPair", 100, 0, 0, 0)]
    public void DictionarySearchesFollowEntryOrder(string search, int above, int value, int pairKey, int pairValue)
    {
        var table = Table();
        Func<int, bool> match = v => v > above;
        switch (search)
        {
            case "find":
                Assert.Equal(value, table.Find(match));
                break;
            case "findLast":
                Assert.Equal(value, table.FindLast(match));
                break;
            default:
                Assert.Equal(new KeyValuePair<int, int>(pairKey, pairValue), table.FindLastPair(match));
                break;
        }
    }

    [Fact]
    public void DictionarySearchesOnEmptyAndOrderedTables()
    {
        var empty = new Dictionary<string, string>();
        Assert.Null(empty.Find(_ => true));
        Assert.Null(empty.FindLast(_ => true));
        Assert.Equal(new KeyValuePair<string?, string?>(null, null), empty.FindLastPair(_ => true));

        // An ordered table keeps entry order even after removal and re-adding.
        var ordered = new OrderedDictionary<int, string> { [1] = "a1", [2] = "b", [3] = "a3" };
        // Re-adding key 1 puts it at the end, leaving the order 2, 3, 1. So the first value
        // starting with 'a' is now a3 and the last is a1.
        ordered.Remove(1);
        ordered.Add(1, "a1");
        Assert.Equal("a3", ordered.Find(v => v.StartsWith('a')));
        Assert.Equal(new KeyValuePair<int, string?>(1, "a1"), ordered.FindLastPair(v => v.StartsWith('a')));

        var table = Table();
        // Set on a present key overwrites in place, so 99 takes the slot of 25; on an absent key
        // it appends, so 7 comes last.
        table.Set(1, 99);
        table.Set(9, 7);
        Assert.Equal(6, table.Count);
        Assert.Equal([10, 99, 30, 45, 50, 7], table.Values);
    }

    /// <summary>
    /// Step i swaps item i with the drawn index. For 1, 2, 3 with draws 2, 2, 0: swap(0,2) gives 3,
    /// 2, 1, then swap(1,2) gives 3, 1, 2, then swap(2,0) gives 2, 1, 3.
    /// </summary>
    [Theory]
    [InlineData(new int[0], new int[0], new int[0])]
    [InlineData(new[] { 7 }, new[] { 0 }, new[] { 7 })]
    [InlineData(new[] { 1, 2, 3 }, new[] { 2, 2, 0 }, new[] { 2, 1, 3 })]
    [InlineData(new[] { 1, 2, 3, 4 }, new[] { 0, 1, 2, 3 }, new[] { 1, 2, 3, 4 })]
    [InlineData(new[] { 1, 2, 3, 4 }, new[] { 3, 3, 3, 3 }, new[] { 4, 1, 2, 3 })]
    public void ShuffleExchangesEachIndexWithADrawOverTheWholeList(int[] items, int[] draws, int[] expected)
    {
        var bounds = new List<int>();
        var next = 0;
        using var _ = AppRandom.Use(max =>
        {
            bounds.Add(max);
            return draws[next++];
        });
        var list = items.ToList();

        // Shuffle reorders the list it is given and returns that same instance.
        Assert.Same(list, list.Shuffle());
        Assert.Equal(expected, list);
        // One draw per item, each bounded by the full length and not by the items left; an empty
        // list draws nothing.
        Assert.Equal(Enumerable.Repeat(items.Length, items.Length), bounds);
    }

    [Fact]
    public void ShuffleKeepsItsUnevenOdds()
    {
        // Over all 27 draw sequences for three items, the whole-range exchange yields 4 or 5 of each order.
        var counts = new Dictionary<string, int>();
        for (var code = 0; code < 27; code++)
        {
            // Reads code as a three-digit base-3 number, so 0 to 26 covers each draw sequence
            // once; 14 becomes 1, 1, 2.
            var digits = new[] { code / 9, code / 3 % 3, code % 3 };
            var next = 0;
            using var _ = AppRandom.Use(_ => digits[next++]);
            var order = string.Concat(new List<char> { 'a', 'b', 'c' }.Shuffle());
            counts[order] = counts.GetValueOrDefault(order) + 1;
        }

        Assert.Equal(6, counts.Count);
        // 27 sequences cannot fall evenly on 6 orders, and these exact counts fail if the shuffle
        // is replaced by an even one.
        Assert.Equal(new Dictionary<string, int> { ["abc"] = 4, ["acb"] = 5, ["bac"] = 5, ["bca"] = 5, ["cab"] = 4, ["cba"] = 4 }, counts);
    }

    /// <summary>
    /// An index outside the array, such as -1 or the length itself, is accepted and hands back the
    /// same instance. A valid index gives a new array one shorter and leaves the input as it was,
    /// so callers must use the return value.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3 }, -1, new[] { 1, 2, 3 })]
    [InlineData(new[] { 1, 2, 3 }, 3, new[] { 1, 2, 3 })]
    [InlineData(new[] { 1, 2, 3 }, 0, new[] { 2, 3 })]
    [InlineData(new[] { 1, 2, 3 }, 1, new[] { 1, 3 })]
    [InlineData(new[] { 1, 2, 3 }, 2, new[] { 1, 2 })]
    [InlineData(new[] { 9 }, 0, new int[0])]
    public void ResizeRemoveAtDropsOneElementOrReturnsTheSameArray(int[] array, int index, int[] expected)
    {
        var copy = array.ToArray();
        var result = array.ResizeRemoveAt(index);

        Assert.Equal(expected, result);
        Assert.Equal(copy, array);
        Assert.Equal(index < 0 || index >= array.Length, ReferenceEquals(array, result));
    }

    [Fact]
    public void ResizeAddAppendsIntoANewArray()
    {
        int[] numbers = [1, 2];
        Assert.Equal([1, 2, 3], numbers.ResizeAdd(3));
        Assert.Equal([1, 2, 3, 4], numbers.ResizeAdd([3, 4]));
        Assert.Equal([1, 2], numbers);

        string[] names = ["a"];
        Assert.Equal(["a", "b", "c"], names.ResizeAdd(["b", "c"]));
        Assert.Equal(["a", "b"], names.ResizeAdd("b"));
        Assert.Equal(["a"], names);
        Assert.Equal(["a"], names.ResizeAdd(Array.Empty<string>()));
    }

    /// <summary>
    /// Both ends are excluded: at exactly the opening or closing second the answer is false, and
    /// one second after opening it is true.
    /// </summary>
    [Theory]
    [InlineData("open", false)]
    [InlineData("inside", true)]
    [InlineData("close", false)]
    [InlineData("before", false)]
    [InlineData("after", false)]
    public void DateTimeIsNowEnabledIsStrictAtBothEnds(string moment, bool expected)
    {
        var now = moment switch
        {
            "open" => new DateTime(2026, 4, 1, 12, 0, 0),
            "inside" => new DateTime(2026, 4, 1, 12, 0, 1),
            "close" => new DateTime(2026, 4, 30, 23, 59, 59),
            "before" => new DateTime(2026, 4, 1, 11, 59, 59),
            _ => new DateTime(2026, 5, 1),
        };

        Assert.Equal(expected, StringHelper.DateTimeIsNowEnabled("2026-04-01 12:00:00", "2026-04-30 23:59:59", now));
    }

    [Fact]
    public void HelpersDrawOnTheRunningHostsRandomSourceAndLocalClock()
    {
        // With no AppRandom.Use and no explicit now, the helpers must find both through the
        // running host. A fraction is scaled by the item count and rounded down, so 0.99 of 3 is
        // 2.97 and gives index 2.
        using var host = new Host
        {
            Random = new ScriptedRandomSource(0.99, 0.0, 0.5),
            LocalClock = new ManualLocalClock(new DateTime(2026, 4, 10, 8, 0, 0), followsFrames: false),
        };

        // Draws 2, 0, 1 over three items: swap(0,2) swap(1,0) swap(2,1).
        Assert.Equal(['b', 'a', 'c'], new List<char> { 'a', 'b', 'c' }.Shuffle());
        Assert.True(StringHelper.DateTimeIsNowEnabled("2026-04-10 07:59:59", "2026-04-10 08:00:01"));
        // The clock stands exactly at this opening time, so the strict comparison says no.
        Assert.False(StringHelper.DateTimeIsNowEnabled("2026-04-10 08:00:00", "2026-04-10 09:00:00"));
    }

    [Theory]
    [InlineData("", "2026-04-30 23:59:59")]
    [InlineData("2026-04-01 12:00:00", "soon")]
    [InlineData(null, null)]
    public void DateTimeIsNowEnabledWithUnreadableDatesIsFalseAndLogged(string? open, string? close)
    {
        // Capture starts before the call so that the warning lands in it. Unreadable dates, null
        // included, count as a closed window and do not throw.
        using var log = EngineLog.Capture();

        Assert.False(StringHelper.DateTimeIsNowEnabled(open!, close!, new DateTime(2026, 4, 10)));
        Assert.True(log.Contains("do not parse", LogType.Warning));
    }

    /// <summary>
    /// NumberToChineseNumber gives the last decimal digit alone, so 10 yields 零 and 1239 yields 九.
    /// CamelToPascal behaves like title casing: letters after the first are lowered unless the
    /// whole word is upper case, like NASA. PascalToSnake keeps runs of one capital followed by
    /// lower-case letters, so the 2 in MasterUnit2Data and the HTTP before Client drop out.
    /// </summary>
    [Theory]
    [InlineData("number", "0", "零")]
    [InlineData("number", "3", "参")]
    [InlineData("number", "10", "零")]
    [InlineData("number", "12", "弐")]
    [InlineData("number", "1239", "九")]
    [InlineData("camelToPascal", "userName", "Username")]
    [InlineData("camelToPascal", "hello world", "Hello World")]
    [InlineData("camelToPascal", "the NASA file", "The NASA File")]
    [InlineData("snakeToPascal", "unit_id", "UnitId")]
    [InlineData("snakeToPascal", "master_gacha_ID", "MasterGachaID")]
    [InlineData("snakeToCamel", "unit_id", "unitId")]
    [InlineData("snakeToCamel", "", "")]
    [InlineData("pascalToSnake", "UnitId", "unit_id")]
    [InlineData("pascalToSnake", "MasterUnit2Data", "master_unit_data")]
    [InlineData("pascalToSnake", "HTTPClient", "client")]
    [InlineData("date", "2026-01-02T03:04:05", "2026-01-02 03:04:05")]
    [InlineData("date", "2026-12-31T23:59:59", "2026-12-31 23:59:59")]
    public void StringHelperConversions(string helper, string input, string expected)
    {
        var result = helper switch
        {
            "number" => StringHelper.NumberToChineseNumber(int.Parse(input, CultureInfo.InvariantCulture)),
            "camelToPascal" => StringHelper.CamelToPascal(input),
            "snakeToPascal" => StringHelper.SnakeToPascal(input),
            "snakeToCamel" => StringHelper.SnakeToCamel(input),
            "pascalToSnake" => StringHelper.PascalToSnake(input),
            _ => StringHelper.DateTimeToDateString(DateTime.Parse(input, CultureInfo.InvariantCulture)),
        };

        Assert.Equal(expected, result);
    }

    /// <summary>
    /// Length 200 runs past the 62 characters, so the draws wrap and position 62 is '0' again;
    /// length 0 must take no draw.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(200)]
    public void RandomIdentifierTakesEachCharacterFromOneDraw(int length)
    {
        const string alphabet = "0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";
        var draws = 0;
        using var _ = AppRandom.Use(max =>
        {
            Assert.Equal(62, max);
            return draws++ % 62;
        });

        var text = StringHelper.GetRandomAlphabetAndNumber(length);

        Assert.Equal(length, draws);
        Assert.Equal(string.Concat(Enumerable.Range(0, length).Select(i => alphabet[i % 62])), text);
    }

    [Theory]
    [InlineData(1234567, "ja-JP", "1,234,567")]
    [InlineData(-1000, "en-US", "-1,000")]
    [InlineData(0, "ja-JP", "0")]
    [InlineData(999, "ja-JP", "999")]
    [InlineData(1234567, "de-DE", "1.234.567")]
    public void ToSeparateCommaStringGroupsByTheDeviceCulture(int number, string culture, string expected)
    {
        // The current culture would carry over to later code on this thread, so it is put back in
        // finally even when an assertion fails.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            Assert.Equal(expected, number.ToSeparateCommaString());
            Assert.Equal(expected, ((long)number).ToSeparateCommaString());
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }
}
