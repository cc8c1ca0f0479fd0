using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Storage;

namespace PuzzleBattle.Game;

/// <summary>
/// The settings of one run of the game, given when its catalogue is registered with a host; each becomes that host's
/// own, and one left unset keeps the game's default.
/// </summary>
public sealed record GameOptions
{
    /// <summary>Where the address lookup asks for the API and content bases when the build is not the development one.</summary>
    public string? LookupHostUrl { get; init; }

    /// <summary>The cipher texts, which must equal the server's.</summary>
    public CipherSettings? Ciphers { get; init; }

    /// <summary>The persistent data folder (preferences, downloads, master files).</summary>
    public string? DataFolder { get; init; }

    /// <summary>The API base under the development connect target.</summary>
    public string? DevelopApiUrl { get; init; }

    /// <summary>Where the help screen's enquiry mail goes.</summary>
    public string? SupportMailAddress { get; init; }

    /// <summary>Makes these settings <paramref name="host"/>'s; it is current in the caller's flow from then on.</summary>
    internal void ApplyTo(Host host)
    {
        if (!ReferenceEquals(Host.Current, host))
        {
            host.MakeCurrent();
        }

        if (DataFolder is { } folder)
        {
            PersistentData.SetFolder(folder);
        }

        if (Ciphers is { } ciphers)
        {
            CipherSettings.Current = ciphers;
        }

        if (LookupHostUrl is { } lookup)
        {
            APIGetUrl.LookupHostUrl = lookup;
        }

        if (DevelopApiUrl is { } develop)
        {
            GameSettings.DevelopApiUrl = develop;
        }

        if (SupportMailAddress is { } mail)
        {
            GameSettings.SupportMailAddress = mail;
        }
    }
}
