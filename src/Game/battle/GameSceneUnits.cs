/*
 * Builds the battle's score label, six unit portraits and the cut-in under a given canvas object,
 * and hands each piece to the manager's sub-controllers. Build runs top to bottom and calls
 * Portrait once per slot; Portrait returns a GameUnit wired to its own images, animator, particles
 * and curve. The portraits start without a picture or skill, which GameUnit.Initialize supplies
 * later. All portraits share one charged animation controller, while each has its own Animator.
 */
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Engine.Audio;
using PuzzleBattle.Engine.Resources;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.battle;

/// <summary>The "Game" scene's score text, unit portraits, the active skill's cut-in and the screen shake.</summary>
public static class GameSceneUnits
{
    public const int PortraitCount = 6;
    public const float PortraitSize = 100f;

    /// <summary>Seconds of the charged animation, whose end empties the gauge.</summary>
    public const float ChargedSeconds = 0.6f;

    /// <summary>Seconds the cut-in's pictures stay.</summary>
    public const float CutinSeconds = 1.5f;

    /// <summary>
    /// Needs the manager's score, unit, shake and cut-in controllers to be set already, since their
    /// fields are written here without a null check.
    /// </summary>
    public static void Build(SceneObject canvasObject, GameManager manager)
    {
        ArgumentNullException.ThrowIfNull(canvasObject);
        ArgumentNullException.ThrowIfNull(manager);
        var scoreText = Child(canvasObject, "ScoreText");
        scoreText.LocalPosition = new Vector3(0f, 440f, 0f);
        manager.scoreController.text = scoreText.AddComponent<Label>();
        manager.scoreController.text.Text = "0";

        var units = manager.unitController;
        units.skillActivateSound = manager.SceneObject.AddComponent<AudioSource>();
        units.skillActivateSound.Clip = new AudioClip("se_skill_activate", 1f);

        // The portraits sit in a row above the board, on a root that the shake moves.
        var root = Child(canvasObject, "Units");
        var row = Child(root, "Portraits");
        // Half the span between the first and last centre, so the row is centred: -(6 - 1) * 100 /
        // 2 = -250, and portraits stand at x -250 to 250.
        row.LocalPosition = new Vector3(-(PortraitCount - 1) * PortraitSize / 2f, 340f, 0f);
        var charged = new AnimatorController("CharaIcon");
        // The event is bound by method name and sits at the state's very end; OnChargeEffectEnded
        // then disables the animator and sets the fill to 0.
        charged.AddState(GameUnit.ChargedState, ChargedSeconds).AddEvent(ChargedSeconds, nameof(GameUnit.OnChargeEffectEnded));
        units.gameUnits = new GameUnit[PortraitCount];
        for (var i = 0; i < PortraitCount; i++)
        {
            units.gameUnits[i] = Portrait(row, i, charged);
        }

        // Score text and cut-in objects hang from the canvas rather than this root, so they are
        // not among the shake's targets.
        manager.shakeController.shakeTargets = [root];

        var cutin = manager.cutinController;
        cutin.unitParent = Child(canvasObject, "CutinUnit");
        cutin.lightningParent = Child(canvasObject, "CutinLightning");
        cutin.pauseTime = CutinSeconds;
        var cutinAnimation = new AnimatorController("Cutin");
        cutinAnimation.AddState("Idle", 0f);
        // The state takes its name from the cut-in controller, so animationName must hold its
        // final value before this runs.
        cutinAnimation.AddState(cutin.animationName, CutinSeconds);
        var animator = cutin.unitParent.AddComponent<Animator>();
        animator.Controller = cutinAnimation;
        cutin.animations = [animator];
        cutin.unitTemplate = new Template("CutinUnit", () =>
        {
            var picture = new SceneObject("CutinUnit");
            picture.AddComponent<Image>().RaycastTarget = false;
            // Same constant as pauseTime above, so the picture's lifetime and the pause change
            // together.
            picture.DestroyAfter(CutinSeconds);
            return picture;
        });
        cutin.lightningTemplate = new Template("CutinLightning", () =>
        {
            var lightning = new SceneObject("CutinLightning");
            lightning.AddComponent<ParticleSystem>();
            lightning.DestroyAfter(CutinSeconds);
            return lightning;
        });
    }

    private static GameUnit Portrait(SceneObject row, int index, AnimatorController charged)
    {
        var portrait = Child(row, "GameUnit" + index);
        portrait.LocalPosition = new Vector3(index * PortraitSize, 0f, 0f);
        portrait.Rect.SizeDelta = new Vector2(PortraitSize, PortraitSize);
        var unit = portrait.AddComponent<GameUnit>();
        unit.image = portrait.AddComponent<Image>();
        unit.image.RaycastTarget = false;

        var red = Child(portrait, "Red");
        unit.redImage = red.AddComponent<Image>();
        unit.redImage.Type = ImageType.Filled;
        unit.redImage.Color = GameUnit.RedTint;
        // Starts empty; SkillChargeEffect later sets num / max, so 3 of 4 gives 0.75.
        unit.redImage.FillAmount = 0f;
        unit.redImage.RaycastTarget = false;

        var caption = Child(portrait, "ChargeText");
        unit.chargeTextImage = caption.AddComponent<Image>();
        unit.chargeTextImage.Color = Color.White.WithAlpha(0f);
        unit.chargeTextImage.RaycastTarget = false;

        unit.chargedAnimator = portrait.AddComponent<Animator>();
        unit.chargedAnimator.Controller = charged;
        // GameUnit.AnimePlay reads this flag, so it must stay off until SkillChargeEffect turns it
        // on for a full gauge.
        unit.chargedAnimator.Enabled = false;
        var particle = Child(portrait, "Particle").AddComponent<ParticleSystem>();
        particle.PlayOnAwake = false;
        particle.Duration = 1f;
        unit.particle = particle;

        unit.bezierController = portrait.AddComponent<BezierController>();
        unit.bezierController.points = [portrait];
        return unit;
    }

    private static SceneObject Child(SceneObject parent, string name) => GameScene.Child(parent, name);
}
