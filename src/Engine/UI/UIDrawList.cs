namespace PuzzleBattle.Engine.UI;

/// <summary>One element as a renderer would draw it.</summary>
public readonly record struct UIDrawItem(Graphic Graphic, Canvas Canvas, ScreenRect Rect, Color Color, ScreenRect? Clip)
{
    public Sprite? Sprite => (Graphic as Image)?.Sprite;

    public string? Text => (Graphic as Label)?.Text;
}

/// <summary>
/// The UI elements of the loaded scenes in draw order, back to front: canvases in draw order (camera canvases
/// by camera depth, then overlay canvases, each by sorting order, an equal one later-loaded in front), and
/// within a canvas its elements in sibling order, depth first. What a frame shows, and what taps meet.
/// </summary>
public static class UIDrawList
{
    /// <summary>The visible elements back to front: active, enabled and not fully transparent (their colour's
    /// alpha times the canvas groups' alpha); <see cref="UIDrawItem.Clip"/> is the mask rectangle that cuts them.</summary>
    public static IReadOnlyList<UIDrawItem> Collect(Host host)
    {
        var items = new List<UIDrawItem>();
        foreach (var (canvas, graphic) in InDrawOrder(host))
        {
            var color = graphic.Color;
            color = color.WithAlpha(color.A * CanvasGroup.EffectiveAlpha(graphic.SceneObject));
            if (color.A <= 0f || graphic is TouchArea)
            {
                continue;
            }

            items.Add(new UIDrawItem(graphic, canvas, graphic.SceneObject.GetScreenRect(), color, MaskRect(graphic.SceneObject)));
        }

        return items;
    }

    /// <summary>Every active and enabled element with its canvas, back to front.</summary>
    internal static IEnumerable<(Canvas Canvas, Graphic Graphic)> InDrawOrder(Host host)
    {
        var canvases = host.FindAll<Canvas>();
        var order = new List<(Canvas Canvas, int Found)>(canvases.Length);
        for (var i = 0; i < canvases.Length; i++)
        {
            order.Add((canvases[i], i));
        }

        order.Sort((a, b) =>
        {
            var c = Canvas.CompareDrawOrder(a.Canvas, b.Canvas);
            return c != 0 ? c : a.Found.CompareTo(b.Found);
        });

        foreach (var (canvas, _) in order)
        {
            foreach (var g in canvas.SceneObject.GetComponentsInChildren<Graphic>())
            {
                if (g.IsActiveAndEnabled && ReferenceEquals(g.Canvas, canvas))
                {
                    yield return (canvas, g);
                }
            }
        }
    }

    private static ScreenRect? MaskRect(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p.GetComponent<RectMask>() is { IsActiveAndEnabled: true })
            {
                return p.GetScreenRect();
            }
        }

        return null;
    }
}
