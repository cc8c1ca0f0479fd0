namespace PuzzleBattle.Engine.Bundles;

/// <summary>An event of a state: <c>operation</c> called on the animated object's components at <c>time</c> seconds.</summary>
public sealed class AnimationEventData
{
    public float time;
    public string operation = "";
    public string? argument;
}
