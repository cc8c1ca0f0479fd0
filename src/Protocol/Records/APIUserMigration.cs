/*
 * Describes moving an account: getcode sends a password and returns a code, and migration sends a
 * user_id with the password and gets back the account's identity and access token.
 */
namespace PuzzleBattle.Protocol.Records;

public class APIUserMigrationData
{
    public const string url = "user/migration";

    public class RequestData : RequestBase
    {
        public int user_id;
        public string migration_password = "";
    }

    /// <summary>
    /// Repeats both fields of the register reply and adds nickname, uuid and access_token.
    /// </summary>
    public class ResponseData : ResponseBase
    {
        public int user_id;
        public string nickname = "";
        public string uuid = "";
        public string access_token = "";
        public int table_allocate_value;
    }
}

public class APIUserMigrationGetcodeData
{
    public const string url = "user/migration/getcode";

    public class RequestData : RequestBase
    {
        public string migration_password = "";
    }

    public class ResponseData : ResponseBase
    {
        public string code = "";
    }
}
