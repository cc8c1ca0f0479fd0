
/*
 * Builds the state a new player begins with. NewPlayer has NewUser fill the record from the fixed
 * unit and city lists, then hands it to ServerPresents.GrantFirst with the welcome text. The unit
 * rows, the leader and the first deck all come from StartingUnits, so the deck names only units
 * the player owns. Format writes times as text in the server clock's format.
 */
namespace PuzzleBattle.Server;

/// <summary>
/// The starting state of a new player (a few units of the sample master tables, a deck, the three ticket
/// items), the table version and the country standings. The catalogue comes with the master files.
/// </summary>
public static class SampleContent
{
    public const int TableVersion = 1;
    public const int MaxStamina = 5;

    /// <summary>
    /// The first id is also the leader. Deck 1 is these three ids plus three zeros, six slots like
    /// the other decks, so a change in the number of ids needs a matching change to the zeros in
    /// NewUser.
    /// </summary>
    private static readonly int[] StartingUnits = [10000160, 20000020, 30000030];

    /// <summary>The first city and the event cities, open to every player.</summary>
    private static readonly int[] StartingCities = [1, 101, 201];

    private static APILoginData.UnitList[] StartingUnitRows()
    {
        var rows = new APILoginData.UnitList[StartingUnits.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            rows[i] = new APILoginData.UnitList { unit_id = StartingUnits[i], unit_level = 1, skill_level = 1, is_new = 1 };
        }

        return rows;
    }

    private static APILoginData.CityList[] StartingCityRows()
    {
        var rows = new List<APILoginData.CityList>();
        foreach (var city in StartingCities)
        {
            // NewCityRows may return several rows for a city, so they are appended as a range, in
            // the order of StartingCities.
            rows.AddRange(MissionEndpoints.NewCityRows(city));
        }

        return [.. rows];
    }

    public static APILoginData.UserData NewPlayer(int userId, DateTime now)
    {
        var user = NewUser(userId, now);
        // Needs the record NewUser has built, and uses the same time, so both steps agree on when
        // the player began.
        ServerPresents.GrantFirst(user, (1, 1001, 1), WelcomeText, now);
        return user;
    }

    private const string WelcomeText = "ようこそ！";

    /// <summary>
    /// The team follows from the id's remainder by 3: ids 6, 7 and 8 join teams 1, 2 and 3. A
    /// negative id could give a team below 1.
    /// </summary>
    private static APILoginData.UserData NewUser(int userId, DateTime now) => new()
    {
        team = 1 + (userId % 3),
        country_flg = true,
        user_info = new APILoginData.UserInfo
        {
            tutorial_flg = 0,
            level = 1,
            deck_no = 1,
            stamina = MaxStamina,
            stamina_max_recover_time = Format(now),
            silver_num = 1000,
            free_num = 50,
        },
        release_city_info = [.. StartingCities],
        city_list = StartingCityRows(),
        item_list =
        [
            new() { item_id = 1001, num = 1 },
            new() { item_id = 1002, num = 2 },
            new() { item_id = 1003, num = 2 },
        ],
        unit_list = StartingUnitRows(),
        unit_deck = new APILoginData.UnitDeck
        {
            leader_unit_id = StartingUnits[0],
            deck_list =
            [
                new() { deck_no = 1, deck_set_list = [.. StartingUnits, 0, 0, 0] },
                new() { deck_no = 2, deck_set_list = [0, 0, 0, 0, 0, 0] },
                new() { deck_no = 3, deck_set_list = [0, 0, 0, 0, 0, 0] },
            ],
        },
        order_mission = 0,
    };

    /// <summary>
    /// The invariant culture keeps the host's calendar and time separator out of the text.
    /// </summary>
    public static string Format(DateTime time) => time.ToString(ServerClock.DateFormat, System.Globalization.CultureInfo.InvariantCulture);
}
