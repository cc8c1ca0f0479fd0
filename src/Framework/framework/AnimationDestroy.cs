using PuzzleBattle.Engine;

namespace PuzzleBattle.Framework;

// Operations that animation clips call by name at set points of a clip.

/// <summary>Destroys a set object when the clip says so.</summary>
public sealed class AnimationDestroy : Component
{
    public SceneObject? target;

    public void ExecuteDestroy() => target?.Destroy();
}
