using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;

namespace PuzzleBattle.Server;

/// <summary>
/// The wire protocol: the body is the URI-escaped Base64 of the enciphered request JSON (never form-decoded,
/// so "+" stays "+"); the reply is {"param": enciphered reply JSON} with "X-Server-Date" and "X-Connection-Name".
/// </summary>
internal sealed class ServerProtocol(LocalGameServer server, CancellationToken stopping)
{
    private const int MaxBodyBytes = 1 << 20;

    /// <summary>The longest retry id kept: the client's are 16 characters.</summary>
    internal const int MaxRetryIdLength = 64;

    /// <summary>The error record's message for a body that does not decipher to JSON with this server's cipher texts.</summary>
    internal const string UndecipherableMessage = "リクエストを復号できません（暗号鍵がこのサーバーと違うようです）";

    // Replies that carry a fresh access token or device id are not kept for resends: the store keeps secrets as
    // hashes only. A resend runs again and hands out new ones.
    private static readonly HashSet<string> SecretReplies = new(StringComparer.Ordinal) { "login", "user/migration" };

    public async Task HandleAsync(HttpContext http)
    {
        var path = ((string?)http.Request.RouteValues["path"] ?? "").Trim('/');
        var body = await ReadBodyAsync(http.Request).ConfigureAwait(false);
        var undecipherable = false;
        var json = body is null ? null : TryDecipher(body, out undecipherable);
        var headers = LocalGameServer.HeadersOf(http.Request);
        var fault = server.Faults.Take(path, out var release);
        server.RequestRecord.Add(http.Request.Method, path, headers, body ?? "", json);
        if (fault is not null && await ApplyFaultAsync(http, path, fault, release).ConfigureAwait(false))
        {
            return;
        }

        if (path.StartsWith(MasterFiles.RoutePrefix, StringComparison.Ordinal))
        {
            await server.MasterFiles.ServeAsync(http, path).ConfigureAwait(false);
            return;
        }

        if (path.StartsWith(FrameworkContent.RoutePrefix, StringComparison.Ordinal))
        {
            await server.FrameworkContent.ServeAsync(http, path).ConfigureAwait(false);
            return;
        }

        if (path.StartsWith(ContentHost.RoutePrefix, StringComparison.Ordinal))
        {
            await server.Content.ServeAsync(http, path, WriteRawAsync).ConfigureAwait(false);
            return;
        }

        var (status, reply) = body is null
            ? (StatusCodes.Status413PayloadTooLarge, ErrorJson(ServerErrors.BadRequest, "リクエストが大きすぎます"))
            : Answer(path, headers, json, undecipherable);
        if (fault?.Kind == ServerFaultKind.BadDate)
        {
            http.Response.OnStarting(() =>
            {
                http.Response.Headers["X-Server-Date"] = "not a date";
                return Task.CompletedTask;
            });
        }

        if (fault?.Kind == ServerFaultKind.Trickle)
        {
            await TrickleAsync(http, path, status, reply, fault.Status).ConfigureAwait(false);
            return;
        }

        await WriteReplyAsync(http, path, status, reply).ConfigureAwait(false);
    }

    internal (int Status, string Json) Answer(string path, Dictionary<string, string> headers, string? json, bool undecipherable = false)
    {
        var entry = server.Endpoints.Find(path);
        if (entry is null)
        {
            return ServerEndpoints.ClientPaths.Contains(path)
                ? (StatusCodes.Status200OK, ErrorJson(ServerErrors.NotBuilt, $"このサーバーでは {path} はまだ使えません"))
                : (StatusCodes.Status404NotFound, ErrorJson(ServerErrors.NotFound, $"{path} はありません"));
        }

        if (json is null)
        {
            return undecipherable ? Undecipherable() : Unreadable();
        }

        if (ReadRequest(entry.RequestType, json, out var record) is { } unread)
        {
            return unread;
        }

        var retryId = (record as RequestBase)?.retry_id ?? "";
        if (retryId.Length > MaxRetryIdLength)
        {
            return (StatusCodes.Status400BadRequest, ErrorJson(ServerErrors.BadRequest, "retry_id が長すぎます"));
        }

        if (Prepare(entry, path, headers, record, out var prepared) is { } refused)
        {
            return refused;
        }

        var fingerprint = ReplyKey.FingerprintOf(json);
        var work = new StoreWork(path, write: !entry.ReadOnly, session => InStore(session, entry, path, headers, record, prepared, retryId, fingerprint));
        return server.Store.Run(work);
    }

