namespace PuzzleBattle.Engine.Resources;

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
