using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game;

/// <summary>The header's icons of a deck's units, with a highlight on the unit the home screen shows.</summary>
public class PartyIconController : Component
{
    public Image[] images = [];
    public Image? activeBackground;

    /// <summary>Loads a unit's picture (bundle, asset name, callback); the asset-bundle loader when unset.</summary>
    internal Action<string, string, Action<Sprite?>>? loadPicture;

    // One generation per slot: a picture that arrives after its slot was drawn again is dropped.
    private int[] generations = [];

    /// <summary>Draws deck <paramref name="initDeckNo"/> (1-based; 0 for the current deck).</summary>
    public void DrawUnitIcon(int initDeckNo)
    {
        if (generations.Length != images.Length)
        {
            generations = new int[images.Length];
        }

        var units = HomeUser.Deck(initDeckNo)?.deckUnitData ?? [];
        var master = MasterDataManager.Instance;
        for (var i = 0; i < images.Length; i++)
        {
            var slot = i;
            var image = images[slot];
            var generation = ++generations[slot];
            var row = slot < units.Length ? master.GetMasterUnitData(units[slot].unitData.unit_id) : null;
            image.Sprite = null;
            if (row is null)
            {
                image.Color = new Color(1f, 1f, 1f, 0f);
                continue;
            }

            var load = loadPicture ?? ResourcesManager.Instance.LoadAssetBundleAsync;
            load(row.asset_bundle_name, row.icon_image_128_path, sprite =>
            {
                if (image.IsDestroyed || generations[slot] != generation || sprite is null)
                {
                    return;
                }

                image.Sprite = sprite;
                image.Color = Color.White;
            });
        }
    }

    /// <summary>Moves the highlight onto the first icon and shows or hides it.</summary>
    public void SetShowActiveBackground(bool enable)
    {
        SetActiveBackground(0);
        activeBackground?.SceneObject.SetActive(enable);
    }

    /// <summary>Moves the highlight onto icon <paramref name="index"/>.</summary>
    public void SetActiveBackground(int index)
    {
        if (activeBackground is not null && index >= 0 && index < images.Length)
        {
            activeBackground.SceneObject.Position = images[index].SceneObject.Position;
        }
    }

    protected override void OnCreate() => activeBackground?.SceneObject.SetActive(false);

    protected override void OnStart()
    {
        if (!HomeUser.IsTutorial)
        {
            DrawUnitIcon(0);
        }
    }
}

/// <summary>The country flag and name of the unit the home screen shows.</summary>
public class HomeSelectUnitInfo : Component
{
    public TeamFlagController? teamFlag;
    public Label? nameText;

    /// <summary>Shows the unit at 0-based place <paramref name="deckIndex"/> of the current deck.</summary>
    public void Draw(int deckIndex)
    {
        var units = HomeUser.Deck()?.deckUnitData ?? [];
        if (deckIndex < 0 || deckIndex >= units.Length || MasterDataManager.Instance.GetMasterUnitData(units[deckIndex].unitData.unit_id) is not { } row)
        {
            return;
        }

        teamFlag?.Initialize(row.master_country_id);
        if (nameText is not null)
        {
            nameText.Text = row.name;
        }
    }
}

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

    protected override void OnCreate() => teamId = HomeUser.Data?.team ?? 0;

    protected override void OnStart() => Initialize(teamId);
}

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

/// <summary>Pictures listed by country, country 1 first.</summary>
internal static class CountryPicture
{
    /// <summary>Shows the country's picture, or leaves the picture and makes the image transparent.</summary>
    public static void Show(Image? image, Sprite[] sprites, int country)
    {
        if (image is null)
        {
            return;
        }

        // A picture not (yet) there counts as none.
        if (country < 1 || country > sprites.Length || sprites[country - 1] is null)
        {
            image.Color = image.Color.WithAlpha(0f);
            return;
        }

        image.Sprite = sprites[country - 1];
        image.Color = image.Color.WithAlpha(1f);
    }
}
