using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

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