    // One transaction (or a savepoint of a batch's): the reply is kept with the changes it reports, or neither is.
    private (int Status, string Json) InStore(StoreSession session, ServerEndpoints.Entry entry, string path, Dictionary<string, string> headers, object record, object? prepared, string retryId, byte[] fingerprint)
    {
        try
        {
            var player = Authenticate(session, entry.Access, headers);

            // A new player is known by id from now on; its resend still comes from the device.
            var sender = player is null
                ? "device:" + Secrets.HashToken(Value(headers, "X-USER-UUID"))
                : "user:" + player.user_id.ToString(CultureInfo.InvariantCulture);
            var key = new ReplyKey(sender, path, SecretReplies.Contains(path) ? "" : retryId, fingerprint);
            var now = server.Clock.Now;
            if (session.FindReply(key, now) is { } first)
            {
                return first.SameRequest
                    ? (StatusCodes.Status200OK, first.Reply)
                    : (StatusCodes.Status200OK, ErrorJson(ServerErrors.Refused, "この retry_id は別のリクエストに使われています"));
            }

            var context = new ApiContext(path, headers, server, session, player) { Prepared = prepared };
            var reply = JsonRecord.Write(entry.Handle(context, record));
            session.Commit(key, reply, now);
            return (StatusCodes.Status200OK, reply);
        }
        catch (ApiException refusal)
        {
            return (refusal.Status, ErrorJson(refusal.Code, refusal.Message));
        }
    }

    // A request as the client writes it is written back to the same text from its record, so every field was kept;
    // any other is checked field by field: a field of another kind would be read as its default (an object for a
    // list of presents reads as none, which asks for them all), and is refused.
    private static (int Status, string Json)? ReadRequest(Type type, string json, out object record)
    {
        record = null!;
        if (JsonRecord.TryRead(type, json, out var read) && JsonRecord.Write(read) == json)
        {
            record = read;
            return null;
        }

        var token = JsonRecord.ParseToken(json);
        if (token is not Newtonsoft.Json.Linq.JObject body)
        {
            // Deciphered with other texts than the client's, a body is no JSON at all.
            return token is null ? Undecipherable() : Unreadable();
        }

        record = JsonRecord.ReadRecord(type, body);
        return PlayerRows.Unkept(body, record) is { } field
            ? (StatusCodes.Status400BadRequest, ErrorJson(ServerErrors.BadRequest, $"リクエストの {field} を読めません"))
            : null;
    }

    private static (int Status, string Json) Unreadable() =>
        (StatusCodes.Status400BadRequest, ErrorJson(ServerErrors.BadRequest, "リクエストを読めません"));

    // The client's cipher texts are not this server's (or the body is no cipher text): it could not be read back.
    private static (int Status, string Json) Undecipherable() =>
        (StatusCodes.Status400BadRequest, ErrorJson(ServerErrors.BadRequest, UndecipherableMessage));

    internal static (int Status, string Json) Busy() =>
        (StatusCodes.Status503ServiceUnavailable, ErrorJson(ServerErrors.Busy, "サーバーが混み合っています。もう一度お試しください"));

    /// <summary>The answer to a request whose changes the store could not write, with the database's words for why: an
    /// error record as the server's refusals are, whose message the client shows in its box.</summary>
    internal static (int Status, string Json) Unwritable(string why) =>
        (StatusCodes.Status200OK, ErrorJson(ServerErrors.StoreUnwritable, $"サーバーの保存先に書き込めません（{why}）。このリクエストは保存されていません"));

