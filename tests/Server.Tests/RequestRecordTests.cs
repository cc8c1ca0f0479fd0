using System.Globalization;
using PuzzleBattle.Server;

namespace PuzzleBattle.Server.Tests;

/// <summary>What the server keeps of the requests it received: nothing unless a test asks, never unbounded, never a secret.</summary>
public sealed class RequestRecordTests
{
    // Just under the body limit: cipher text of a long nickname, as a stranger would flood it.
    private static readonly string LargeBody = ConnectCode.Encode(JsonRecord.Write(new APIRegisterData.RequestData { nickname = new string('x', 740_000) }));

    [Fact]
    public void AServerKeepsNoRequestsUnlessTheRecordIsTurnedOn()
    {
        using var server = new LocalGameServer();
        server.Start();
        using var stranger = new WireClient(server);

        stranger.Post("geturl", new APIGetUrlData.RequestData());
        stranger.PostBody("no/such/path", LargeBody);

        Assert.False(server.RequestRecord.IsOn);
        Assert.Empty(server.Requests);
        Assert.Equal(0, server.RequestRecord.Bytes);
    }

    [Fact]
    public void AFloodOfLargeBodiesToAnUnknownPathStaysWithinTheRecordsBound()
    {
        const long bound = 1L << 20;
        using var server = new LocalGameServer().RecordRequests(bound);
        server.Start();
        using var stranger = new WireClient(server);
        Assert.InRange(LargeBody.Length, 900_000, 1 << 20);

        for (var i = 0; i < 40; i++)
        {
            Assert.Equal(404, stranger.PostBody("no/such/path", LargeBody).Status);
            Assert.InRange(server.RequestRecord.Bytes, 1, bound);
        }

        // Each is still seen, without the body that would not fit a share of the bound.
        Assert.Equal(40, server.Requests.Count(r => r.Path == "no/such/path" && r.Body.Length == 0 && r.Json is null));

        // Small requests keep their bodies, and the oldest go first once the bound is reached.
        var geturl = ConnectCode.Encode(JsonRecord.Write(new APIGetUrlData.RequestData()));
        for (var i = 0; i < 20_000 && server.Requests.Any(r => r.Path == "no/such/path"); i++)
        {
            stranger.PostBody("geturl", geturl);
        }

        Assert.DoesNotContain(server.Requests, r => r.Path == "no/such/path");
        Assert.All(server.Requests, r => Assert.Equal(geturl, r.Body));
        Assert.InRange(server.RequestRecord.Bytes, bound / 2, bound);
    }

    [Fact]
    public void TokensDeviceIdsAndTakeOverPasswordsNeverReachTheRecord()
    {
        using var server = new LocalGameServer().RecordRequests();
        server.Start();
        using var owner = new WireClient(server);
        owner.RegisterAndLogin();
        const string password = "kakushi-77";
        owner.Post("user/migration/getcode", new APIUserMigrationGetcodeData.RequestData { migration_password = password });
        using var newDevice = new WireClient(server);
        var taken = newDevice.Post("user/migration", new APIUserMigrationData.RequestData { user_id = int.Parse(owner.UserId, CultureInfo.InvariantCulture), migration_password = password })
            .Read<APIUserMigrationData.ResponseData>();
        Assert.Equal(0, taken.error.code);
        newDevice.UserId = owner.UserId;
        newDevice.Uuid = taken.uuid;
        newDevice.Login();

        var secrets = new[] { owner.Uuid, owner.AccessToken, password, newDevice.Uuid, newDevice.AccessToken };
        var requests = server.Requests;
        Assert.Equal(["register", "login", "user/migration/getcode", "user/migration", "login"], requests.Select(r => r.Path));
        foreach (var request in requests)
        {
            var deciphered = request.Body.Length == 0 ? "" : ConnectCode.Decode(Uri.UnescapeDataString(request.Body));
            var kept = request.Headers.Values.Concat([request.Body, request.Json ?? "", deciphered]).ToList();
            Assert.All(secrets, secret => Assert.DoesNotContain(kept, text => text.Contains(secret, StringComparison.OrdinalIgnoreCase)));
        }

        // What the record keeps still tells requests apart: the same secret gives the same fingerprint.
        Assert.Equal(ReceivedRequest.Conceal(owner.AccessToken), requests[2].Headers["X-ACCESS-TOKEN"]);
        Assert.Equal(ReceivedRequest.Conceal(newDevice.Uuid), requests[4].Headers["X-USER-UUID"]);
        Assert.Contains("\"migration_password\":\"***\"", requests[3].Json, StringComparison.Ordinal);
        Assert.Contains($"\"user_id\":{owner.UserId}", requests[3].Json, StringComparison.Ordinal);
    }
}
