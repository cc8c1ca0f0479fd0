namespace PuzzleBattle.Engine.Storage;

/// <summary>A relative path from outside was refused because it would reach outside its folder.</summary>
public sealed class UnsafePathException : IOException
{
    public UnsafePathException(string? path, string reason)
        : base($"Refused the path \"{path}\": {reason}.")
    {
        RefusedPath = path;
    }

    internal string? RefusedPath { get; }
}
