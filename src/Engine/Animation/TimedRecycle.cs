namespace PuzzleBattle.Engine.Animation;

/// <summary>Recycles its object <see cref="seconds"/> of game time after each creation: an effect of a reusable
/// template that ends by itself in every life.</summary>
public sealed class TimedRecycle : Component
{
    public float seconds;

    protected internal override void OnCreate() => SceneObject.RecycleAfter(seconds);
}
