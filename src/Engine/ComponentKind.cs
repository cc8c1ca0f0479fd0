/*
 * Reflects once over a component type for its parameterless OnUpdate and OnLateUpdate, then keeps
 * the answer in a static cache that Of fills on first request, under a lock.
 */
namespace PuzzleBattle.Engine;

/// <summary>Per type, which steps a component type overrides, so that only those are dispatched.</summary>
internal sealed class ComponentKind
{
    private static readonly Dictionary<Type, ComponentKind> Cache = new();

    private ComponentKind(Type type)
    {
        HasUpdate = Overrides(type, "OnUpdate");
        HasLateUpdate = Overrides(type, "OnLateUpdate");
    }

    public bool HasUpdate { get; }

    public bool HasLateUpdate { get; }

    public static ComponentKind Of(Type type)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(type, out var kind))
            {
                kind = new ComponentKind(type);
                Cache[type] = kind;
            }

            return kind;
        }
    }

    private static bool Overrides(Type type, string method)
    {
        var info = type.GetMethod(
            method,
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
            Type.EmptyTypes);
        // The lookup returns the most derived match, so a declaring type of Component means no
        // subclass overrides the step; no match also gives false.
        return info is not null && info.DeclaringType != typeof(Component);
    }
}
