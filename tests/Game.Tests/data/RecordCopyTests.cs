/*
 * Finds by reflection the extension methods that turn a reply row into a login row and checks that
 * they lose no field. Conversions lists them as strings for the theory, and the test looks the
 * method up again by the same string, fills a source row, converts it and compares field by field.
 * A new conversion is therefore covered without touching the test, as long as it passes the filter
 * in ConversionMethods. Two further tests cover a type clash in RecordCopy and copying into an
 * existing record.
 */
using System.Reflection;

namespace PuzzleBattle.Game.Tests.data;

public sealed class RecordCopyTests
{
    // Reply fields that no login record carries: the present's reward kind of "game/end" and the unit's max flag of "gacha/roll".
    private static readonly string[] ReplyOnly = ["reward_type", "skill_level_max_flag"];

    /// <summary>Every extension method that turns a reply row into a login row.</summary>
    public static TheoryData<string> Conversions()
    {
        var data = new TheoryData<string>();
        foreach (var method in ConversionMethods())
        {
            // The parameter type is part of the name because overloads share the rest. The lookup
            // in the test builds the same text, so both must change together.
            data.Add(method.DeclaringType!.Name + "." + method.Name + "(" + method.GetParameters()[0].ParameterType.FullName + ")");
        }

        return data;
    }

    /// <summary>
    /// Reflection shows a static class as abstract and sealed. The return type must be nested in
    /// APILoginData and the parameter type in some other class.
    /// </summary>
    private static IEnumerable<MethodInfo> ConversionMethods() =>
        typeof(GameEndExtension).Assembly.GetTypes()
            .Where(t => t.IsAbstract && t.IsSealed)
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Static))
            .Where(m => m.IsDefined(typeof(System.Runtime.CompilerServices.ExtensionAttribute), false)
                && !m.Name.StartsWith("Get", StringComparison.Ordinal) // a lookup of a row, not a copy
                && m.GetParameters().Length == 1
                && m.ReturnType.DeclaringType == typeof(APILoginData)
                && m.GetParameters()[0].ParameterType.DeclaringType is { } owner && owner != typeof(APILoginData));

    [Theory]
    [MemberData(nameof(Conversions))]
    public void EachConversionCopiesEveryFieldTheRowsShare(string conversion)
    {
        var method = ConversionMethods().Single(m => conversion == m.DeclaringType!.Name + "." + m.Name + "(" + m.GetParameters()[0].ParameterType.FullName + ")");
        var sourceType = method.GetParameters()[0].ParameterType;
        var source = Activator.CreateInstance(sourceType)!;
        var n = 0;
        foreach (var field in sourceType.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            n++;
            // The counter makes values differ, so numbers or texts copied into the wrong field
            // show up: a text field first and a number second give text1 and 102. A field whose
            // type cannot take an int makes SetValue throw and needs a case of its own here.
            field.SetValue(source, field.FieldType == typeof(string) ? "text" + n : field.FieldType == typeof(bool) ? true : (object)(100 + n));
        }

        var target = method.Invoke(null, [source])!;
        var targetFields = target.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance).ToDictionary(f => f.Name);
        foreach (var field in sourceType.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!targetFields.TryGetValue(field.Name, out var into))
            {
                // A source field without a counterpart is accepted only if it is listed in
                // ReplyOnly.
                Assert.Contains(field.Name, ReplyOnly);
                continue;
            }

            Assert.Equal(field.GetValue(source), into.GetValue(target));
        }

        // What the reply row lacks stays at its default.
        foreach (var (name, into) in targetFields)
        {
            if (sourceType.GetField(name) is null)
            {
                Assert.True(RecordWalker.IsDefault((name, into.FieldType, into.GetValue(target))), $"{name} is not at its default");
            }
        }
    }

    [Fact]
    public void AFieldSharedByNameWithAnotherTypeIsRefused()
    {
        // The login row's item_id is a number and TextItem's is a text; the copy must throw and
        // name the field, not skip it.
        var failure = Assert.Throws<InvalidOperationException>(() => RecordCopy.To<APILoginData.ItemList>(new TextItem()));
        Assert.Contains("item_id", failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void CopyingIntoARecordKeepsTheRecordItself()
    {
        var unit = new APILoginData.UnitList { unit_id = 1, exp = 5 };
        unit.Set(new APILoginData.UnitList { unit_id = 2, exp = 9, skill_exp = 3 });
        Assert.Equal((2, 9, 3), (unit.unit_id, unit.exp, unit.skill_exp));
    }

    private sealed class TextItem
    {
        public string item_id = "7";
    }
}
