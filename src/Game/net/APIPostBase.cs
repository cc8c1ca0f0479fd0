namespace PuzzleBattle.Game.net;

/// <summary>The common shape of an endpoint: a POST of one request record to a fixed path.</summary>
public abstract class APIPostBase<T> : HTTPClient<T> where T : class, new()
{
    protected APIPostBase(string path, object request) : base(path, RequestMethodType.Post)
    {
        _requestParam = request ?? throw new ArgumentNullException(nameof(request));
    }

    protected override void ConnectSuccess(T response)
    {
    }
}
