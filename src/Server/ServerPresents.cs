using PuzzleBattle.Game;

namespace PuzzleBattle.Server;

/// <summary>New presents in a player's box: their numbers and their place at its front.</summary>
internal static class ServerPresents
{
    /// <summary>The number the player's next new present gets.</summary>
    public static int NextNumber(APILoginData.UserData user) =>
        user.present_list.Length == 0 ? 1 : user.present_list.Max(p => p.present_no) + 1;

    /// <summary>Puts presents of a reply's own record type at the front of the box, in their order.</summary>
    public static void KeepInBox<T>(APILoginData.UserData user, IEnumerable<T> presents)
        where T : class =>
        user.present_list = [.. presents.Select(p => JsonRecord.Read<APILoginData.PresentList>(JsonRecord.Write(p))!), .. user.present_list];
}
