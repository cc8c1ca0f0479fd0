/*
 * Shows the flag of the home user's team at start, or of the team given to Initialize.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.shared;

/// <summary>A country's flag; a country without a picture shows nothing.</summary>
public class TeamFlagController : Component
{
    public Image? flagImage;
    public Sprite[] flagSprites = [];
    public int teamId;

    public void Initialize(int team)
    {
        teamId = team;
        CountryPicture.Show(flagImage, flagSprites, team);
    }

    /// <summary>
    /// OnStart draws from this value; without user data it is 0.
    /// </summary>
    protected override void OnCreate() => teamId = HomeUser.Data?.team ?? 0;

    protected override void OnStart() => Initialize(teamId);
}
