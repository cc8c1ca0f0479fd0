/*
 * Assembles the probability popup in code: window, title, masked carousel, pager and close button.
 * Build creates the manager first, then the scroll with its root, then one panel per carousel
 * slot, each holding a page component and its eight cells. The box controller comes last and is
 * linked with the manager and the scroll, which is what lets the server's reply reach the pages.
 */
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Audio;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.units;

/// <summary>The popup "GachaProbability": a carousel of pages of eight unit cells over a drag area.</summary>
public static class GachaProbabilityScene
{
    public const int CellsPerPage = 8;
    public const float PageWidth = 560f;

    public static void Build(Scene scene)
    {
        var popup = SceneKit.BuildPopup(scene, SceneName.GachaProbability);
        var frame = SceneKit.Frame(popup.Window, new Vector2(620f, 900f));
        var manager = frame.AddComponent<GachaProbabilityManager>();
        SceneKit.Text(frame, "Title", "提供割合", new Vector2(0f, 400f), 32);

        var size = new Vector2(PageWidth, 600f);
        var view = SceneKit.Child(frame, "ProbabilityScroll", size, new Vector2(0f, 40f));
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<GachaProbabilityScroll>();
        scroll.intervalWidth = PageWidth;
        scroll.uiSettings = UISettings.Load();
        scroll.root = SceneKit.Child(view, "Root", size, new Vector2(-PageWidth / 2f, 0f));
        var openSound = SceneKit.Child(frame, "OpenSound", Vector2.Zero, Vector2.Zero).AddComponent<AudioSource>();
        // The panels are a fixed set that the carousel redraws with page numbers, so their count
        // does not follow the number of units. Their x positions lie one page width apart: panel 0
        // at -280, panel 1 at 280.
        for (var j = 0; j < PagedCarousel.contentsSize; j++)
        {
            var panel = SceneKit.Child(scroll.root, "Panel" + j, size, new Vector2((j * PageWidth) - (PageWidth / 2f), 0f));
            scroll.contentsTransform[j] = panel;
            var content = panel.AddComponent<GachaProbabilityScrollContent>();
            content.unitProbabilityManager = manager;
            panel.AddComponent<TouchArea>().Color = Color.Clear;
            // The panel itself carries a scroll unit without images or a record, so a drag that
            // starts between the cells moves the pages too, while a tap there opens nothing.
            content.scrollCollider = panel.AddComponent<GachaProbabilityScrollUnit>();
            content.units = Enumerable.Range(0, CellsPerPage).Select(i => Cell(panel, i, openSound)).ToArray();
        }

        var pagerObject = SceneKit.Child(frame, "Pager", new Vector2(300f, 20f), new Vector2(0f, -290f));
        scroll.pager = Pager.AddTo(pagerObject, 14f);

        var box = frame.AddComponent<GachaProbabilityUnitBoxController>();
        box.scroll = scroll;
        box.unitProbabilityManager = manager;
        // Must equal the number of cells built per panel, since the page count is computed from
        // this value but each page slices the list by its own cell count.
        box.drawCapacity = CellsPerPage;
        manager.scrollController = scroll;
        manager.unitBoxController = box;
        SceneKit.CloseButton(popup, frame, new Vector2(0f, -380f));
    }

    private static GachaProbabilityScrollUnit Cell(SceneObject panel, int index, AudioSource openSound)
    {
        // Four columns and two rows, filled left to right: index 0 lands at (-210, 150), index 5
        // at (-70, -150) and index 7 at (210, -150).
        var position = new Vector2(-210f + (140f * (index % 4)), 150f - (300f * (index / 4)));
        var cell = SceneKit.Child(panel, "Cell" + index, new Vector2(128f, 128f), position);
        var unit = cell.AddComponent<GachaProbabilityScrollUnit>();
        unit.backgroundImage = cell.AddComponent<Image>();
        unit.iconImage = Hidden(SceneKit.Child(cell, "Icon", new Vector2(120f, 120f), Vector2.Zero).AddComponent<Image>());
        unit.maskImage = Hidden(SceneKit.Child(cell, "Mask", new Vector2(128f, 128f), Vector2.Zero).AddComponent<Image>());
        // Half-transparent black, which darkens units the player does not own.
        unit.maskImage.Color = new Color(0f, 0f, 0f, 0.5f);
        unit.probabilityText = SceneKit.Text(cell, "Probability", "", new Vector2(0f, -84f), 20);
        unit.probabilityText.SceneObject.SetActive(false);
        unit.popupOpenSound = openSound;
        return unit;
    }

    private static Image Hidden(Image image)
    {
        image.RaycastTarget = false;
        image.SceneObject.SetActive(false);
        return image;
    }
}
