namespace PuzzleBattle.Engine.Device;

/// <summary>Components that react when the app goes to the background (true) and comes back (false).</summary>
public interface IApplicationPauseHandler
{
    void OnApplicationPause(bool paused);
}
