using PuzzleBattle.Server;

namespace PuzzleBattle.Game.Tests;

/// <summary>
/// The player's books on the local server, checked around each step: nothing goes below zero, a step whose
/// requests all failed changes nothing, a received present is credited once and its number never comes back,
/// a store transaction is credited once; and the app's user model agrees with what a login would hand out.
/// </summary>
internal sealed class ServerBooks(Explorer explorer)
{
    private readonly HashSet<int> _receivedNumbers = [];
    private readonly Dictionary<string, int> _faulted = new(StringComparer.Ordinal);
    private APILoginData.UserData? _before;

    private LocalGameServer Server => explorer.Road.Server;

    public void Faulted(string path, int times) => _faulted[path] = _faulted.GetValueOrDefault(path) + times;

    public void BeginStep()
    {
        _faulted.Clear();
        Server.ClearRequests();
        _before = Snapshot();
    }

    /// <summary>The requests the server took in since the step began (files left out), in the order of their names:
    /// side-by-side requests reach it in any order.</summary>
    public IEnumerable<string> Requests() => Server.Requests.Select(r => r.Path).Where(p => !p.StartsWith("content/", StringComparison.Ordinal) && !p.StartsWith("master/", StringComparison.Ordinal)).Order(StringComparer.Ordinal);

    /// <summary>What is wrong with the books after the step, or nothing.</summary>
    public string? EndStep()
    {
        var after = Snapshot();
        if (after is null)
        {
            return null;
        }

        var info = after.user_info;
        if (info.free_num < 0 || info.charge_num < 0 || info.silver_num < 0 || info.stamina < 0)
        {
            return $"a balance went negative: free {info.free_num}, paid {info.charge_num}, coins {info.silver_num}, stamina {info.stamina}";
        }

        if (after.item_list.FirstOrDefault(i => i.num < 0) is { } item)
        {
            return $"item {item.item_id} went negative: {item.num}";
        }

        if (Duplicate(after.present_list.Select(p => p.present_no)) is { } present)
        {
            return $"present number {present} is in the box twice";
        }

        if (Duplicate(after.unit_list.Select(u => u.unit_id)) is { } unit)
        {
            return $"unit {unit} is owned twice";
        }

        if (_before is null)
        {
            return null;
        }

        var gone = _before.present_list.Where(p => after.present_list.All(a => a.present_no != p.present_no)).ToList();
        if (after.present_list.FirstOrDefault(p => _receivedNumbers.Contains(p.present_no)) is { } back)
        {
            return $"present number {back.present_no} was received before and is in the box again";
        }

        _receivedNumbers.UnionWith(gone.Select(p => p.present_no));
        var answered = Answered();
        if (answered.Count == 0 && Balances(_before) != Balances(after))
        {
            return "the books changed in a step whose requests all failed:\n" + Balances(_before) + "\n" + Balances(after);
        }

        if (answered.Count == 1 && answered[0] == "present/receive" && gone.All(p => p.present_type == PresentEndpoints.ItemPresent))
        {
            int Count(APILoginData.UserData u, int id) => id switch
            {
                PresentEndpoints.CrystalItemId => u.user_info.free_num,
                PresentEndpoints.CoinItemId => u.user_info.silver_num,
                _ => u.item_list.Where(i => i.item_id == id).Sum(i => i.num),
            };

            foreach (var kind in gone.GroupBy(p => p.present_id))
            {
                var credited = Count(after, kind.Key) - Count(_before, kind.Key);
                var added = after.present_list.Where(p => p.present_id == kind.Key && _before.present_list.All(b => b.present_no != p.present_no)).Sum(p => p.num);
                if (credited != kind.Sum(p => p.num) - added && added == 0)
                {
                    return $"presents of {kind.Key} worth {kind.Sum(p => p.num)} were credited {credited}";
                }
            }
        }

        lock (Server.State.Gate)
        {
            if (Duplicate(explorer.Road.Player.credited_purchases.Select(p => p.transaction_id)) is { } purchase)
            {
                return $"store transaction {purchase} was credited twice";
            }
        }

        return null;
    }

    /// <summary>Where the app's user model differs from the server's record of the player (what a login hands out).</summary>
    public string? ModelDisagrees()
    {
        var server = Snapshot();
        var ours = AppModel();
        if (server is null || ours is null)
        {
            return null;
        }

        var theirs = Model(server);
        return theirs == ours ? null : "the app's model differs from the server's:\napp:    " + ours + "\nserver: " + theirs;
    }

