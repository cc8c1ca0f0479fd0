/*
 * Sets up the battle's target banner once, at start, from the attack fields of the user model.
 * OnStart picks one of two displays, and each hides the widgets of the other before filling its
 * own. Both look the country up in the master data and choose among three sprites by it. Without
 * master data or a matching country they fall back rather than fail.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.battle;

/// <summary>The banner naming what the battle attacks: the enemy country's emblem, or the raid boss's name and backdrop.</summary>
public class GameAttackCountryImageController : Component
{
    /// <summary>The backdrop's tint for a boss of no attackable country.</summary>
    public static readonly Color GreyTint = new(0.5f, 0.5f, 0.5f, 1f);

    public Image? attackCountryImage;
    public Image? attackBossBackImage;
    public Label? attackBossNameText;
    public Sprite? attackGiSprite;
    public Sprite? attackGoSprite;
    public Sprite? attackShokuSprite;
    public Sprite? attackBackGiSprite;
    public Sprite? attackBackGoSprite;
    public Sprite? attackBackShokuSprite;

    /// <summary>The name text of a raid-boss battle.</summary>
    public static string BossTitle(string name) => "「" + name + "」戦";

    protected override void OnStart()
    {
        var user = UserDataManager.Instance;
        // The boss test comes first, so a boss build id shows the boss even in the tutorial. A
        // tutorial battle without one runs neither branch and leaves the widgets as the scene set
        // them.
        if (user.bossAttackBuildId != 0)
        {
            ShowBoss(user.bossUnitID);
        }
        else if (!user.isTutorial)
        {
            ShowCountry(user.attackCountry);
        }
    }

    private void ShowCountry(int countryId)
    {
        // Hidden before the emblem's null check, so the boss widgets go away even when no emblem
        // image is bound.
        attackBossNameText?.SceneObject.SetActive(false);
        attackBossBackImage?.SceneObject.SetActive(false);
        if (attackCountryImage is null)
        {
            return;
        }

        attackCountryImage.SceneObject.SetActive(true);
        var country = MasterDataManager.IsExistInstance ? MasterDataManager.Instance.GetMasterUnitCountryData(countryId) : null;
        // A null country fails every { } pattern and lands on the default arm, so no country test
        // is called on null.
        var sprite = country switch
        {
            { } c when c.IsGiCountry() => attackGiSprite,
            { } c when c.IsGoCountry() => attackGoSprite,
            { } c when c.IsShokuCountry() => attackShokuSprite,
            _ => null,
        };
        // An unmatched country keeps the sprite the image already holds.
        if (sprite is not null)
        {
            attackCountryImage.Sprite = sprite;
        }
    }

    private void ShowBoss(int bossUnitId)
    {
        attackCountryImage?.SceneObject.SetActive(false);
        attackBossNameText?.SceneObject.SetActive(true);
        attackBossBackImage?.SceneObject.SetActive(true);
        var masters = MasterDataManager.IsExistInstance ? MasterDataManager.Instance : null;
        var unit = masters?.GetMasterUnitData(bossUnitId);
        // A unit can only have come from existing master data, so masters is not null in the
        // second branch.
        var country = unit is null ? null : masters!.GetMasterUnitCountryData(unit.master_country_id);
        if (attackBossBackImage is not null)
        {
            var backdrop = country switch
            {
                { } c when c.IsGiCountry() => attackBackGiSprite,
                { } c when c.IsGoCountry() => attackBackGoSprite,
                { } c when c.IsShokuCountry() => attackBackShokuSprite,
                _ => null,
            };
            // The fallback changes only the colour; the image keeps its sprite.
            if (backdrop is null)
            {
                attackBossBackImage.Color = GreyTint;
            }
            else
            {
                attackBossBackImage.Sprite = backdrop;
            }
        }

        if (attackBossNameText is not null)
        {
            // An unknown boss unit still gets a title, with nothing between the brackets: 「」戦.
            attackBossNameText.Text = BossTitle(unit?.name ?? string.Empty);
        }
    }
}
