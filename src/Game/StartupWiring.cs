namespace PuzzleBattle.Game;

/// <summary>How the runnable app links the start road to its surroundings.</summary>
public static class StartupWiring
{
    /// <summary>Where the address lookup asks for the API and content bases when the build is not the development one.</summary>
    public static void UseLookupHost(string baseAddress) => APIGetUrl.LookupHostUrl = baseAddress;
}
