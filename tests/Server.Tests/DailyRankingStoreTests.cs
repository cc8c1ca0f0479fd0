/*
 * Compares the pages of the daily ranking that the store returns with a plain in-memory sort, then
 * measures what a late page costs. The first test adds players, builds the expected rows beside
 * them and asks for pages from every starting rank. The second counts the database's own steps
 * instead of time, so that the result does not hang on the speed of the machine. Sessions are
 * opened and used while the state's Gate is held.
 */
using System.Globalization;
using PuzzleBattle.Server;
using SQLitePCL;

namespace PuzzleBattle.Server.Tests;

/// <summary>The day's ranking as the store pages it: any page is the slice of a sort of every player, at the cost of the first.</summary>
public sealed class DailyRankingStoreTests
{
    private const string Day = "2026-12-17";
    private const string Week = "2026-12-14";

    [Fact]
    public void EveryPageIsTheSliceOfASortOfTheDaysPlayersWithTheirOwnRows()
    {
        using var state = GameState.InMemory();
        // A fixed seed gives the same scores on each run of one runtime, so a failure can be
        // repeated.
        var random = new Random(38);
        var expected = new List<DailyRankRow>();
        for (var i = 0; i < 300; i++)
        {
            // Many ties, the ends of the score range, and players of other days who are not ranked today.
            var score = i switch
            {
                0 => int.MaxValue,
                1 => int.MinValue,
                2 => -1,
                _ => random.Next(4) switch { 0 => 0, 1 => random.Next(30), 2 => random.Next(), _ => random.Next(100_000) },
            };
            // Leaves out i = 4, 13, ... 292, which is 33 of the 300 players, so 267 are ranked.
            var today = i % 9 != 4;
            var player = state.AddPlayer(id => new PlayerState
            {
                user_id = id,
                nickname = "武将" + id.ToString(CultureInfo.InvariantCulture),
                user_data = { team = 1 + (i % 3), unit_deck = { leader_unit_id = i % 4 == 0 ? 0 : 10000000 + i } },
                ranking = { day = today ? Day : "2026-12-16", day_score = score, week = i % 5 == 0 ? "2026-12-07" : Week, contribute = i * 7 },
            });
            if (today)
            {
                // A contribution earned in another week counts as 0 in the row. The rank is only
                // filled in after sorting.
                expected.Add(new DailyRankRow(0, player.user_id, player.nickname, player.user_data.team, i % 5 == 0 ? 0 : i * 7, score, player.user_data.unit_deck.leader_unit_id));
            }
        }

        // Equal scores are ordered by user id and still get ranks of their own, so two players
        // tied at the top are 1 and 2.
        var sorted = expected.OrderByDescending(r => r.Score).ThenBy(r => r.UserId).Select((r, i) => r with { Rank = i + 1 }).ToList();
        lock (state.Gate)
        {
            using var session = state.Begin();
            // Goes two ranks past the last player, where the expected slice is empty, and lets
            // pages near the end come out short.
            for (var first = 1; first <= sorted.Count + 2; first++)
            {
                foreach (var length in new[] { 1, 20, 100 })
                {
                    Assert.Equal(sorted.Skip(first - 1).Take(length), session.DailyRange(Day, Week, first, first + length - 1));
                }
            }

            Assert.Empty(session.DailyRange("2026-12-18", Week, 1, 100));
        }
    }

    [Fact]
    public void TheLastPageOfTenThousandPlayersCostsTheStoreAboutWhatTheFirstDoes()
    {
        const int Players = 10_000;
        using var state = GameState.InMemory();
        lock (state.Gate)
        {
            using var session = state.Begin();
            for (var i = 0; i < Players; i++)
            {
                // Scores repeat every 1,000 players, so ten share each score and a page must also
                // find its place among ties.
                session.AddPlayer(id => new PlayerState { user_id = id, nickname = "p", ranking = { day = Day, day_score = 1_000 + (i % 1_000), week = Week, contribute = i } });
            }

            session.Commit();
        }

        var first = StoreSteps(state, 1);
        // Ranks 9,901 to 10,000, a full page like the first; a store that walked over the 9,900
        // rows before it would break the limit below.
        var last = StoreSteps(state, Players - 99);
        Assert.True(last < 2 * first, $"the last page took {last} steps of the store's machine, the first {first}");
    }

    // The steps of the database's machine one page of a hundred takes (the same for the same rows on any machine).
    private static long StoreSteps(GameState state, int first)
    {
        lock (state.Gate)
        {
            using var session = state.Begin();
            var steps = 0L;
            // With an interval of 1 SQLite calls back about once per virtual machine instruction.
            // Returning 0 lets the query go on; any other value would interrupt it.
            raw.sqlite3_progress_handler(state.Db.Handle, 1, _ =>
            {
                steps++;
                return 0;
            }, null);
            try
            {
                Assert.Equal(100, session.DailyRange(Day, Week, first, first + 99).Count);
            }
            finally
            {
                // Takes the handler off even when the assertion fails, so that later queries on
                // this connection are not counted.
                raw.sqlite3_progress_handler(state.Db.Handle, 0, null, null);
            }

            return steps;
        }
    }
}
