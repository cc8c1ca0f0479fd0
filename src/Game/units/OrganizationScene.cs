/*
 * Assembles the object tree of the screen and wires its components together, leaving the filling
 * of units, decks and texts to the components themselves. Build creates the manager and both
 * carousels first, then fills panel j of each carousel in one loop, so that pages, slots and cells
 * can be handed the scrolls, sounds and drag layer they share. The finished pages and scrolls are
 * then stored in the manager's fields, which OrganizationManager reads when it starts and on its
 * updates. Positions are offsets from the parent's centre, with y growing upwards.
 */
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Audio;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.units;

/// <summary>
/// Builds the main screen "Organization": the deck carousel (three deck pages of six slots, page buttons and
/// dots) in the upper half, the unit box carousel (three pages of <see cref="CellsPerPage"/> cells) in the
/// lower half, and the layer that carries a picked-up unit above both and lets the pointer reach the slots.
/// </summary>
public static class OrganizationScene
{
    /// <summary>
    /// Both the distance between neighbouring panels and the scroll's intervalWidth, so one page
    /// step moves exactly one panel into view.
    /// </summary>
    internal const float PageWidth = 720f;
    /// <summary>
    /// BoxPage lays cells out five to a row around a middle row, so 15 gives three centred rows;
    /// another count needs a new layout there.
    /// </summary>
    public const int CellsPerPage = 15;
    public const float CellSize = 130f;
    public static readonly Vector2 SlotSize = new(200f, 230f);
    public static readonly Vector2 DeckArea = new(0f, 300f);
    public static readonly Vector2 BoxArea = new(0f, -300f);

    /// <summary>The slot's unit picture at its own size, drawn scaled into the slot.</summary>
    internal const float BattlePictureSize = 256f;
    /// <summary>
    /// Serves as both the attack state's length and the time of its event, so OnAnimationEnded is
    /// raised at the end of the attack and not partway through.
    /// </summary>
    public const float AttackSeconds = 0.5f;