    internal static (int Status, string Json) Internal() =>
        (StatusCodes.Status500InternalServerError, ErrorJson(ServerErrors.Internal, "サーバーエラーが発生しました"));

    // The endpoint's work before the store's lock; a refusal or a failure there is the answer.
    private (int Status, string Json)? Prepare(ServerEndpoints.Entry entry, string path, Dictionary<string, string> headers, object record, out object? prepared)
    {
        prepared = null;
        if (entry.Prepare is null)
        {
            return null;
        }

        try
        {
            prepared = entry.Prepare(server, headers, record);
            return null;
        }
        catch (ApiException refusal)
        {
            return (refusal.Status, ErrorJson(refusal.Code, refusal.Message));
        }
        catch (Exception failure) when (failure is not OutOfMemoryException)
        {
            ServerLog.RequestFailed(server.Logger, failure, path, failure.GetType().Name, failure.Message);
            return Internal();
        }
    }

    private static PlayerState? Authenticate(StoreSession session, ApiAccess access, Dictionary<string, string> headers)
    {
        if (access == ApiAccess.Open)
        {
            return null;
        }

        var refused = new ApiException(ServerErrors.AuthFailed, "認証に失敗しました");
        if (!int.TryParse(Value(headers, "X-USER-ID"), NumberStyles.None, CultureInfo.InvariantCulture, out var userId)
            || session.Find(userId) is not { } player)
        {
            throw refused;
        }

        var granted = access == ApiAccess.Device
            ? player.HasDevice(Value(headers, "X-USER-UUID"))
            : player.HasToken(Value(headers, "X-ACCESS-TOKEN"));
        return granted ? player : throw refused;
    }

