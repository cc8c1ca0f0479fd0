/*
 * Creates the shared UserDataManager on first access and reuses it afterwards.
 */
namespace PuzzleBattle.Game;

public partial class UserDataManager
{
    private static UserDataManager? instance;

    public static UserDataManager Instance => instance ??= new UserDataManager();
}
