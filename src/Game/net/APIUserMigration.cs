namespace PuzzleBattle.Game;

public class APIUserMigrationData
{
    public const string url = "user/migration";

    public class RequestData : RequestBase
    {
        public int user_id;
        public string migration_password = "";
    }

    public class ResponseData : ResponseBase
    {
        public int user_id;
        public string nickname = "";
        public string uuid = "";
        public string access_token = "";
        public int table_allocate_value;
    }
}

public class APIUserMigration(APIUserMigrationData.RequestData request) : APIPostBase<APIUserMigrationData.ResponseData>(APIUserMigrationData.url, request);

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

public class APIUserMigrationGetcode(APIUserMigrationGetcodeData.RequestData request) : APIPostBase<APIUserMigrationGetcodeData.ResponseData>(APIUserMigrationGetcodeData.url, request);
