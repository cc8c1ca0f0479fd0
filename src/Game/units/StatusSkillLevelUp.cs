using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Resources;

namespace PuzzleBattle.Game.units;

/// <summary>A level-up effect that controls or animation events of the status popup can show again.</summary>
public class StatusSkillLevelUp : Component
{
    public Template? skillLevelUpAnimation;
    public SceneObject? skillLevelUpRoot;
    public SceneObject? createdAnimation;

    public void ShowSkillLevelUp()
    {
        createdAnimation?.Destroy();
        if (skillLevelUpAnimation is null || skillLevelUpRoot is null)
        {
            return;
        }

        createdAnimation = skillLevelUpAnimation.Instantiate(skillLevelUpRoot);
        createdAnimation.LocalScale = Vector3.One;
        createdAnimation.LocalPosition = Vector3.Zero;
    }
}
