using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Engine.Bundles;

/// <summary>
/// The types a bundle may name: data-asset classes and component classes, each under a stable name. A bundle is
/// data only, so a name that nobody registered never turns into a type; registering is the only door to code.
/// </summary>
public static class BundleTypes
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> DataTypes = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> ComponentTypes = new(StringComparer.Ordinal);

    static BundleTypes()
    {
        RegisterComponent<Canvas>();
        RegisterComponent<CanvasGroup>();
        RegisterComponent<Image>();
        RegisterComponent<Label>();
        RegisterComponent<Button>();
        RegisterComponent<Slider>();
        RegisterComponent<Toggle>();
        RegisterComponent<Audio.AudioSource>();
        RegisterComponent<Animation.Animator>();
        RegisterComponent<Animation.ParticleSystem>();
    }

    /// <summary>Registers a data-asset class (public fields and properties are read by name) under its name.</summary>
    public static void RegisterData<T>(string? name = null)
        where T : class, new() => Register(DataTypes, name ?? typeof(T).Name, typeof(T));

    /// <summary>Registers a component class that object templates of bundles may add.</summary>
    public static void RegisterComponent<T>(string? name = null)
        where T : Component => Register(ComponentTypes, name ?? typeof(T).Name, typeof(T));

    public static Type? FindData(string name)
    {
        lock (Gate)
        {
            return DataTypes.GetValueOrDefault(name);
        }
    }

    public static Type? FindComponent(string name)
    {
        lock (Gate)
        {
            return ComponentTypes.GetValueOrDefault(name);
        }
    }

    /// <summary>Every registered type, data assets and components alike.</summary>
    public static IReadOnlyList<Type> Registered()
    {
        lock (Gate)
        {
            return [.. DataTypes.Values, .. ComponentTypes.Values];
        }
    }

    /// <summary>The name a registered data type goes by, or nothing.</summary>
    public static string? NameOfData(Type type)
    {
        lock (Gate)
        {
            foreach (var (name, registered) in DataTypes)
            {
                if (registered == type)
                {
                    return name;
                }
            }

            return null;
        }
    }

    private static void Register(Dictionary<string, Type> table, string name, Type type)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        lock (Gate)
        {
            if (table.TryGetValue(name, out var existing) && existing != type)
            {
                throw new InvalidOperationException($"The bundle type name '{name}' is taken by {existing.FullName}.");
            }

            table[name] = type;
        }
    }
}
