using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.shared;

/// <summary>The country flags of the content bundles, one picture per country, country 1 first.</summary>
public static class CountryFlags
{
    public const string AssetBundleName = "Sprites/Flag.dat";
    public const int CountryCount = 4;

    public static string AssetName(int country) => "flag_" + country.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Gives the flags one shared picture list and fills it from the bundle; a flag already showing a country
    /// whose picture arrives shows it then.
    /// </summary>
    public static void LoadInto(IReadOnlyList<TeamFlagController> flags)
    {
        ArgumentNullException.ThrowIfNull(flags);
        var pictures = new Sprite[CountryCount];
        foreach (var flag in flags)
        {
            flag.flagSprites = pictures;
        }

        for (var country = 1; country <= CountryCount; country++)
        {
            var id = country;
            ResourcesManager.Instance.LoadAssetBundleAsync<Sprite>(AssetBundleName, AssetName(id), sprite =>
            {
                if (sprite is null)
                {
                    return;
                }

                pictures[id - 1] = sprite;
                foreach (var flag in flags)
                {
                    if (!flag.IsDestroyed && flag.teamId == id)
                    {
                        flag.Initialize(id);
                    }
                }
            });
        }
    }
}
