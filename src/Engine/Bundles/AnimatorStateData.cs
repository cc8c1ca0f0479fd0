/*
 * Holds one state in a layer's list; speed stays 1 unless set.
 */
namespace PuzzleBattle.Engine.Bundles;

public sealed class AnimatorStateData
{
    public string name = "";
    public float length;
    public bool loop;
    public float speed = 1f;
    public List<AnimationEventData> events = [];
}
