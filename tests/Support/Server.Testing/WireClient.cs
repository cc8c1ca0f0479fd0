using System.Net.Http.Headers;
using System.Text;
using PuzzleBattle.Server;

namespace PuzzleBattle.Server.Testing;

/// <summary>Speaks the game's wire protocol to the local server directly, as a device would.</summary>
internal sealed class WireClient(LocalGameServer? server) : IDisposable
{
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>The server spoken to; a test that restarts the server points the device at the new one.</summary>
    public LocalGameServer? Server { get; set; } = server;

    /// <summary>The address of a server in another process; none speaks to <see cref="Server"/>.</summary>
    public string? Address { get; set; }

    private string BaseAddress => Address ?? Server!.BaseAddress;

    public string UserId { get; set; } = "";

    public string AccessToken { get; set; } = "";

    public string Uuid { get; set; } = Guid.NewGuid().ToString();

    public sealed record Reply(int Status, HttpResponseHeaders Headers, string Raw, string Json)
    {
        public T Read<T>() where T : class, new() => JsonRecord.Read<T>(Json) ?? throw new InvalidDataException("reply is not a JSON object: " + Json);

        public string Header(string name) => Headers.TryGetValues(name, out var values) ? string.Join(",", values) : "";
    }

    /// <summary>Posts an enciphered empty record and returns the reply text as it came (the content host answers in plain text).</summary>
    public string PostRaw(string path)
    {
        using var response = _http.Send(new HttpRequestMessage(HttpMethod.Post, BaseAddress + path)
        {
            Content = new ByteArrayContent(Encoding.UTF8.GetBytes(Uri.EscapeDataString(ConnectCode.Encode("{}")))),
        });
        return response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
    }

    /// <summary>Whether a reply of a busy store (503) is answered by sending the same request again, as the game's retry does.</summary>
    public bool ResendWhenBusy { get; init; }

    public Reply Post(string path, object record)
    {
        var body = ConnectCode.Encode(JsonRecord.Write(record));
        var reply = PostBody(path, body);
        for (var resent = 0; ResendWhenBusy && reply.Status == 503 && resent < 20; resent++)
        {
            reply = PostBody(path, body);
        }

        return reply;
    }

    public Reply PostBody(string path, string body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, BaseAddress + path)
        {
            Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)),
        };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        request.Headers.Add("X-USER-ID", UserId);
        request.Headers.Add("X-ACCESS-TOKEN", AccessToken);
        request.Headers.Add("X-PLATFORM", "1");
        request.Headers.Add("X-TABLE-ALLOCATE", "");
        request.Headers.Add("X-CLIENT-VERSION", "1.0.0");
        request.Headers.Add("X-CLIENT-DB-VERSION", "0");
        request.Headers.Add("X-USER-UUID", Uuid);
        using var response = _http.Send(request);
        var raw = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        var envelope = JsonRecord.Read<Envelope>(raw);
        var json = envelope is { param.Length: > 0 } && Convert.TryFromBase64String(envelope.param, new byte[envelope.param.Length], out _)
            ? ConnectCode.Decode(envelope.param)
            : "";
        return new Reply((int)response.StatusCode, response.Headers, raw, json);
    }

    /// <summary>Registers a new player and logs in; returns the login reply.</summary>
    public APILoginData.ResponseData RegisterAndLogin(string nickname = "武将")
    {
        var registered = Post("register", new APIRegisterData.RequestData { nickname = nickname }).Read<APIRegisterData.ResponseData>();
        UserId = registered.user_id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Login();
    }

    public APILoginData.ResponseData Login()
    {
        var login = Post("login", new APILoginData.RequestData()).Read<APILoginData.ResponseData>();
        AccessToken = login.user_data.login_info.access_token;
        return login;
    }

    public void Dispose() => _http.Dispose();

    private sealed class Envelope
    {
        public string param = "";
    }
}
