using System.Buffers;
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.Net;

namespace PuzzleBattle.Game.net;

/// <summary>
/// Base of every server request; T is the endpoint's reply record. One object per request: it keeps its
/// headers, record and failure-box choice across silent retries and retries from the box. Everything runs on
/// the main thread, in per-frame tasks of the <see cref="ConnectionManager"/>.
/// </summary>
public abstract partial class HTTPClient<T> where T : class, new()
{
    public const float TIME_OUT_LIMIT = 3.0f;
    public const int RETRY_COUNT = 2;
    public const string SERVER_DATE_KEY = "X-Server-Date";
    public const string SERVER_CONNECTION_NAME = "X-Connection-Name";

    /// <summary>Code of the failure reported when a reply does not read as its record.</summary>
    internal const int PARSE_ERROR = -2;

    /// <summary>Code of the failure reported when a file received is not the file asked for.</summary>
    public const int FILE_ERROR = -3;

    internal const string TimeOutRecordMessage = "接続がタイムアウトしました。";
    internal const string TimeOutMessage = "接続がタイムアウト";
    internal const string ParseErrorMessage = "サーバーの応答を読み取れませんでした";
    internal const string FileErrorMessage = "ダウンロードしたファイルが壊れています";
    internal const string DayChangedMessage = "日付が変わりました。";
    internal const string PresentReceiveConnection = "/present/receive";

    private const string FormContentType = "application/x-www-form-urlencoded";

    /// <summary>Request bodies are enciphered and replies deciphered.</summary>
    public static bool AES256_CODE
    {
        get => AES256_CODEOfHost.Value;
        set => AES256_CODEOfHost.Value = value;
    }

    private static readonly HostLocal<bool> AES256_CODEOfHost = new("HTTPClient.AES256_CODE", true, HostSlotLife.Kept);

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

    /// <summary>The reply envelope: the enciphered reply JSON.</summary>
    public class AesResponse
    {
        public string param = "";
    }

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
    protected ConnectionManager? _taskOwner;
    protected string _urlPath;
    protected object? _requestParam;
    protected Dictionary<string, string> _headers;
    protected int _retryCount;

    private HttpExchange? _exchange;

    // Sends whose task has not ended yet, and whether a failure box that may resend waits for the player.
    private int _sendsRunning;
    private bool _awaitingAnswer;
    private bool _succeeded;
    private readonly List<Action> _undoUnlessRetried = [];

    // The last reply's body and, when it came enveloped, the cipher it was opened with: its text is made from
    // them only when something asks for it.
    private byte[]? _textSource;
    private CipherSettings? _textCipher;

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

    /// <summary>The last reply's JSON as text (deciphered when it came enveloped); "" before any reply.</summary>
    public string ResponseText
    {
        get
        {
            if (_textSource is { } source)
            {
                if (_textCipher is { } cipher)
                {
                    using var reply = ReplyEnvelope.Open(source, _urlPath, cipher);
                    _responseText = reply.Text;
                }
                else
                {
                    _responseText = Encoding.UTF8.GetString(source);
                }

                _textSource = null;
            }

            return _responseText;
        }
    }

    public byte[] ResponseBytes => _responseBytes;

    public bool IsBinary => _isBinary;

    public bool NotEncrypt => _notEncrypt;

    public bool IsAnimation => _isAnimation;

    /// <summary>The path appended to the host.</summary>
    internal string UrlPath => _urlPath;

    /// <summary>The full address of the last send.</summary>
    internal string Url => _url;

    /// <summary>The record sent as the body.</summary>
    internal object? RequestParam => _requestParam;

    /// <summary>Reply bytes received by the exchange in flight.</summary>
    internal long ReceivedBytes => _exchange?.BytesReceived ?? 0;

    /// <summary>Silent retries used since the last reported time-out.</summary>
    internal int RetryCount => _retryCount;

    /// <summary>
    /// Nothing more can come of this request for now: no send runs and no failure box waits for its answer. After
    /// a failure, a caller that undoes its state waits for this, since a retry from the box may still succeed.
    /// </summary>
    public bool IsSettled => _sendsRunning == 0 && !_awaitingAnswer;

    /// <summary>
    /// For a failure handler that undoes its caller's state: <paramref name="undo"/> runs once the request has
    /// settled without a success (its box answered without a retry, or a failure with no box that resends), and
    /// never when a retry from the box succeeds. A later failure of the same request drops what was asked before
    /// it, so a handler that asks again at each failure undoes once.
    /// </summary>
    public void UndoUnlessRetried(Action undo)
    {
        ArgumentNullException.ThrowIfNull(undo);
        _undoUnlessRetried.Add(undo);
        UndoIfDeclined();
    }

