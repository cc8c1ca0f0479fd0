
namespace PuzzleBattle.Server;

/// <summary>
/// "user/deck": stores one deck and makes it the current deck. A deck is six slots of owned units without
/// repeats, filled from the first slot (0 for an empty slot); the leader is an owned unit that stands in deck 1.
/// The units in <c>watched_list</c> lose their "new" mark. Anything else is refused and nothing is stored.
/// </summary>
internal static class DeckEndpoints
{
    public const int DeckCapacity = 6;

    public static void MapTo(ServerEndpoints endpoints) =>
        endpoints.Map<APIUserDeckData.RequestData>("user/deck", ApiAccess.Token, SetDeck);

    private static ResponseBase SetDeck(ApiContext context, APIUserDeckData.RequestData request)
    {
        var user = context.RequirePlayer.user_data;
        var decks = user.unit_deck.deck_list;
        var index = Array.FindIndex(decks, d => d.deck_no == request.deck_no);
        if (request.deck_no < 1 || index < 0)
        {
            throw new ApiException(ServerErrors.Refused, "デッキ番号が正しくありません");
        }

        var slots = request.deck_set_list ?? [];
        if (slots.Length != DeckCapacity || !IsDeck(slots, user))
        {
            throw new ApiException(ServerErrors.Refused, "デッキの内容が正しくありません");
        }

        var watched = request.watched_list ?? [];
        if (watched.Length > user.unit_list.Length || watched.Distinct().Count() != watched.Length || !watched.All(id => Owns(user, id)))
        {
            throw new ApiException(ServerErrors.Refused, "確認済みユニットが正しくありません");
        }

        var firstDeck = index == 0 ? slots : decks[0].deck_set_list;
        if (request.leader_unit_id == 0 || !Owns(user, request.leader_unit_id) || Array.IndexOf(firstDeck, request.leader_unit_id) < 0)
        {
            throw new ApiException(ServerErrors.Refused, "リーダーはデッキ1のユニットから選んでください");
        }

        decks[index].deck_set_list = [.. slots];
        user.unit_deck.leader_unit_id = request.leader_unit_id;
        user.user_info.deck_no = request.deck_no;
        foreach (var unit in user.unit_list.Where(u => watched.Contains(u.unit_id)))
        {
            unit.is_new = 0;
        }

        context.Changed = true;
        return new APIUserDeckData.ResponseData();
    }

    /// <summary>Owned units without repeats in the first slots, zeros after them.</summary>
    private static bool IsDeck(int[] slots, APILoginData.UserData user)
    {
        var filled = Array.IndexOf(slots, 0);
        filled = filled < 0 ? slots.Length : filled;
        return slots.Skip(filled).All(id => id == 0)
            && slots.Take(filled).Distinct().Count() == filled
            && slots.Take(filled).All(id => Owns(user, id));
    }

    private static bool Owns(APILoginData.UserData user, int unitId) =>
        unitId != 0 && Array.Exists(user.unit_list, u => u.unit_id == unitId);
}
