
/*
 * Keeps a player's login tally and answers "user/result" with figures read from that player's
 * state. CountLogin writes the tally into player.logins, and Result reads it back from there.
 * Result also counts the owned units by country, looking each one up in a table loaded from
 * mst_unit.json on first use and then shared by later requests. MapTo registers Result as
 * read-only, so it must leave the player unchanged.
 */
namespace PuzzleBattle.Server;

/// <summary>The logins the server has counted for a player: in all, and on consecutive days up to the last.</summary>
public sealed class PlayerLogins
{
    public int total;
    public int continuous;

    /// <summary>The day of the last login, "yyyy-MM-dd"; empty before the first.</summary>
    public string last_day = "";
}

/// <summary>"user/result": the player's battle record, from what the server keeps of them.</summary>
public static class RecordEndpoints
{
    /// <summary>
    /// Stored days are compared as text in this format; after a change to it, an older last_day
    /// would match neither today nor yesterday, and the run would restart.
    /// </summary>
    private const string DayFormat = "yyyy-MM-dd";

    internal static void MapTo(ServerEndpoints endpoints) =>
        endpoints.Map<APIUserResultData.RequestData>("user/result", ApiAccess.Token, Result, readOnly: true);

    /// <summary>Counts a login: once a day, continuing the run when the last one was yesterday.</summary>
    public static void CountLogin(PlayerState player, DateTime now)
    {
        var logins = player.logins;
        var today = now.Date;
        var text = today.ToString(DayFormat, System.Globalization.CultureInfo.InvariantCulture);
        if (logins.last_day == text)
        {
            return;
        }

        // With continuous at 4, a login on the next day gives 5. A longer gap, an empty last_day
        // or a clock set back gives 1.
        var yesterday = today.AddDays(-1).ToString(DayFormat, System.Globalization.CultureInfo.InvariantCulture);
        logins.continuous = logins.last_day == yesterday ? logins.continuous + 1 : 1;
        logins.total++;
        logins.last_day = text;
    }

    private static ResponseBase Result(ApiContext context, APIUserResultData.RequestData request)
    {
        var player = context.RequirePlayer;
        var user = player.user_data;
        var counts = new int[4];
        foreach (var unit in user.unit_list)
        {
            var country = UnitCountry(unit.unit_id);
            // Country 2 goes to counts[1]; 0 (an unknown unit) or 5 goes to counts[3].
            counts[country is >= 1 and <= 3 ? country - 1 : 3]++;
        }

        // The crystal sum is taken as long and capped, since two large int balances could
        // otherwise wrap to a negative number.
        return new APIUserResultData.ResponseData
        {
            login_total = player.logins.total,
            login_continue = player.logins.continuous,
            max_score = player.battle.best_score,
            play_count = player.battle.play_count,
            silver_num = user.user_info.silver_num,
            crystal = (int)Math.Min(int.MaxValue, (long)user.user_info.free_num + user.user_info.charge_num),
            item_list = user.item_list.Select(i => new APIUserResultData.ItemList { item_id = i.item_id, num = i.num }).ToArray(),
            unit_count = new APIUserResultData.UnitCount
            {
                use_unit_country_1 = counts[0],
                use_unit_country_2 = counts[1],
                use_unit_country_3 = counts[2],
                use_unit_country_4 = counts[3],
            },
        };
    }

    /// <summary>
    /// Loaded once per process: a later change to the file is not seen, and an exception thrown
    /// while loading is kept and thrown again on each use.
    /// </summary>
    private static readonly Lazy<Dictionary<int, int>> Countries = new(() =>
    {
        var path = Path.Combine(PuzzleBattle.ContentTool.ContentFolders.Master, "mst_unit.json");
        if (!File.Exists(path) || JsonRecord.ParseToken(File.ReadAllText(path)) is not Newtonsoft.Json.Linq.JArray rows)
        {
            return new Dictionary<int, int>();
        }

        // Grouping keeps the first row of a repeated id, where ToDictionary alone would throw.
        return rows.OfType<Newtonsoft.Json.Linq.JObject>()
            .Select(r => (MasterUnitData.Param)JsonRecord.ReadRecord(typeof(MasterUnitData.Param), r))
            .GroupBy(r => r.id)
            .ToDictionary(g => g.Key, g => g.First().master_country_id);
    });

    private static int UnitCountry(int unitId) => Countries.Value.GetValueOrDefault(unitId);
}
