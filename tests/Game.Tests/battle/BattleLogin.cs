using PuzzleBattle.Server;

namespace PuzzleBattle.Game.Tests.battle;

/// <summary>A new player of the local server, logged in for a normal battle against country 2 with deck 1 filled to six.</summary>
internal static class BattleLogin
{
    public const int Substitute = 10000010;

    public static WireClient LogIn(LocalGameServer server, out UserDataManager model)
    {
        server.Start();
        GameSettings.ApiUrl = server.ApiBaseAddress;
        GameSettings.ResourceUrl = server.ContentBaseAddress;
        var client = new WireClient(server);
        model = UserDataManager.Instance;
        model.loginResponse = client.RegisterAndLogin();
        model.lastConnectDate = default;
        PlayerPrefsData.UserId = client.UserId;
        model.Initialize();
        model.isTutorial = false;
        model.attackCountry = 2;
        model.bossAttackRaidId = 0;
        model.bossAttackBuildId = 0;

        // The launch fills the deck to six with substitutes.
        model.deck[0].tempUnitData = new[] { Substitute, 10000020, 10000170 }
            .Select(id => new DeckUnitData { unitData = new APILoginData.UnitList { unit_id = id, score = 100 } }).ToArray();
        MissionManager.Instance.Initialize();
        return client;
    }
}
