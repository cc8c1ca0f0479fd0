using System.Globalization;
using PuzzleBattle.ContentTool;

namespace PuzzleBattle.Server;

/// <summary>A box as the server keeps it beside the player's treasure list: its id and kind.</summary>
public sealed class KeptTreasure
{
    public int id;
    public int kind;
}

/// <summary>The treasure boxes and raid bosses of one player, beyond what the login reply shows.</summary>
public sealed class PlayerRewards
{
    public int next_treasure_id = 1;

    /// <summary>The kind of every box the player holds, by id (slot boxes and the right-away box).</summary>
    public List<KeptTreasure> kinds = [];

    /// <summary>The box won with all slots full: it must be opened at once or discarded; 0 for none.</summary>
    public int right_away_id;

    /// <summary>Hit points left per raid building; a building not listed has its boss at full strength.</summary>
    public List<RaidBossState> raid_bosses = [];
}

public sealed class RaidBossState
{
    public int build_id;
    public int hp;
}

/// <summary>
/// "treasure/set", "treasure/open" and "treasure/discard". A box in a slot is started with set (one box counts at a
/// time; its open time is now plus its kind's duration); open with <c>open_flag</c> 0 is free once that time has
/// passed, with <c>open_flag</c> 1 it costs the price of the first shop row of type 3 in crystals, free ones spent
/// first (refused when the table has no such row); opening puts the kind's presents in the present box. Discard removes the box.
/// </summary>
public static class TreasureEndpoints
{
    internal const int SlotCount = 4;
    internal const int OpenPriceShopType = 3;

    /// <summary>The number of the box won with every slot full.</summary>
    internal const int RightAwayNumber = SlotCount + 1;
    public const string PresentText = "宝箱の報酬";

    /// <summary>The box kinds: duration and contents. A better battle wins a better box.</summary>
    public static readonly IReadOnlyList<TreasureKind> Kinds =
    [
        new(1, 30 * 60, [(1, 2002, 500), (1, 1001, 1)]),
        new(2, 60 * 60, [(1, 2002, 1000), (1, 1002, 1), (1, 2001, 5)]),
        new(3, 3 * 60 * 60, [(1, 2001, 10), (1, 1003, 1), (1, 1001, 2)]),
    ];

    internal static void MapTo(ServerEndpoints endpoints)
    {
        endpoints.Map<APITreasureSetData.RequestData>("treasure/set", ApiAccess.Token, Set);
        endpoints.Map<APITreasureOpenData.RequestData>("treasure/open", ApiAccess.Token, Open);
        endpoints.Map<APITreasureDiscardData.RequestData>("treasure/discard", ApiAccess.Token, Discard);
    }

    /// <summary>
    /// Gives the player a new box of <paramref name="kind"/>: in the lowest free slot, or as the right-away box
    /// (replacing one left unchosen) when all slots are full. Returns the box and whether it is the right-away one.
    /// </summary>
    public static (APIGameEndData.TreasureList Box, bool RightAway) Win(PlayerState player, int kind)
    {
        var rewards = player.rewards;
        var user = player.user_data;
        var id = rewards.next_treasure_id++;
        rewards.kinds.Add(new KeptTreasure { id = id, kind = kind });
        var used = user.treasure_list.Select(t => t.number).ToHashSet();
        var slot = Enumerable.Range(1, SlotCount).FirstOrDefault(n => !used.Contains(n));
        if (slot == 0)
        {
            Forget(rewards, rewards.right_away_id);
            rewards.right_away_id = id;
            // Numbered after the slots, so its title names a box the player can tell ("五番").
            return (new APIGameEndData.TreasureList { id = id, number = RightAwayNumber, open_date_time = "" }, true);
        }

        user.treasure_list = [.. user.treasure_list, new APILoginData.TreasureList { id = id, number = slot, open_date_time = "", set_flag = false }];
        return (new APIGameEndData.TreasureList { id = id, number = slot, open_date_time = "" }, false);
    }

