using System.Text.Json;
using System.Text.Json.Serialization;

namespace PuzzleBattle.Engine.Bundles;

/// <summary>
/// A component of a template as data: its registered type name and values for its public fields or properties.
/// A field whose type is an asset (sprite, texture, clip, text, template or a data asset) takes the name of an
/// asset of the same bundle; a field whose type is a scene object or a component takes the path of an object of
/// the same template ("" the root, "Lid/Light" a descendant), and a component the one of that type on it; an
/// animator controller is written as an <see cref="AnimatorControllerData"/>; any other field takes its value as JSON.
/// </summary>
public sealed class ComponentData
{
    public string type = "";
    public bool enabled = true;
    public Dictionary<string, JsonElement> fields = new(StringComparer.Ordinal);
}
