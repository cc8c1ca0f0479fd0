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
