namespace PuzzleBattle.Engine.Storage;

/// <summary>What a path names, as the system tells it.</summary>
public enum EntryType
{
    File,
    Folder,
    Link,
    Fifo,
    CharacterDevice,
    BlockDevice,
    Socket,
}
