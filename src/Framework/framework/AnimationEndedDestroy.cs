using PuzzleBattle.Engine;

namespace PuzzleBattle.Framework;

// Operations that animation clips call by name at set points of a clip.

/// <summary>Destroys its own object when the clip says so.</summary>
public sealed class AnimationEndedDestroy : Component
{
    public void OnAnimationDestroy() => SceneObject.Destroy();
}