    /// <summary>
    /// The manager's OnStart uses the two page controllers and the deck scroll without null checks,
    /// so they must be assigned here before it runs.
    /// </summary>
    public static void Build(Scene scene)
    {
        var screen = SceneKit.BuildScreen(scene, SceneName.Organization);
        var root = screen.Root;
        var managerObject = SceneKit.Child(root, "OrganizationManager", Vector2.Zero, Vector2.Zero);
        var manager = managerObject.AddComponent<OrganizationManager>();

        // The deck view spans y 20 to 580 and the box view -560 to -40, which leaves a strip
        // between them for the deck pager at y 5.
        var deckScroll = Carousel(root, "DeckScroll", DeckArea, new Vector2(PageWidth, 560f), deckMode: true);
        var boxScroll = Carousel(root, "UnitBoxScroll", BoxArea, new Vector2(PageWidth, 520f), deckMode: false);

        // Drawn last, so a picked-up cell is above both carousels; it lets the pointer through to the slots.
        var dragLayer = SceneKit.Child(root, "DragLayer", new Vector2(PageWidth, 1280f), Vector2.Zero);
        dragLayer.AddComponent<CanvasGroup>().BlocksRaycasts = false;

        var sounds = SceneKit.Child(root, "Sounds", Vector2.Zero, Vector2.Zero);
        var placeSound = Sound(sounds, "OrganizationSound");
        var openSound = Sound(sounds, "StatusOpenSound");
        var pickupSound = Sound(sounds, "PickupSound");

        var dragAreas = new List<OrganizationScrollUnit>();
        // One controller is built for all slots; each slot plays it through an Animator of its
        // own.
        var slotAnimation = SlotAnimation();
        for (var j = 0; j < PagedCarousel.contentsSize; j++)
        {
            var page = DeckPage(deckScroll.contentsTransform[j], j, deckScroll, dragLayer, placeSound, openSound, slotAnimation);
            // The index must match the carousel's panel index, because CenterDeckController looks
            // the page up by the scroll's CenterIndex.
            manager.deckController[j] = page;
            // Only the deck pages' drag areas are collected: while the decks are locked the
            // manager turns off tap and scroll on these, and the unit box can still be paged.
            dragAreas.Add(page.scrollCollider!);
            BoxPage(boxScroll.contentsTransform[j], boxScroll, deckScroll, openSound, pickupSound);
        }

        manager.deckScrollController = deckScroll;
        manager.scrollController = boxScroll;
        manager.organizationScrollUnit = dragAreas.ToArray();
        manager.unitDeckPageController = managerObject.AddComponent<OrganizationUnitDeckPageController>();
        manager.unitDeckPageController.scroll = deckScroll;
        manager.unitBoxController = managerObject.AddComponent<OrganizationUnitBoxController>();
        manager.unitBoxController.scroll = boxScroll;
        // Equals the length of each page's units array, which OrganizationScrollContent multiplies
        // by the page index to find its first master unit: page 2 starts at table position 30.
        manager.unitBoxController.drawCapacity = CellsPerPage;
        manager.unitDeckText = SceneKit.Text(root, "UnitDeckText", "", new Vector2(0f, 600f), 30);

        // The page buttons move the deck carousel by one page.
        var previous = SceneKit.Child(root, "PreviousDeckButton", new Vector2(80f, 120f), DeckArea + new Vector2(-310f, 0f));
        var next = SceneKit.Child(root, "NextDeckButton", new Vector2(80f, 120f), DeckArea + new Vector2(310f, 0f));
        previous.AddComponent<Image>();
        next.AddComponent<Image>();
        // The sign runs against the page order: 1 goes to the previous deck and -1 to the next.
        previous.AddComponent<Button>().OnClick.AddCall(deckScroll, nameof(PagedCarousel.AutoPageScroll), 1f);
        next.AddComponent<Button>().OnClick.AddCall(deckScroll, nameof(PagedCarousel.AutoPageScroll), -1f);
        // The manager hides both buttons while the decks are locked.
        manager.unitDeckPageButton = [previous, next];
        // Runs after the loop because it walks the slots of every deck page and needs their flag
        // controllers to exist.
        CountryFlags.LoadInto([.. manager.deckController.SelectMany(p => p.deckUnits).Select(u => u.flagController!)]);
    }

    // The slot plays its attack when a unit is placed and ends it on the unit's attack pose.
    private static Engine.Animation.AnimatorController SlotAnimation()
    {
        var controller = new Engine.Animation.AnimatorController("OrganizationDeckUnit");
        controller.AddState(OrganizationDeckUnit.IdleState, 0f);
        controller.AddState(OrganizationDeckUnit.AttackState, AttackSeconds).AddEvent(AttackSeconds, nameof(OrganizationDeckUnit.OnAnimationEnded));
        return controller;
    }

    private static OrganizationScroll Carousel(SceneObject parent, string name, Vector2 position, Vector2 size, bool deckMode)
    {
        var view = SceneKit.Child(parent, name, size, position);
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<OrganizationScroll>();
        scroll.useDeckModeScrollFlag = deckMode;
        scroll.intervalWidth = PageWidth;
        scroll.flickBound = 40f;
        scroll.autoMoveSpeed = 0.25f;
        scroll.uiSettings = UISettings.Load();
        // Shifted left by half a page to pair with the panel offsets below: panel j ends up at j *
        // 720 - 720 within the view, so panels 0, 1 and 2 start at -720, 0 and 720 and the middle
        // one is visible.
        scroll.root = SceneKit.Child(view, "Root", size, new Vector2(-PageWidth / 2f, 0f));
        for (var j = 0; j < PagedCarousel.contentsSize; j++)
        {
            var panel = SceneKit.Child(scroll.root, "Panel" + j, size, new Vector2((j * PageWidth) - (PageWidth / 2f), 0f));
            scroll.contentsTransform[j] = panel;
        }

        // A sibling of the view, not a child: it lies 15 below the view's bottom edge, where the
        // RectMask would clip it.
        var pagerObject = SceneKit.Child(parent, name + "Pager", new Vector2(300f, 20f), position + new Vector2(0f, (-size.Y / 2f) - 15f));
        scroll.pager = Pager.AddTo(pagerObject, 14f, new Color(1f, 0.2f, 0.2f, 1f));
        return scroll;
    }

