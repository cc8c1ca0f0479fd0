using System.Globalization;
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.shared;

/// <summary>
/// The icon of one reward with its name and count: a unit in its country's reward frame (type 2), an item in the
/// default frame (type 1), or nothing but the count for any other type. Shared by every screen that shows rewards.
/// </summary>
public class RewardItemFrame : Component
{
    public const int ItemType = RewardTypes.Item;
    public const int UnitType = RewardTypes.Unit;
    internal const string CountPrefix = "×";

    public Image? backgroundImage;
    public Label? rewardItemNameText;
    public Image? rewardItemImage;

    /// <summary>May be absent: the count is then not shown.</summary>
    public Label? rewardNumText;
    public Sprite? defaultBackgroundSprite;

    // Pictures load a frame later at the earliest; a load started for an earlier reward must not land on this one.
    private int _version;

    /// <summary>Shows the reward <paramref name="rewardId"/> of <paramref name="rewardType"/> with its count; the name is
    /// <paramref name="rewardNameFormat"/> with {0} the name and, for items, {1} the count.</summary>
    public void Initialize(int rewardType, int rewardId, int count, string rewardNameFormat)
    {
        var version = ++_version;
        switch (rewardType)
        {
            case UnitType:
                InitializeUnit(rewardId, rewardNameFormat);
                break;
            case ItemType:
                InitializeItem(rewardId, count, rewardNameFormat, version);
                break;
            default:
                Show(backgroundImage, false);
                Show(rewardItemImage, false);
                SetName(string.Empty);
                break;
        }

        if (rewardNumText is not null)
        {
            rewardNumText.Text = CountPrefix + count.ToSeparateCommaString();
        }
    }

    /// <summary>Shows a unit: its 128-pixel icon in its country's reward frame; the name is the format with {0} = its name.</summary>
    public void InitializeUnit(int rewardId, string rewardNameFormat)
    {
        var version = _version;
        var unit = MasterDataManager.Instance.GetMasterUnitData(rewardId);
        if (unit is null)
        {
            EngineLog.Warning($"Reward unit {rewardId} is not in the unit table.");
            Show(backgroundImage, false);
            Show(rewardItemImage, false);
            SetName(string.Empty);
            return;
        }

        Show(rewardItemImage, true);
        Show(backgroundImage, true);
        ResourcesManager.Instance.LoadAssetBundleAsync<Sprite>(unit.asset_bundle_name, unit.icon_image_128_path, sprite =>
        {
            if (IsCurrent(version) && rewardItemImage is not null)
            {
                rewardItemImage.Sprite = sprite;
            }
        });
        unit.GetMasterCountry()?.GetRewardFrameSpriteLoadAsync(sprite =>
        {
            if (IsCurrent(version) && backgroundImage is not null)
            {
                backgroundImage.Sprite = sprite;
            }
        });
        SetName(Format(rewardNameFormat, unit.name));
    }

    /// <summary>The unit's name (type 2), the item's name (type 1), else the empty text.</summary>
    public static string GetRewardName(int rewardType, int rewardId) => rewardType switch
    {
        UnitType => MasterDataManager.Instance.GetMasterUnitData(rewardId)?.name ?? string.Empty,
        ItemType => MasterDataManager.Instance.GetMasterItemData(rewardId)?.name ?? string.Empty,
        _ => string.Empty,
    };

    /// <summary>
    /// <paramref name="format"/> filled with the arguments; a format that does not fit them (a stray brace, a
    /// placeholder beyond them) is shown as it stands rather than failing the screen.
    /// </summary>
    public static string Format(string? format, params object[] args)
    {
        if (string.IsNullOrEmpty(format))
        {
            return string.Empty;
        }

        try
        {
            return string.Format(CultureInfo.CurrentCulture, format, args);
        }
        catch (FormatException)
        {
            EngineLog.Warning($"The text \"{format}\" is not a format for {args.Length} values; it is shown as it stands.");
            return format;
        }
    }

    /// <summary>Builds a reward icon on <paramref name="parent"/>: frame, picture, name and count.</summary>
    public static RewardItemFrame Create(SceneObject parent, string name, Vector2 position)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = SceneKit.Child(parent, name, new Vector2(160f, 200f), position);
        var frame = root.AddComponent<RewardItemFrame>();
        frame.defaultBackgroundSprite = new Sprite("frame_reward_item", null, 0f, 0f, 128f, 128f);
        frame.backgroundImage = SceneKit.Child(root, "Frame", new Vector2(140f, 140f), new Vector2(0f, 20f)).AddComponent<Image>();
        frame.rewardItemImage = SceneKit.Child(root, "Icon", new Vector2(128f, 128f), new Vector2(0f, 20f)).AddComponent<Image>();
        frame.rewardItemImage.RaycastTarget = false;
        frame.backgroundImage.RaycastTarget = false;
        frame.rewardItemNameText = SceneKit.Text(root, "Name", string.Empty, new Vector2(0f, -80f), 20);
        frame.rewardNumText = SceneKit.Text(root, "Count", string.Empty, new Vector2(40f, -30f), 22);
        return frame;
    }

    private void InitializeItem(int rewardId, int count, string rewardNameFormat, int version)
    {
        if (backgroundImage is not null)
        {
            backgroundImage.Sprite = defaultBackgroundSprite;
        }

        Show(backgroundImage, true);
        var item = MasterDataManager.Instance.GetMasterItemData(rewardId);
        if (item is null)
        {
            EngineLog.Warning($"Reward item {rewardId} is not in the item table.");
            Show(rewardItemImage, false);
            SetName(string.Empty);
            return;
        }

        Show(rewardItemImage, true);
        item.LoadIconImage(sprite =>
        {
            if (IsCurrent(version) && rewardItemImage is not null)
            {
                rewardItemImage.Sprite = sprite;
            }
        });
        SetName(Format(rewardNameFormat, item.name, count.ToSeparateCommaString()));
    }

    private bool IsCurrent(int version) => !IsDestroyed && version == _version;

    private void SetName(string text)
    {
        if (rewardItemNameText is not null)
        {
            rewardItemNameText.Text = text;
        }
    }

    private static void Show(Image? image, bool shown)
    {
        if (image is null)
        {
            return;
        }

        image.Enabled = shown;
        if (shown)
        {
            image.Color = Color.White;
        }
    }
}
