using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Audio;
using PuzzleBattle.Engine.UI;
using PuzzleBattle.Engine.UI.Events;

namespace PuzzleBattle.Framework;

// Operations that animation clips call by name at set points of a clip.

/// <summary>Passes the end of an animation on to the handlers wired in the scene.</summary>
public sealed class AnimationEvent : Component, IAnimationEvent
{
    public readonly UIEvent onEnded = new();

    public void OnAnimationEnded() => onEnded.Invoke();
}

/// <summary>Destroys a set object when the clip says so.</summary>
public sealed class AnimationDestroy : Component
{
    public SceneObject? target;

    public void ExecuteDestroy() => target?.Destroy();
}

/// <summary>Destroys its own object when the clip says so.</summary>
public sealed class AnimationEndedDestroy : Component
{
    public void OnAnimationDestroy() => SceneObject.Destroy();
}

/// <summary>Switches an image between two pictures when the clip says so.</summary>
public sealed class AnimationFlagEvent : Component
{
    public Image? image;
    public Sprite? onFlagSprite;
    public Sprite? offFlagSprite;

    public void OnFlagAnime() => SetSprite(onFlagSprite);

    public void OffFlagAnime() => SetSprite(offFlagSprite);

    private void SetSprite(Sprite? sprite)
    {
        if (image is not null)
        {
            image.Sprite = sprite;
        }
    }
}

/// <summary>Plays a sound when the clip says so.</summary>
public sealed class AnimationSound : Component
{
    public AudioSource? source;

    public void PlaySound() => source?.Play();
}
