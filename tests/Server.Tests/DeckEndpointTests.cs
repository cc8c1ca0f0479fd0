/*
 * Sends decks to user/deck on a local server and judges the outcome by what the next login
 * returns, not by the reply alone. The constructor starts the server before the client registers
 * and logs in, so each test begins with a new player whose deck 1 holds A, B and C. A deck has six
 * slots, with zeros for the empty ones after the last unit. The refusal tests log in again to show
 * that decks, leader, current deck and the units' new marks are all as before.
 */
using PuzzleBattle.Server;

namespace PuzzleBattle.Server.Tests;

public sealed class DeckEndpointTests : IDisposable
{
    // The new player's units; the first is the leader, all three stand in deck 1.
    private const int A = 10000160;
    private const int B = 20000020;
    private const int C = 30000030;
    private const int NotOwned = 10000010;

    private readonly LocalGameServer _server = new();
    private readonly WireClient _client;

    public DeckEndpointTests()
    {
        _server.Start();
        _client = new WireClient(_server);
        _client.RegisterAndLogin();
    }

    /// <summary>
    /// The client goes first, while the server it talks to is still up.
    /// </summary>
    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// The leader defaults to A, the one a new player starts with, so a test that leaves it out
    /// asks for no change of leader.
    /// </summary>
    private ResponseBase Send(int deckNo, int[] slots, int leader = A, params int[] watched) =>
        _client.Post("user/deck", new APIUserDeckData.RequestData { deck_no = deckNo, deck_set_list = slots, leader_unit_id = leader, watched_list = watched })
            .Read<ResponseBase>();

    [Fact]
    public void AStoredDeckBecomesCurrentAndTheNextLoginCarriesIt()
    {
        // B leads although deck 2 does not hold it: the leader has to stand in deck 1, which is
        // still A, B, C at this point.
        var reply = Send(2, [C, A, 0, 0, 0, 0], B, A, C);
        var swapped = Send(1, [B, A, C, 0, 0, 0], B);
        var login = _client.Login().user_data;

        Assert.Equal((0, 0), (reply.error.code, swapped.error.code));
        Assert.Equal([B, A, C, 0, 0, 0], login.unit_deck.deck_list[0].deck_set_list);
        Assert.Equal([C, A, 0, 0, 0, 0], login.unit_deck.deck_list[1].deck_set_list);
        Assert.Equal([0, 0, 0, 0, 0, 0], login.unit_deck.deck_list[2].deck_set_list);
        Assert.Equal(B, login.unit_deck.leader_unit_id);
        // The deck sent last is the current one, so the second request moves it from 2 back to 1.
        Assert.Equal(1, login.user_info.deck_no);
        // Only A and C were sent as watched, so B, the middle unit, keeps its new mark.
        Assert.Equal([0, 1, 0], login.unit_list.Select(u => u.is_new));
    }

    /// <summary>
    /// Each row breaks one rule and is otherwise acceptable, so a refusal points to that rule. The
    /// columns are the reason, deck number, slots, leader and watched units.
    /// </summary>
    public static TheoryData<string, int, int[], int, int[]> Refusals => new()
    {
        { "deck number 0", 0, [A, 0, 0, 0, 0, 0], A, [] },
        { "deck number past the last", 4, [A, 0, 0, 0, 0, 0], A, [] },
        { "five slots", 2, [A, B, C, 0, 0], A, [] },
        { "seven slots", 2, [A, B, C, 0, 0, 0, 0], A, [] },
        { "a unit not owned", 2, [A, NotOwned, 0, 0, 0, 0], A, [] },
        { "a negative id", 2, [A, -1, 0, 0, 0, 0], A, [] },
        { "a unit twice", 2, [A, A, 0, 0, 0, 0], A, [] },
        { "a gap before a unit", 2, [A, 0, B, 0, 0, 0], A, [] },
        { "deck 1 without its leader", 1, [B, C, 0, 0, 0, 0], A, [] },
        { "deck 1 emptied", 1, [0, 0, 0, 0, 0, 0], A, [] },
        { "a leader outside deck 1", 2, [A, 0, 0, 0, 0, 0], NotOwned, [] },
        { "no leader", 2, [A, 0, 0, 0, 0, 0], 0, [] },
        { "a watched unit not owned", 2, [A, 0, 0, 0, 0, 0], A, [NotOwned] },
        { "a watched unit twice", 2, [A, 0, 0, 0, 0, 0], A, [B, B] },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void AWrongDeckIsRefusedAndNothingIsStored(string what, int deckNo, int[] slots, int leader, int[] watched)
    {
        var reply = Send(deckNo, slots, leader, watched);
        var login = _client.Login().user_data;

        // The reason serves as the failure message, since the code alone would not tell which rule
        // let the deck through.
        Assert.True(ServerErrors.Refused == reply.error.code, what);
        Assert.Equal([A, B, C, 0, 0, 0], login.unit_deck.deck_list[0].deck_set_list);
        Assert.All(login.unit_deck.deck_list.Skip(1), d => Assert.Equal([0, 0, 0, 0, 0, 0], d.deck_set_list));
        Assert.Equal((A, 1), (login.unit_deck.leader_unit_id, login.user_info.deck_no));
        Assert.All(login.unit_list, u => Assert.Equal(1, u.is_new));
    }

    [Fact]
    public void AMissingListOrAnotherPlayersTokenIsRefused()
    {
        // An anonymous object leaves deck_set_list out of the request altogether, which the typed
        // request could not show as clearly.
        var noList = _client.Post("user/deck", new { deck_no = 2, leader_unit_id = A, retry_id = "x" }).Read<ResponseBase>();
        // The wrong token stays on the client, so this comes after the request that needs a valid
        // login. The deck sent next is a good one, which leaves the token as the only ground for
        // refusal.
        _client.AccessToken = "wrong";
        var stranger = Send(2, [A, 0, 0, 0, 0, 0]);

        Assert.Equal(ServerErrors.Refused, noList.error.code);
        Assert.Equal(ServerErrors.AuthFailed, stranger.error.code);
    }
}
