/*
 * Checks that an icon handed out from the template's spares cannot be told from one built on the
 * spot, whether the spare has lived a full life before or was built ahead. Both tests spawn two
 * icons into the same cell, one from a spare and one after the spares have run out, and compare
 * text dumps of them before and after one frame. Describe starts the dump, Walk goes down the
 * object tree, Value turns field contents into text, and Place names objects by their position
 * under the icon. The order of spawns matters, because the template's spare count decides which
 * kind of icon comes next.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Curves;
using static PuzzleBattle.Game.Tests.battle.BoardPicture;

namespace PuzzleBattle.Game.Tests.battle;

public class IconReuseTests
{
    [Fact]
    public void AnErasedIconBuiltAgainIsToTheBoardWhatANewIconIs()
    {
        using var battle = new BattleFixture(seed: 4);
        battle.Load(Calm);
        var board = battle.Board;
        var template = board.iconTemplate!;
        var icon = battle.Grid.GetPuzzleIcon(2, 0)!;
        // The spares go first, while the icon under test is still on the board, so that its own
        // return to the spares can be seen later.
        DropSpares(board);

        // A full life: a flash icon with its overlay, button and callback, a touch, skill erase effects, another
        // fall curve, a soul particle, the tutorial's callback, then the erasure and its fade.
        icon.ChangeFlashIcon(_ => { });
        icon.IsSoulParticleEnabled = true;
        icon.fallMotion.accelerationCurve = Curve.Constant(3f);
        icon.dragController!.TutorialSwapCallback = () => { };
        icon.dragController.IsEnable = false;
        icon.SceneObject.LocalScale = new Vector3(1.2f);
        icon.imageChanger!.CreateEraseEffect(1, horizontal: true, vertical: true);
        icon.imageChanger.SetUnitImageColor(new Color(1f, 0f, 0f, 1f));
        icon.IsActiveSkill = false;
        board.MarkingEraseMap(icon.PuzzlePosition);
        battle.Host.RunUntil(() => icon.IsDestroyed, 200);
        battle.RunUntilRest();
        // The erasure must have left something to reuse. Further spares are used up until one
        // remains, and the identity check below proves that it is this icon.
        Assert.True(template.SpareCount >= 1);
        while (template.SpareCount > 1)
        {
            template.Instantiate(board.SceneObject).DestroyNow();
        }

        var cell = new PuzzlePosition(2, 7);
        // The order is essential: the first spawn takes the single spare, the second finds none
        // and gets a new icon. Swapping them would swap the roles.
        var reused = Spawn(board, cell);
        var fresh = Spawn(board, cell);
        Assert.Same(icon, reused);
        Assert.NotSame(icon, fresh);
        // Compared once before a frame runs, as a caller sees the icon straight after Initialize,
        // and again afterwards, to catch leftovers that show only when the first steps run.
        Assert.Equal(Describe(fresh), Describe(reused));
        battle.Host.RunFrames(1); // their creation and start steps
        Assert.Equal(Describe(fresh), Describe(reused));

        fresh.SceneObject.DestroyNow();
        reused.SceneObject.DestroyNow();
    }

    [Fact]
    public void AnIconTheBoardBuiltAheadIsToTheBoardWhatANewIconIs()
    {
        using var battle = new BattleFixture(seed: 4);
        battle.Load(Calm);
        var board = battle.Board;
        // Loading alone must leave at least one spare for each board cell, so the next spawn
        // surely takes an icon built ahead.
        Assert.True(board.iconTemplate!.SpareCount >= board.Width * board.Height);

        var cell = new PuzzlePosition(2, 7);
        var ahead = Spawn(board, cell);
        // Emptied between the two spawns, so that the second icon has to be built anew.
        DropSpares(board);
        var fresh = Spawn(board, cell);
        Assert.Equal(Describe(fresh), Describe(ahead));
        battle.Host.RunFrames(1); // their creation and start steps
        Assert.Equal(Describe(fresh), Describe(ahead));

        fresh.SceneObject.DestroyNow();
        ahead.SceneObject.DestroyNow();
    }

    // The icons kept for later spawns, gone: the next icon is built anew.
    private static void DropSpares(PuzzleController board)
    {
        // Ends only because an icon removed with DestroyNow does not go back to the spares, so
        // each pass lowers the count by one.
        while (board.iconTemplate!.SpareCount > 0)
        {
            board.iconTemplate.Instantiate(board.SceneObject).DestroyNow();
        }
    }

    // What a spawner does with a new icon before it draws its unit.
    private static PuzzleIcon Spawn(PuzzleController board, PuzzlePosition cell)
    {
        var o = board.iconTemplate!.Instantiate(board.SceneObject);
        o.LocalScale = Vector3.One;
        o.LocalPosition = board.GetPosition(cell);
        var icon = o.GetComponent<PuzzleIcon>()!;
        // Both icons of a comparison get the same arguments and cell, so a difference in their
        // dumps comes from the icon itself. Row 7 is the spawn row above the board.
        icon.Initialize(board, 103, 2, cell);
        return icon;
    }

    /// <summary>
    /// Everything the board and its callers can read of an icon: every object below it with its own values and
    /// children, every component with its flags and every field it declares, followed into the objects it holds.
    /// Objects of the icon are named by their place in it; others by identity.
    /// </summary>
    private static string Describe(PuzzleIcon icon)
    {
        var root = icon.SceneObject;
        var lines = new List<string>();
        Walk(root, "", root, lines);
        return string.Join('\n', lines);
    }

    /// <summary>
    /// Writes the object, then its components, then its children in sibling order, so a missing,
    /// extra or reordered child changes the text.
    /// </summary>
    private static void Walk(SceneObject o, string path, SceneObject root, List<string> lines)
    {
        lines.Add($"{path}: {o.Name} tag={o.Tag} active={o.ActiveSelf}/{o.ActiveInHierarchy} layer={o.Layer} destroyed={o.IsDestroyed} "
            + $"pos={o.LocalPosition} scale={o.LocalScale} rot={o.LocalRotation} rect={(o.HasRect ? $"{o.Rect.AnchorMin}{o.Rect.AnchorMax}{o.Rect.SizeDelta}{o.Rect.Pivot}" : "-")}");
        foreach (var c in o.GetAllComponents())
        {
            var fields = new List<string>();
            // Reflection does not return the private fields of base classes, so the type chain is
            // climbed one class at a time. It stops before Component, whose enabled flags are
            // written separately below.
            for (var t = c.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // The engine's place for it in its animation step's list says nothing of the icon.
                    if (f.Name.Contains("DriverSlot", StringComparison.Ordinal))
                    {
                        continue;
                    }

                    // A new set for each field lets an object shared by two fields be written out
                    // in both. Comparing by reference keeps equal but separate objects apart.
                    fields.Add($"{f.Name}={Value(f.GetValue(c), root, 0, new HashSet<object>(ReferenceEqualityComparer.Instance))}");
                }
            }

            lines.Add($"{path}  {c.GetType().Name} enabled={c.Enabled}/{c.IsActiveAndEnabled} {string.Join(' ', fields)}");
        }

        for (var i = 0; i < o.ChildCount; i++)
        {
            Walk(o.GetChild(i), $"{path}/{i}", root, lines);
        }
    }

    /// <summary>
    /// Scene objects, components and the host are caught before the general field walk, which would
    /// otherwise run from the icon into the rest of the scene.
    /// </summary>
    private static string Value(object? value, SceneObject root, int depth, HashSet<object> seen)
    {
        switch (value)
        {
            case null:
                return "null";
            case string s:
                return '"' + s + '"';
            case Host:
                return "host";
            case SceneObject o:
                // An object within the icon is named by its place, so matching parts of two icons
                // give the same text. An outside object gets its identity hash, so both icons must
                // point at the same one.
                return Place(o, root) ?? $"#{RuntimeHelpers.GetHashCode(o)}";
            case Component c:
                return (Place(c.SceneObject, root) is { } at ? $"{at}:{c.GetType().Name}" : null) ?? $"#{RuntimeHelpers.GetHashCode(c)}";
            case Delegate d:
                // The target is described too, so two callbacks to the same method with different
                // captured values differ.
                return $"{d.Method.DeclaringType?.Name}.{d.Method.Name}@{Value(d.Target, root, depth + 1, seen)}";
            // Structs such as vectors are formattable as well, but they fail this condition and
            // are written field by field. The invariant culture keeps the text free of machine
            // settings.
            case IFormattable f when value.GetType().IsPrimitive || value is Enum or decimal:
                return f.ToString(null, CultureInfo.InvariantCulture);
            case bool b:
                return b ? "true" : "false";
        }

        // Stops cycles and deep graphs: a reference already met under this field, or a compound
        // value more than five levels down, becomes an ellipsis. Value types are not remembered,
        // since each read boxes them anew.
        if (depth > 5 || (!value.GetType().IsValueType && !seen.Add(value)))
        {
            return "…";
        }

        // Collections count by their items alone, so a list's unused capacity or internal version
        // number makes no difference.
        if (value is IEnumerable items)
        {
            var parts = new List<string>();
            foreach (var item in items)
            {
                parts.Add(Value(item, root, depth + 1, seen));
            }

            return $"[{string.Join(", ", parts)}]";
        }

        var type = value.GetType();
        var fields = new List<string>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                fields.Add($"{f.Name}={Value(f.GetValue(value), root, depth + 1, seen)}");
            }
        }

        return $"{type.Name}{{{string.Join(' ', fields)}}}";
    }

    private static string? Place(SceneObject o, SceneObject root)
    {
        var path = new List<int>();
        for (var at = o; at is not null; at = at.Parent)
        {
            if (ReferenceEquals(at, root))
            {
                path.Reverse();
                return "@" + string.Join('/', path);
            }

            path.Add(at.SiblingIndex);
        }

        return null;
    }
}
