/*
 * Builds the popup's frame, title, close button and one hidden root per explanation, then hands
 * the roots to TutorialImageManager. The manager's OnStart later activates the root of the
 * requested type. Text and root are tied only by position in the table, so the table and the
 * assignments in Build must change together.
 */
using System.Numerics;
using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.home;

/// <summary>The explanation window built in code.</summary>
public static class TutorialImageScene
{
    /// <summary>
    /// The order matters: entry 0 becomes organizationRoot and entry 7 organizationDeckRoot, which
    /// is the order of WindowType from 1 to 8.
    /// </summary>
    private static readonly (string Name, string Text)[] Windows =
    [
        ("OrganizationRoot", "編成画面では出陣する6体の武将を選べます"),
        ("CityRoot", "都市では建物を建てて報酬を受け取れます"),
        ("StatusWindowRoot", "武将の詳しい能力を確認できます"),
        ("IngameSlideRoot", "武将をスライドして3つ以上並べましょう"),
        ("IngameTapRoot", "光る武将をタップするとスキルが発動します"),
        ("ZarnokWars1Root", "週に一度、国同士の大戦が開かれます"),
        ("ZarnokWars2Root", "大戦の順位に応じて報酬がもらえます"),
        ("OrganizationDeckRoot", "デッキを切り替えて使い分けましょう"),
    ];

    public static void Build(Scene scene)
    {
        var popup = SceneKit.BuildPopup(scene, SceneName.Tutorial_Popup3);
        var frame = SceneKit.Frame(popup.Window, new Vector2(600f, 460f));
        var manager = popup.Canvas.SceneObject.AddComponent<TutorialImageManager>();
        manager.tutorialTitleText = SceneKit.Text(frame, "TitleText", "ヘルプ", new Vector2(0f, 190f), 26);
        // ToArray runs the lambda once per entry here; a lazy sequence would build the roots again
        // on each enumeration.
        var roots = Windows.Select(w =>
        {
            var root = SceneKit.Child(frame, w.Name, new Vector2(560f, 300f), new Vector2(0f, 20f));
            SceneKit.Text(root, "Text", w.Text, Vector2.Zero, 22);
            // The roots share one place in the frame, so all start hidden and would overlap if
            // shown together.
            root.SetActive(false);
            return root;
        }).ToArray();
        manager.organizationRoot = roots[0];
        manager.cityRoot = roots[1];
        manager.statusWindowRoot = roots[2];
        manager.ingameSlideRoot = roots[3];
        manager.ingameTapRoot = roots[4];
        manager.zarnokWars1Root = roots[5];
        manager.zarnokWars2Root = roots[6];
        manager.organizationDeckRoot = roots[7];
        SceneKit.CloseButton(popup, frame, new Vector2(0f, -180f));
    }
}
