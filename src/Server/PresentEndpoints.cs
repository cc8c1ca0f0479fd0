using System.Globalization;

namespace PuzzleBattle.Server;

/// <summary>
/// "present/receive": hands the player the presents asked for (an empty list asks for all). Crystals go to the
/// free crystals, coins to the coins, other items to the item counts, a unit joins the collection or, when owned,
/// gains one skill experience. A present whose end date has passed is refused, and so is a number the player does
/// not hold; nothing is applied when any asked number is refused.
/// </summary>
public static class PresentEndpoints
{
    internal const int ItemPresent = 1;
    public const int UnitPresent = 2;
    internal const int CrystalItemId = 2001;
    internal const int CoinItemId = 2002;

    /// <summary>The most presents one request may name.</summary>
    public const int MaxReceiveCount = 500;

    internal static void MapTo(ServerEndpoints endpoints) =>
        endpoints.Map<APIPresentReceiveData.RequestData>("present/receive", ApiAccess.Token, Receive);

    private static ResponseBase Receive(ApiContext context, APIPresentReceiveData.RequestData request)
    {
        var user = context.RequirePlayer.user_data;
        var asked = request.receive_list ?? [];
        if (asked.Length > MaxReceiveCount || asked.Distinct().Count() != asked.Length)
        {
            throw new ApiException(ServerErrors.BadRequest, "受け取るプレゼントの指定が正しくありません");
        }

        var now = context.Now;
        List<APILoginData.PresentList> chosen;
        if (asked.Length == 0)
        {
            chosen = user.present_list.Where(p => !Expired(p, now)).ToList();
        }
        else
        {
            chosen = new List<APILoginData.PresentList>();
            foreach (var no in asked)
            {
                var present = Array.Find(user.present_list, p => p.present_no == no)
                    ?? throw new ApiException(ServerErrors.NotFound, "プレゼントが見つかりません");
                if (Expired(present, now))
                {
                    throw new ApiException(ServerErrors.Refused, "受け取り期限が過ぎています");
                }

                chosen.Add(present);
            }
        }

        if (chosen.Any(p => p.present_type is not (ItemPresent or UnitPresent)))
        {
            throw new ApiException(ServerErrors.Refused, "受け取れないプレゼントです");
        }

        var info = user.user_info;
        var created = new List<(int Type, int Id, int Num)>();
        var items = new List<int>();
        var units = new List<APILoginData.UnitList>();
        checked
        {
            foreach (var present in chosen)
            {
                if (present.present_type == UnitPresent)
                {
                    units.Add(GrantUnit(user, present.present_id, created));
                }
                else if (present.present_id == CrystalItemId)
                {
                    info.free_num += present.num;
                }
                else if (present.present_id == CoinItemId)
                {
                    info.silver_num += present.num;
                }
                else
                {
                    var item = Array.Find(user.item_list, i => i.item_id == present.present_id);
                    if (item is null)
                    {
                        item = new APILoginData.ItemList { item_id = present.present_id };
                        user.item_list = [.. user.item_list, item];
                    }

                    item.num += present.num;
                    if (!items.Contains(item.item_id))
                    {
                        items.Add(item.item_id);
                    }
                }
            }
        }

        // The new presents are numbered after the received ones too, so no number comes back in the same reply.
        var fresh = ServerPresents.Grant<APIPresentReceiveData.PresentList>(context.RequirePlayer, created, GachaEndpoints.SkillMaxPresentText, now);
        var received = chosen.Select(p => p.present_no).ToHashSet();
        ServerPresents.Remove(context.RequirePlayer, received);
        context.Changed = true;
        return new APIPresentReceiveData.ResponseData
        {
            received_list = chosen.Select(p => p.present_no).ToArray(),
            item_list = items.Select(id => new APIPresentReceiveData.ItemList { item_id = id, num = Array.Find(user.item_list, i => i.item_id == id)!.num }).ToArray(),
            crystal = new APIPresentReceiveData.Crystal { silver_num = info.silver_num, free_num = info.free_num, charge_num = info.charge_num },
            unit_list = units.DistinctBy(u => u.unit_id).Select(RecordCopy.To<APIPresentReceiveData.UnitList>).ToArray(),
            present_list = fresh,
        };
    }

    /// <summary>A present is refused once its end date has passed; a date that cannot be read never ends.</summary>
    public static bool Expired(APILoginData.PresentList present, DateTime now) =>
        DateTime.TryParseExact(present.present_end_at, ServerClock.DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var end) && end < now;

    /// <summary>A new unit joins the collection; an owned one gains one skill experience, or, at the top skill
    /// level, turns into a level-up ticket present.</summary>
    private static APILoginData.UnitList GrantUnit(APILoginData.UserData user, int unitId, List<(int Type, int Id, int Num)> created)
    {
        var owned = Array.Find(user.unit_list, u => u.unit_id == unitId);
        if (owned is null)
        {
            owned = new APILoginData.UnitList { unit_id = unitId, unit_level = 1, skill_level = 1, is_new = 1, score = GachaEndpoints.NewUnitScore() };
            user.unit_list = [.. user.unit_list, owned];
        }
        else if (owned.skill_level >= GachaEndpoints.MaxSkillLevel)
        {
            created.Add((ItemPresent, GachaEndpoints.LevelTicketId, 1));
            owned.is_new = 0;
        }
        else
        {
            owned.skill_exp = checked(owned.skill_exp + 1);
            owned.skill_level = Math.Max(owned.skill_level, GachaEndpoints.SkillLevelAt(owned.skill_exp));
            owned.is_new = 0;
        }

        return owned;
    }
}