    private void UndoIfDeclined()
    {
        if (!IsSettled || _succeeded || _undoUnlessRetried.Count == 0)
        {
            return;
        }

        var undos = _undoUnlessRetried.ToArray();
        _undoUnlessRetried.Clear();
        foreach (var undo in undos)
        {
            undo();
        }
    }

    /// <summary>Sends the request; its task runs on <paramref name="owner"/>.</summary>
    public void Connection(ConnectionManager owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        _taskOwner = owner;
        _url = GetHostURL() + _urlPath;
        var body = CreateRequestPostParam(_requestParam);
        RequestLog.Request(_url, _requestParam);
        // The engine judges the time-out itself (and resends), so the exchange has no limit of its own.
        _exchange = _requestMethod == RequestMethodType.Post
            ? HttpExchange.Post(_url, body, _headers, HttpExchange.NoLimit)
            : HttpExchange.Get(_url, _headers, HttpExchange.NoLimit);
        _sendsRunning++;
        RequestWatch.Sent(_urlPath);
        owner.StartTask(RequestTask(_exchange));
    }

    /// <summary>Sends the same record with the same headers again, to a host and body built anew.</summary>
    public void ReConnect()
    {
        if (_taskOwner is null || _taskOwner.IsDestroyed)
        {
            EngineLog.Warning($"request {_urlPath} cannot be sent again: its connection manager is gone");
            return;
        }

        Connection(_taskOwner);
    }

    public void ReturnTitleScene() => ConnectionScreens.ReturnToTitle();

    /// <summary>Called with the parsed reply before the success handler.</summary>
    protected abstract void ConnectSuccess(T response);

    protected virtual string GetHostURL() => GameSettings.GetHostUrl();

    /// <summary>Why a reply that reads as its record still is not one (a failed request then), or null.</summary>
    protected virtual string? ReplyProblem(string json) => null;

    /// <summary>Why the bytes of a binary reply are not the file asked for, or null.</summary>
    protected virtual string? FileProblem(byte[] bytes) => null;

