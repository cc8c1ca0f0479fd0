using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Engine.Resources;

namespace PuzzleBattle.Game.battle;

/// <summary>
/// The erase animation of an icon. Its clip calls <see cref="OnDeleteAnimationEnded"/> (the board empties the
/// cell) and <see cref="OnDeleteStartFade"/> (the icon fades out and is destroyed) by name.
/// </summary>
public class PuzzleDeleteMotion : Component
{
    /// <summary>The erase animation.</summary>
    public const string DeleteState = "attack03";

    /// <summary>The fade-out of the icon's images after the erase animation.</summary>
    public ImageFade? fade;

    public Template? soulParticleTemplate;
    public Animator? animator;

    private static readonly Action NoOp = () => { };
    private PuzzleIcon? icon;

    // Looked up on first use: an icon made under a hidden board wakes only when the board shows again.
    private PuzzleIcon Owner => icon ??= GetComponent<PuzzleIcon>()!;
    private bool fading;

    // Made with the component: a reused icon keeps it.
    private readonly Action recycle;

    public PuzzleDeleteMotion() => recycle = SceneObject.Recycle;

    /// <summary>What the end of the erase animation runs: the board's erase end.</summary>
    public Action OnEnded { get; set; } = NoOp;

    /// <summary>The erasure sends a soul particle to the unit's portrait.</summary>
    public bool IsSoulParticleEnabled { get; set; }

    public void DeleteStart(Action? onEnded)
    {
        OnEnded = onEnded ?? NoOp;
        Owner.SetStateDirect(PuzzleIcon.State.Deleted);
        (animator ??= GetComponent<Animator>())?.Play(DeleteState, -1, 0f);
    }

    /// <summary>Animation event: the erasure has ended.</summary>
    public void OnDeleteAnimationEnded()
    {
        // Runs once: the cell it names may already hold the next icon.
        var ended = OnEnded;
        OnEnded = NoOp;
        ended();
        if (IsSoulParticleEnabled && soulParticleTemplate is not null && SceneObject.Parent is { } parent)
        {
            var particle = soulParticleTemplate.Instantiate(parent);
            particle.LocalScale = Vector3.One;
            particle.Position = SceneObject.Position;
            particle.GetComponent<SoulParticle>()?.Initialize(Owner.IconId, SceneObject.Position);
        }
    }

    /// <summary>Animation event: the icon fades out and goes (its template may build it again).</summary>
    public void OnDeleteStartFade()
    {
        if (fading)
        {
            return;
        }

        fading = true;
        var target = SceneObject;
        if (fade is null)
        {
            target.Recycle();
            return;
        }

        fade.FadeOutAlpha(recycle);
    }

    /// <summary>Animation event of the clip's end; nothing to do.</summary>
    public void OnAnimationEnded()
    {
    }

    protected override void OnCreate()
    {
        icon = GetComponent<PuzzleIcon>()!;
        animator ??= GetComponent<Animator>();
        fade ??= GetComponent<ImageFade>();
    }
}
