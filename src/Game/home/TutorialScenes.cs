/*
 * Builds the tutorial popups' object trees in code and connects their components. Register hands
 * the catalogue a builder for each scene name, and a builder fills the Scene it is given. In the
 * explanation popup a close click goes from the button to the manager, then to the page mover and
 * its fade. In the finger popup the manager picks which of the built markers to show.
 */
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>The tutorial popups built in code.</summary>
public static class TutorialScenes
{
    /// <summary>Texts of the twelve explanation pages.</summary>
    public static readonly string[] PageTexts =
    [
        "ようこそ！ここはあなたの本拠地です",
        "まずは武将を仲間にしましょう",
        "準備ができたら出陣しましょう",
        "同じ武将を3つ以上並べると消せます",
        "うまく消せました！",
        "連続で消すとコンボになります",
        "コンボが続いています！",
        "コンボを重ねると攻撃力が上がります",
        "光る武将をタップするとスキルが発動します",
        "スキルで一気に消しましょう",
        "戦いが終わりました！",
        "これで準備は完了です。天下統一を目指しましょう！",
    ];

    public static void Register(SceneCatalogue scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(SceneName.Tutorial_Popup2, BuildPopup2);
        scenes.Register(SceneName.Tutorial_Finger, BuildFinger);
        scenes.Register(SceneName.Tutorial_Popup3, TutorialImageScene.Build);
    }

    public static void BuildPopup2(Scene scene)
    {
        var popup = SceneKit.BuildPopup(scene, SceneName.Tutorial_Popup2);
        var frame = SceneKit.Frame(popup.Window, new Vector2(600f, 460f));
        var pagesRoot = SceneKit.Child(frame, "Pages", new Vector2(560f, 360f), new Vector2(0f, 40f));
        var pages = new SceneObject[PageTexts.Length];
        // The order of PageTexts is a contract: TutorialPopupManager.FirstPage returns indexes
        // into this array. Progress 17 opens page 10 and its close turns to page 11, the last, so
        // inserting a text shifts every later page.
        for (var i = 0; i < pages.Length; i++)
        {
            pages[i] = SceneKit.Child(pagesRoot, "Page" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(560f, 360f), Vector2.Zero);
            SceneKit.Text(pages[i], "Text", PageTexts[i], Vector2.Zero, 22);
        }

        var move = frame.AddComponent<PopupPageMove>();
        move.pages = pages;
        var fade = pagesRoot.AddComponent<PageFadeTransition>();
        // The fade scales the root's height between half and full, so the pages shrink while the
        // frame and its button keep their size.
        fade.root = pagesRoot;
        move.transition = fade;
        var manager = popup.Canvas.SceneObject.AddComponent<TutorialPopupManager>();
        manager.pageMove = move;
        // The target is the manager, not PopupPageMove, whose method of the same name would step
        // through all remaining pages.
        SceneKit.Button(frame, "CloseButton", "次へ", new Vector2(0f, -170f), manager, nameof(TutorialPopupManager.OnClickCloseButton));
    }

    public static void BuildFinger(Scene scene)
    {
        var popup = SceneKit.BuildPopup(scene, SceneName.Tutorial_Finger);
        popup.Window.LocalScale = Vector3.One;
        var manager = popup.Canvas.SceneObject.AddComponent<TutorialFingerManager>();
        // Lifted icons are drawn after this empty object but never become its children.
        manager.unitRoot = SceneKit.Child(popup.Canvas.SceneObject, "UnitRoot", Vector2.Zero, Vector2.Zero);
        manager.battleStartRoot = Finger(popup.Window, "BattleStartRoot", "ここをタップ", new Vector2(0f, -380f));
        // TutorialFingerManager moves this marker and the next onto the guided icon before showing
        // one; only the battle start marker keeps its built position.
        manager.rightMoveRoot = Finger(popup.Window, "RightMoveRoot", "右へスライド", Vector2.Zero);
        manager.fingerTouchRoot = Finger(popup.Window, "FingerTouchRoot", "タップ", Vector2.Zero);
    }

    private static SceneObject Finger(SceneObject parent, string name, string text, Vector2 position)
    {
        var root = SceneKit.Child(parent, name, new Vector2(120f, 120f), position);

        // A finger shows where to touch; it takes no touch itself.
        root.AddComponent<Image>().RaycastTarget = false;
        SceneKit.Text(root, "Text", text, new Vector2(0f, -80f), 20);
        return root;
    }
}
