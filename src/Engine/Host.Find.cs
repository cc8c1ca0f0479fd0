/*
 * Searches the loaded scenes for objects by tag and for components by type. The public lookups
 * take the scenes in find order, then each scene's roots, and hand them to a private recursive
 * walk that visits an object before its children, in list order. The first-match lookups stop at
 * the first hit and return null without one; the collecting lookups return an array, empty when
 * nothing matches.
 */
namespace PuzzleBattle.Engine;

// Lookups over the loaded scenes, in the find order documented on Host.
public sealed partial class Host
{
    public SceneObject? FindWithTag(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        for (var s = 0; s < Scenes.FindOrderCount; s++)
        {
            foreach (var root in Scenes.FindOrderAt(s).Roots)
            {
                var found = FindTag(root, tag);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    public SceneObject[] FindAllWithTag(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        var list = new List<SceneObject>();
        for (var s = 0; s < Scenes.FindOrderCount; s++)
        {
            foreach (var root in Scenes.FindOrderAt(s).Roots)
            {
                CollectTag(root, tag, list);
            }
        }

        return list.ToArray();
    }

    /// <summary>The first T; without <paramref name="includeInactive"/> only enabled components on objects
    /// active in the hierarchy count.</summary>
    public T? FindFirst<T>(bool includeInactive = false)
        where T : class
    {
        for (var s = 0; s < Scenes.FindOrderCount; s++)
        {
            foreach (var root in Scenes.FindOrderAt(s).Roots)
            {
                var found = FindComponent<T>(root, includeInactive);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Lists matches in the order FindFirst would meet them; an object with two matching components
    /// contributes both. T may be an interface or a base class, since the match is a type test.
    /// </summary>
    public T[] FindAll<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        for (var s = 0; s < Scenes.FindOrderCount; s++)
        {
            foreach (var root in Scenes.FindOrderAt(s).Roots)
            {
                CollectComponents(root, includeInactive, list);
            }
        }

        return list.ToArray();
    }

    /// <summary>
    /// True for an object the walks leave out together with everything below it. Testing ActiveSelf
    /// is enough: the walks start at the roots, so an inactive ancestor has already cut the branch
    /// off. Objects destroyed or in the middle of their destroy are left out even with
    /// includeInactive.
    /// </summary>
    private static bool Skip(SceneObject o, bool includeInactive) =>
        o.IsDestroyed || o.Destroying || (!includeInactive && !o.ActiveSelf);

    /// <summary>
    /// Inactive objects are not found by tag, nor are active children below them.
    /// </summary>
    private static SceneObject? FindTag(SceneObject o, string tag)
    {
        if (Skip(o, includeInactive: false))
        {
            return null;
        }

        if (o.CompareTag(tag))
        {
            return o;
        }

        foreach (var child in o.ChildList)
        {
            var found = FindTag(child, tag);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static void CollectTag(SceneObject o, string tag, List<SceneObject> list)
    {
        if (Skip(o, includeInactive: false))
        {
            return;
        }

        if (o.CompareTag(tag))
        {
            list.Add(o);
        }

        foreach (var child in o.ChildList)
        {
            CollectTag(child, tag, list);
        }
    }

    private static T? FindComponent<T>(SceneObject o, bool includeInactive)
        where T : class
    {
        if (Skip(o, includeInactive))
        {
            return null;
        }

        foreach (var c in o.ComponentList)
        {
            // Without includeInactive, Skip has already ruled out inactive objects, so only the
            // component's own switch is left to test.
            if (c is T t && !c.IsDestroyed && (includeInactive || c.Enabled))
            {
                return t;
            }
        }

        foreach (var child in o.ChildList)
        {
            var found = FindComponent<T>(child, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Adds to the caller's list, so one list serves the whole recursion.
    /// </summary>
    private static void CollectComponents<T>(SceneObject o, bool includeInactive, List<T> list)
        where T : class
    {
        if (Skip(o, includeInactive))
        {
            return;
        }

        foreach (var c in o.ComponentList)
        {
            if (c is T t && !c.IsDestroyed && (includeInactive || c.Enabled))
            {
                list.Add(t);
            }
        }

        foreach (var child in o.ChildList)
        {
            CollectComponents(child, includeInactive, list);
        }
    }
}
