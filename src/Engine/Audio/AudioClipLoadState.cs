/*
 * Playback advances a clip only when Loaded; Failed also ends waiting.
 */
namespace PuzzleBattle.Engine.Audio;

public enum AudioClipLoadState
{
    Unloaded,
    Loading,
    Loaded,
    Failed,
}