    private async Task<bool> ApplyFaultAsync(HttpContext http, string path, ServerFault fault, CancellationToken release)
    {
        switch (fault.Kind)
        {
            case ServerFaultKind.Stall:
                using (var held = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, stopping, release))
                {
                    server.Faults.NoteHeld(1);
                    try
                    {
                        await Task.Delay(Timeout.Infinite, held.Token).ConfigureAwait(false);
                    }
                    catch (OperationCanceledException)
                    {
                    }
                    finally
                    {
                        server.Faults.NoteHeld(-1);
                    }
                }

                // A released stall answers normally; an abandoned one has nobody to answer.
                if (http.RequestAborted.IsCancellationRequested || stopping.IsCancellationRequested)
                {
                    http.Abort();
                    return true;
                }

                return false;
            case ServerFaultKind.Drop:
                http.Abort();
                return true;
            case ServerFaultKind.HttpStatus:
                await WriteFaultReplyAsync(http, path, fault.Status, ErrorJson(fault.Code, fault.Message)).ConfigureAwait(false);
                return true;
            case ServerFaultKind.ErrorPage:
                await WriteRawAsync(http, path, fault.Status, fault.Message).ConfigureAwait(false);
                return true;
            case ServerFaultKind.ErrorRecord:
                var error = new ResponseBase { error = { code = fault.Code, message = fault.Message, start = fault.Start, end = fault.End, url = fault.Url } };
                await WriteFaultReplyAsync(http, path, StatusCodes.Status200OK, JsonRecord.Write(error)).ConfigureAwait(false);
                return true;
            case ServerFaultKind.RawReply:
                await WriteReplyAsync(http, path, StatusCodes.Status200OK, fault.Message).ConfigureAwait(false);
                return true;
            case ServerFaultKind.UnparsableBody:
                await WriteRawAsync(http, path, StatusCodes.Status200OK, "this is not a reply").ConfigureAwait(false);
                return true;
            case ServerFaultKind.UndecipherableParam:
                await WriteRawAsync(http, path, StatusCodes.Status200OK, """{"param":"%%% not base64 %%%"}""").ConfigureAwait(false);
                return true;
            default:
                return false;
        }
    }

    private async Task TrickleAsync(HttpContext http, string path, int status, string json, int parts)
    {
        var bytes = LocalGameServer.Utf8.GetBytes(JsonRecord.Write(new EnvelopeRecord { param = ConnectCode.Encode(json, server.Ciphers) }));
        PrepareReply(http, path, status);
        http.Response.ContentLength = bytes.Length;
        await http.Response.StartAsync().ConfigureAwait(false);
        await http.Response.Body.FlushAsync().ConfigureAwait(false);
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, stopping);
        try
        {
            for (var part = 0; part < parts; part++)
            {
                await server.Faults.WaitForPartAsync(cancel.Token).ConfigureAwait(false);
                var from = bytes.Length * part / parts;
                var to = bytes.Length * (part + 1) / parts;
                await http.Response.Body.WriteAsync(bytes.AsMemory(from, to - from), cancel.Token).ConfigureAwait(false);
                await http.Response.Body.FlushAsync(cancel.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
            http.Abort();
        }
    }

    // The content host and the master files answer in plain text, so their injected replies do too.
    private Task WriteFaultReplyAsync(HttpContext http, string path, int status, string json) =>
        path.StartsWith(ContentHost.RoutePrefix, StringComparison.Ordinal) || path.StartsWith(MasterFiles.RoutePrefix, StringComparison.Ordinal)
            ? WriteRawAsync(http, path, status, json)
            : WriteReplyAsync(http, path, status, json);

    // Base64 needs no escaping in JSON: the envelope is written as it stands.
    private Task WriteReplyAsync(HttpContext http, string path, int status, string json) =>
        WriteRawAsync(http, path, status, string.Concat("{\"param\":\"", ConnectCode.Encode(json, server.Ciphers), "\"}"));

    private Task WriteRawAsync(HttpContext http, string path, int status, string text)
    {
        PrepareReply(http, path, status);

        // These statuses carry no body by definition.
        if (status is StatusCodes.Status204NoContent or StatusCodes.Status304NotModified)
        {
            return http.Response.StartAsync();
        }

        // Sent whole with its length: one write, no chunks for the client to join.
        var bytes = LocalGameServer.Utf8.GetBytes(text);
        http.Response.ContentLength = bytes.Length;
        return http.Response.Body.WriteAsync(bytes).AsTask();
    }

    private void PrepareReply(HttpContext http, string path, int status)
    {
        var response = http.Response;
        response.StatusCode = status;
        response.ContentType = "application/json; charset=utf-8";
        response.Headers["X-Server-Date"] = server.Clock.NowText();
        response.Headers["X-Connection-Name"] = "/" + path;
    }

    private static async Task<string?> ReadBodyAsync(HttpRequest request)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await request.Body.ReadAsync(chunk).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxBodyBytes)
            {
                return null;
            }

            buffer.Write(chunk, 0, read);
        }

        return LocalGameServer.Utf8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>The request JSON, or nothing when the body is empty or, <paramref name="undecipherable"/>, not a URI-escaped cipher text.</summary>
    private string? TryDecipher(string body, out bool undecipherable)
    {
        undecipherable = false;
        if (body.Length == 0)
        {
            return null;
        }

        try
        {
            return ConnectCode.Decode(Uri.UnescapeDataString(body), server.Ciphers);
        }
        catch (Exception failure) when (failure is FormatException or ArgumentException or System.Security.Cryptography.CryptographicException or InvalidOperationException)
        {
            undecipherable = true;
            return null;
        }
    }

    private static string ErrorJson(int code, string message) => JsonRecord.Write(new ResponseBase { error = { code = code, message = message } });

    private static string Value(Dictionary<string, string> headers, string name) => headers.TryGetValue(name, out var value) ? value : "";

    private sealed class EnvelopeRecord
    {
        public string param = "";
    }
}
