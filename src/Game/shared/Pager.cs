using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Resources;
using PuzzleBattle.Engine.UI;
using Color = PuzzleBattle.Engine.Color;

namespace PuzzleBattle.Game.shared;

/// <summary>The page dots of a carousel: one dot per page in a row, and a red point on the current page's dot.</summary>
public sealed class Pager : Component
{
    public Template pointTemplate = null!;
    public SceneObject redPoint = null!;
    public List<SceneObject> points = [];
    public int currentPage;

    /// <summary>Distance between the centres of neighbouring dots.</summary>
    public float pointSpacing = 24f;

    /// <summary>A pager on <paramref name="pagerObject"/> with dots of <paramref name="dotSize"/> and a red point a little larger.</summary>
    public static Pager AddTo(SceneObject pagerObject, float dotSize, Color? redColor = null)
    {
        var pager = pagerObject.AddComponent<Pager>();
        pager.pointTemplate = new Template("PagerPoint", () =>
        {
            var dot = new SceneObject("PagerPoint");
            dot.Rect.SizeDelta = new Vector2(dotSize, dotSize);
            dot.AddComponent<Image>().RaycastTarget = false;
            return dot;
        });
        pager.redPoint = SceneKit.Child(pagerObject, "RedPoint", new Vector2(dotSize + 2f, dotSize + 2f), Vector2.Zero);
        var red = pager.redPoint.AddComponent<Image>();
        red.RaycastTarget = false;
        if (redColor is { } color)
        {
            red.Color = color;
        }

        return pager;
    }

    /// <summary>Puts the red point on dot <paramref name="index"/>; an index without a dot leaves it where it is.</summary>
    public void MovePage(int index)
    {
        if (index < 0 || index >= points.Count)
        {
            return;
        }

        currentPage = index;
        redPoint.SetParent(points[index], keepWorldPosition: false);
        redPoint.LocalPosition = Vector3.Zero;
    }

    /// <summary>Makes as many dots as pages; <paramref name="deckPage"/> other than −1 becomes the current page.</summary>
    public void SetPageLength(int length, int deckPage)
    {
        length = Math.Max(0, length);
        if (deckPage != -1)
        {
            currentPage = deckPage;
        }

        if (points.Count < length)
        {
            while (points.Count < length)
            {
                var dot = pointTemplate.Instantiate(SceneObject);
                dot.LocalScale = Vector3.One;
                points.Add(dot);
            }

            Layout();
            MovePage(Math.Clamp(currentPage, 0, length - 1));
            return;
        }

        if (points.Count > length)
        {
            if (currentPage >= length)
            {
                MovePage(0);
            }

            if (length == 0)
            {
                redPoint.SetParent(SceneObject, keepWorldPosition: false);
                redPoint.LocalPosition = Vector3.Zero;
                currentPage = 0;
            }

            for (var i = points.Count - 1; i >= length; i--)
            {
                points[i].DestroyNow();
                points.RemoveAt(i);
            }

            Layout();
            return;
        }

        if (length > 0)
        {
            MovePage(Math.Clamp(currentPage, 0, length - 1));
        }
    }

    private void Layout()
    {
        for (var i = 0; i < points.Count; i++)
        {
            points[i].LocalPosition = new Vector3((i - ((points.Count - 1) / 2f)) * pointSpacing, 0f, 0f);
        }
    }
}
