namespace PuzzleBattle.Engine;

/// <summary>The running host's clock, for code that has no host at hand.</summary>
public static class FrameTime
{
    private static FrameClock Clock => Host.RequireCurrent().Clock;

    public static float DeltaTime => Clock.DeltaTime;

    public static float Time => Clock.Time;

    public static int TargetFrameRate
    {
        get => Clock.TargetFrameRate;
        set => Clock.TargetFrameRate = value;
    }
}
