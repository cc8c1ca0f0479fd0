namespace PuzzleBattle.Engine.Animation;

/// <summary>Recycles its object <see cref="Seconds"/> of game time after each creation: an effect of a reusable
/// template that ends by itself in every life.</summary>
public sealed class TimedRecycle : Component
{
    public float Seconds { get; set; }

    protected internal override void OnCreate() => SceneObject.RecycleAfter(Seconds);
}
