/*
 * Drives the present box of one logged-in player against a server whose clock stands at noon on 17
 * December 2026. Each test writes a box straight into the player's server-side state, sends a
 * request through the wire client, then checks both the reply and the state left behind. The
 * helpers keep this short: one builds a present that is still valid by default, another posts the
 * numbers to receive, and a property fetches the player's data. Writing the box first matters,
 * because assigning it replaces whatever presents were there.
 */
using PuzzleBattle.Server;

namespace PuzzleBattle.Server.Tests;

public sealed class PresentEndpointTests : LoggedInServerTest
{
    private static readonly DateTime Noon = new(2026, 12, 17, 12, 0, 0);

    public PresentEndpointTests()
        : base(Noon)
    {
    }

    /// <summary>
    /// Looked up again on each access, so an assertion made after a request reads the state as the
    /// server then holds it. An unknown player id would end in a null reference here.
    /// </summary>
    private APILoginData.UserData User => _server.State.Find(int.Parse(_client.UserId, System.Globalization.CultureInfo.InvariantCulture))!.user_data;

    private static APILoginData.PresentList Present(int no, int type, int id, int num, string end = "2027-01-01 00:00:00") =>
        new() { present_no = no, present_type = type, present_id = id, num = num, description = "d" + no, present_at = "2026-12-01 00:00:00", present_end_at = end };

    /// <summary>
    /// Called without arguments it sends an empty list, which the server takes as a wish to receive
    /// every present that has not expired.
    /// </summary>
    private APIPresentReceiveData.ResponseData Receive(params int[] numbers) =>
        _client.Post("present/receive", new APIPresentReceiveData.RequestData { receive_list = numbers }).Read<APIPresentReceiveData.ResponseData>();

    [Theory]
    [InlineData("{\"receive_list\":{\"10\":1}}", "receive_list")]
    [InlineData("{\"receive_list\":[\"10\"]}", "receive_list[0]")]
    [InlineData("{\"receive_list\":[10],\"retry_id\":[]}", "retry_id")]
    public void AFieldOfAnotherKindIsRefusedAndReceivesNothing(string body, string field)
    {
        User.present_list = [Present(10, 1, 2001, 100), Present(11, 1, 2002, 50)];
        // The body is encoded by hand because the typed request could not carry an object, a
        // string element or an array in these fields. The error has to name the offending field,
        // down to the index of the element.
        var reply = _client.PostBody("present/receive", ConnectCode.Encode(body));
        Assert.Equal(400, reply.Status);
        var error = reply.Read<APIPresentReceiveData.ResponseData>().error;
        Assert.Equal(ServerErrors.BadRequest, error.code);
        Assert.Contains(field, error.message, StringComparison.Ordinal);
        Assert.Equal([10, 11], User.present_list.Select(p => p.present_no));
    }

    [Fact]
    public void ReceivingAllAppliesItemsUnitsAndBalancesAndTurnsATopSkillUnitIntoANewPresent()
    {
        var owned = User.unit_list[0];
        owned.skill_level = GachaEndpoints.MaxSkillLevel;
        // Presents 10 and 11 raise the balances to 5 + 100 = 105 and 7 + 50 = 57, 12 adds two of
        // item 1002, and 13 brings a unit not owned before. Number 14 is a unit already at the top
        // skill level, so it comes back as a level ticket present. Number 15 ended on 1 December
        // and is skipped.
        User.present_list =
        [
            Present(10, 1, 2001, 100), Present(11, 1, 2002, 50), Present(12, 1, 1002, 2), Present(13, 2, 9999, 1),
            Present(14, 2, owned.unit_id, 1), Present(15, 1, 1001, 1, end: "2026-12-01 00:00:00"),
        ];
        User.user_info.free_num = 5;
        User.user_info.silver_num = 7;
        // Read before the request, with zero standing for an item the player does not hold yet.
        var before = User.item_list.FirstOrDefault(i => i.item_id == 1002)?.num ?? 0;

        var reply = Receive();

        Assert.Equal(0, reply.error.code);
        Assert.Equal(new[] { 10, 11, 12, 13, 14 }, reply.received_list);
        Assert.Equal((105, 57), (reply.crystal.free_num, reply.crystal.silver_num));
        Assert.Equal(before + 2, Assert.Single(reply.item_list).num);
        Assert.Contains(reply.unit_list, u => u.unit_id == 9999 && u.is_new == 1);
        var created = Assert.Single(reply.present_list);
        Assert.Equal((1, GachaEndpoints.LevelTicketId), (created.present_type, created.present_id));
        // The expired present stays; the new one joins it.
        Assert.Equal(new[] { created.present_no, 15 }, User.present_list.Select(p => p.present_no));
    }