    /// <summary>The form-post content type and the seven "X-" headers, as they stand now.</summary>
    protected virtual Dictionary<string, string> GetBaseHeader()
    {
        var user = UserDataManager.Instance;
        return new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["Content-Type"] = FormContentType,
            ["X-USER-ID"] = PlayerPrefsData.UserId,
            ["X-ACCESS-TOKEN"] = user.GetAccessToken(),
            ["X-PLATFORM"] = "1",
            ["X-TABLE-ALLOCATE"] = PlayerPrefsData.TableAllocate,
            ["X-CLIENT-VERSION"] = GameSettings.AppVersion,
            ["X-CLIENT-DB-VERSION"] = user.clientDBVersion.ToString(CultureInfo.InvariantCulture),
            ["X-USER-UUID"] = PlayerPrefsData.UUID,
        };
    }

    /// <summary>The body: the record's JSON, enciphered, URI-escaped as a whole address, as UTF-8 bytes.</summary>
    protected static byte[] CreateRequestPostParam(object? record)
    {
        var json = JsonRecord.Write(record ?? new RequestBase());
        var text = AES256_CODE ? AddressEscape.Escape(ConnectCode.Encode(json)) : json;
        return Encoding.UTF8.GetBytes(text);
    }

    /// <summary>
    /// The status code of a finished exchange: -1 while it runs, 400 without headers or status line, else the
    /// number in the status line (400 when the line has fewer than three parts, 0 when it is not a number).
    /// </summary>
    public static int ParseResponseCode(bool done, IReadOnlyDictionary<string, string>? headers, string? statusLine)
    {
        if (!done)
        {
            return (int)ConnectStatus.TIMEOUT;
        }

        if (headers is null)
        {
            EngineLog.Error("no response headers.");
            return (int)ConnectStatus.CONNECT_ERROR;
        }

        if (statusLine is null)
        {
            EngineLog.Error("response headers has no STATUS.");
            return (int)ConnectStatus.CONNECT_ERROR;
        }

        return ParseResponseCode(statusLine);
    }

    public static int ParseResponseCode(string statusLine)
    {
        var parts = statusLine.Split(' ');
        if (parts.Length < 3)
        {
            EngineLog.Error("invalid response status: " + statusLine);
            return (int)ConnectStatus.CONNECT_ERROR;
        }

        if (!int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var code))
        {
            EngineLog.Error("invalid response code: " + parts[1]);
            return 0;
        }

        return code;
    }

    private static int GetResponceCode(HttpExchange exchange) => ParseResponseCode(exchange.IsDone, exchange.ResponseHeaders, exchange.StatusLine);

    // The reason goes to the log and the failure's report only: the box shows what it shows for the error's code.
    private void Fail(Error error, bool refused = false, string? reason = null, string? unanswered = null)
    {
        _undoUnlessRetried.Clear();
        if (reason is not null)
        {
            EngineLog.Warning($"request {_urlPath} failed with code {error.Code} ({error.Message}): {reason}");
        }

        RequestWatch.Failed(_urlPath, error, refused, reason, unanswered);
        _refusedByServer = refused;
        ConnectFailed(error);
        _connectFailed?.Invoke(new Error(error.code, error.message, error.errorData));
    }

    private IEnumerator RequestTask(HttpExchange exchange)
    {
        if (_isAnimation)
        {
            ConnectionManager.OpenConnectionPopup();
        }

        yield return ResponceCheckForTimeOut(exchange, TIME_OUT_LIMIT);
        if (_isAnimation)
        {
            ConnectionManager.CloseConnectionPopup();
        }

        try
        {
            Examine(exchange);
        }
        finally
        {
            _sendsRunning--;
            exchange.Dispose();
            if (ReferenceEquals(_exchange, exchange))
            {
                _exchange = null;
            }

            UndoIfDeclined();
        }
    }

    private void Examine(HttpExchange exchange)
    {
        var record = new ResponseErrorData();
        ResponseCode = GetResponceCode(exchange);
        record.error.code = ResponseCode;
        if (!exchange.IsDone || exchange.Error is not null)
        {
            Unanswered(exchange, record);
            return;
        }

        if (OpenReply(exchange, record) is not { } body)
        {
            return;
        }

        using var opened = body;
        var json = (ResponseCode == 204 && body.IsEmpty) || _isBinary ? ReplyBody.EmptyObject : body;
        var parsed = json.TryRead<T>(out var response, out record);
        if (Refused(exchange, record) || Unfit(json, parsed, record))
        {
            return;
        }

        _succeeded = true;
        _undoUnlessRetried.Clear();
        RequestWatch.Ended(_urlPath, "answered");
        ConnectSuccess(response);
        _connectSucsess?.Invoke(response);
    }

    // No reply: a transport failure fails at once, a stalled exchange is sent again before it fails.
    private void Unanswered(HttpExchange exchange, ResponseErrorData record)
    {
        if (exchange.IsDone && exchange.Error is { } transport)
        {
            // Without a reply its code is the client's own, no status: the report says what became of it instead.
            var unanswered = exchange.StatusLine is not null ? null : exchange.Unconnected ? "could not connect to the server" : "got no reply from the server";
            Fail(new Error(ResponseCode, transport, record), reason: exchange.StatusLine is null ? null : ErrorReplyReason(exchange), unanswered: unanswered);
            return;
        }

        record.error.code = (int)ConnectStatus.TIMEOUT;
        record.error.message = TimeOutRecordMessage;
        exchange.Abort();
        if (!RetryAgain())
        {
            Fail(new Error((int)ConnectStatus.TIMEOUT, TimeOutMessage, record));
        }
    }

    // Sends the request again while retries are left; otherwise starts the count afresh and gives false.
    private bool RetryAgain()
    {
        if (_retryCount < RETRY_COUNT)
        {
            _retryCount++;
            ReConnect();
            return true;
        }

        _retryCount = 0;
        return false;
    }

    // The reply's envelope opened, or none when it is not one (the request then failed).
    private ReplyBody? OpenReply(HttpExchange exchange, ResponseErrorData record)
    {
        try
        {
            return ParseResponceData(exchange);
        }
        catch (Exception broken) when (broken is InvalidDataException or FormatException or System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            // A reply that is not an envelope (an error page, an empty or cut body) is a failed request like any
            // other: the box by its code, with its retry.
            EngineLog.Error($"reply of {_urlPath} cannot be opened ({broken.Message}): " + RequestLog.Mask(exchange.Text));
            Fail(new Error(PARSE_ERROR, ParseErrorMessage, record), reason: $"its reply cannot be deciphered ({broken.Message.TrimEnd('.')})");
            return null;
        }
    }

    // Whether the server refused the request (status or error record) or its date stopped it; a refusal failed.
    private bool Refused(HttpExchange exchange, ResponseErrorData record)
    {
        var replyError = record.error;
        if (ResponseCode < 200 || ResponseCode >= 300 || replyError.code != 0 || replyError.message.Length != 0)
        {
            // An answer in the protocol whose record names a code is the server's refusal, not a failure on the way.
            Fail(new Error(replyError.code, replyError.message, record), refused: ResponseCode is >= 200 and < 300 && replyError.code != 0);
            return true;
        }

        if (CheckDay(exchange, out var badDate))
        {
            return false;
        }

        if (badDate is not null)
        {
            EngineLog.Error($"reply of {_urlPath} carries a server date that does not read: {badDate}");
            Fail(new Error(PARSE_ERROR, ParseErrorMessage, record));
        }

        return true;
    }

    // Whether the accepted reply is not what was asked for: unreadable, off its checks, or a damaged file.
    private bool Unfit(ReplyBody json, bool parsed, ResponseErrorData record)
    {
        if (!parsed)
        {
            EngineLog.Error(" json パースエラー " + RequestLog.Mask(json.Text));
            Fail(new Error(PARSE_ERROR, ParseErrorMessage, record));
            return true;
        }

        if (ReplyChecks.Of(GetType()) && ReplyProblem(json.Text) is { } problem)
        {
            EngineLog.Error($"reply of {_urlPath} is not what it should be ({problem}): " + RequestLog.Mask(json.Text));
            Fail(new Error(PARSE_ERROR, ParseErrorMessage, record));
            return true;
        }

        if (!_isBinary || FileProblem(_responseBytes) is not { } damage)
        {
            return false;
        }

        // A file that is not the one asked for (an error page, a cut transfer) is fetched again like a
        // stalled one, then reported.
        EngineLog.Error($"file {_urlPath} is not what it should be: {damage}");
        if (!RetryAgain())
        {
            Fail(new Error(FILE_ERROR, FileErrorMessage, record));
        }

        return true;
    }

    private const string OtherTexts = "its reply cannot be deciphered with the client's cipher texts: they differ from the server's";

    /// <summary>
    /// What the reply of an error status says, for the failure's log and report: the message of the server's error
    /// record, or that the reply cannot be deciphered here (after a 400, the server could not decipher the request
    /// either); null when it is no enveloped reply.
    /// </summary>
    private string? ErrorReplyReason(HttpExchange exchange)
    {
        if (!AES256_CODE || _isBinary || _notEncrypt || exchange.Bytes.Length == 0)
        {
            return null;
        }

        try
        {
            using var body = ReplyEnvelope.Open(exchange.Bytes, _urlPath, CipherSettings.Current);
            if (body.TryRead<ResponseBase>(out _, out var said))
            {
                return said.error.message.Length == 0 ? null
                    : "the server said: " + said.error.message.Replace("\n", " ", StringComparison.Ordinal) + " (code " + said.error.code.ToString(CultureInfo.InvariantCulture) + ")";
            }
        }
        catch (Exception broken) when (broken is InvalidDataException or FormatException or System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            return null;
        }

        return ResponseCode == (int)ConnectStatus.CONNECT_ERROR ? "the server could not decipher the request, and " + OtherTexts : OtherTexts;
    }

    /// <summary>
    /// Waits for the exchange in unscaled time; gives up after <paramref name="limit"/> seconds in which the
    /// received byte count did not grow, judged at each mark of <paramref name="limit"/> seconds.
    /// </summary>
    private IEnumerator ResponceCheckForTimeOut(HttpExchange exchange, float limit)
    {
        var clock = _taskOwner!.Host.Clock;
        var noted = clock.UnscaledTimeAsDouble;
        var progress = 0L;
        while (!exchange.IsDone)
        {
            if (clock.UnscaledTimeAsDouble - noted < limit)
            {
                yield return null;
            }
            else if (exchange.BytesReceived > progress)
            {
                progress = exchange.BytesReceived;
                noted = clock.UnscaledTimeAsDouble;
            }
            else
            {
                yield break;
            }
        }
    }

    /// <summary>The reply's JSON: the body as it came, or deciphered from its envelope.</summary>
    private ReplyBody ParseResponceData(HttpExchange exchange)
    {
        var bytes = exchange.Bytes;
        _responseBytes = bytes;
        ReplyBody body;
        CipherSettings? cipher = null;
        if (AES256_CODE && !_isBinary && !_notEncrypt)
        {
            if (DebugCommon.IsDebugMode)
            {
                RequestLog.RawReply(exchange.Text);
            }

            cipher = CipherSettings.Current;
            body = ReplyEnvelope.Open(bytes, _urlPath, cipher);
        }
        else
        {
            body = new ReplyBody(bytes);
        }

        // A binary reply is used as its bytes only: decoding a file as UTF-8 text costs more than its transfer.
        _textSource = _isBinary ? null : bytes;
        _textCipher = cipher;
        if (_isBinary)
        {
            _responseText = string.Empty;
        }

        if (RequestLog.LogsReplies)
        {
            RequestLog.Reply(_url, _isBinary ? $"({_responseBytes.Length} bytes)" : body.Text);
        }

        return body;
    }

    /// <summary>False when the day changed and the reply must not be delivered, or when the server date does not
    /// read (<paramref name="badDate"/> then holds it).</summary>
    private bool CheckDay(HttpExchange exchange, out string? badDate)
    {
        badDate = null;
        var headers = exchange.ResponseHeaders!;
        if (!headers.TryGetValue(SERVER_DATE_KEY, out var dateText))
        {
            return true;
        }

        if (!DateTime.TryParse(dateText, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out var serverDate))
        {
            badDate = dateText;
            return false;
        }

        var user = UserDataManager.Instance;
        var previous = user.lastConnectDate;
        user.lastConnectDate = serverDate;
        if (previous == default || previous.Date == serverDate.Date)
        {
            return true;
        }

        var presents = headers.TryGetValue(SERVER_CONNECTION_NAME, out var name) && name == PresentReceiveConnection;
        RequestWatch.Ended(_urlPath, "answered on another day");
        ShowFailureBox(
            new PopupConfirmManager.ConfirmInfo
            {
                titleText = PopupConfirmManager.ConfirmTitleString,
                messageText = DayChangedMessage,
                infoCameraDepth = presents ? PopupConfirmManager.TopCameraDepth : 0,
                onCloseButton = ReturnTitleScene,
            },
            PopupConfirmManager.CloseState.None);
        return presents;
    }
}

