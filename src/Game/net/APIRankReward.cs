namespace PuzzleBattle.Game.net;

/// <summary>Nothing in the client calls it.</summary>
public class APIRankReward(APIRankRewardData.RequestData request) : APIPostBase<APIRankRewardData.ResponseData>(APIRankRewardData.url, request);
