namespace PuzzleBattle.Engine.Bundles;

/// <summary>An animator controller as data: its layers of states, the first layer being the base one.</summary>
public sealed class AnimatorControllerData
{
    public string name = "Controller";
    public List<AnimatorLayerData> layers = [];
}