    private static OrganizationDeckController DeckPage(SceneObject panel, int panelIndex, OrganizationScroll deckScroll, SceneObject dragLayer, AudioSource placeSound, AudioSource openSound, Engine.Animation.AnimatorController slotAnimation)
    {
        var page = panel.AddComponent<OrganizationDeckController>();
        var area = DragArea(panel, deckScroll);
        page.scrollCollider = area;
        // A cell picked up from the unit box is moved under this layer through the centre page's
        // SetDragParent, and returns to its old parent on release.
        page.dragObjectParent = dragLayer;
        page.organizationSound = placeSound;
        page.indexText = SceneKit.Text(panel, "IndexText", "", new Vector2(0f, 250f));
        page.flagImage = SceneKit.Child(panel, "FlagImage", new Vector2(60f, 60f), new Vector2(-300f, 250f));
        page.flagImage.AddComponent<Image>().RaycastTarget = false;
        page.flagObject = SceneKit.Child(panel, "LeaderFlag", new Vector2(50f, 50f), new Vector2(-70f, 90f));
        page.flagObject.AddComponent<Image>().RaycastTarget = false;
        for (var i = 0; i < GameSettings.DeckCapacity; i++)
        {
            // Two rows of three: slot 4 has column 1 and lies in the second row, so it sits at (0,
            // -130). The steps of 230 and 240 leave gaps of 30 and 10 between slots of 200 by 230.
            var position = new Vector2(((i % 3) - 1) * 230f, i < 3 ? 110f : -130f);
            page.deckUnits[i] = Slot(panel, i, panelIndex, position, deckScroll, area, openSound, slotAnimation);
        }

        return page;
    }

    private static OrganizationDeckUnit Slot(SceneObject panel, int index, int panelIndex, Vector2 position, OrganizationScroll deckScroll, OrganizationScrollUnit area, AudioSource openSound, Engine.Animation.AnimatorController slotAnimation)
    {
        var slotObject = SceneKit.Child(panel, "Slot" + index, SlotSize, position);
        // The invisible touch area receives the pointer for the whole slot; the shadow, picture
        // and flag images inside it are not raycast targets.
        slotObject.AddComponent<TouchArea>().Color = Color.Clear;
        var slot = slotObject.AddComponent<OrganizationDeckUnit>();
        slot.deckIndex = index;
        slot.deckNum = panelIndex;
        slot.organizationScroll = deckScroll;
        slot.organizationScrollUnit = area;
        slot.statusOpenSound = openSound;
        slot.shadowImage = SceneKit.Child(slotObject, "Shadow", new Vector2(160f, 30f), new Vector2(0f, -70f));
        slot.shadowImage.AddComponent<Image>().RaycastTarget = false;
        // The picture keeps its own size and is placed on its pivot; its root fits it into the slot.
        var iconRoot = SceneKit.Child(slotObject, "IconRoot", Vector2.Zero, new Vector2(0f, 10f));
        // 256 * 0.7 is about 179, which fits the slot's width of 200.
        iconRoot.LocalScale = new Vector3(0.7f, 0.7f, 1f);
        slot.iconImage = SceneKit.Child(iconRoot, "Icon", new Vector2(BattlePictureSize, BattlePictureSize), Vector2.Zero).AddComponent<Image>();
        slot.iconImage.RaycastTarget = false;
        slot.replacer = slot.iconImage.SceneObject.AddComponent<AnimatorSpriteReplacer>();
        slot.replacer.image = slot.iconImage;
        slot.nameText = SceneKit.Text(slotObject, "Name", OrganizationDeckUnit.EmptyName, new Vector2(0f, -100f), 20);
        slot.flagController = SceneKit.Child(slotObject, "CountryFlag", new Vector2(40f, 40f), new Vector2(80f, 90f)).AddComponent<TeamFlagController>();
        slot.flagController.flagImage = slot.flagController.SceneObject.AddComponent<Image>();
        slot.flagController.flagImage.RaycastTarget = false;
        // Sits on the same object as OrganizationDeckUnit, whose OnAnimationEnded is named by the
        // attack state's event.
        slot.animator = slotObject.AddComponent<Engine.Animation.Animator>();
        slot.animator.Controller = slotAnimation;
        slot.skillDescription = OrganizationSkillDescription.Build(slotObject, "Skill", new Vector2(0f, -60f));
        slot.longPress = slotObject.AddComponent<LongPressTrigger>();
        // Copied once here, so a later change of the slot's longPushTime does not reach the
        // trigger.
        slot.longPress.Duration = slot.longPushTime;

        // Only a scroll of the deck pages (past the drag area's own bounds) keeps a long press from counting.
        slot.longPress.CancelOnDrag = false;
        slot.longPress.OnLongPress.AddCall(slot, nameof(OrganizationDeckUnit.OnLongPush));
        return slot;
    }

