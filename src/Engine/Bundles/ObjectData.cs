namespace PuzzleBattle.Engine.Bundles;

/// <summary>An object of a template as data: its own values, components and children.</summary>
public sealed class ObjectData
{
    public string name = "SceneObject";
    public string tag = SceneObject.DefaultTag;
    public bool active = true;
    public int layer;
    public float[] position = [0f, 0f, 0f];
    public float[] scale = [1f, 1f, 1f];

    /// <summary>The rectangle's size (width, height); none keeps the default. A template's root declares its size with it.</summary>
    public float[]? size;

    /// <summary>The local rotation as x, y, z, w; none is no rotation.</summary>
    public float[]? rotation;
    public List<ComponentData> components = [];
    public List<ObjectData> children = [];
}
