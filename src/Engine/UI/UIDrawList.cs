namespace PuzzleBattle.Engine.UI;

/// <summary>
/// The UI elements of the loaded scenes in draw order, back to front: canvases in draw order (camera canvases
/// by camera depth, then overlay canvases, each by sorting order, an equal one later-loaded in front), and
/// within a canvas its elements in sibling order, depth first. What a frame shows, and what taps meet.
/// </summary>
public static class UIDrawList
{
    /// <summary>The visible elements back to front: active, enabled and not fully transparent (their colour's
    /// alpha times the canvas groups' alpha); <see cref="UIDrawItem.Clip"/> is the mask rectangle that cuts them.</summary>
    internal static IReadOnlyList<UIDrawItem> Collect(Host host)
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

    /// <summary>Every active and enabled element with its canvas, back to front; an object with a
    /// <see cref="DrawOrderOverride"/> that redirects is drawn, with its children, right after its target's subtree.</summary>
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

        var overrides = host.FindAll<DrawOrderOverride>().Where(o => o.Redirects).ToList();

        // A target that is itself redirected (or inside a redirected object) would never be reached: such an
        // object draws in place, and so, in turn, may others.
        int dropped;
        do
        {
            var redirecting = overrides.ToList();
            dropped = overrides.RemoveAll(o => IsUnderRedirected(o.DrawAfter!, redirecting));
        }
        while (dropped > 0);

        if (overrides.Count == 0)
        {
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

            yield break;
        }

        var walk = new RedirectedWalk(overrides);
        foreach (var (canvas, _) in order)
        {
            if (!canvas.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            var items = new List<(Canvas, Graphic)>();
            walk.Visit(canvas.SceneObject, canvas, canvas, moved: null, items);
            foreach (var item in items)
            {
                yield return item;
            }
        }
    }

    private static bool IsUnderRedirected(SceneObject target, List<DrawOrderOverride> overrides)
    {
        for (var p = target; p is not null; p = p.Parent)
        {
            if (overrides.Exists(o => ReferenceEquals(o.SceneObject, p)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The depth-first walk of a canvas that leaves redirected objects out where they stand and takes them in after their targets.</summary>
    private sealed class RedirectedWalk(List<DrawOrderOverride> overrides)
    {
        private readonly HashSet<SceneObject> _moved = overrides.Select(o => o.SceneObject).ToHashSet();
        private readonly ILookup<SceneObject, DrawOrderOverride> _byTarget = overrides.ToLookup(o => o.DrawAfter!);
        private readonly HashSet<DrawOrderOverride> _drawn = [];

        /// <param name="owner">The canvas the elements of this subtree belong to where they stand.</param>
        /// <param name="moved">The redirected object this subtree is drawn for, when it is one.</param>
        public void Visit(SceneObject o, Canvas drawing, Canvas owner, SceneObject? moved, List<(Canvas, Graphic)> items)
        {
            if (!ReferenceEquals(o, moved) && _moved.Contains(o))
            {
                return;
            }

            foreach (var c in o.ComponentList)
            {
                if (c is Graphic g && g.IsActiveAndEnabled && ReferenceEquals(g.Canvas, owner))
                {
                    items.Add((drawing, g));
                }
            }

            foreach (var child in o.ChildList)
            {
                if (child.ActiveSelf)
                {
                    Visit(child, drawing, owner, null, items);
                }
            }

            if (!_byTarget.Contains(o) || !ReferenceEquals(o.GetComponentInParent<Canvas>(), drawing))
            {
                return;
            }

            foreach (var redirected in _byTarget[o])
            {
                if (_drawn.Add(redirected) && redirected.SceneObject.GetComponentInParent<Canvas>() is { } home)
                {
                    Visit(redirected.SceneObject, drawing, home, redirected.SceneObject, items);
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
