namespace PuzzleBattle.Engine.Bundles;

public sealed class AnimatorLayerData
{
    public string name = "Base Layer";

    /// <summary>The state entered at start; the first state when empty.</summary>
    public string default_state = "";
    public List<AnimatorStateData> states = [];
}
