
namespace PuzzleBattle.Server;

/// <summary>New presents in a player's box: their numbers, their dates and their place at its front.</summary>
internal static class ServerPresents
{
    /// <summary>How long a new present waits in the box.</summary>
    public const int KeptDays = 30;

    /// <summary>Drops the presents whose end date has passed: they can no longer be received, so the box shows none.</summary>
    public static void DropExpired(PlayerState player, DateTime now)
    {
        var user = player.user_data;
        if (Array.Exists(user.present_list, p => PresentEndpoints.Expired(p, now)))
        {
            Remove(player, user.present_list.Where(p => PresentEndpoints.Expired(p, now)).Select(p => p.present_no).ToHashSet());
        }
    }

    /// <summary>Takes presents out of the box; their numbers are never given again.</summary>
    public static void Remove(PlayerState player, IReadOnlySet<int> numbers)
    {
        var user = player.user_data;
        foreach (var present in user.present_list)
        {
            if (numbers.Contains(present.present_no))
            {
                player.last_present_no = Math.Max(player.last_present_no, present.present_no);
            }
        }

        user.present_list = [.. user.present_list.Where(p => !numbers.Contains(p.present_no))];
    }

    /// <summary>
    /// Makes one present per reward (present type, id, count), numbered after every present the player was ever
    /// given and kept for <see cref="KeptDays"/> days, puts them at the front of the box in their order and answers
    /// them as records of the reply's type <typeparamref name="T"/>.
    /// </summary>
    public static T[] Grant<T>(PlayerState player, IEnumerable<(int Type, int Id, int Num)> rewards, string description, DateTime now)
        where T : new()
    {
        var presents = Grant<T>(player.user_data, player.last_present_no, rewards, description, now);
        player.last_present_no = Math.Max(player.last_present_no, player.user_data.present_list.Select(p => p.present_no).DefaultIfEmpty().Max());
        return presents;
    }

    /// <summary>The welcome present of a player being made, the box's first.</summary>
    public static void GrantFirst(APILoginData.UserData user, (int Type, int Id, int Num) reward, string description, DateTime now) =>
        Grant<APILoginData.PresentList>(user, 0, [reward], description, now);

    private static T[] Grant<T>(APILoginData.UserData user, int lastNumber, IEnumerable<(int Type, int Id, int Num)> rewards, string description, DateTime now)
        where T : new()
    {
        var next = Math.Max(lastNumber, user.present_list.Select(p => p.present_no).DefaultIfEmpty().Max()) + 1;
        var presents = rewards.Select(r => new APILoginData.PresentList
        {
            present_no = next++,
            present_type = r.Type,
            present_id = r.Id,
            num = r.Num,
            description = description,
            present_at = SampleContent.Format(now),
            present_end_at = SampleContent.Format(now.AddDays(KeptDays)),
        }).ToArray();
        user.present_list = [.. presents, .. user.present_list];
        return [.. presents.Select(RecordCopy.To<T>)];
    }

    /// <summary>New presents as a battle reply lists them, with the battle's kind of reward.</summary>
    public static APIGameEndData.PresentList[] Grant(PlayerState player, IEnumerable<(int Type, int Id, int Num)> rewards, string description, int rewardType, DateTime now)
    {
        var presents = Grant<APIGameEndData.PresentList>(player, rewards, description, now);
        foreach (var present in presents)
        {
            present.reward_type = rewardType;
        }

        return presents;
    }
}
