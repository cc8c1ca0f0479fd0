/*
 * Registers the account routes and handles each one with a method that returns the reply object; a
 * handler that alters the state also sets context.Changed. Registration ties a player to a device,
 * login issues an access token, a token holder can set a migration password, and that password
 * lets another device take the account over. Both password routes run in two stages: a preparation
 * step derives or checks outside the store's lock, and its result reaches the handler as
 * context.Prepared. Device ids and tokens are stored only as hashes, so their plain values exist
 * just in the requests and replies.
 */
using System.Globalization;

namespace PuzzleBattle.Server;

/// <summary>Address lookup, registration, login and account take-over.</summary>
internal static class AccountEndpoints
{
    /// <summary>
    /// Counted after trimming, in UTF-16 units, so an emoji outside the basic plane takes two of
    /// the 32.
    /// </summary>
    private const int MaxNicknameLength = 32;
    /// <summary>
    /// Both limits are inclusive: 6 and 64 characters pass, 5 and 65 are refused. The refusal texts
    /// in HashNewPassword spell the numbers out and must change with them.
    /// </summary>
    private const int MinPasswordLength = 6;
    private const int MaxPasswordLength = 64;

    public static void MapTo(ServerEndpoints endpoints)
    {
        endpoints.Map<APIGetUrlData.RequestData>("geturl", ApiAccess.Open, GetUrl, readOnly: true);
        endpoints.Map<APIRegisterData.RequestData>("register", ApiAccess.Open, Register);
        endpoints.Map<APILoginData.RequestData>("login", ApiAccess.Device, Login);
        // The last argument runs first and its return value becomes context.Prepared, so each step
        // must be paired with the handler that expects its record type.
        endpoints.Map<APIUserMigrationData.RequestData>("user/migration", ApiAccess.Open, Migrate, CheckTakeOverPassword);
        endpoints.Map<APIUserMigrationGetcodeData.RequestData>("user/migration/getcode", ApiAccess.Token, SetMigrationPassword, HashNewPassword);
    }

    private static ResponseBase GetUrl(ApiContext context, APIGetUrlData.RequestData request) =>
        new APIGetUrlData.ResponseData { api = context.Server.ApiBaseAddress, asset = context.Server.ContentBaseAddress };

    private static ResponseBase Register(ApiContext context, APIRegisterData.RequestData request)
    {
        var uuid = context.Header("X-USER-UUID");
        if (uuid.Length == 0)
        {
            throw new ApiException(ServerErrors.BadRequest, "端末IDがありません");
        }

        // A null nickname becomes empty and fails the next check. Trimming comes first, so
        // surrounding spaces neither count nor get stored.
        var nickname = (request.nickname ?? "").Trim();
        if (nickname.Length == 0 || nickname.Length > MaxNicknameLength || nickname.Any(char.IsControl))
        {
            throw new ApiException(ServerErrors.Refused, "ニックネームが正しくありません");
        }

        // A device that sends its registration again gets the player its first one made.
        if (context.State.FindByDevice(uuid) is { } made)
        {
            // The nickname sent with a repeat is validated but not stored, and Changed stays unset
            // because nothing was altered.
            return new APIRegisterData.ResponseData { user_id = made.user_id, table_allocate_value = made.table_allocate_value };
        }

        // The player is made in a callback because its fields depend on the new id:
        // table_allocate_value cycles through 1 to 4, so id 7 gives 4 and id 8 gives 1.
        var player = context.State.AddPlayer(id => new PlayerState
        {
            user_id = id,
            uuid_hash = Secrets.HashToken(uuid),
            nickname = nickname,
            table_allocate_value = 1 + (id % 4),
            user_data = SampleContent.NewPlayer(id, context.Now),
        });
        player.user_data.login_info.nickname = nickname;
        player.user_data.user_info.tutorial_flg = context.State.NewPlayerTutorialFlag;
        context.Changed = true;
        return new APIRegisterData.ResponseData { user_id = player.user_id, table_allocate_value = player.table_allocate_value };
    }

    private static ResponseBase Login(ApiContext context, APILoginData.RequestData request)
    {
        var player = context.RequirePlayer;
        // These updates run before user_data is copied below, so the reply shows what they change
        // in it.
        ShopEndpoints.RollMonth(player, context.Now);
        RecordEndpoints.CountLogin(player, context.Now);
        RankEndpoints.Tally(context.State, player, context.Now);
        MissionEndpoints.ReopenDailyBuildings(player.user_data, context.Now);
        ServerPresents.DropExpired(player, context.Now);
        var token = Secrets.NewToken();
        // Overwriting the hash ends the previous login: its token no longer matches.
        player.access_token_hash = Secrets.HashToken(token);

        // The reply carries the token; the kept model never does. Ranking results are reported once.
        var user = JsonRecord.Read<APILoginData.UserData>(JsonRecord.Write(player.user_data))!;
        // Cleared only after the copy was taken: the reply still holds the results, which would be
        // lost unsent if the order were reversed. The same goes for country_flg below.
        player.user_data.rank_result = new APILoginData.RankResult();
        user.login_info.access_token = token;
        user.login_info.nickname = player.nickname;
        player.user_data.country_flg = false;
        context.Changed = true;

        return new APILoginData.ResponseData
        {
            master_data = context.Server.MasterFiles.LoginMasterData(context.Server.BaseAddress + MasterFiles.RoutePrefix),
            user_data = user,
            ranking_list = RankEndpoints.CountryRanking(context.State, context.Now),
        };
    }

