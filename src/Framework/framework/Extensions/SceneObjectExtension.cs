using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Resources;

namespace PuzzleBattle.Framework.Extensions;

public static class SceneObjectExtension
{
    /// <summary>The T component of the object, added when it has none.</summary>
    public static T GetOrAddComponent<T>(this SceneObject obj)
        where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetComponent<T>() ?? obj.AddComponent<T>();
    }

    public static SceneObject? AddChild(this SceneObject? parent, Template template) =>
        parent.AddChild(template, Vector3.Zero, Quaternion.Identity, Vector3.One);

    public static SceneObject? AddChild(this SceneObject? parent, Template template, Vector3 position) =>
        parent.AddChild(template, position, Quaternion.Identity, Vector3.One);

    public static SceneObject? AddChild(this SceneObject? parent, Template template, Vector3 position, Quaternion rotation) =>
        parent.AddChild(template, position, rotation, Vector3.One);

    /// <summary>
    /// Builds the template under <paramref name="parent"/> (taking its layer), or at the top level without one,
    /// and sets its local position, rotation and scale.
    /// </summary>
    public static SceneObject? AddChild(this SceneObject? parent, Template template, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        ArgumentNullException.ThrowIfNull(template);
        var child = template.Instantiate(parent);
        if (parent is not null)
        {
            child.Layer = parent.Layer;
        }

        child.LocalPosition = position;
        child.LocalRotation = rotation;
        child.LocalScale = scale;
        return child;
    }
}
