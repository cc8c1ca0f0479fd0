namespace PuzzleBattle.Engine.Device;

/// <summary>How the device reaches the internet, if at all.</summary>
public enum NetworkReachability
{
    NotReachable,
    ViaCarrierDataNetwork,
    ViaLocalAreaNetwork,
}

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

/// <summary>Whether the screen may dim and sleep while the app runs.</summary>
public enum ScreenSleep
{
    SystemSetting,
    NeverSleep,
}
