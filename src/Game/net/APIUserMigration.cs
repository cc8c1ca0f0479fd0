/*
 * Sends the two migration requests; success does nothing beyond the caller's handler, and failures
 * get the inherited box.
 */
namespace PuzzleBattle.Game.net;

public class APIUserMigration(APIUserMigrationData.RequestData request) : APIPostBase<APIUserMigrationData.ResponseData>(APIUserMigrationData.url, request);

public class APIUserMigrationGetcode(APIUserMigrationGetcodeData.RequestData request) : APIPostBase<APIUserMigrationGetcodeData.ResponseData>(APIUserMigrationGetcodeData.url, request);
