using System.Reflection;
using System.Reflection.Emit;

namespace PuzzleBattle.Engine.Resources;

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
