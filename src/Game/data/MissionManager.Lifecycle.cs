namespace PuzzleBattle.Game.data;

public partial class MissionManager
{
    /// <summary>Created bare on first use, it outlives every scene change.</summary>
    protected override void OnCreate()
    {
        base.OnCreate();
        if (!IsDestroyed)
        {
            SceneObject.MarkPersistent();
        }
    }
}
