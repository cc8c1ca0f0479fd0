namespace PuzzleBattle.Framework;

/// <summary>
/// Names the built-in object template a manager is built from when none is loaded, and whether the built
/// manager survives scene changes.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ManagerTemplateAttribute : Attribute
{
    public ManagerTemplateAttribute(string path, bool persistent)
    {
        Path = path;
        Persistent = persistent;
    }

    public string Path { get; }

    public bool Persistent { get; }
}
