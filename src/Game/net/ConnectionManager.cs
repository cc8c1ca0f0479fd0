namespace PuzzleBattle.Game.net;

/// <summary>Runs every request's per-frame task and opens and closes the "Loading" popup.</summary>
public class ConnectionManager : SingletonManager<ConnectionManager>
{
    protected override void OnCreate()
    {
        base.OnCreate();
        if (!IsDestroyed)
        {
            SceneObject.MarkPersistent();
        }
    }

    public void Request<T>(HTTPClient<T> client) where T : class, new()
    {
        ArgumentNullException.ThrowIfNull(client);
        client.Connection(this);
    }

    /// <summary>Opens the popup scene "Loading".</summary>
    public static void OpenConnectionPopup() => ConnectionScreens.OpenLoading();

    /// <summary>Closes the popup scene "Loading" by name.</summary>
    public static void CloseConnectionPopup() => ConnectionScreens.CloseLoading();
}
