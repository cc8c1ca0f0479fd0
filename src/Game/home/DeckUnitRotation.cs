using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Input;
using PuzzleBattle.Engine.Resources;

namespace PuzzleBattle.Game.home;

/// <summary>
/// The home screen's deck display: feeds the ring with the current deck, keeps the header's active-slot marker
/// and the unit caption on the front unit, and opens the deck screen on a short tap.
/// </summary>
public sealed class DeckUnitRotation : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public CircleRotation rotation = null!;
    public float pushBoundDistance = 30f;
    public TransitionButton? transition;
    public AudioController? tapSound;
    public HomeSelectUnitInfo? selectUnitInfo;

    private PartyIconController? partyIconController;
    private Vector2 previousDragPoint;
    private float dragDistance;

    /// <summary>Shows the display for the current deck; called again after a unit joined it.</summary>
    public void Initialize()
    {
        SceneObject.SetActive(true);
        partyIconController = MainManager.Instance?.PartyIconController;
        rotation.Initialize();
        rotation.AddOnChangedCallback(OnChangeRotation);
        var empty = rotation.Images.Count == 0;
        partyIconController?.SetShowActiveBackground(!empty);
        selectUnitInfo?.SceneObject.SetActive(!empty);
        if (!empty)
        {
            selectUnitInfo?.Draw(0);
        }
    }

    /// <summary>The header marker and the caption follow the front unit.</summary>
    public void OnChangeRotation(int index)
    {
        partyIconController?.SetActiveBackground(index);
        selectUnitInfo?.Draw(index);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        previousDragPoint = eventData.Position;
        dragDistance = 0f;
    }

    // Each drag event adds its whole distance from the press point.
    public void OnDrag(PointerEventData eventData) => dragDistance += Vector2.Distance(eventData.Position, previousDragPoint);

    public void OnPointerUp(PointerEventData eventData)
    {
        if (TransitionManager.Instance.PopupStack.Count > 0 || dragDistance >= pushBoundDistance)
        {
            return;
        }

        transition?.Transition(SceneName.Organization);
        tapSound?.PlayPositive();
    }

    protected override void OnStart()
    {
        if (UserDataManager.Instance.isTutorial)
        {
            SceneObject.SetActive(false);
            return;
        }

        Initialize();
    }

    protected override void OnDestroy()
    {
        rotation?.RemoveOnChangedCallback(OnChangeRotation);
        if (partyIconController.IsAlive())
        {
            partyIconController.SetShowActiveBackground(false);
        }

        base.OnDestroy();
    }

    public static readonly Vector2 Ellipse = new(560f, 160f);

    /// <summary>Places the deck ring with its arrow buttons on <paramref name="area"/>, naming the front unit in <paramref name="caption"/>.</summary>
    public static DeckUnitRotation Build(SceneObject area, HomeSelectUnitInfo? caption)
    {
        var ring = SceneKit.Child(area, "Ring", area.Rect.SizeDelta, Vector2.Zero);
        ring.AddComponent<Engine.UI.TouchArea>().Color = Color.Clear;
        var circle = ring.AddComponent<CircleRotation>();
        circle.radius = Ellipse;
        circle.imageTemplate = new Template("RotationUnit", () =>
        {
            var picture = new SceneObject("RotationUnit");
            picture.AddComponent<Engine.UI.Image>().RaycastTarget = false;
            return picture;
        });
        var display = ring.AddComponent<DeckUnitRotation>();
        display.rotation = circle;
        display.selectUnitInfo = caption;
        display.transition = ring.AddComponent<TransitionButton>();
        display.tapSound = ring.AddComponent<AudioController>();
        Arrow(area, "LeftArrow", -1, new Vector2(-300f, 0f), circle);
        Arrow(area, "RightArrow", 1, new Vector2(300f, 0f), circle);
        return display;
    }

    private static void Arrow(SceneObject area, string name, int direction, Vector2 position, CircleRotation circle)
    {
        var arrow = SceneKit.Child(area, name, new Vector2(80f, 120f), position);
        arrow.AddComponent<Engine.UI.Image>();
        arrow.AddComponent<Engine.UI.Button>().OnClick.AddCall(circle, nameof(CircleRotation.OnButtonDown), direction);
    }
}
