/*
 * Creates the manager on the first read of Instance and returns that same object afterwards.
 */
namespace PuzzleBattle.Game;

public partial class MissionManager
{
    private static MissionManager? instance;

    public static MissionManager Instance => instance ??= new MissionManager();
}
