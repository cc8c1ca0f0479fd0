namespace PuzzleBattle.Game.home;

/// <summary>One reward as the home screens hand it to the reward popup.</summary>
public sealed class HomeReward
{
    public string titleText = string.Empty;
    public string topText = string.Empty;
    public string bottomText = string.Empty;
    public int itemId;

    /// <summary>1 item, 2 unit.</summary>
    public int itemType;
    public int num;
}