    private static ResponseBase Set(ApiContext context, APITreasureSetData.RequestData request)
    {
        var player = context.RequirePlayer;
        var box = SlotBox(player, request.treasure_id);
        if (box.set_flag)
        {
            throw new ApiException(ServerErrors.Refused, "この宝箱はすでに開封中です");
        }

        if (player.user_data.treasure_list.Any(t => t.set_flag))
        {
            throw new ApiException(ServerErrors.Refused, "他の宝箱を開封中です");
        }

        box.set_flag = true;
        box.open_date_time = SampleContent.Format(context.Now.AddSeconds(KindOf(player, box.id).OpenSeconds));
        context.Changed = true;
        return new APITreasureSetData.ResponseData
        {
            treasure_list = [new APITreasureSetData.TreasureList { id = box.id, open_date_time = box.open_date_time }],
        };
    }

    private static ResponseBase Open(ApiContext context, APITreasureOpenData.RequestData request)
    {
        var player = context.RequirePlayer;
        var user = player.user_data;
        var info = user.user_info;
        var isRightAway = request.treasure_id != 0 && request.treasure_id == player.rewards.right_away_id;
        var box = isRightAway ? null : SlotBox(player, request.treasure_id);
        switch (request.open_flag)
        {
            case 0:
                if (box is null || !box.set_flag || !TryParse(box.open_date_time, out var openAt) || context.Now < openAt)
                {
                    throw new ApiException(ServerErrors.Refused, "この宝箱はまだ開けられません");
                }

                break;
            case 1:
                var price = context.Server.ShopPrices.Of(OpenPriceShopType)
                    ?? throw new ApiException(ServerErrors.Refused, "現在宝箱をすぐに開けることはできません");
                if (!ServerCrystals.Spend(info, price))
                {
                    throw new ApiException(ServerErrors.Refused, "クリスタルが足りません");
                }

                break;
            default:
                throw new ApiException(ServerErrors.Refused, "宝箱の開け方が正しくありません");
        }

        var kind = KindOf(player, request.treasure_id);
        Remove(player, request.treasure_id);
        var presents = Credit(player, kind, context.Now);
        context.Changed = true;
        return new APITreasureOpenData.ResponseData
        {
            crystal = new APITreasureOpenData.Crystal { silver_num = info.silver_num, free_num = info.free_num, charge_num = info.charge_num },
            present_list = presents,
            item_list = [],
            unit_list = [],
        };
    }

    private static ResponseBase Discard(ApiContext context, APITreasureDiscardData.RequestData request)
    {
        var player = context.RequirePlayer;
        if (request.treasure_id == 0 || request.treasure_id != player.rewards.right_away_id)
        {
            SlotBox(player, request.treasure_id);
        }

        Remove(player, request.treasure_id);
        context.Changed = true;
        return new APITreasureDiscardData.ResponseData();
    }

    private static APILoginData.TreasureList SlotBox(PlayerState player, int id) =>
        Array.Find(player.user_data.treasure_list, t => t.id == id && id != 0)
        ?? throw new ApiException(ServerErrors.Refused, "宝箱が見つかりません");

    private static TreasureKind KindOf(PlayerState player, int id)
    {
        var kind = player.rewards.kinds.Find(k => k.id == id)?.kind ?? 1;
        return Kinds.FirstOrDefault(k => k.Kind == kind) ?? Kinds[0];
    }

    private static void Remove(PlayerState player, int id)
    {
        var rewards = player.rewards;
        if (rewards.right_away_id == id)
        {
            rewards.right_away_id = 0;
        }

        player.user_data.treasure_list = player.user_data.treasure_list.Where(t => t.id != id).ToArray();
        Forget(rewards, id);
    }

    private static void Forget(PlayerRewards rewards, int id) => rewards.kinds.RemoveAll(k => k.id == id);

    /// <summary>The kind's presents, put at the front of the present box and returned as the reply lists them.</summary>
    private static APITreasureOpenData.PresentList[] Credit(PlayerState player, TreasureKind kind, DateTime now) =>
        ServerPresents.Grant<APITreasureOpenData.PresentList>(player, kind.Presents, PresentText, now);

    private static bool TryParse(string text, out DateTime time) =>
        DateTime.TryParseExact(text, ServerClock.DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out time);
}

/// <summary>A kind of treasure box: how long it counts down and the presents it holds (type 1 item, 2 unit).</summary>
public sealed record TreasureKind(int Kind, int OpenSeconds, (int Type, int Id, int Num)[] Presents);
