using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Resources;

namespace PuzzleBattle.Game.home;

/// <summary>An effect that plays for a while, reports its end through its <see cref="AnimationEvent"/> and removes itself.</summary>
public sealed class TimedEffect : Component
{
    public float seconds = 0.5f;
    private float elapsed;

    protected override void OnUpdate()
    {
        elapsed += Host.Clock.DeltaTime;
        if (elapsed < seconds)
        {
            return;
        }

        Enabled = false;
        GetComponent<AnimationEvent>()?.OnAnimationEnded();
        SceneObject.Destroy();
    }

    public static Template Make(string name, float seconds) => new(name, () =>
    {
        var obj = new SceneObject(name);
        obj.AddComponent<AnimationEvent>();
        obj.AddComponent<TimedEffect>().seconds = seconds;
        return obj;
    });
}