/// <summary>The enciphered reply envelope: a JSON object whose "param" is the Base64 cipher text of the reply JSON.</summary>
public static class ReplyEnvelope
{
    private const string Base64Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/=";
    private static readonly SearchValues<char> Base64Letters = SearchValues.Create(Base64Alphabet);
    private static readonly SearchValues<byte> Base64Bytes = SearchValues.Create(Encoding.ASCII.GetBytes(Base64Alphabet));

    /// <summary>The deciphered reply JSON of the envelope <paramref name="text"/> of a reply to <paramref name="path"/>.</summary>
    /// <exception cref="InvalidDataException">The text is not an envelope, or its param is empty.</exception>
    /// <exception cref="FormatException">The param is not Base64.</exception>
    /// <exception cref="System.Security.Cryptography.CryptographicException">The param is not whole cipher blocks.</exception>
    public static string Open(string text, string path) => Open(text, path, CipherSettings.Current);

    private static string Open(string text, string path, CipherSettings cipher)
    {
        // The usual envelope is deciphered where it stands, without a copy of its megabytes of cipher text.
        if (TryPlainParam(text.AsSpan(), Base64Letters, out var start, out var length))
        {
            return ConnectCode.Decode(text.AsSpan(start, length), cipher);
        }

        return ConnectCode.Decode(Param(text, path), cipher);
    }

