using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace PuzzleBattle.Server;

/// <summary>
/// A deep copy of a player for one request: every record, array and list of it is new; texts and numbers are
/// shared, as nothing changes them in place. No JSON is written or read: a player copies in a few microseconds.
/// </summary>
internal static class PlayerCopy
{
    private static readonly ConcurrentDictionary<Type, Copier> Copiers = new();

    private static readonly Dictionary<Type, Copier> Building = [];

    private static readonly Func<object, object> Shallow =
        typeof(object).GetMethod(nameof(MemberwiseClone), BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Func<object, object>>();

    private static readonly MethodInfo CopyMethod = typeof(PlayerCopy).GetMethod(nameof(Copy), BindingFlags.Static | BindingFlags.NonPublic)!;

    private static readonly FieldInfo CopyField = typeof(Copier).GetField(nameof(Copier.Copy))!;

    private static readonly MethodInfo ListCopierMethod = typeof(PlayerCopy).GetMethod(nameof(ListCopier), BindingFlags.Static | BindingFlags.NonPublic)!;

    public static PlayerState Of(PlayerState player) => (PlayerState)Copy(player)!;

    internal static object? Copy(object? value) => value is null ? null : For(value.GetType()).Copy(value);

    // One per kind, made known before its steps are built, so a record that holds its own kind copies too.
    private sealed class Copier
    {
        public Func<object, object> Copy = _ => throw new InvalidOperationException("a copier is used before it is built");
    }

    private static Copier For(Type type)
    {
        if (Copiers.TryGetValue(type, out var known))
        {
            return known;
        }

        // Built by one thread at a time and shown to the others once whole; the thread that builds sees the
        // kinds it is building (a record that holds its own kind).
        lock (Building)
        {
            if (Copiers.TryGetValue(type, out known) || Building.TryGetValue(type, out known))
            {
                return known;
            }

            var copier = new Copier();
            Building[type] = copier;
            try
            {
                copier.Copy = Build(type);
            }
            finally
            {
                Building.Remove(type);
            }

            Copiers[type] = copier;
            return copier;
        }
    }

    // A value of the declared kind copied: by the kind's own copier when no other kind can stand there, else by its own kind's.
    private static Expression CopyOf(Expression value, Type declared)
    {
        var boxed = Expression.Convert(value, typeof(object));
        if (!declared.IsSealed)
        {
            return Expression.Convert(Expression.Call(CopyMethod, boxed), declared);
        }

        var copy = Expression.Field(Expression.Constant(For(declared)), CopyField);
        return Expression.Condition(
            Expression.Equal(value, Expression.Constant(null, declared)),
            Expression.Constant(null, declared),
            Expression.Convert(Expression.Invoke(copy, boxed), declared));
    }

    private static Func<object, object> Build(Type type)
    {
        if (Shared(type))
        {
            return value => value;
        }

        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            if (Shared(element))
            {
                return value => ((Array)value).Clone();
            }

            // for (i = 0; i < source.Length; i++) copy[i] = copy of source[i]
            var sourceArray = Expression.Parameter(typeof(object), "source");
            var typedArray = Expression.Variable(type, "typed");
            var copyArray = Expression.Variable(type, "copy");
            var index = Expression.Variable(typeof(int), "i");
            var done = Expression.Label("done");
            return Expression.Lambda<Func<object, object>>(
                Expression.Block(
                    [typedArray, copyArray, index],
                    Expression.Assign(typedArray, Expression.Convert(sourceArray, type)),
                    Expression.Assign(copyArray, Expression.NewArrayBounds(element, Expression.ArrayLength(typedArray))),
                    Expression.Assign(index, Expression.Constant(0)),
                    Expression.Loop(
                        Expression.IfThenElse(
                            Expression.LessThan(index, Expression.ArrayLength(typedArray)),
                            Expression.Block(
                                Expression.Assign(Expression.ArrayAccess(copyArray, index), CopyOf(Expression.ArrayIndex(typedArray, index), element)),
                                Expression.PostIncrementAssign(index)),
                            Expression.Break(done)),
                        done),
                    Expression.Convert(copyArray, typeof(object))),
                sourceArray).Compile();
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return (Func<object, object>)ListCopierMethod.MakeGenericMethod(type.GetGenericArguments()[0]).Invoke(null, null)!;
        }

        if (type.IsValueType || type.IsInterface || type.IsAbstract || typeof(IEnumerable).IsAssignableFrom(type))
        {
            throw new NotSupportedException($"a player holds a {type.FullName}, which is not copied");
        }

        // A record: a shallow copy, then each of its fields that is not shared is copied in turn.
        var source = Expression.Parameter(typeof(object), "source");
        var copy = Expression.Variable(type, "copy");
        var typed = Expression.Variable(type, "typed");
        var body = new List<Expression>
        {
            Expression.Assign(typed, Expression.Convert(source, type)),
            Expression.Assign(copy, Expression.Convert(Expression.Invoke(Expression.Constant(Shallow), source), type)),
        };
        for (var level = type; level is not null && level != typeof(object); level = level.BaseType)
        {
            foreach (var field in level.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (Shared(field.FieldType))
                {
                    continue;
                }

                if (field.IsInitOnly)
                {
                    throw new NotSupportedException($"{type.FullName}.{field.Name} is read-only and not copied");
                }

                body.Add(Expression.Assign(Expression.Field(copy, field), CopyOf(Expression.Field(typed, field), field.FieldType)));
            }
        }

        body.Add(Expression.Convert(copy, typeof(object)));
        return Expression.Lambda<Func<object, object>>(Expression.Block([copy, typed], body), source).Compile();
    }

    // A list of one kind: its items copied by that kind's copier when no other kind can stand there.
    private static Func<object, object> ListCopier<T>()
    {
        if (Shared(typeof(T)))
        {
            return value => new List<T>((List<T>)value);
        }

        var items = typeof(T).IsSealed ? For(typeof(T)) : null;
        return value =>
        {
            var source = (List<T>)value;
            var copy = new List<T>(source.Count);
            foreach (var item in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(source))
            {
                copy.Add(item is null ? item : (T)(items is null ? Copy(item)! : items.Copy(item)));
            }

            return copy;
        };
    }

    // Kinds whose values are never changed in place: a copy may share them.
    private static bool Shared(Type type) =>
        type == typeof(string) || (type.IsValueType && !(bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!.MakeGenericMethod(type).Invoke(null, null)!);
}
