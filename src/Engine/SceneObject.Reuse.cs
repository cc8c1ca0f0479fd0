using PuzzleBattle.Engine.Resources;

namespace PuzzleBattle.Engine;

// Instances of reusable templates: given back, kept, and built again as new.
public sealed partial class SceneObject
{
    /// <summary>Set on the root of an instance of a reusable template.</summary>
    internal BuiltInstance? Built { get; set; }

    /// <summary>Set from <see cref="Recycle"/> until the destroy is carried out.</summary>
    internal bool RecycleRequested { get; set; }

    /// <summary>
    /// Destroys the object like <see cref="Destroy"/> (every destroy step runs at the end of the frame and it
    /// then reads as destroyed); the roots of instances of reusable templates in it (itself included) are then
    /// kept by their templates, which build their next instances from them instead of anew. Anything else is
    /// simply destroyed.
    /// </summary>
    public void Recycle()
    {
        if (IsDestroyed || DestroyPending)
        {
            return;
        }

        RecycleRequested = true;
        Destroy();
    }

    internal BuiltState CaptureBuilt() => new(
        _name,
        _tag,
        _activeSelf,
        Layer,
        _localPosition,
        _localScale,
        _localRotation,
        _rect is not null,
        _rect?.AnchorMin ?? default,
        _rect?.AnchorMax ?? default,
        _rect?.AnchoredPosition ?? default,
        _rect?.SizeDelta ?? default,
        _rect?.Pivot ?? default);

    /// <summary>Back to its values, children and components as built; no longer destroyed.</summary>
    internal void RestoreBuilt(in BuiltState state, SceneObject[] children, Component[] components)
    {
        DestroyedFlag = false;
        DestroyPending = false;
        Destroying = false;
        RecycleRequested = false;
        _name = state.Name;
        _tag = state.Tag;
        _activeSelf = state.Active;
        Layer = state.Layer;
        _localPosition = state.LocalPosition;
        _localScale = state.LocalScale;
        _localRotation = state.LocalRotation;
        if (!state.HasRect)
        {
            _rect = null;
        }
        else
        {
            var rect = _rect ??= new RectLayout(this);
            rect.AnchorMin = state.AnchorMin;
            rect.AnchorMax = state.AnchorMax;
            rect.AnchoredPosition = state.AnchoredPosition;
            rect.SizeDelta = state.SizeDelta;
            rect.Pivot = state.Pivot;
        }

        foreach (var child in children)
        {
            child.Parent = this;
        }

        if (Refill(ChildList, children))
        {
            ChildrenChanged();
        }

        Refill(ComponentList, components);
    }

    // Most lives add and remove nothing: a list that already holds what was built stays as it is.
    private static bool Refill<T>(List<T> list, T[] built)
        where T : class
    {
        if (list.Count == built.Length)
        {
            var same = true;
            for (var i = 0; i < built.Length && same; i++)
            {
                same = ReferenceEquals(list[i], built[i]);
            }

            if (same)
            {
                return false;
            }
        }

        list.Clear();
        list.AddRange(built);
        return true;
    }

    /// <summary>Makes the object a root of <paramref name="scene"/>, as a newly made object is.</summary>
    internal void BecomeRootOf(Scene scene)
    {
        if (Parent is { } parent)
        {
            parent.ChildList.Remove(this);
            parent.ChildrenChanged();
        }

        Parent = null;
        _scene = scene;
        scene.Roots.Add(this);
    }
}
