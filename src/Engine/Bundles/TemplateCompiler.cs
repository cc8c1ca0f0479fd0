/*
 * Compiles the JSON of a template or scene into templates in two phases. Plan first walks the
 * ObjectData tree and resolves component types, members and assets, and Builder checks the paths
 * between objects against that plan, with bad data reported as InvalidDataException. The delegate
 * that Builder returns then makes one new object tree per call: Build creates the objects and sets
 * their values while noting references in a list, and the delegate assigns those once the whole
 * tree exists. The plan, the loaded assets and the animator controllers are shared by all calls,
 * while lists, arrays and plain JSON values are made anew.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using PuzzleBattle.Engine.Audio;
using PuzzleBattle.Engine.Resources;

namespace PuzzleBattle.Engine.Bundles;

/// <summary>Turns template data into a <see cref="Template"/> whose instances are built from registered types.</summary>
internal static class TemplateCompiler
{
    /// <summary>
    /// IncludeFields is needed because ObjectData and ComponentData hold their values in public
    /// fields, which the serializer would otherwise skip and leave at their defaults. Named
    /// literals let "NaN" and "Infinity" through as numbers, hence the finite checks in Size and
    /// Rotation.
    /// </summary>
    internal static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <exception cref="InvalidDataException">Unreadable data, an unregistered type or an unknown field or asset.</exception>
    public static Template Compile(string name, string json, AssetBundle bundle)
    {
        ObjectData root;
        try
        {
            // The JSON text null deserializes to null and is reported as an empty template; that
            // exception passes the catch below, which takes only JsonException.
            root = JsonSerializer.Deserialize<ObjectData>(json, Json) ?? throw new InvalidDataException("empty template");
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"template '{name}' is unreadable: {ex.Message}", ex);
        }

        var plan = Plan(root, bundle, name, 0);
        return new Template(name, Builder(plan, name), Size(root.size));
    }

    /// <summary>The root objects of a scene stored in a bundle, each as a template.</summary>
    /// <exception cref="InvalidDataException">As for <see cref="Compile"/>.</exception>
    public static Template[] CompileScene(string name, string json, AssetBundle bundle)
    {
        List<ObjectData> roots;
        try
        {
            roots = JsonSerializer.Deserialize<List<ObjectData>>(json, Json) ?? throw new InvalidDataException($"scene '{name}' is empty");
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"scene '{name}' is unreadable: {ex.Message}", ex);
        }

        // ToArray runs the lazy Select here, so each root is planned and checked before the method
        // returns. Each root also gets a Builder of its own, so a reference path is looked up
        // inside its own root and cannot name an object under another one.
        return roots.Select(root =>
        {
            var plan = Plan(root ?? throw new InvalidDataException($"scene '{name}' lists an empty object"), bundle, name, 0);
            return new Template(root.name ?? name, Builder(plan, name));
        }).ToArray();
    }
    /// <summary>
    /// One object after validation. The vectors are already converted, so building an instance does
    /// not parse them again; Data still supplies the name, tag, layer, size and active flag.
    /// </summary>
    private sealed record ObjectPlan(ObjectData Data, Vector3 Position, Quaternion Rotation, Vector3 Scale, List<ComponentPlan> Components, List<ObjectPlan> Children);

    /// <summary>
    /// Values holds producers that run once per instance. References holds paths instead, because
    /// their targets exist only after the tree is built.
    /// </summary>
    private sealed record ComponentPlan(Type Type, bool Enabled, List<(MemberInfo Member, Func<object?> Value)> Values, List<(MemberInfo Member, string Path)> References);

    private static ObjectPlan Plan(ObjectData data, AssetBundle bundle, string template, int depth)
    {
        // The root has depth 0, so a depth of 64 passes and 65 throws, which bounds the recursion
        // here and in the methods that walk the plan later.
        if (depth > 64)
        {
            throw new InvalidDataException($"template '{template}' nests too deep");
        }

        var components = new List<ComponentPlan>();
        foreach (var component in data.components ?? [])
        {
            // The type comes only from the registry, by exact, case-sensitive name, so a component
            // must be registered before a template that names it is compiled.
            var type = BundleTypes.FindComponent(component.type ?? "")
                ?? throw new InvalidDataException($"template '{template}' names the unregistered component type '{component.type}'");
            var values = new List<(MemberInfo, Func<object?>)>();
            var references = new List<(MemberInfo, string)>();
            foreach (var (fieldName, value) in component.fields ?? [])
            {
                var member = FindMember(type, fieldName)
                    ?? throw new InvalidDataException($"template '{template}': {type.Name} has no settable field '{fieldName}'");
                // A field that points into the tree has no target yet, so only its path is kept. A
                // JSON null is not a string and is therefore refused here as well.
                if (IsObjectType(MemberType(member)))
                {
                    references.Add((member, value.ValueKind == JsonValueKind.String
                        ? value.GetString()!
                        : throw new InvalidDataException($"template '{template}': {type.Name}.{fieldName} names an object of the template by its path")));
                    continue;
                }

                // The producer keeps the element for as long as the template lives, and Clone
                // makes it independent of the lifetime of its JSON document.
                values.Add((member, Producer(MemberType(member), value.Clone(), bundle, template)));
            }

            components.Add(new ComponentPlan(type, component.enabled, values, references));
        }

        // ToList forces the recursion now, so errors in descendants surface during compilation and
        // not when the plan is first read.
        var children = (data.children ?? []).Select(child => Plan(child, bundle, template, depth + 1)).ToList();
        return new ObjectPlan(data, Vector(data.position, Vector3.Zero), Rotation(data.rotation), Vector(data.scale, Vector3.One), components, children);
    }

    /// <summary>
    /// Makes one object with its whole subtree. The recursion passes the same list down, so the
    /// caller ends up with the references of the entire tree, still unassigned.
    /// </summary>
    private static SceneObject Build(ObjectPlan plan, List<(Component Component, MemberInfo Member, string Path)> references)
    {
        var obj = new SceneObject(plan.Data.name ?? "SceneObject")
        {
            Tag = plan.Data.tag ?? SceneObject.DefaultTag,
            Layer = plan.Data.layer,
            LocalPosition = plan.Position,
            LocalRotation = plan.Rotation,
            LocalScale = plan.Scale,
        };
        if (Size(plan.Data.size) is { } size)
        {
            obj.Rect.SizeDelta = size;
        }

        foreach (var component in plan.Components)
        {
            var added = obj.AddComponent(component.Type);
            foreach (var (member, value) in component.Values)
            {
                // Calling the producer here, once per instance, is what gives each instance its
                // own lists and deserialized values.
                Assign(added, member, value());
            }

            // Set after the values, so the host is told of a change to disabled only when they are
            // in place; references are still unassigned at this point.
            added.Enabled = component.Enabled;
            foreach (var (member, path) in component.References)
            {
                references.Add((added, member, path));
            }
        }

        foreach (var child in plan.Children)
        {
            // The data holds local positions and scales, so the child is attached without keeping
            // its world position.
            Build(child, references).SetParent(obj, keepWorldPosition: false);
        }

        if (!plan.Data.active)
        {
            obj.SetActive(false);
        }

        return obj;
    }

    /// <summary>
    /// Null or an empty array means no size, and the caller keeps the default. For example [100,
    /// 50] gives a width of 100 and a height of 50, while [100] or a NaN throws.
    /// </summary>
    private static Vector2? Size(float[]? values) => values switch
    {
        null or { Length: 0 } => null,
        { Length: 2 } when values.All(float.IsFinite) => new Vector2(values[0], values[1]),
        _ => throw new InvalidDataException("a size needs two finite numbers"),
    };

    /// <summary>
    /// Data need not have unit length: [0, 0, 1, 1] has length 1.414 and becomes (0, 0, 0.707,
    /// 0.707), a quarter turn about z. All zeros are refused because there is no length to divide
    /// by.
    /// </summary>
    private static Quaternion Rotation(float[]? values) => values switch
    {
        null or { Length: 0 } => Quaternion.Identity,
        { Length: 4 } when values.All(float.IsFinite) && values.Any(v => v != 0f) =>
            Quaternion.Normalize(new Quaternion(values[0], values[1], values[2], values[3])),
        _ => throw new InvalidDataException("a rotation needs four finite numbers, not all zero"),
    };

    /// <summary>Builds the tree, then points each reference at its object, so a field may name any object of the tree.</summary>
    private static Func<SceneObject> Builder(ObjectPlan plan, string template)
    {
        // Runs once, outside the delegate, so a wrong path fails at compile time and not for each
        // instance.
        CheckReferences(plan, plan, template);
        return () =>
        {
            // A new list per call keeps the references of one instance apart from those of
            // another.
            var references = new List<(Component Component, MemberInfo Member, string Path)>();
            var built = Build(plan, references);
            foreach (var (component, member, path) in references)
            {
                Assign(component, member, Resolve(built, path, MemberType(member)));
            }

            return built;
        };
    }

    /// <summary>
    /// Decides between the two routes in Plan: true defers the field as a path, false sends it to
    /// Producer.
    /// </summary>
    private static bool IsObjectType(Type type) => type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type);

    /// <summary>Every reference names an object of the tree, and one that carries a component of the field's type.</summary>
    private static void CheckReferences(ObjectPlan root, ObjectPlan plan, string template)
    {
        foreach (var component in plan.Components)
        {
            foreach (var (member, path) in component.References)
            {
                // Paths start at the root of the template, not at the object that carries the
                // component.
                var target = FindPlan(root, path)
                    ?? throw new InvalidDataException($"template '{template}': {component.Type.Name}.{member.Name} names '{path}', which the template lacks");
                var type = MemberType(member);
                // A field typed as a base class accepts a derived component: a Component field may
                // name an object that has only an Image.
                if (type != typeof(SceneObject) && !target.Components.Exists(c => type.IsAssignableFrom(c.Type)))
                {
                    throw new InvalidDataException($"template '{template}': {component.Type.Name}.{member.Name} names '{path}', which has no {type.Name}");
                }
            }
        }

        foreach (var child in plan.Children)
        {
            CheckReferences(root, child, template);
        }
    }

    /// <summary>
    /// Empty parts are dropped, so "" yields the root itself and "Lid/Light" steps to Lid and then
    /// to its child Light. Among siblings with the same name the first wins. The fallback name must
    /// stay equal to the one in Build, or an unnamed object would be checked under a name it does
    /// not get.
    /// </summary>
    private static ObjectPlan? FindPlan(ObjectPlan root, string path)
    {
        var current = root;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var next = current.Children.Find(c => (c.Data.name ?? "SceneObject") == part);
            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>
    /// Does on the built tree what CheckReferences did on the plan. For a component field it
    /// returns the first component on the target that fits the field's type.
    /// </summary>
    private static object? Resolve(SceneObject root, string path, Type type)
    {
        var target = root.FindChild(path);
        if (target is null || type == typeof(SceneObject))
        {
            return target;
        }

        return target.GetComponents<Component>().FirstOrDefault(type.IsInstanceOfType);
    }

    /// <summary>
    /// Builds the controller from data; null lists count as empty. The first layer in the data
    /// fills the existing base layer, so its name is not used, and later ones are added in order.
    /// </summary>
    private static Animation.AnimatorController MakeController(AnimatorControllerData data, string template)
    {
        var controller = new Animation.AnimatorController(data.name ?? "Controller");
        for (var i = 0; i < (data.layers ?? []).Count; i++)
        {
            var layerData = data.layers![i];
            var layer = i == 0 ? controller.BaseLayer : controller.AddLayer(layerData.name ?? "Layer");
            foreach (var stateData in layerData.states ?? [])
            {
                // The negated comparison also rejects NaN, for which every comparison is false;
                // infinity passes it and needs its own test.
                if (string.IsNullOrEmpty(stateData.name) || !(stateData.length >= 0f) || float.IsInfinity(stateData.length))
                {
                    throw new InvalidDataException($"template '{template}': an animator state needs a name and a length of zero or more seconds");
                }

                var state = layer.FindState(stateData.name) is null
                    ? layer.AddState(stateData.name, stateData.length, stateData.loop)
                    : throw new InvalidDataException($"template '{template}': the animator layer '{layer.Name}' names the state '{stateData.name}' twice");
                state.Speed = stateData.speed;
                foreach (var e in stateData.events ?? [])
                {
                    if (string.IsNullOrEmpty(e.operation))
                    {
                        throw new InvalidDataException($"template '{template}': an event of the state '{stateData.name}' names no operation");
                    }

                    state.AddEvent(e.time, e.operation, e.argument);
                }
            }

            // Looked up only after the loop has added the states, since the name must match one of
            // them. Without a name the layer's default is left untouched.
            if (!string.IsNullOrEmpty(layerData.default_state))
            {
                layer.DefaultState = layer.FindState(layerData.default_state)
                    ?? throw new InvalidDataException($"template '{template}': the default state '{layerData.default_state}' is not a state of its layer");
            }
        }

        return controller;
    }

    /// <summary>
    /// Null or an empty array gives the fallback, which is zero for a position and one for a scale,
    /// and any other length than three throws.
    /// </summary>
    private static Vector3 Vector(float[]? values, Vector3 fallback) => values is { Length: 3 }
        ? new Vector3(values[0], values[1], values[2])
        : values is null || values.Length == 0 ? fallback : throw new InvalidDataException("a position or scale needs three numbers");

    /// <summary>
    /// Finds a public instance member by its exact, case-sensitive name, trying fields before
    /// properties. A readonly field or a property without a public setter yields null, which Plan
    /// reports as an error.
    /// </summary>
    private static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        if (type.GetField(name, flags) is { IsInitOnly: false } field)
        {
            return field;
        }

        return type.GetProperty(name, flags) is { CanWrite: true } property && property.SetMethod!.IsPublic ? property : null;
    }

    /// <summary>
    /// The cast holds because FindMember returns only fields and properties.
    /// </summary>
    private static Type MemberType(MemberInfo member) => member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;

    private static void Assign(Component component, MemberInfo member, object? value)
    {
        if (member is FieldInfo field)
        {
            field.SetValue(component, value);
        }
        else
        {
            ((PropertyInfo)member).SetValue(component, value);
        }
    }

    /// <summary>
    /// Called once per field at compile time, while the delegate it returns runs once per instance.
    /// The cases go from assets, through lists of assets and animator controllers, to plain JSON,
    /// which takes whatever the earlier ones did not.
    /// </summary>
    private static Func<object?> Producer(Type type, JsonElement value, AssetBundle bundle, string template)
    {
        if (IsAssetType(type))
        {
            // Loaded now and captured, so a missing asset fails at compile time and every instance
            // shares the one loaded.
            var asset = Reference(type, value, bundle, template);
            return () => asset;
        }

        var element = ElementType(type);
        if (element is not null && IsAssetType(element))
        {
            if (value.ValueKind != JsonValueKind.Array)
            {
                throw new InvalidDataException($"template '{template}': a list of {element.Name} is written as an array of asset names");
            }

            // ToArray loads the assets now; the delegate below only wraps them in a new list or
            // array, so an instance that changes its list leaves the others alone.
            var assets = value.EnumerateArray().Select(item => Reference(element, item, bundle, template)).ToArray();
            return () => MakeList(type, element, assets);
        }

        if (type == typeof(Animation.AnimatorController))
        {
            AnimatorControllerData data;
            try
            {
                data = value.Deserialize<AnimatorControllerData>(Json) ?? throw new InvalidDataException($"template '{template}': an empty animator controller");
            }
            catch (JsonException ex)
            {
                throw new InvalidDataException($"template '{template}': {ex.Message}", ex);
            }

            // One controller for every instance, as the states are shared and each animator keeps its own play.
            var controller = MakeController(data, template);
            return () => controller;
        }

        // Checked now, so that a wrong value fails when the template is loaded rather than when it is used.
        try
        {
            _ = value.Deserialize(type, Json);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            throw new InvalidDataException($"template '{template}': {ex.Message}", ex);
        }

        // Deserialized again for each instance, so a mutable value is not shared between them.
        return () => value.Deserialize(type, Json);
    }

    /// <summary>
    /// An explicit JSON null leaves the field without an asset, whereas a name the bundle cannot
    /// supply as this type throws.
    /// </summary>
    private static object? Reference(Type type, JsonElement value, AssetBundle bundle, string template)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (value.ValueKind != JsonValueKind.String)
        {
            throw new InvalidDataException($"template '{template}': a {type.Name} is named by text");
        }

        var name = value.GetString()!;
        return bundle.LoadAsset(name, type)
            ?? throw new InvalidDataException($"template '{template}' names the missing {type.Name} '{name}'");
    }

    /// <summary>
    /// Handles only the two shapes ElementType lets through, arrays and List&lt;T&gt;, so the cast
    /// to IList holds.
    /// </summary>
    private static object MakeList(Type listType, Type element, object?[] assets)
    {
        if (listType.IsArray)
        {
            var array = Array.CreateInstance(element, assets.Length);
            for (var i = 0; i < assets.Length; i++)
            {
                array.SetValue(assets[i], i);
            }

            return array;
        }

        var list = (IList)Activator.CreateInstance(listType)!;
        foreach (var asset in assets)
        {
            list.Add(asset);
        }

        return list;
    }

    /// <summary>
    /// Sprite[] and List&lt;Sprite&gt; both give Sprite. Other collection types give null, so their
    /// fields are read as plain JSON.
    /// </summary>
    private static Type? ElementType(Type type) =>
        type.IsArray ? type.GetElementType()
        : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0]
        : null;

    /// <summary>
    /// Types are compared exactly, so a subclass of a registered data class does not count unless
    /// registered itself. Data classes must be registered before compiling, or a field of that type
    /// is read as inline JSON instead of an asset name.
    /// </summary>
    private static bool IsAssetType(Type type) =>
        type == typeof(Sprite) || type == typeof(Texture) || type == typeof(AudioClip) || type == typeof(TextAsset)
        || type == typeof(Template) || BundleTypes.NameOfData(type) is not null;
}
