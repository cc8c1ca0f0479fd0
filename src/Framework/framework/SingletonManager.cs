using System.Reflection;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.Resources;

namespace PuzzleBattle.Framework;

/// <summary>
/// Base of the app-wide managers: at most one instance of <typeparamref name="T"/>, reached through
/// <see cref="Instance"/>, which finds it in the loaded scenes, builds it from its template
/// (<see cref="ManagerTemplateAttribute"/>) or creates it bare.
/// </summary>
public abstract class SingletonManager<T> : Component
    where T : SingletonManager<T>
{
    /// <summary>Suffix of the name of a manager built from its template.</summary>
    public const string TemplateSuffix = "(Singleton)";

    /// <summary>Suffix of the name of a manager created bare (spelled as the system names it).</summary>
    public const string BareSuffix = "(Signleton)";

    private static readonly SceneInstance<T> instance = new(typeof(T).Name + ".Instance");

    /// <summary>
    /// The one instance. The common path is a single test of the slot; otherwise the lookup runs, which
    /// can give nothing when the manager's template is missing or broken (the error is logged).
    /// </summary>
    public static T Instance
    {
        get => instance.Live ?? Lookup()!;
        private set => instance.Held = value;
    }

    /// <summary>Whether <see cref="Instance"/> holds an instance that still exists; never finds or creates one.
    /// Components test it before unregistering in their destroy step, so a gone manager is not made again.</summary>
    public static bool IsExistInstance => instance.Live is not null;

    private static T? Lookup()
    {
        instance.Held = null;
        var typeName = typeof(T).Name;
        var found = FindActive();
        if (found.Count > 0)
        {
            Instance = found[0];
            if (found.Count > 1)
            {
                EngineLog.Warning("複数の" + typeName + "が存在したため、削除されました");
                for (var i = 1; i < found.Count; i++)
                {
                    found[i].SceneObject.DestroyNow();
                }
            }

            return instance.Held;
        }

        EngineLog.Warning($"No {typeName} exists in the game; it is created from its object template in the built-in resources.");
        var attribute = typeof(T).GetCustomAttribute<ManagerTemplateAttribute>();
        if (attribute is null)
        {
            EngineLog.Warning($"{typeName} has no object template; a scene object is created for it by force.");
            // In the active scene, so it goes with the next whole-scene load, even when asked for while a popup is built.
            var active = Scenes.ActiveScene;
            var bare = active is { IsLoaded: true } ? active.CreateObject(typeName + BareSuffix) : new SceneObject(typeName + BareSuffix);
            Instance = (T)bare.AddComponent(typeof(T));
            return instance.Held;
        }

        if (string.IsNullOrEmpty(attribute.Path))
        {
            EngineLog.Error($"The template path of {typeName}'s {nameof(ManagerTemplateAttribute)} is empty.");
            return null;
        }

        SceneObject? built = null;
        try
        {
            var template = BuiltInResources.LoadTemplate(attribute.Path);
            built = template?.Instantiate();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }

        if (built is null || built.IsDestroyed)
        {
            EngineLog.Error($"The template of {typeName} at '{attribute.Path}' cannot be instantiated.");
            return null;
        }

        built.Name = typeName + TemplateSuffix;
        var component = built.GetComponent<T>();
        if (component is null)
        {
            EngineLog.Warning(typeName + "型のComponentが" + attribute.Path + "に存在しなかったため追加されました");
            component = (T)built.AddComponent(typeof(T));
        }

        Instance = component;
        if (attribute.Persistent && !component.IsDestroyed)
        {
            component.SceneObject.MarkPersistent();
        }

        return instance.Held;
    }

    // Enabled instances on active objects, created or about to be (a scene's components wake one by one).
    private static List<T> FindActive()
    {
        var list = new List<T>();
        foreach (var candidate in FindAll<T>())
        {
            if (candidate.SceneObject.ActiveInHierarchy)
            {
                list.Add(candidate);
            }
        }

        return list;
    }

    /// <summary>The creation step: a second instance removes itself at once. Overrides call this first and
    /// stop when <see cref="EngineObject.IsDestroyed"/> is then true.</summary>
    protected override void OnCreate()
    {
        if (FindActive().Count > 1)
        {
            DestroyNow();
        }
    }

    /// <summary>The destroy step: empties the slot. Overrides call this.</summary>
    protected override void OnDestroy()
    {
        if (this is T self)
        {
            instance.Release(self);
        }
    }
}
