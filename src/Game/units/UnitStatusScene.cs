using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game;

/// <summary>The popup "Unit_Status" and the one-time explanation "Tutorial_Popup1" that it opens.</summary>
public static class UnitStatusScene
{
    public const string TutorialText = "チケットを使うとユニットのレベルやスキルレベルを上げられます";

    public static void Build(Scene scene)
    {
        var popup = SceneKit.BuildPopup(scene, SceneName.Unit_Status);
        var frame = UnitSceneKit.Frame(popup.Window, new Vector2(640f, 1000f));
        var status = frame.AddComponent<StatusWindowController>();
        status.backgroundImage = UnitSceneKit.Picture(frame, "Background", new Vector2(620f, 980f), Vector2.Zero);
        status.unitIcon = UnitSceneKit.Picture(frame, "UnitIcon", new Vector2(512f, 512f), new Vector2(0f, 200f));
        status.newAnimation = UnitSceneKit.Child(frame, "New", new Vector2(120f, 60f), new Vector2(-220f, 420f));
        UnitSceneKit.Text(status.newAnimation, "Text", "NEW", Vector2.Zero);
        status.newAnimation.SetActive(false);
        status.nameText = UnitSceneKit.Text(frame, "Name", "", new Vector2(0f, 440f), 32);
        status.kanaText = UnitSceneKit.Text(frame, "Kana", "", new Vector2(0f, 400f), 18);
        status.countryText = UnitSceneKit.Text(frame, "Country", "", new Vector2(220f, 440f));
        status.unitLevelText = UnitSceneKit.Text(frame, "UnitLevel", "", new Vector2(-220f, -80f));
        status.unitLevelSlider = UnitSceneKit.Gauge(frame, "UnitLevelGauge", new Vector2(60f, -80f));
        status.expMaxImage = UnitSceneKit.Picture(frame, "ExpMax", new Vector2(60f, 30f), new Vector2(260f, -80f));
        status.scoreText = UnitSceneKit.Text(frame, "Score", "", new Vector2(0f, -130f));
        status.skillIconImage = UnitSceneKit.Picture(frame, "SkillIcon", new Vector2(64f, 64f), new Vector2(-260f, -190f));
        status.skillLevelText = UnitSceneKit.Text(frame, "SkillLevel", "", new Vector2(-150f, -190f));
        status.skillLevelSlider = UnitSceneKit.Gauge(frame, "SkillLevelGauge", new Vector2(90f, -190f));
        status.skillExpMaxImage = UnitSceneKit.Picture(frame, "SkillExpMax", new Vector2(60f, 30f), new Vector2(280f, -190f));
        status.skillDescription = UnitSceneKit.Text(frame, "SkillDescription", "", new Vector2(0f, -250f), 20);
        status.skillDeleteCount = UnitSceneKit.Text(frame, "SkillDeleteCount", "", new Vector2(220f, -300f), 20);

        status.skillTicketText = UnitSceneKit.Selector(frame, "SkillTicketText", UnitSceneKit.SkillTicketText);
        status.noneSkillTicketText = UnitSceneKit.Selector(frame, "NoneSkillTicketText", UnitSceneKit.NoneSkillTicketText);
        status.maxSkillText = UnitSceneKit.Selector(frame, "MaxSkillText", UnitSceneKit.MaxSkillText);
        status.skillLevelMaxText = UnitSceneKit.Selector(frame, "SkillLevelMaxText", UnitSceneKit.SkillLevelMaxText);
        status.levelTicketText = UnitSceneKit.Selector(frame, "LevelTicketText", UnitSceneKit.LevelTicketText);
        status.noneLevelTicketText = UnitSceneKit.Selector(frame, "NoneLevelTicketText", UnitSceneKit.NoneLevelTicketText);
        status.maxLevelText = UnitSceneKit.Selector(frame, "MaxLevelText", UnitSceneKit.MaxLevelText);

        var tickets = UnitSceneKit.Child(frame, "Tickets", Vector2.Zero, new Vector2(0f, -380f));
        UnitSceneKit.Button(tickets, "SkillTicketButton", "スキルチケット", new Vector2(-150f, 0f), status, nameof(StatusWindowController.OnUseSkillTicket));
        status.skillTicketCount = UnitSceneKit.Text(tickets, "SkillTicketCount", "", new Vector2(-150f, -60f));
        UnitSceneKit.Button(tickets, "LevelTicketButton", "レベルチケット", new Vector2(150f, 0f), status, nameof(StatusWindowController.OnUseLevelTicket));
        status.levelTicketCount = UnitSceneKit.Text(tickets, "LevelTicketCount", "", new Vector2(150f, -60f));
        var result = UnitSceneKit.Child(frame, "GachaResult", Vector2.Zero, new Vector2(0f, -380f));
        UnitSceneKit.Text(result, "Text", "獲得！", Vector2.Zero, 32);
        status.statusWindowObjects = [tickets];
        status.gachaWindowObjects = [result];

        status.animationParent = UnitSceneKit.Child(frame, "Effects", Vector2.Zero, Vector2.Zero);
        status.skillLevelUpTemplate = Effect("SkillLevelUp", "スキルレベルアップ！");
        status.unitLevelUpTemplate = Effect("UnitLevelUp", "レベルアップ！");
        var again = frame.AddComponent<StatusSkillLevelUp>();
        again.skillLevelUpAnimation = status.skillLevelUpTemplate;
        again.skillLevelUpRoot = status.animationParent;

        UnitSceneKit.CloseButton(popup, frame, new Vector2(0f, -460f));
    }

    public static void BuildTutorialPopup1(Scene scene)
    {
        var popup = SceneKit.BuildPopup(scene, SceneName.Tutorial_Popup1);
        var frame = UnitSceneKit.Frame(popup.Window, new Vector2(560f, 420f));
        UnitSceneKit.Text(frame, "Text", TutorialText, new Vector2(0f, 60f), 20);
        UnitSceneKit.CloseButton(popup, frame, new Vector2(0f, -140f));
    }

    // A short-lived banner that removes itself.
    private static Template Effect(string name, string text) => new(name, () =>
    {
        var effect = new SceneObject(name);
        UnitSceneKit.Text(effect, "Text", text, Vector2.Zero, 36);
        return effect;
    });
}
