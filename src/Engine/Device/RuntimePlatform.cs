namespace PuzzleBattle.Engine.Device;

/// <summary>The kind of build the app runs as.</summary>
public enum RuntimePlatform
{
    Android,
    IPhonePlayer,
    WindowsPlayer,
    OSXPlayer,
    WebGLPlayer,
    LinuxPlayer,
}
