using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;

namespace PuzzleBattle.Engine;

/// <summary>
/// What a reusable template's builder made of one instance: every object with its children and components
/// in build order, each object's own values and each component's fields as they were when the builder
/// returned. Building the instance again puts all of it back, so it is a new instance to everyone.
/// </summary>
internal sealed class BuiltInstance
{
    private readonly Node[] _nodes;
    private readonly Component[] _creationOrder;

    private BuiltInstance(Template template, Node[] nodes, Component[] creationOrder)
    {
        Template = template;
        _nodes = nodes;
        _creationOrder = creationOrder;
    }

    public Template Template { get; }

    /// <summary>Records <paramref name="root"/> as just built; <paramref name="queued"/> holds the components
    /// whose creation steps wait, in the order they were added.</summary>
    public static BuiltInstance Record(Template template, SceneObject root, IReadOnlyList<Component> queued)
    {
        var nodes = new List<Node>();
        Collect(root, nodes);
        var order = new List<Component>();
        foreach (var c in queued)
        {
            if (c.SceneObject.IsChildOf(root))
            {
                order.Add(c);
            }
        }

        return new BuiltInstance(template, nodes.ToArray(), order.ToArray());
    }

    /// <summary>Puts every object and component back as built, as a root of <paramref name="scene"/>, and queues
    /// the creation steps (the caller holds a creation batch open).</summary>
    public void Restore(Host host, Scene scene)
    {
        foreach (var node in _nodes)
        {
            node.Object.RestoreBuilt(node.State, node.Children, node.Components);
            for (var i = 0; i < node.Components.Length; i++)
            {
                node.Components[i].RestoreBuilt(node.Pristine[i], node.Copiers[i]);
            }
        }

        var root = _nodes[0].Object;
        root.BecomeRootOf(scene);
        foreach (var c in _creationOrder)
        {
            host.ComponentAdded(c);
        }
    }

    private static void Collect(SceneObject o, List<Node> into)
    {
        var components = o.ComponentList.ToArray();
        foreach (var c in components)
        {
            ComponentFields.CheckReusable(c);
        }

        into.Add(new Node(
            o,
            o.CaptureBuilt(),
            o.ChildList.ToArray(),
            components,
            Array.ConvertAll(components, c => c.CopyBuilt()),
            Array.ConvertAll(components, ComponentFields.CopierOf)));
        foreach (var child in o.ChildList)
        {
            Collect(child, into);
        }
    }

    // The copiers are looked up once: an icon is built again many times in a battle.
    private sealed record Node(
        SceneObject Object,
        BuiltState State,
        SceneObject[] Children,
        Component[] Components,
        Component[] Pristine,
        Action<Component, Component>[] Copiers);
}

/// <summary>An object's own values as built (the rectangle's only when it had one).</summary>
internal readonly record struct BuiltState(
    string Name,
    string Tag,
    bool Active,
    int Layer,
    Vector3 LocalPosition,
    Vector3 LocalScale,
    Quaternion LocalRotation,
    bool HasRect,
    Vector2 AnchorMin,
    Vector2 AnchorMax,
    Vector2 AnchoredPosition,
    Vector2 SizeDelta,
    Vector2 Pivot);

/// <summary>
/// Copies every field a component type declares below <see cref="Component"/> from one instance to another. A
/// field holding a collection of its own (a list, a set, a map: anything with a <c>Clear</c> besides arrays)
/// must hold an empty one when built and is emptied again, since the copy shares the one collection.
/// </summary>
internal static class ComponentFields
{
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly Dictionary<Type, Action<Component, Component>> Copiers = new();

    /// <summary>The copy of every field of <paramref name="component"/>'s type.</summary>
    public static Action<Component, Component> CopierOf(Component component)
    {
        lock (Copiers)
        {
            if (!Copiers.TryGetValue(component.GetType(), out var copy))
            {
                copy = Make(component.GetType(), clearCollections: !component.RestoresOwnState);
                Copiers[component.GetType()] = copy;
            }

            return copy;
        }
    }

    /// <summary>Refuses a built component whose own collection is not empty: it could not come back as built.</summary>
    public static void CheckReusable(Component built)
    {
        if (built.RestoresOwnState)
        {
            return;
        }

        foreach (var field in FieldsOf(built.GetType()))
        {
            if (ClearOf(field.FieldType) is not null && field.GetValue(built) is System.Collections.IEnumerable items
                && items.GetEnumerator() is var e && e.MoveNext())
            {
                throw new InvalidOperationException(
                    $"{built.GetType().Name}.{field.Name} holds items when built: a reusable template's components start with empty collections.");
            }
        }
    }

    private static IEnumerable<FieldInfo> FieldsOf(Type type)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var field in t.GetFields(Fields))
            {
                yield return field;
            }
        }
    }

    private static MethodInfo? ClearOf(Type type) =>
        type.IsArray || type == typeof(string) || !typeof(System.Collections.IEnumerable).IsAssignableFrom(type)
            ? null
            : type.GetMethod("Clear", BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);

    // Emitted once per type: read-only and private fields included, without boxing. Both sides are cast once.
    private static Action<Component, Component> Make(Type type, bool clearCollections)
    {
        var method = new DynamicMethod("Copy" + type.Name, null, [typeof(Component), typeof(Component)], typeof(ComponentFields).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var from = il.DeclareLocal(type);
        var to = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, from);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, to);
        foreach (var field in FieldsOf(type))
        {
            il.Emit(OpCodes.Ldloc, to);
            il.Emit(OpCodes.Ldloc, from);
            il.Emit(OpCodes.Ldfld, field);
            il.Emit(OpCodes.Stfld, field);
            if (clearCollections && ClearOf(field.FieldType) is { } clear)
            {
                var skip = il.DefineLabel();
                il.Emit(OpCodes.Ldloc, to);
                il.Emit(OpCodes.Ldfld, field);
                il.Emit(OpCodes.Brfalse_S, skip);
                il.Emit(OpCodes.Ldloc, to);
                il.Emit(field.FieldType.IsValueType ? OpCodes.Ldflda : OpCodes.Ldfld, field);
                il.Emit(field.FieldType.IsValueType ? OpCodes.Call : OpCodes.Callvirt, clear);
                il.MarkLabel(skip);
            }
        }

        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<Component, Component>>();
    }
}
