using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Engine.Resources;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.battle;

/// <summary>The active skill's cut-in: the unit's picture, a lightning strike and a stop of the battle clock.</summary>
public class CutinAnimationController : Component
{
    /// <summary>The scale of the unit's picture in the cut-in.</summary>
    public const float UnitScale = 1.6f;

    public Template? lightningTemplate;
    public Template? unitTemplate;
    public Animator[] animations = [];
    public SceneObject? lightningParent;
    public SceneObject? unitParent;
    public string animationName = "Ingame_Cutin";

    /// <summary>Seconds the battle clock stops.</summary>
    public float pauseTime = 1.5f;

    /// <summary>From the start of a cut-in until the clock resumes; flash icons cannot be tapped meanwhile.</summary>
    public bool IsRunCutinAnimation { get; set; }

    public void StartAnimation(Sprite? unitSprite, Vector3 position)
    {
        foreach (var animator in animations)
        {
            animator?.Play(animationName, -1, 0f);
        }

        if (unitTemplate is not null && unitParent is not null)
        {
            var picture = unitTemplate.Instantiate(unitParent);
            picture.LocalPosition = Vector3.Zero;
            picture.LocalScale = new Vector3(UnitScale);
            foreach (var image in picture.GetComponentsInChildren<Image>(true))
            {
                image.Sprite = unitSprite;
            }
        }

        if (lightningTemplate is not null && lightningParent is not null)
        {
            var lightning = lightningTemplate.Instantiate(lightningParent);
            lightning.LocalScale = Vector3.One;
            lightning.Position = position;
        }

        // The tutorial's cut-in does not stop its clock.
        if (UserDataManager.Instance.isTutorial || GameManager.Instance?.GameTimeController is not { } clock)
        {
            return;
        }

        IsRunCutinAnimation = true;
        clock.Pause(pauseTime, () => IsRunCutinAnimation = false);
    }
}