    /// <summary>
    /// Before the store's lock: the try is counted (or refused while its account or device must wait) and the
    /// password derived against the account's committed hash, which the handler checks is still the one in force.
    /// </summary>
    private static object CheckTakeOverPassword(LocalGameServer server, IReadOnlyDictionary<string, string> headers, APIUserMigrationData.RequestData request)
    {
        var sender = Secrets.HashToken(headers.TryGetValue("X-USER-UUID", out var uuid) ? uuid : "");
        // Comes before the lookup and the password check, so tries with a wrong password or an
        // unknown id pass through it too.
        server.TakeOvers.Begin(request.user_id, sender, server.Clock.Now);
        string salt, hash;
        // Held just long enough to copy a matching salt and hash; the derivation runs after
        // release, so other requests need not wait for it.
        lock (server.State.Gate)
        {
            var player = server.State.Find(request.user_id);
            (salt, hash) = player is null ? ("", "") : (player.migration_salt, player.migration_hash);
        }

        // An unknown id takes this same path, and both failures give the same error.
        if (!server.TakeOvers.CheckPassword(request.migration_password ?? "", salt, hash))
        {
            throw WrongPassword();
        }

        server.TakeOvers.Succeeded(request.user_id, sender);
        // Passes on the hash that was checked, which lets Migrate notice a later change.
        return new CheckedPassword(hash);
    }

    private static ResponseBase Migrate(ApiContext context, APIUserMigrationData.RequestData request)
    {
        // The password may have been changed since it was checked: then the check no longer holds.
        var player = context.State.Find(request.user_id);
        // If password A was checked and B is set before this runs, the stored hash differs from
        // check.Hash and the take-over is refused.
        if (player is null || context.Prepared is not CheckedPassword { } check || !PlayerState.FixedEquals(player.migration_hash, check.Hash))
        {
            throw WrongPassword();
        }

        // The account moves to the new device: the old one can no longer log in.
        var token = Secrets.NewToken();
        // The server picks the new device id itself; the reply must deliver it, since only its
        // hash is kept.
        var uuid = Guid.NewGuid().ToString("D", CultureInfo.InvariantCulture);
        player.uuid_hash = Secrets.HashToken(uuid);
        player.access_token_hash = Secrets.HashToken(token);
        context.Changed = true;
        return new APIUserMigrationData.ResponseData
        {
            user_id = player.user_id,
            nickname = player.nickname,
            uuid = uuid,
            access_token = token,
            table_allocate_value = player.table_allocate_value,
        };
    }

    private static ApiException WrongPassword() => new(ServerErrors.Refused, "ユーザーIDまたはパスワードが違います");

    private sealed record CheckedPassword(string Hash);

    /// <summary>
    /// Before the store's lock: a logged-in player's new password is checked and derived. The handler checks the
    /// token again inside its transaction; a stranger's request derives nothing.
    /// </summary>
    private static object HashNewPassword(LocalGameServer server, IReadOnlyDictionary<string, string> headers, APIUserMigrationGetcodeData.RequestData request)
    {
        bool loggedIn;
        lock (server.State.Gate)
        {
            // NumberStyles.None accepts digits alone: "12" parses, while "+12", " 12" and an empty
            // header fail and skip the lookup.
            loggedIn = int.TryParse(headers.TryGetValue("X-USER-ID", out var id) ? id : "", NumberStyles.None, CultureInfo.InvariantCulture, out var userId)
                && server.State.Find(userId) is { } player
                && player.HasToken(headers.TryGetValue("X-ACCESS-TOKEN", out var token) ? token : "");
        }

        if (!loggedIn)
        {
            throw new ApiException(ServerErrors.AuthFailed, "認証に失敗しました");
        }

        // Null counts as empty and fails the minimum. Unlike the nickname, the password is not
        // trimmed, so spaces count.
        var password = request.migration_password ?? "";
        if (password.Length < MinPasswordLength)
        {
            throw new ApiException(ServerErrors.Refused, "パスワードを6桁以上入力してください");
        }

        if (password.Length > MaxPasswordLength)
        {
            throw new ApiException(ServerErrors.Refused, "パスワードは64桁以内で入力してください");
        }

        return new HashedPassword(server.TakeOvers.HashPassword(password));
    }

    private sealed record HashedPassword((string Salt, string Hash) Derived);

    /// <summary>
    /// Salt and hash come from one derivation and are replaced together, since a hash can only be
    /// checked with its own salt.
    /// </summary>
    private static ResponseBase SetMigrationPassword(ApiContext context, APIUserMigrationGetcodeData.RequestData request)
    {
        var player = context.RequirePlayer;
        (player.migration_salt, player.migration_hash) = ((HashedPassword)context.Prepared!).Derived;
        context.Changed = true;
        // The code is the player's id in plain digits, the number Migrate expects as user_id.
        return new APIUserMigrationGetcodeData.ResponseData { code = player.user_id.ToString(CultureInfo.InvariantCulture) };
    }
}
