using System.Collections;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Resources;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>The player's level and experience when a battle started, handed to the next "Main".</summary>
public sealed class LevelExpMessage
{
    public int level;
    public int exp;
}

/// <summary>
/// The header's level, name and experience bar. After a battle it counts the bar up from the values the battle
/// started with, with a level-up effect per level gained, then shows the level rewards one popup at a time.
/// </summary>
public class UserInfoController : Component
{
    /// <summary>The level at which the tracking service hears of the player.</summary>
    public const int TrackedLevel = 10;
    public const int TrackedEvent = 71434;

    public Label? levelText;
    public Label? nameText;
    public Slider? expSlider;
    public Template? levelUpEffect;

    /// <summary>Whole bars per second of the count-up.</summary>
    public float animationSpeed = 1f;
    public MasterTextSelector? presentTitleText;
    public MasterTextSelector? presentTopText;
    public MasterTextSelector? presentBottomText;

    public LevelExpMessage? message;
    public SceneObject? animationObject;
    public int level;
    public int exp;

    /// <summary>The count-up is running.</summary>
    internal bool IsAnimating { get; private set; }

    // A count-up with its reward popups is under way; a second start (a home left and entered again) waits for it.
    private bool _countingUp;

    /// <summary>Shows the shown level and the bar's share of the way to the next level.</summary>
    public void Draw()
    {
        if (levelText is not null)
        {
            levelText.Text = HomeUser.Decimal(level);
        }

        if (expSlider is not null)
        {
            expSlider.Value = Progress(level, exp);
        }
    }

    /// <summary>A link of the home chain: counts the bar up to the values after the last battle.</summary>
    public void StartExpAnimation()
    {
        message ??= DataMessenger.GetMessage<LevelExpMessage>();
        var home = HomeManager.Instance;
        if (message is null)
        {
            NextLink(home);
            return;
        }

        StartTask(ExpAnimation(home));
    }

    /// <summary>The share of the way from <paramref name="level"/> to the next; a full bar at the top level or
    /// where the two rows name the same experience.</summary>
    public static float Progress(int level, int exp)
    {
        var master = MasterDataManager.Instance;
        var current = master.GetMasterPlayerLevelExpDataData(level);
        var next = master.GetMasterPlayerLevelExpDataData(level + 1);
        if (next is null || current is null || next.exp <= current.exp)
        {
            return 1f;
        }

        return Math.Clamp((float)(exp - current.exp) / (next.exp - current.exp), 0f, 1f);
    }

    protected override void OnStart()
    {
        message = DataMessenger.GetMessage<LevelExpMessage>();
        var info = HomeUser.Info;
        if (message is not null)
        {
            level = message.level;
            exp = message.exp;
        }
        else if (info is not null)
        {
            level = info.level;
            exp = info.exp;
        }

        if (nameText is not null && HomeUser.Data is { } user)
        {
            nameText.Text = user.login_info.nickname;
        }

        Draw();
    }

    private IEnumerator ExpAnimation(HomeManager? home)
    {
        // The later one then finds the bar at its target and the rewards taken, and only goes on with its own chain.
        while (_countingUp)
        {
            yield return null;
        }

        _countingUp = true;
        IsAnimating = true;
        var master = MasterDataManager.Instance;
        var target = HomeUser.Info ?? new APILoginData.UserInfo { level = level, exp = exp };
        var current = master.GetMasterPlayerLevelExpDataData(level);
        var next = master.GetMasterPlayerLevelExpDataData(level + 1);
        if (current is null || next is null || next.exp <= current.exp)
        {
            // At the top of the table (or on a flat row) there is no way to count along: the target is shown at once.
            level = Math.Max(level, target.level);
            exp = Math.Max(exp, target.exp);
            Draw();
        }
        else
        {
            var progress = (float)(exp - current.exp) / (next.exp - current.exp);
            while (exp < target.exp && current is not null && next is not null)
            {
                progress += animationSpeed * Host.Clock.DeltaTime;
                var span = next.exp - current.exp;
                exp = (int)(current.exp + (progress * span));
                if (exp >= target.exp)
                {
                    exp = target.exp;
                    progress = (float)(exp - current.exp) / span;
                }

                if (progress >= 1f)
                {
                    progress = 0f;
                    current = next;
                    next = master.GetMasterPlayerLevelExpDataData(current.id + 1);
                    level = current.id;
                    OnLevelUp();
                    if (next is null || next.exp <= current.exp)
                    {
                        exp = Math.Max(exp, target.exp);
                        Draw();
                        break;
                    }
                }

                Draw();
                yield return null;
            }
        }

        while (animationObject.IsAlive())
        {
            yield return null;
        }

        IsAnimating = false;
        var user = UserDataManager.Instance;
        var rewards = user.TakeWaitingPresents(user.getPresentList);

        var title = presentTitleText?.GetString() ?? string.Empty;
        var top = presentTopText?.GetString() ?? string.Empty;
        var bottom = presentBottomText?.GetString() ?? string.Empty;
        yield return StartTask(HomeRewards.ShowInTurn(rewards.Select(p => HomeRewards.Of(p, title, top, bottom))));

        _countingUp = false;
        NextLink(home);
    }

    private void OnLevelUp()
    {
        if (level == TrackedLevel)
        {
            OutsideServices.Record("tracking parameter player_level 10");
            OutsideServices.Record("tracking event " + TrackedEvent);
        }

        animationObject?.Destroy();
        animationObject = null;
        if (levelUpEffect is null)
        {
            return;
        }

        var top = SceneObject;
        while (top.Parent is not null)
        {
            top = top.Parent;
        }

        var effect = levelUpEffect.Instantiate(top);
        effect.LocalScale = System.Numerics.Vector3.One;
        effect.LocalPosition = System.Numerics.Vector3.Zero;
        animationObject = effect;
    }

    // The chain goes on for the home that started this link only: a home left meanwhile has no chain left, and a
    // newer home's chain is not this link's to move on.
    private static void NextLink(HomeManager? home)
    {
        if (home.IsAlive() && ReferenceEquals(HomeManager.Instance, home))
        {
            home.NextOpenPopup();
        }
    }
}
