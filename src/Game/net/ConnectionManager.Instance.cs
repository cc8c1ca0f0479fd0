using PuzzleBattle.Engine;

namespace PuzzleBattle.Game;

public partial class ConnectionManager
{
    private static ConnectionManager? instance;

    /// <summary>The one manager: found in the loaded scenes or created on its own scene object.</summary>
    public static ConnectionManager Instance
    {
        get
        {
            if (instance is { IsDestroyed: false })
            {
                return instance;
            }

            instance = FindFirst<ConnectionManager>() ?? new SceneObject(nameof(ConnectionManager) + "(Signleton)").AddComponent<ConnectionManager>();
            return instance;
        }
    }
}
