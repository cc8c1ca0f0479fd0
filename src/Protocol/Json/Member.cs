using System.Reflection;
using System.Reflection.Emit;
using Newtonsoft.Json;
using Utf8JsonReader = System.Text.Json.Utf8JsonReader;

namespace PuzzleBattle.Protocol.Json;

/// <summary>One field of a record: its name, its position and how a value of its type is read and stored.</summary>
internal abstract class Member
{
    protected Member(FieldInfo field, int index)
    {
        Field = field;
        Name = RecordNames.Shared.Add(field.Name);
        Index = index;
    }

    public FieldInfo Field { get; }

    public string Name { get; }

    public int Index { get; }

    /// <summary>A field further down the hierarchy declared under the same name.</summary>
    public Member? SameName { get; set; }

    /// <summary>The field's type has an empty value that fills it when it is left null.</summary>
    public abstract bool HasEmpty { get; }

    // The usual field types are named here so that code compiled ahead of time already holds them.
    public static Member Create(FieldInfo field, int index) => field.FieldType switch
    {
        var t when t == typeof(int) => new Member<int>(field, index),
        var t when t == typeof(long) => new Member<long>(field, index),
        var t when t == typeof(bool) => new Member<bool>(field, index),
        var t when t == typeof(float) => new Member<float>(field, index),
        var t when t == typeof(double) => new Member<double>(field, index),
        var t => (Member)Activator.CreateInstance(typeof(Member<>).MakeGenericType(t), field, index)!,
    };

    /// <summary>Reads the value the reader stands on into the field; false (the field untouched) when it is of another kind.</summary>
    public abstract bool Read(JsonReader reader, object record);

    /// <inheritdoc cref="Read"/>
    public abstract bool ReadStrict(ref Utf8JsonReader reader, object record);

    public abstract void CompleteIfNull(object record);
}

internal sealed class Member<T> : Member
{
    // Fields set this many times get a compiled setter: small replies cost no compilation, large ones no boxing.
    private const int CompileAfter = 32;

    private readonly ValueKind<T> _kind;
    private Action<object, T>? _setter;
    private int _uses;

    public Member(FieldInfo field, int index)
        : base(field, index) => _kind = ValueKind.For<T>();

    public override bool HasEmpty => _kind.HasEmpty;

    public override bool Read(JsonReader reader, object record) => _kind.TryRead(reader, out var value) && Store(record, value);

    public override bool ReadStrict(ref Utf8JsonReader reader, object record) => _kind.TryReadStrict(ref reader, out var value) && Store(record, value);

    private bool Store(object record, T value)
    {
        var setter = _setter;
        if (setter is not null)
        {
            setter(record, value);
            return true;
        }

        if (Interlocked.Increment(ref _uses) == CompileAfter)
        {
            _setter = Compile();
        }

        Field.SetValue(record, value);
        return true;
    }

    public override void CompleteIfNull(object record)
    {
        if (Field.GetValue(record) is null)
        {
            Field.SetValue(record, _kind.Empty());
        }
    }

    private Action<object, T> Compile()
    {
        var method = new DynamicMethod("set_" + Name, null, [typeof(object), typeof(T)], typeof(JsonRecord).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, Field.DeclaringType!);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Stfld, Field);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object, T>>();
    }
}