    /// <summary>
    /// The deciphered reply JSON of the envelope given as the UTF-8 <paramref name="bytes"/> of a reply: the
    /// bytes of what <see cref="Open(string, string)"/> of their text gives, in pooled space.
    /// </summary>
    /// <inheritdoc cref="Open(string, string)" path="/exception"/>
    internal static ReplyBody Open(byte[] bytes, string path, CipherSettings cipher)
    {
        if (TryPlainParam(bytes.AsSpan(), Base64Bytes, out var start, out var length))
        {
            var plain = ConnectCode.DecodeBytes(bytes.AsSpan(start, length), cipher, out var plainLength);
            return new ReplyBody(plain, plainLength, pooled: true);
        }

        return new ReplyBody(ConnectCode.Decode(Param(Encoding.UTF8.GetString(bytes), path), cipher));
    }

    private static string Param(string text, string path)
    {
        var envelope = JsonRecord.Read<HTTPClient<ResponseBase>.AesResponse>(text)
            ?? throw new InvalidDataException($"reply of {path} is not an enveloped JSON object");
        if (envelope.param.Length == 0)
        {
            throw new InvalidDataException($"reply of {path} has an empty param");
        }

        return envelope.param;
    }

    /// <summary>
    /// Where the param of an envelope written plainly stands: <c>{"param":"..."}</c> with JSON white space only and
    /// nothing but Base64 letters in the text; anything else goes through the JSON reader.
    /// </summary>
    private static bool TryPlainParam<TChar>(ReadOnlySpan<TChar> text, SearchValues<TChar> letters, out int start, out int length)
        where TChar : unmanaged, IBinaryInteger<TChar>
    {
        start = length = 0;
        var at = 0;
        if (!Expect(text, ref at, "{") || !Expect(text, ref at, "\"param\"") || !Expect(text, ref at, ":") || !Expect(text, ref at, "\""))
        {
            return false;
        }

        var end = text[at..].IndexOf(TChar.CreateTruncating('"'));
        if (end <= 0 || text.Slice(at, end).ContainsAnyExcept(letters))
        {
            return false;
        }

        (start, length) = (at, end);
        at += end + 1;
        return Expect(text, ref at, "}") && SkipSpace(text, at) == text.Length;
    }

