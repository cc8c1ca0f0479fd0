/*
 * Plays the contribution panel of the battle result as a chain of callbacks. SetContributeData
 * fills in the names and starts the contribution count, whose end runs Judge to show success or
 * failure. A country attack finishes there, while a raid starts a second count for the damage; its
 * end runs AfterDamage and, if presents wait, the popup chain. These paths end in Finish, which
 * reports to ResultManager. Two per-frame listeners move the gauges along with the counting texts
 * and are taken off before Finish or when the component is destroyed.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.battle.result;

/// <summary>
/// The contribution panel: counts the contribution up, judges the attack, and for a raid boss counts the damage off
/// its hit-point gauge and opens the presents it dropped, then reports the Contribute part finished.
/// </summary>
public class ResultContributeController : Component
{
    /// <summary>A country attack succeeds from this contribution on, or when the server reported damage.</summary>
    public const int SuccessContribute = 320;

    public NumberCountUpAnimation? contributeText;
    public NumberCountUpAnimation? raidBossDamageText;
    public NumberText? contributeBonusText;
    public NumberText? contributeDamageText;
    public Slider? contributeGauge;
    public Slider? raidBossHpGauge;
    public Label? attackCountryNameText;
    public Label? raidBossNameText;
    public SceneObject? contributeDamageRoot;
    public SceneObject? contributeBonusRoot;
    public SceneObject? raidBossRoot;
    public SceneObject? attackSuccessRoot;
    public SceneObject? attackFailedRoot;
    public SceneObject? raidAttackSuccessRoot;
    public SceneObject? raidAttackFailedRoot;
    public Image? attackSuccessJudgeImage;
    public Image? attackFailedJudgeImage;
    public Image? raidBossImage;
    public Image? backgroundImage;
    public Image? retryMaskImage;
    /// <summary>
    /// The contribution that fills the gauge, so 250 of 1000 shows a quarter; at zero or below the
    /// gauge is left alone.
    /// </summary>
    public float contributeMax = 1000f;
    public Sprite?[] attackSuccessSprites = [];
    public Sprite?[] attackFailedSprites = [];
    public OpenRaidBossPresent? openRaidBossPresent;

    /// <summary>The boss's full hit points.</summary>
    public int raidBossHP;

    /// <summary>The boss's hit points before this battle's damage.</summary>
    public int raidBossNowHP;

    /// <summary>
    /// Guards against a second report: with presents, OnClosePopup can call the end callback early,
    /// and the popup chain calls it again when it ends.
    /// </summary>
    private bool _finished;

    /// <summary>The attack succeeded: damage reported, or a contribution of at least 320.</summary>
    public static bool IsSuccess(int contribute, int contributeDamage) => contributeDamage != 0 || contribute >= SuccessContribute;

    public void SetContributeData(int contribute, int contributeBonus, int contributeDamage, APIGameEndData.RaidInfo? raidInfo)
    {
        var user = UserDataManager.Instance;
        // The tutorial battle counts as country 1, whatever attackCountry holds.
        var country = user.isTutorial ? 1 : user.attackCountry;
        var master = MasterDataManager.Instance;
        if (raidInfo is not null)
        {
            // When damage was reported, the reply's hit points are taken as those left after it,
            // so the contribution is added back: 700 left and 400 contributed give 1100 before.
            // The sum is made in long and capped, as two large ints could overflow.
            raidBossNowHP = contributeDamage != 0 ? (int)Math.Min(int.MaxValue, (long)raidInfo.hp + contribute) : raidInfo.hp;
        }

        if (attackCountryNameText is not null)
        {
            attackCountryNameText.Text = master.GetMasterUnitCountryData(country)?.name ?? string.Empty;
        }

        // Added before the count starts, so the gauge moves along from the beginning. Judge
        // removes it for a country attack, AfterDamage for a raid.
        UpdateManager.Instance.AddListener(ContributeGaugeUpdate);
        var isRaid = user.bossAttackRaidId != 0;
        if (isRaid)
        {
            ShowRaidBoss(user.bossAttackBuildId, raidInfo);
        }

        if (contributeText is null)
        {
            Judge(country, isRaid, contribute, contributeBonus, contributeDamage);
            return;
        }

        contributeText.OnEndCallback = () => Judge(country, isRaid, contribute, contributeBonus, contributeDamage);
        contributeText.StartCountUp(contribute);
    }

    /// <summary>Each frame: the gauge follows the number the contribution text shows.</summary>
    public void ContributeGaugeUpdate()
    {
        if (contributeGauge is not null && contributeText is not null && contributeMax > 0f)
        {
            contributeGauge.NormalizedValue = contributeText.CurrentNum / contributeMax;
        }
    }

    /// <summary>Each frame: the boss's gauge loses what the damage text shows.</summary>
    public void RaidBossHpGaugeUpdate()
    {
        if (raidBossHpGauge is not null && raidBossHP > 0)
        {
            // Without a damage text nothing is taken off. With 1100 hit points before, 400 shown
            // and 2000 in full, the gauge stands at 700 / 2000 = 0.35; the cast keeps the division
            // from dropping the fraction.
            var shown = raidBossDamageText?.CurrentNum ?? 0;
            raidBossHpGauge.NormalizedValue = (float)(raidBossNowHP - shown) / raidBossHP;
        }
    }

    protected override void OnDestroy()
    {
        // The scene may close in mid-count, and a listener left behind would go on calling this
        // destroyed component.
        UpdateManager.StopListening(ContributeGaugeUpdate);
        UpdateManager.StopListening(RaidBossHpGaugeUpdate);
    }

    private void ShowRaidBoss(int buildId, APIGameEndData.RaidInfo? raidInfo)
    {
        raidBossRoot?.SetActive(true);
        var master = MasterDataManager.Instance;
        // The full hit points are found by way of building, raid id and raid row; a missing raid
        // row gives 0, at which the gauge update does nothing.
        var raidId = master.GetMasterCityBuildingData(buildId)?.raid_boss_id ?? 0;
        var raid = master.GetMasterRaidData(raidId);
        raidBossHP = raid?.hp ?? 0;
        RaidBossHpGaugeUpdate();
        if (raidInfo is not null && raidInfo.hp <= 0)
        {
            retryMaskImage?.SceneObject.SetActive(true);
        }

        var boss = raidInfo is null ? null : master.GetMasterUnitData(raidInfo.unit_id);
        if (boss is null)
        {
            return;
        }

        if (raidBossImage is { } image)
        {
            ResourcesManager.Instance.LoadAssetBundleAsync<Sprite>(boss.asset_bundle_name, boss.icon_image_128_path, sprite =>
            {
                // The load may end after the scene has closed. The image is enabled only here
                // because it has no picture until now.
                if (image.IsAlive())
                {
                    image.Sprite = sprite;
                    image.Enabled = true;
                }
            });
        }

        if (backgroundImage is { } background && boss.GetMasterCountry() is { } bossCountry)
        {
            BraskoSkeleton.Resource.ResourceManager.LoadAssetAsync<Sprite>(
                TextMasterDataManager.Instance.GetMasterTextSpriteDataText(bossCountry.frame_sprite_id),
                (_, _, asset) =>
                {
                    if (background.IsAlive() && asset is Sprite sprite)
                    {
                        background.Sprite = sprite;
                    }
                });
        }

        if (raidBossNameText is not null)
        {
            raidBossNameText.Text = boss.name;
        }
    }

    private void Judge(int country, bool isRaid, int contribute, int contributeBonus, int contributeDamage)
    {
        var success = IsSuccess(contribute, contributeDamage);
        if (!isRaid)
        {
            if (success)
            {
                attackSuccessRoot?.SetActive(true);
                ShowJudge(attackSuccessJudgeImage, attackSuccessSprites, country);
                contributeDamageRoot?.SetActive(true);
                contributeBonusRoot?.SetActive(true);
                if (contributeBonusText is not null)
                {
                    contributeBonusText.Number = contributeBonus;
                }

                if (contributeDamageText is not null)
                {
                    contributeDamageText.Number = contributeDamage;
                }
            }
            else
            {
                attackFailedRoot?.SetActive(true);
                ShowJudge(attackFailedJudgeImage, attackFailedSprites, country);
            }

            // One last update before the listener goes, so the gauge rests on the final number.
            ContributeGaugeUpdate();
            UpdateManager.Instance.RemoveListener(ContributeGaugeUpdate);
            Finish();
            return;
        }

        UpdateManager.Instance.AddListener(RaidBossHpGaugeUpdate);
        (success ? raidAttackSuccessRoot : raidAttackFailedRoot)?.SetActive(true);
        // A failed raid counts to 0, which leaves the boss's gauge still yet goes through the same
        // end callback. AfterDamage gets the real contribution either way, for the popup's damage
        // line.
        var damage = success ? contribute : 0;
        if (raidBossDamageText is null)
        {
            AfterDamage(contribute);
            return;
        }

        raidBossDamageText.OnEndCallback = () => AfterDamage(contribute);
        raidBossDamageText.StartCountUp(damage);
    }

    private void AfterDamage(int contribute)
    {
        ContributeGaugeUpdate();
        RaidBossHpGaugeUpdate();
        UpdateManager.Instance.RemoveListener(ContributeGaugeUpdate);
        UpdateManager.Instance.RemoveListener(RaidBossHpGaugeUpdate);
        if (UserDataManager.Instance.getRaidBossPresentList.Count > 0 && openRaidBossPresent is not null)
        {
            // Finish waits for the popup chain to report its end, so the result's buttons stay
            // disabled until then. The callback must be in place before Open starts the chain.
            openRaidBossPresent.OnEndCallback = Finish;
            openRaidBossPresent.Open(contribute);
            return;
        }

        Finish();
    }

    // The Contribute part is reported once, whichever road the panel took.
    private void Finish()
    {
        if (_finished)
        {
            return;
        }

        _finished = true;
        // Contribute is 2, so this sets bit 1 << 2 = 4; with Score (1) and Exp (2) the set reaches
        // 7 and the manager completes.
        ResultManager.Instance?.ShowDialog(ResultManager.WaitFlag.Contribute);
    }

    /// <summary>The judgement sprite of a country, 1 to 3; none for a country outside the list (0 before one is chosen).</summary>
    private static void ShowJudge(Image? image, Sprite?[] sprites, int country)
    {
        if (image is null)
        {
            return;
        }

        var index = country - 1;
        var sprite = index >= 0 && index < sprites.Length ? sprites[index] : null;
        image.Sprite = sprite;
        image.Enabled = sprite is not null;
    }
}
