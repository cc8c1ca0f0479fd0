/*
 * Builds two popups from SceneKit controls. Build makes the status window: it puts a
 * StatusWindowController on the frame, then creates the controls and stores them in the
 * controller's fields, so that the controller can fill them later. Most labels therefore start
 * empty, and a field left unset here leaves the controller without that control.
 * BuildTutorialPopup1 needs no controller, as its window has only a fixed text and a close button.
 */
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Resources;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.units;

/// <summary>The popup "Unit_Status" and the one-time explanation "Tutorial_Popup1" that it opens.</summary>
public static class UnitStatusScene
{
    public const string TutorialText = "チケットを使うとユニットのレベルやスキルレベルを上げられます";

    public static void Build(Scene scene)
    {
        var popup = SceneKit.BuildPopup(scene, SceneName.Unit_Status);
        var frame = SceneKit.Frame(popup.Window, new Vector2(640f, 1000f));
        // Added before the controls because the assignments below and both ticket buttons need
        // this instance.
        var status = frame.AddComponent<StatusWindowController>();
        status.backgroundImage = SceneKit.Picture(frame, "Background", new Vector2(620f, 980f), Vector2.Zero);
        // Positions count from the frame's centre: at 512 high and y 200 the icon spans -56 to
        // 456, so the name at 440 lies over it and the level row at -80 falls just below.
        status.unitIcon = SceneKit.Picture(frame, "UnitIcon", new Vector2(512f, 512f), new Vector2(0f, 200f));
        status.newAnimation = SceneKit.Child(frame, "New", new Vector2(120f, 60f), new Vector2(-220f, 420f));
        SceneKit.Text(status.newAnimation, "Text", "NEW", Vector2.Zero);
        // Switched off on the parent, which hides the "NEW" label with it until the controller's
        // newAnimation object is activated.
        status.newAnimation.SetActive(false);
        status.nameText = SceneKit.Text(frame, "Name", "", new Vector2(0f, 440f), 32);
        status.kanaText = SceneKit.Text(frame, "Kana", "", new Vector2(0f, 400f), 18);
        status.countryText = SceneKit.Text(frame, "Country", "", new Vector2(220f, 440f));
        status.unitLevelText = SceneKit.Text(frame, "UnitLevel", "", new Vector2(-220f, -80f));
        status.unitLevelSlider = SceneKit.Gauge(frame, "UnitLevelGauge", new Vector2(60f, -80f));
        status.expMaxImage = SceneKit.Picture(frame, "ExpMax", new Vector2(60f, 30f), new Vector2(260f, -80f));
        status.scoreText = SceneKit.Text(frame, "Score", "", new Vector2(0f, -130f));
        status.skillIconImage = SceneKit.Picture(frame, "SkillIcon", new Vector2(64f, 64f), new Vector2(-260f, -190f));
        status.skillLevelText = SceneKit.Text(frame, "SkillLevel", "", new Vector2(-150f, -190f));
        status.skillLevelSlider = SceneKit.Gauge(frame, "SkillLevelGauge", new Vector2(90f, -190f));
        status.skillExpMaxImage = SceneKit.Picture(frame, "SkillExpMax", new Vector2(60f, 30f), new Vector2(280f, -190f));
        status.skillDescription = SceneKit.Text(frame, "SkillDescription", "", new Vector2(0f, -250f), 20);
        status.skillDeleteCount = SceneKit.Text(frame, "SkillDeleteCount", "", new Vector2(220f, -300f), 20);

        // These seven selectors show nothing themselves; each gives the controller the table id of
        // one message about tickets or level limits.
        status.skillTicketText = ConfirmTexts.Selector(frame, "SkillTicketText", ConfirmTexts.SkillTicketText);
        status.noneSkillTicketText = ConfirmTexts.Selector(frame, "NoneSkillTicketText", ConfirmTexts.NoneSkillTicketText);
        status.maxSkillText = ConfirmTexts.Selector(frame, "MaxSkillText", ConfirmTexts.MaxSkillText);
        status.skillLevelMaxText = ConfirmTexts.Selector(frame, "SkillLevelMaxText", ConfirmTexts.SkillLevelMaxText);
        status.levelTicketText = ConfirmTexts.Selector(frame, "LevelTicketText", ConfirmTexts.LevelTicketText);
        status.noneLevelTicketText = ConfirmTexts.Selector(frame, "NoneLevelTicketText", ConfirmTexts.NoneLevelTicketText);
        status.maxLevelText = ConfirmTexts.Selector(frame, "MaxLevelText", ConfirmTexts.MaxLevelText);

        // A group of zero size that serves as an origin: its children are placed relative to it,
        // so a count at y -60 stands at -440 in the frame.
        var tickets = SceneKit.Child(frame, "Tickets", Vector2.Zero, new Vector2(0f, -380f));
        // The handler is found by name on the status controller, so it must stay a method that a
        // button can call.
        SceneKit.Button(tickets, "SkillTicketButton", "スキルチケット", new Vector2(-150f, 0f), status, nameof(StatusWindowController.OnUseSkillTicket));
        status.skillTicketCount = SceneKit.Text(tickets, "SkillTicketCount", "", new Vector2(-150f, -60f));
        SceneKit.Button(tickets, "LevelTicketButton", "レベルチケット", new Vector2(150f, 0f), status, nameof(StatusWindowController.OnUseLevelTicket));
        status.levelTicketCount = SceneKit.Text(tickets, "LevelTicketCount", "", new Vector2(150f, -60f));
        // Stands at the same place as the ticket group, so the two would overlap if both were
        // shown.
        var result = SceneKit.Child(frame, "GachaResult", Vector2.Zero, new Vector2(0f, -380f));
        SceneKit.Text(result, "Text", "獲得！", Vector2.Zero, 32);
        // The arrays let each group be switched as a whole; a control that belongs to only one of
        // the two views has to go under that view's object.
        status.statusWindowObjects = [tickets];
        status.gachaWindowObjects = [result];

        status.animationParent = SceneKit.Child(frame, "Effects", Vector2.Zero, Vector2.Zero);
        // Only the recipe for the banner is stored here; the object itself is made when the
        // template's function runs.
        status.skillLevelUpTemplate = Effect("SkillLevelUp", "スキルレベルアップ！");
        status.unitLevelUpTemplate = Effect("UnitLevelUp", "レベルアップ！");
        // Shares the template and the parent with the controller, so it must come after both are
        // assigned; otherwise it would copy unset fields.
        var again = frame.AddComponent<StatusSkillLevelUp>();
        again.skillLevelUpAnimation = status.skillLevelUpTemplate;
        again.skillLevelUpRoot = status.animationParent;

        SceneKit.CloseButton(popup, frame, new Vector2(0f, -460f));
    }

    public static void BuildTutorialPopup1(Scene scene)
    {
        var popup = SceneKit.BuildPopup(scene, SceneName.Tutorial_Popup1);
        var frame = SceneKit.Frame(popup.Window, new Vector2(560f, 420f));
        SceneKit.Text(frame, "Text", TutorialText, new Vector2(0f, 60f), 20);
        SceneKit.CloseButton(popup, frame, new Vector2(0f, -140f));
    }

    // A short-lived banner that removes itself.
    private static Template Effect(string name, string text) => new(name, () =>
    {
        // Made with neither scene nor parent, unlike the controls above, so whoever uses the
        // template has to place it. Each run gives a new object with its own label.
        var effect = new SceneObject(name);
        SceneKit.Text(effect, "Text", text, Vector2.Zero, 36);
        return effect;
    });
}