    /// <summary>The app's user model as <see cref="ModelDisagrees"/> compares it, or nothing before a login.</summary>
    public string? AppModel()
    {
        if (!UserDataManager.IsExistInstance || UserDataManager.Instance.loginResponse?.user_data is not { } user)
        {
            return null;
        }

        // A battle's presents wait in the app until the screens that announce them add them to the box.
        var model = UserDataManager.Instance;
        var waiting = model.getPresentList.Concat(model.getContributePresentList).Concat(model.getRaidBossPresentList).ToArray();
        var copy = JsonRecord.Read<APILoginData.UserData>(JsonRecord.Write(user))!;
        copy.present_list = [.. copy.present_list, .. waiting.Where(w => copy.present_list.All(p => p.present_no != w.present_no))];
        return Model(copy);
    }

    /// <summary>A model as <see cref="AppModel"/> gives it, without its crystals.</summary>
    public static string? WithoutCrystals(string? model) =>
        model is null ? null : string.Join("\n", model.Split('\n').Where(l => !l.StartsWith("crystals:", StringComparison.Ordinal)));

    private static string Balances(APILoginData.UserData u) => Books(
        ("free", new[] { u.user_info.free_num }),
        ("paid", new[] { u.user_info.charge_num }),
        ("coins", new[] { u.user_info.silver_num }),
        ("stamina", new[] { u.user_info.stamina }),
        ("level", new[] { u.user_info.level }),
        ("exp", new[] { u.user_info.exp }),
        ("items", u.item_list.OrderBy(i => i.item_id).Select(i => $"{i.item_id}:{i.num}")),
        ("units", u.unit_list.OrderBy(x => x.unit_id).Select(x => $"{x.unit_id}:{x.unit_level}:{x.exp}:{x.skill_level}:{x.skill_exp}")),
        ("presents", u.present_list.Select(p => p.present_no).Order()),
        ("boxes", Boxes(u)),
        ("decks", u.unit_deck.deck_list.OrderBy(d => d.deck_no).Select(d => d.deck_no + ":" + string.Join(",", d.deck_set_list))));

    private static string Model(APILoginData.UserData u) => Books(
        ("crystals", new[] { u.user_info.free_num, u.user_info.charge_num }),
        ("coins", new[] { u.user_info.silver_num }),
        ("level", new[] { u.user_info.level }),
        ("items", u.item_list.OrderBy(i => i.item_id).Select(i => $"{i.item_id}:{i.num}")),
        ("units", u.unit_list.OrderBy(x => x.unit_id).Select(x => $"{x.unit_id}:{x.unit_level}:{x.exp}:{x.skill_level}")),
        ("decks", u.unit_deck.deck_list.OrderBy(d => d.deck_no).Select(d => d.deck_no + ":" + string.Join(",", d.deck_set_list.Where(id => id != 0)))),
        ("boxes", Boxes(u)),
        ("presents", u.present_list.Select(p => $"{p.present_no}:{p.present_type}:{p.present_id}:{p.num}").Order(StringComparer.Ordinal)));

    private static IEnumerable<string> Boxes(APILoginData.UserData u) =>
        u.treasure_list.OrderBy(t => t.number).Select(t => $"{t.number}:{t.id}:{t.set_flag}:{t.open_date_time}");

    // One line a kind of record, "name: value value…", so two books compare as texts and a difference reads at a glance.
    private static string Books(params (string Name, System.Collections.IEnumerable Values)[] parts) =>
        string.Join("\n", parts.Select(p => p.Name + ": " + string.Join(" ", p.Values.Cast<object>().Select(v => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)))));

    private APILoginData.UserData? Snapshot()
    {
        if (PlayerPrefsData.UserId.Length == 0)
        {
            return null;
        }

        lock (Server.State.Gate)
        {
            return Server.State.Find(int.Parse(PlayerPrefsData.UserId, System.Globalization.CultureInfo.InvariantCulture)) is { } player
                ? JsonRecord.Read<APILoginData.UserData>(JsonRecord.Write(player.user_data))
                : null;
        }
    }

    // The requests the server handled in the step: all but those its faults took.
    private List<string> Answered()
    {
        var taken = new Dictionary<string, int>(_faulted, StringComparer.Ordinal);
        var answered = new List<string>();
        foreach (var request in Server.Requests)
        {
            if (taken.TryGetValue(request.Path, out var left) && left > 0)
            {
                taken[request.Path] = left - 1;
                continue;
            }

            answered.Add(request.Path);
        }

        return answered;
    }

    private static T? Duplicate<T>(IEnumerable<T> values)
        where T : struct
    {
        var seen = new HashSet<T>();
        foreach (var v in values)
        {
            if (!seen.Add(v))
            {
                return v;
            }
        }

        return null;
    }

    private static string? Duplicate(IEnumerable<string> values)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        return values.FirstOrDefault(v => !seen.Add(v));
    }
}