    private static void BoxPage(SceneObject panel, OrganizationScroll boxScroll, OrganizationScroll deckScroll, AudioSource openSound, AudioSource pickupSound)
    {
        var content = panel.AddComponent<OrganizationScrollContent>();
        // Takes the drags that start between the cells. InitializeContent passes it the carousel
        // together with the cells.
        content.scrollCollider = DragArea(panel, boxScroll);
        var cells = new OrganizationScrollUnit[CellsPerPage];
        for (var i = 0; i < CellsPerPage; i++)
        {
            // Five columns 140 apart and three rows 160 apart, both centred: cell 13 has column 3
            // and row 2, so it sits at (140, -160).
            var position = new Vector2(((i % 5) - 2) * (CellSize + 10f), (1 - (i / 5)) * (CellSize + 30f));
            var cellObject = SceneKit.Child(panel, "Cell" + i, new Vector2(CellSize, CellSize), position);
            var cell = cellObject.AddComponent<OrganizationScrollUnit>();
            // Having a background is what makes this a cell for OrganizationScrollUnit.Initialize:
            // without a unit it then shows the question mark, where a drag area shows nothing.
            cell.backgroundImage = cellObject.AddComponent<Image>();
            cell.iconImage = SceneKit.Child(cellObject, "Icon", new Vector2(120f, 120f), Vector2.Zero).AddComponent<Image>();
            cell.iconImage.RaycastTarget = false;
            cell.levelText = SceneKit.Text(cellObject, "Level", "", new Vector2(0f, -55f), 18);
            cell.questionText = SceneKit.Text(cellObject, "Question", "?", Vector2.Zero, 48);
            cell.usedImage = Mark(cellObject, "Used", new Vector2(-45f, 45f));
            cell.newImage = Mark(cellObject, "New", new Vector2(45f, 45f));
            cell.popupOpenSound = openSound;
            cell.pickupSound = pickupSound;
            // The deck scroll, not the box's own: the cell reads NowPage from it to decide whether
            // its unit is used in the shown deck. The carousel its drags move is the one given to
            // Initialize.
            cell.organizationScroll = deckScroll;
            cells[i] = cell;
        }

        // The array order is the display order: element i shows the master unit at page index * 15
        // + i.
        content.units = cells;
    }

    // A page's background: drags on it page its carousel.
    private static OrganizationScrollUnit DragArea(SceneObject panel, OrganizationScroll scroll)
    {
        panel.AddComponent<TouchArea>().Color = Color.Clear;
        // With no unit it can neither be picked up nor tapped open, so only sideways drags have an
        // effect.
        var area = panel.AddComponent<OrganizationScrollUnit>();
        area.organizationScroll = scroll;
        return area;
    }

    private static SceneObject Mark(SceneObject cell, string name, Vector2 position)
    {
        var mark = SceneKit.Child(cell, name, new Vector2(36f, 36f), position);
        mark.AddComponent<Image>().RaycastTarget = false;
        // Starts hidden; the cell's Initialize turns the mark on when its unit is new or used.
        mark.SetActive(false);
        return mark;
    }

    private static AudioSource Sound(SceneObject parent, string name) =>
        SceneKit.Child(parent, name, Vector2.Zero, Vector2.Zero).AddComponent<AudioSource>();
}
