/*
 * Checks by reflection that the listed endpoint classes keep the record they are given and use the
 * expected path, and that their data classes state the same path. The theory takes a type and a
 * path from Endpoints, makes the record and the client from the constructor alone, and reads the
 * client through Read. Two facts add what the table does not show: the record type of the filter
 * endpoint, and the downloads, whose path is an argument.
 */
namespace PuzzleBattle.Game.Tests.net;

public sealed class EndpointTableTests : IDisposable
{
    // An endpoint reads the user model's headers when it is made; the managers live on a host.
    private readonly PuzzleBattle.Engine.Host host = new();

    public void Dispose() => host.Dispose();
    public static TheoryData<Type, string> Endpoints => new()
    {
        { typeof(APIGetUrl), "geturl" },
        { typeof(APIRegister), "register" },
        { typeof(APILogin), "login" },
        { typeof(APIUserMigration), "user/migration" },
        { typeof(APIUserMigrationGetcode), "user/migration/getcode" },
        { typeof(APIUserTutorial), "user/tutorial" },
        { typeof(APIUserDeck), "user/deck" },
        { typeof(APIUserStamina), "user/stamina" },
        { typeof(APIUserItemConsumption), "user/item/consumption" },
        { typeof(APIUserRank), "user/rank" },
        { typeof(APIUserResult), "user/result" },
        { typeof(APIUserFilter), "user/filter" },
        { typeof(APIGameStart), "game/start" },
        { typeof(APIGameEnd), "game/end" },
        { typeof(APIGachaProbability), "gacha/probability" },
        { typeof(APIGachaRoll), "gacha/roll" },
        { typeof(APIMissionOrder), "mission/order" },
        { typeof(APIMissionReceive), "mission/receive" },
        { typeof(APIPresentReceive), "present/receive" },
        { typeof(APIRaid), "raid" },
        { typeof(APIRankReward), "rank/reward" },
        { typeof(APIShopPurchase), "shop/purchase" },
        { typeof(APIShopPurchasechange), "shop/purchasechange" },
        { typeof(APITreasureOpen), "treasure/open" },
        { typeof(APITreasureSet), "treasure/set" },
        { typeof(APITreasureDiscard), "treasure/discard" },
        { typeof(APIAnnouncementList), "announcement/list" },
        { typeof(APICheckJsonDownload), "CheckData.json" },
    };

    [Theory]
    [MemberData(nameof(Endpoints))]
    public void EndpointPostsItsRecordToItsPath(Type endpoint, string path)
    {
        // Single also demands exactly one public constructor, so the record type read next is not
        // in doubt.
        var constructor = Assert.Single(endpoint.GetConstructors());
        // The record type comes from the first parameter, which spares the table a column; it
        // needs a parameterless constructor for CreateInstance.
        var recordType = constructor.GetParameters()[0].ParameterType;
        var record = Activator.CreateInstance(recordType)!;

        var client = constructor.Invoke([record]);

        Assert.Equal(path, Read(client, "UrlPath"));
        // Identity, not equality: a copy with the same values would fail.
        Assert.Same(record, Read(client, "RequestParam"));
        // The name follows a rule: APILogin needs APILoginData in the namespace and assembly of
        // ResponseBase. GetType gives null for an unknown name, and the next line then throws.
        var dataType = typeof(ResponseBase).Assembly.GetType(typeof(ResponseBase).Namespace + "." + endpoint.Name + "Data")!;
        Assert.Equal(path, dataType.GetField("url")!.GetValue(null));
        // Looks at the direct base class alone, so a non-generic class put in between would make
        // the index fail.
        Assert.True(typeof(ResponseBase).IsAssignableFrom(endpoint.BaseType!.GetGenericArguments()[0]));
    }

    /// <summary>
    /// The theory above accepts whatever record type a constructor takes, so this one is pinned by
    /// itself.
    /// </summary>
    [Fact]
    public void FilterSendsTheRegistrationRecord() =>
        Assert.Equal(typeof(APIRegisterData.RequestData), typeof(APIUserFilter).GetConstructors()[0].GetParameters()[0].ParameterType);

    /// <summary>
    /// The path must come back to the letter, be it a path below the content host or a whole
    /// address.
    /// </summary>
    [Fact]
    public void DownloadsTakeTheirPathFromTheCaller()
    {
        var file = new APIResourceDownload(new APIResourceDownloadData.RequestData(), "ver_3/Sprites/a.dat");
        var image = new APIImageDownload(new APIImageDownloadData.RequestData(), "http://127.0.0.1:1/a.png");

        Assert.Equal("ver_3/Sprites/a.dat", file.UrlPath);
        Assert.True(file.IsBinary);
        Assert.False(file.IsAnimation);
        Assert.Equal("http://127.0.0.1:1/a.png", image.UrlPath);
        Assert.True(image.IsBinary);
        Assert.True(new APICheckJsonDownload(new APICheckJsonDownloadData.RequestData()).NotEncrypt);
    }

    // The endpoints share no non-generic base, so their request's own members are read by name.
    private static object? Read(object client, string property) =>
        client.GetType().GetProperty(property, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(client);
}
