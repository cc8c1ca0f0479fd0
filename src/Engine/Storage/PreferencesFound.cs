namespace PuzzleBattle.Engine.Storage;

/// <summary>What became of one copy of the preferences file when the store opened it.</summary>
public enum PreferencesCopyState
{
    /// <summary>Read whole: the store's values came from it.</summary>
    Read,

    /// <summary>Not there.</summary>
    Missing,

    /// <summary>There but not a preferences file of this store; it was moved aside when it could be (<see cref="PreferencesCopyFound.KeptAs"/>).</summary>
    Damaged,

    /// <summary>There, but the file system refused to read it; it stays where it is.</summary>
    Unreadable,
}

/// <param name="Path">The copy's path.</param>
/// <param name="State">What was found there.</param>
/// <param name="Problem">Why it could not be read (the parser's or the file system's words); null when read or missing.</param>
/// <param name="KeptAs">Where a damaged copy was moved; null when nothing was moved.</param>
public sealed record PreferencesCopyFound(string Path, PreferencesCopyState State, string? Problem = null, string? KeptAs = null)
{
    /// <summary>Whether the copy was there but could not be read.</summary>
    public bool Failed => State is PreferencesCopyState.Damaged or PreferencesCopyState.Unreadable;

    public override string ToString() => State switch
    {
        PreferencesCopyState.Read => $"{Path} was read",
        PreferencesCopyState.Missing => $"{Path} is missing",
        PreferencesCopyState.Damaged when KeptAs is not null => $"{Path} is damaged ({Problem}) and was kept as {KeptAs}",
        PreferencesCopyState.Damaged => $"{Path} is damaged ({Problem})",
        _ => $"{Path} could not be read ({Problem})",
    };
}

/// <summary>
/// What a <see cref="FilePreferencesStore"/> found as it opened: the file, and its last good copy when the file
/// could not give the values (null when the file was read, the copy then not looked at).
/// </summary>
public sealed record PreferencesFound(PreferencesCopyFound File, PreferencesCopyFound? LastGood)
{
    /// <summary>The copy the values came from; null when the store started empty.</summary>
    public PreferencesCopyFound? Used =>
        File.State == PreferencesCopyState.Read ? File : LastGood is { State: PreferencesCopyState.Read } copy ? copy : null;

    /// <summary>Whether the store started empty though a copy was there: what it held is gone from this store.</summary>
    public bool Lost => Used is null && (File.Failed || LastGood is { Failed: true });

    /// <summary>Neither copy there: a first start, or both removed.</summary>
    public bool BothMissing => File.State == PreferencesCopyState.Missing && LastGood is { State: PreferencesCopyState.Missing };

    public override string ToString() => LastGood is null ? File.ToString() : $"{File}, and its last good copy {LastGood}";
}
