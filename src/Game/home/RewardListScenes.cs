/*
 * Builds the object tree of the reward popup and wires it to the components that fill it. Register
 * ties Build to the scene name; Build makes the frame, puts the manager on the canvas and hands it
 * the weekly and daily controllers made by the helpers below. Everything starts with placeholder
 * texts or hidden, because the real values come only when the manager starts and passes a ranking
 * reply on.
 */
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>The popup "Reward_List".</summary>
public static class RewardListScenes
{
    /// <summary>
    /// Also the limit of reward ranges shown, as the daily controller ignores entries without a
    /// line.
    /// </summary>
    public const int DailyLines = 6;

    public static void Register(SceneCatalogue scenes) => scenes.Register(SceneName.Reward_List, Build);

    public static void Build(Scene scene)
    {
        var (frame, canvas) = RankingResultScenes.Frame(scene, SceneName.Reward_List, "報酬一覧", 1000f, "閉じる");
        var manager = canvas.AddComponent<RewardListManager>();
        // Both controllers have to be assigned here: the manager skips a null one, and its half of
        // the popup would keep the placeholders.
        manager.weeklyController = Weekly(frame);
        manager.dailyController = Daily(frame);
    }

    private static RewardListWeeklyController Weekly(SceneObject frame)
    {
        var root = SceneKit.Child(frame, "Weekly", new Vector2(640f, 420f), new Vector2(0f, 220f));
        var weekly = root.AddComponent<RewardListWeeklyController>();
        weekly.countryRewardImage = SceneKit.Child(root, "CountryReward", new Vector2(200f, 200f), new Vector2(-200f, 60f)).AddComponent<Image>();
        // Transparent until the weekly controller has a sprite and sets the colour to white.
        weekly.countryRewardImage.Color = new Color(1f, 1f, 1f, 0f);
        var flag = SceneKit.Child(root, "TeamFlag", new Vector2(60f, 60f), new Vector2(-40f, 130f)).AddComponent<TeamFlagController>();
        flag.flagImage = flag.SceneObject.AddComponent<Image>();
        // Makes the three sprites "flag_1" to "flag_3", each 60 by 60 like the object that shows
        // them.
        flag.flagSprites = [.. Enumerable.Range(1, 3).Select(id => new Sprite("flag_" + id, null, 0f, 0f, 60f, 60f))];
        weekly.teamFlagController = flag;
        weekly.countryRankText = SceneKit.Text(root, "CountryRank", "-", new Vector2(40f, 130f), 28);
        SceneKit.Text(root, "CountryRankUnit", "位", new Vector2(90f, 130f), 22);
        SceneKit.Text(root, "CurrentContributeCaption", "現在の貢献度", new Vector2(-20f, 70f), 20);
        weekly.currentContributeText = SceneKit.Text(root, "CurrentContribute", "0", new Vector2(160f, 70f), 24);
        weekly.currentRewardIcon = RewardItemFrame.Create(root, "CurrentReward", new Vector2(220f, -60f));
        SceneKit.Text(root, "NextContributeCaption", "次の報酬まで", new Vector2(-20f, 20f), 20);
        weekly.nextContributeText = SceneKit.Text(root, "NextContribute", "0", new Vector2(160f, 20f), 24);
        weekly.nextContinueText = SceneKit.Text(root, "NextContinue", string.Empty, new Vector2(0f, -20f), 20);
        // Switched on by the weekly controller only when all reward steps are reached.
        weekly.nextContinueText.SceneObject.SetActive(false);
        weekly.weeklyEndText = SceneKit.Text(root, "WeeklyEnd", string.Empty, new Vector2(-100f, -150f), 20);
        weekly.daylyEndText = SceneKit.Text(frame, "DailyEnd", string.Empty, new Vector2(0f, -20f), 20);
        return weekly;
    }

    private static RewardListDailyController Daily(SceneObject frame)
    {
        var root = SceneKit.Child(frame, "Daily", new Vector2(640f, 360f), new Vector2(0f, -220f));
        var daily = root.AddComponent<RewardListDailyController>();
        daily.rankContents = [.. Enumerable.Range(0, DailyLines).Select(i => Line(root, i))];
        return daily;
    }

    private static RewardListRankContent Line(SceneObject parent, int i)
    {
        // Each row lies 60 lower, which is its own height, so rows touch without overlapping: 150,
        // 90, 30 and so on down to -150.
        var row = SceneKit.Child(parent, "RankContent" + i, new Vector2(620f, 60f), new Vector2(0f, 150f - (i * 60f)));
        var line = row.AddComponent<RewardListRankContent>();
        line.fromRankText = SceneKit.Text(row, "FromRank", string.Empty, new Vector2(-240f, 0f), 24);
        // Picture and text of a rank share one position, as only one of them is shown at a time.
        line.fromRankImage = SceneKit.Child(row, "FromRankImage", new Vector2(56f, 56f), new Vector2(-240f, 0f)).AddComponent<Image>();
        line.tildeText = SceneKit.Text(row, "Tilde", "〜", new Vector2(-180f, 0f), 24);
        line.toRankText = SceneKit.Text(row, "ToRank", string.Empty, new Vector2(-120f, 0f), 24);
        line.toRankImage = SceneKit.Child(row, "ToRankImage", new Vector2(56f, 56f), new Vector2(-120f, 0f)).AddComponent<Image>();
        line.rewardFrame = RewardItemFrame.Create(row, "RewardFrame", new Vector2(160f, 0f));
        // Shrinks the icon to 30 percent in width and height to suit the 60 high row.
        line.rewardFrame.SceneObject.LocalScale = new Vector3(0.3f, 0.3f, 1f);
        // Only ranks 1 to 3 get a picture; other ranks are written as numbers.
        line.rankSprites = [.. Enumerable.Range(1, 3).Select(rank => new RewardListRankContent.RankSprite { rank = rank, sprite = new Sprite("rank_" + rank, null, 0f, 0f, 56f, 56f) })];
        // Hides the parts one by one and leaves the row itself active, because the line's
        // Initialize switches on single parts and never the row.
        foreach (var part in new SceneObject[] { line.fromRankText.SceneObject, line.fromRankImage.SceneObject, line.tildeText.SceneObject, line.toRankText.SceneObject, line.toRankImage.SceneObject, line.rewardFrame.SceneObject })
        {
            part.SetActive(false);
        }

        return line;
    }
}
