using PuzzleBattle.Game;

namespace PuzzleBattle.Server;

/// <summary>New presents in a player's box: their numbers, their dates and their place at its front.</summary>
internal static class ServerPresents
{
    /// <summary>How long a new present waits in the box.</summary>
    public const int KeptDays = 30;

    /// <summary>Drops the presents whose end date has passed: they can no longer be received, so the box shows none.</summary>
    public static void DropExpired(APILoginData.UserData user, DateTime now)
    {
        if (Array.Exists(user.present_list, p => PresentEndpoints.Expired(p, now)))
        {
            user.present_list = [.. user.present_list.Where(p => !PresentEndpoints.Expired(p, now))];
        }
    }

    /// <summary>
    /// Makes one present per reward (present type, id, count), numbered after every present the box holds and kept
    /// for <see cref="KeptDays"/> days, puts them at the front of the box in their order and answers them as
    /// records of the reply's type <typeparamref name="T"/>.
    /// </summary>
    public static T[] Grant<T>(APILoginData.UserData user, IEnumerable<(int Type, int Id, int Num)> rewards, string description, DateTime now)
        where T : new()
    {
        var next = user.present_list.Length == 0 ? 1 : user.present_list.Max(p => p.present_no) + 1;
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
    public static APIGameEndData.PresentList[] Grant(APILoginData.UserData user, IEnumerable<(int Type, int Id, int Num)> rewards, string description, int rewardType, DateTime now)
    {
        var presents = Grant<APIGameEndData.PresentList>(user, rewards, description, now);
        foreach (var present in presents)
        {
            present.reward_type = rewardType;
        }

        return presents;
    }
}
