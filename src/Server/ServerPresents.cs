using PuzzleBattle.Game;

namespace PuzzleBattle.Server;

/// <summary>New presents in a player's box: their numbers and their place at its front.</summary>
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

    /// <summary>The number the player's next new present gets.</summary>
    public static int NextNumber(APILoginData.UserData user) =>
        user.present_list.Length == 0 ? 1 : user.present_list.Max(p => p.present_no) + 1;

    /// <summary>Puts presents of a reply's own record type at the front of the box, in their order.</summary>
    public static void KeepInBox<T>(APILoginData.UserData user, IEnumerable<T> presents)
        where T : class =>
        user.present_list = [.. presents.Select(p => JsonRecord.Read<APILoginData.PresentList>(JsonRecord.Write(p))!), .. user.present_list];

    /// <summary>Numbers new presents of one kind, keeps them in the box and answers them as a battle reply lists them.</summary>
    public static APIGameEndData.PresentList[] Grant(APILoginData.UserData user, IEnumerable<(int Type, int Id, int Num)> rewards, string description, int rewardType, DateTime now)
    {
        var next = NextNumber(user);
        var presents = rewards.Select(r => new APIGameEndData.PresentList
        {
            present_no = next++,
            present_type = r.Type,
            present_id = r.Id,
            num = r.Num,
            description = description,
            reward_type = rewardType,
            present_at = SampleContent.Format(now),
            present_end_at = SampleContent.Format(now.AddDays(KeptDays)),
        }).ToArray();
        KeepInBox(user, presents);
        return presents;
    }
}
