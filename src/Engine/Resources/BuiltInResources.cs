/*
 * Forwards each call unchanged to the current host's resource catalogue and keeps no state of its
 * own, so what is loaded or released belongs to that host.
 */
namespace PuzzleBattle.Engine.Resources;

/// <summary>The running host's built-in resources, for code that has no host at hand.</summary>
public static class BuiltInResources
{
    /// <summary>
    /// Looked up on every call, not cached: a stored catalogue would go on serving one host after
    /// another became current.
    /// </summary>
    private static ResourceCatalogue Catalogue => Host.RequireCurrent().Resources;

    public static T? Load<T>(string path)
        where T : class => Catalogue.Load<T>(path);

    public static Template? LoadTemplate(string path) => Catalogue.LoadTemplate(path);

    public static ResourceRequest<T> LoadAsync<T>(string path)
        where T : class => Catalogue.LoadAsync<T>(path);

    public static T[] LoadAll<T>(string folder)
        where T : class => Catalogue.LoadAll<T>(folder);

    public static EngineOperation ReleaseUnused() => Catalogue.ReleaseUnused();
}
