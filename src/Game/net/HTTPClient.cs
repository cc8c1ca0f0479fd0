namespace PuzzleBattle.Game;

/// <summary>
/// Base of every server request; T is the endpoint's reply record. One object per request: it keeps its
/// headers, record and failure-box choice across silent retries and retries from the box.
/// </summary>
public abstract class HTTPClient<T> where T : class, new()
{
    public const float TIME_OUT_LIMIT = 3.0f;
    public const int RETRY_COUNT = 2;
    public const string SERVER_DATE_KEY = "X-Server-Date";
    public const string SERVER_CONNECTION_NAME = "X-Connection-Name";

    /// <summary>Request bodies are enciphered and replies deciphered.</summary>
    public static bool AES256_CODE = true;

    public enum RequestMethodType
    {
        Get = 0,
        Post = 1,
    }

    public enum ConnectStatus
    {
        TIMEOUT = -1,
        SUCCESS = 200,
        CONNECT_ERROR = 400,
        AUTH_ERROR = 401,
        ILLEGAL_PROCESS = 403,
        NOT_FOUND = 404,
        SERVER_ERROR = 500,
    }

    public enum ErrorPopupType
    {
        None = 0,
        RetryCancel = 1,
        RetryTitle = 2,
        RetryOnly = 3,
        TitleOnly = 4,
        CloseOnly = 5,
    }

    public enum ErrorMessageType
    {
        Default = 0,
        Title = 1,
        ErrorOnly = 2,
        Manual = 3,
    }

    /// <summary>The reply envelope: the enciphered reply JSON.</summary>
    public class AesResponse
    {
        public string param = "";
    }

    protected ErrorPopupType popupType;
    protected ErrorMessageType messageType;
    protected string _url = "";
    protected RequestMethodType _requestMethod;
    protected Action<T>? _connectSucsess;
    protected Action<Error>? _connectFailed;
    protected string _responseText = "";
    protected byte[] _responseBytes = [];
    protected bool _isBinary;
    protected bool _notEncrypt;
    protected bool _isAnimation;
    public int ResponseCode;
    protected object? _taskOwner;
    protected string _urlPath;
    protected object? _requestParam;
    protected Dictionary<string, string> _headers;
    protected int _retryCount;

    protected HTTPClient(string path, RequestMethodType method)
    {
        _urlPath = path ?? "";
        _requestMethod = method;
        _isAnimation = true;
        _retryCount = 0;
        _headers = GetBaseHeader();
    }

    public Action<T>? ConnectSuccessHandler
    {
        get => _connectSucsess;
        set => _connectSucsess = value;
    }

    public Action<Error>? ConnectFailedHandler
    {
        get => _connectFailed;
        set => _connectFailed = value;
    }

    public string ResponseText => _responseText;

    public byte[] ResponseBytes => _responseBytes;

    public bool IsBinary => _isBinary;

    public bool NotEncrypt => _notEncrypt;

    public bool IsAnimation => _isAnimation;

    /// <summary>The path appended to the host.</summary>
    public string UrlPath => _urlPath;

    /// <summary>The record sent as the body.</summary>
    public object? RequestParam => _requestParam;

    /// <summary>The headers captured when the request was made.</summary>
    public IReadOnlyDictionary<string, string> Headers => _headers;

    /// <summary>Called with the parsed reply before the success handler.</summary>
    protected abstract void ConnectSuccess(T response);

    /// <summary>Shows the failure box; endpoints may choose another box first.</summary>
    protected virtual void ConnectFailed(Error error)
    {
    }

    protected virtual string GetHostURL() => GameSettings.GetHostUrl();

    protected virtual Dictionary<string, string> GetBaseHeader() => new(StringComparer.Ordinal);
}
