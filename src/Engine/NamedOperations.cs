using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.ExceptionServices;

namespace PuzzleBattle.Engine;

/// <summary>
/// The one place operations are found by name: scene bindings, animation events and delayed calls. Lookups
/// are cached per type, name and argument kind. An operation
/// with one parameter gets the argument (numbers are converted between numeric types; no argument gives the
/// parameter type's default); an operation without parameters is called when no one-parameter form takes
/// the argument.
/// </summary>
internal static class NamedOperations
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly Dictionary<(Type, string, Type?), MethodInfo?> Cache = new();

    // How each found operation is called, made once: reflection's own parameter list is a new copy per call.
    private static readonly Dictionary<MethodInfo, Caller> Callers = new();

    internal sealed class Caller(MethodInfo method)
    {
        private MethodInvoker? _invoker;

        // Made on first use: an operation without parameters is called through Plain and never needs one.
        public MethodInvoker Invoker => _invoker ??= MethodInvoker.Create(method);

        /// <summary>A direct call of an operation without parameters.</summary>
        public Action<object>? Plain { get; } = method.GetParameters().Length == 0 ? Direct(method) : null;

        /// <summary>The one parameter's type, or nothing for an operation without parameters.</summary>
        public Type? Parameter { get; } = method.GetParameters() is [var only] ? only.ParameterType : null;

        /// <summary>What a missing argument becomes: the parameter type's default.</summary>
        public object? Default { get; } = method.GetParameters() is [var p] && p.ParameterType.IsValueType && Nullable.GetUnderlyingType(p.ParameterType) is null
            ? Activator.CreateInstance(p.ParameterType)
            : null;
    }

    // Cache key of a lookup that only takes operations without parameters.
    private sealed class NoParameters
    {
    }

    /// <summary>The operation that a call with an argument of <paramref name="argumentType"/> (nothing: no
    /// argument) would reach on <paramref name="type"/>, or nothing.</summary>
    public static MethodInfo? Find(Type type, string operation, Type? argumentType)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((type, operation, argumentType), out var cached))
            {
                return cached;
            }

            var found = argumentType == typeof(NoParameters)
                ? SearchWithoutParameters(type, operation)
                : Search(type, operation, argumentType);
            Cache[(type, operation, argumentType)] = found;
            return found;
        }
    }

    /// <summary>The parameterless instance operation of that name (any visibility), searched up the type's bases.</summary>
    public static MethodInfo? FindWithoutParameters(Type type, string operation) =>
        Find(type, operation, typeof(NoParameters));

    /// <summary>Calls the operation when the target has it; false when it has none. Exceptions of the
    /// operation itself propagate unwrapped.</summary>
    public static bool TryInvoke(object target, string operation, object? argument)
    {
        var method = Find(target.GetType(), operation, argument?.GetType());
        if (method is null)
        {
            return false;
        }

        Invoke(target, method, argument);
        return true;
    }

    public static void Invoke(object target, MethodInfo method, object? argument) => Invoke(target, CallerOf(method), argument);

    private static Caller CallerOf(MethodInfo method)
    {
        lock (Callers)
        {
            if (!Callers.TryGetValue(method, out var caller))
            {
                caller = new Caller(method);
                Callers[method] = caller;
            }

            return caller;
        }
    }

    /// <summary>Calls through a caller found once (see <see cref="EventRoute"/>). Exceptions of the operation
    /// itself propagate unwrapped.</summary>
    internal static void Invoke(object target, Caller caller, object? argument)
    {
        if (caller.Plain is { } plain)
        {
            plain(target);
            return;
        }

        try
        {
            if (caller.Parameter is { } parameter)
            {
                caller.Invoker.Invoke(target, argument is null ? caller.Default : Convert(argument, parameter));
            }
            else
            {
                caller.Invoker.Invoke(target);
            }
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
        }
    }

    // Emitted once per operation: a call without reflection's argument handling in between.
    private static Action<object> Direct(MethodInfo method)
    {
        var owner = method.DeclaringType!;
        var call = new DynamicMethod("Call" + method.Name, null, [typeof(object)], owner.Module, skipVisibility: true);
        var il = call.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, owner);
        il.Emit(method.IsVirtual ? OpCodes.Callvirt : OpCodes.Call, method);
        if (method.ReturnType != typeof(void))
        {
            il.Emit(OpCodes.Pop);
        }

        il.Emit(OpCodes.Ret);
        return call.CreateDelegate<Action<object>>();
    }

    /// <summary>
    /// Where one event (an operation with a fixed argument) goes on each type of target, found once per type: an
    /// animation event reaches every component of its object each time it fires.
    /// </summary>
    internal sealed class EventRoute(string operation, object? argument)
    {
        private (Type Type, Caller? Caller)[] _known = [];

        /// <summary>Calls the operation when the target has it; false when it has none.</summary>
        public bool TryInvoke(object target)
        {
            var type = target.GetType();
            Caller? caller = null;
            var found = false;
            foreach (var (known, knownCaller) in _known)
            {
                if (ReferenceEquals(known, type))
                {
                    caller = knownCaller;
                    found = true;
                    break;
                }
            }

            if (!found)
            {
                var method = Find(type, operation, argument?.GetType());
                caller = method is null ? null : CallerOf(method);

                // Copied on change: another host's thread may read it meanwhile, and at worst looks up again.
                _known = [.. _known, (type, caller)];
            }

            if (caller is null)
            {
                return false;
            }

            Invoke(target, caller, argument);
            return true;
        }
    }

    private static MethodInfo? Search(Type type, string operation, Type? argumentType)
    {
        MethodInfo? withoutParameters = null;
        for (var t = type; t is not null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags))
            {
                if (m.Name != operation || m.IsGenericMethodDefinition)
                {
                    continue;
                }

                var ps = m.GetParameters();
                if (ps.Length == 1 && Accepts(ps[0].ParameterType, argumentType))
                {
                    return m;
                }

                if (ps.Length == 0)
                {
                    withoutParameters ??= m;
                }
            }
        }

        return withoutParameters;
    }

    private static MethodInfo? SearchWithoutParameters(Type type, string operation)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            var found = t.GetMethod(operation, Flags, Type.EmptyTypes);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static bool Accepts(Type parameter, Type? argument)
    {
        if (argument is null)
        {
            return true;
        }

        if (parameter.IsAssignableFrom(argument))
        {
            return true;
        }

        return IsNumber(parameter) && IsNumber(argument);
    }

    private static bool IsNumber(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        return type == typeof(int) || type == typeof(float) || type == typeof(double) || type == typeof(long)
            || type == typeof(short) || type == typeof(byte);
    }

    private static object? Convert(object argument, Type parameter)
    {
        if (parameter.IsInstanceOfType(argument))
        {
            return argument;
        }

        var target = Nullable.GetUnderlyingType(parameter) ?? parameter;
        return System.Convert.ChangeType(argument, target, System.Globalization.CultureInfo.InvariantCulture);
    }
}