    private static bool Expect<TChar>(ReadOnlySpan<TChar> text, ref int at, string token)
        where TChar : unmanaged, IBinaryInteger<TChar>
    {
        at = SkipSpace(text, at);
        if (text.Length - at < token.Length)
        {
            return false;
        }

        for (var i = 0; i < token.Length; i++)
        {
            if (text[at + i] != TChar.CreateTruncating(token[i]))
            {
                return false;
            }
        }

        at += token.Length;
        return true;
    }

    private static int SkipSpace<TChar>(ReadOnlySpan<TChar> text, int at)
        where TChar : unmanaged, IBinaryInteger<TChar>
    {
        while (at < text.Length && int.CreateTruncating(text[at]) is ' ' or '\t' or '\r' or '\n')
        {
            at++;
        }

        return at;
    }
}

/// <summary>
/// A reply's JSON: UTF-8 bytes (the body as it came, or deciphered into pooled space, cleared when disposed),
/// or a text. Its text is made only when asked for.
/// </summary>
internal sealed class ReplyBody : IDisposable
{
    /// <summary>What a reply without a body of its own reads as.</summary>
    public static readonly ReplyBody EmptyObject = new("{}");

    private byte[]? _bytes;
    private readonly int _length;
    private readonly bool _pooled;
    private string? _text;

    public ReplyBody(byte[] bytes)
        : this(bytes, bytes.Length, pooled: false)
    {
    }

    public ReplyBody(byte[] bytes, int length, bool pooled)
    {
        _bytes = bytes;
        _length = length;
        _pooled = pooled;
    }

    public ReplyBody(string text) => _text = text;

    public bool IsEmpty => _bytes is not null ? _length == 0 : _text!.Length == 0;

    public string Text => _text ??= Encoding.UTF8.GetString(Bytes);

    private ReadOnlySpan<byte> Bytes => (_bytes ?? throw new ObjectDisposedException(nameof(ReplyBody))).AsSpan(0, _length);

    /// <summary>Reads the reply and its error record, from the bytes where they stand when there are bytes.</summary>
    public bool TryRead<T>(out T record, out ResponseErrorData error) where T : class, new() =>
        _text is null ? JsonRecord.TryReadReply(Bytes, out record, out error) : JsonRecord.TryReadReply(_text, out record, out error);

    public void Dispose()
    {
        if (_pooled && _bytes is { } bytes)
        {
            bytes.AsSpan(0, _length).Clear();
            ArrayPool<byte>.Shared.Return(bytes);
        }

        if (_pooled)
        {
            _bytes = null;
        }
    }
}

/// <summary>Which request types look into their reply's text beyond its record (and so need the text made).</summary>
internal static class ReplyChecks
{
    private static readonly ConcurrentDictionary<Type, bool> Checks = new();

    public static bool Of(Type request) => Checks.GetOrAdd(request, static type =>
        type.GetMethod("ReplyProblem", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(string)]) is { } method
        && method.DeclaringType is { IsGenericType: var generic } declaring
        && !(generic && declaring.GetGenericTypeDefinition() == typeof(HTTPClient<>)));
}