    [Theory]
    [InlineData("received")]
    [InlineData("expired at login")]
    public void ANumberThatLeftTheBoxIsNeverGivenAgain(string how)
    {
        User.present_list = [Present(5, 1, 2001, 10, end: how == "received" ? "2027-01-01 00:00:00" : "2026-12-01 00:00:00")];
        if (how == "received")
        {
            Receive(5);
        }
        else
        {
            _client.Login();
        }

        // With the box empty, the numbers in it no longer show that 5 was used, so the server must
        // remember that by other means.
        Assert.Empty(User.present_list);

        // The tutorial's end grants the next presents.
        _client.Post("user/tutorial", new APIUserTutorialData.RequestData { tutorial_flg = 1 });
        // Needed before the next check, which would pass on an empty box without proving anything.
        Assert.NotEmpty(User.present_list);
        Assert.All(User.present_list, p => Assert.True(p.present_no > 5, $"present number {p.present_no} was given again"));
    }

    [Fact]
    public void OneOwnedUnitGainsOneSkillExperience()
    {
        var owned = User.unit_list[0];
        // Copied as a number before the request, so the comparison holds even if the server raises
        // the experience on this same unit object.
        var exp = owned.skill_exp;
        User.present_list = [Present(3, 2, owned.unit_id, 1)];

        var reply = Receive(3);

        Assert.Equal(exp + 1, Assert.Single(reply.unit_list).skill_exp);
        Assert.Empty(User.present_list);
    }

    [Fact]
    public void TheLoginLeavesPresentsPastTheirEndDateOutOfTheBox()
    {
        // The end date is inclusive: 11:59:59 is past at noon and goes, while 12:00:00 equals the
        // clock and stays.
        User.present_list = [Present(10, 1, 2001, 100), Present(15, 1, 1001, 1, end: "2026-12-17 11:59:59"), Present(16, 1, 1001, 1, end: "2026-12-17 12:00:00")];

        Assert.Equal([10, 16], _client.Login().user_data.present_list.Select(p => p.present_no));
        Assert.Equal([10, 16], User.present_list.Select(p => p.present_no));
    }

    [Theory]
    [InlineData(new[] { 99 }, ServerErrors.NotFound)]
    [InlineData(new[] { 15 }, ServerErrors.Refused)] // past its end date
    [InlineData(new[] { 10, 10 }, ServerErrors.BadRequest)]
    [InlineData(new[] { 10, 99 }, ServerErrors.NotFound)] // one refused number: nothing is applied
    public void ABadReceiveIsRefusedAndChangesNothing(int[] numbers, int code)
    {
        User.present_list = [Present(10, 1, 2001, 100), Present(15, 1, 1001, 1, end: "2026-12-01 00:00:00")];
        var crystals = User.user_info.free_num;

        Assert.Equal(code, Receive(numbers).error.code);
        // Present 10 is valid, so in the case of 10 with 99 a server that applied numbers one by
        // one would leave a single present and 100 more crystals.
        Assert.Equal(2, User.present_list.Length);
        Assert.Equal(crystals, User.user_info.free_num);
    }
}
