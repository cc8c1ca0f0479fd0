/*
 * Keeps the scene-object tags as compile-time strings, so lookups by tag share one spelling, and
 * repeats them in an array in the same order.
 */
namespace PuzzleBattle.Framework;

/// <summary>The tags of scene objects: the engine's defaults, then the game's own.</summary>
public static class TagName
{
    public const string Untagged = "Untagged";
    public const string Respawn = "Respawn";
    public const string Finish = "Finish";
    public const string EditorOnly = "EditorOnly";
    public const string MainCamera = "MainCamera";
    public const string Player = "Player";
    public const string GameController = "GameController";
    public const string SlideRoot = "SlideRoot";
    /// <summary>
    /// TransitionButton and TransitionManager find a screen's effect through this tag, then read
    /// the TransitionBase component from the object found.
    /// </summary>
    public const string Transition = "Transition";
    public const string Messenger = "Messenger";
    public const string DecideButton = "DecideButton";
    public const string CloseButton = "CloseButton";
    public const string BackKey = "BackKey";

    /// <summary>
    /// Follows declaration order, Untagged at index 0 to BackKey at 12; a new tag has to be added
    /// here as well.
    /// </summary>
    public static readonly string[] names =
    {
        Untagged, Respawn, Finish, EditorOnly, MainCamera, Player, GameController,
        SlideRoot, Transition, Messenger, DecideButton, CloseButton, BackKey,
    };
}
