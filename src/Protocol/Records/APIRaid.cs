/*
 * Describes the raid call, which takes one city and returns raid rows with their building, hp and
 * unit.
 */
namespace PuzzleBattle.Protocol.Records;

public class APIRaidData
{
    public const string url = "raid";

    public class RequestData : RequestBase
    {
        public int city_id;
    }

    public class ResponseData : ResponseBase
    {
        public RaidList[] raid_list = [];
    }

    public class RaidList
    {
        public int build_id;
        public int raid_id;
        public int hp;
        public int unit_id;
    }
}
