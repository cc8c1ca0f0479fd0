namespace PuzzleBattle.Engine.Device;

/// <summary>Whether the screen may dim and sleep while the app runs.</summary>
public enum ScreenSleep
{
    SystemSetting,
    NeverSleep,
}
