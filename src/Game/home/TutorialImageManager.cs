using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>The one-time explanation window "Tutorial_Popup3": shows the root of the handed-over type and marks it seen.</summary>
public partial class TutorialImageManager : Component
{
    /// <summary>The title of the weekly war's two windows.</summary>
    internal const string ZarnokWarsTitle = "ザルノク大戦";

    public Label? tutorialTitleText;
    public SceneObject? organizationRoot;
    public SceneObject? cityRoot;
    public SceneObject? statusWindowRoot;
    public SceneObject? ingameSlideRoot;
    public SceneObject? ingameTapRoot;
    public SceneObject? zarnokWars1Root;
    public SceneObject? zarnokWars2Root;
    public SceneObject? organizationDeckRoot;

    /// <summary>The type this window shows.</summary>
    public WindowType Shown { get; private set; }

    internal SceneObject? RootOf(WindowType type) => type switch
    {
        WindowType.Organization => organizationRoot,
        WindowType.City => cityRoot,
        WindowType.StatusWindow => statusWindowRoot,
        WindowType.IngameSlide => ingameSlideRoot,
        WindowType.IngameTap => ingameTapRoot,
        WindowType.ZarnokWars1 => zarnokWars1Root,
        WindowType.ZarnokWars2 => zarnokWars2Root,
        WindowType.OrganizationDeck => organizationDeckRoot,
        _ => null,
    };

    protected override void OnStart()
    {
        // Nothing handed over reads as None: it shows nothing and is marked all the same.
        var type = DataMessenger.GetMessage<WindowType>();
        Shown = type;
        foreach (var value in Enum.GetValues<WindowType>())
        {
            RootOf(value)?.SetActive(value == type);
        }

        if (tutorialTitleText is not null && type is WindowType.ZarnokWars1 or WindowType.ZarnokWars2)
        {
            tutorialTitleText.Text = ZarnokWarsTitle;
        }

        PlayerPrefsData.ClearTutorialPopup(type);
    }
}

/// <summary>The home chain's link for the weekly war: its two explanation windows, once.</summary>
public sealed class OpenWeeklyTutorial : Component, IHomePopupLink
{
    public void Open()
    {
        if (PlayerPrefsData.IsTutorialPopupCleared(TutorialImageManager.WindowType.ZarnokWars1) || !Scenes.Catalogue.Contains(SceneName.Tutorial_Popup3))
        {
            Next();
            return;
        }

        Show(TutorialImageManager.WindowType.ZarnokWars1, OnNextPopup);
    }

    public void OnNextPopup() => Show(TutorialImageManager.WindowType.ZarnokWars2, OnClosePopup);

    public void OnClosePopup() => Next();

    private static void Show(TutorialImageManager.WindowType type, Action closed)
    {
        DataMessenger.CreateInstance(type);
        TransitionManager.Instance.LoadPopupScene(SceneName.Tutorial_Popup3, null, _ => closed());
    }

    private static void Next() => HomeManager.Instance?.NextOpenPopup();
}

/// <summary>The explanation window built in code.</summary>
public static class TutorialImageScene
{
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
        var roots = Windows.Select(w =>
        {
            var root = SceneKit.Child(frame, w.Name, new Vector2(560f, 300f), new Vector2(0f, 20f));
            SceneKit.Text(root, "Text", w.Text, Vector2.Zero, 22);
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
