namespace PuzzleBattle.Engine.UI;

/// <summary>
/// Settings for every element below its object: an alpha that multiplies theirs, whether they can be used,
/// and whether they take taps. Groups above it count too unless <see cref="IgnoreParentGroups"/> is set.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    internal bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    public bool IgnoreParentGroups { get; set; }

    /// <summary>The combined alpha of the groups that apply to an object.</summary>
    public static float EffectiveAlpha(SceneObject o)
    {
        var alpha = 1f;
        Walk(o, g =>
        {
            alpha *= g.Alpha;
            return true;
        });
        return alpha;
    }

    /// <summary>Whether the groups that apply to an object let it be used.</summary>
    public static bool AllowsInteraction(SceneObject o)
    {
        var allowed = true;
        Walk(o, g => allowed = g.Interactable);
        return allowed;
    }

    /// <summary>Whether the groups that apply to an object let it take taps.</summary>
    public static bool AllowsRaycasts(SceneObject o)
    {
        var allowed = true;
        Walk(o, g => allowed = g.BlocksRaycasts);
        return allowed;
    }

    // Visits the enabled groups from the object upwards until one says stop or ignores its parents.
    private static void Walk(SceneObject o, Func<CanvasGroup, bool> visit)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            foreach (var g in p.GetComponents<CanvasGroup>())
            {
                if (!g.IsActiveAndEnabled)
                {
                    continue;
                }

                if (!visit(g) || g.IgnoreParentGroups)
                {
                    return;
                }
            }
        }
    }
}
