/*
 * Shows the picture for the player's team once, at start, passing 0 as the team when there is no
 * user data.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>The player's country on the popup "Home_Affiliation".</summary>
public class HomeAffiliationCountry : Component
{
    public Image? countryImage;
    public Sprite[] countrySprites = [];

    protected override void OnStart() => CountryPicture.Show(countryImage, countrySprites, HomeUser.Data?.team ?? 0);
}
