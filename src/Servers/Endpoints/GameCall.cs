using System.Text.Json;
using QuizVault.Servers.Logging;
using QuizVault.Servers.Security;
using QuizVault.Servers.Storage;

namespace QuizVault.Servers.Endpoints;

/// <summary>One authenticated game request: the checked request, the device's did and its player, if any.</summary>
internal sealed class GameCall
{
    public required SignedRequest Request { get; init; }
    public required string Did { get; init; }
    public PlayerRecord? Player { get; init; }
    /// <summary>"http://127.0.0.1:port", this server's own address, for the picture URLs of answers.</summary>
    public required string Origin { get; init; }

    /// <summary>A path of this server as an absolute URL; other texts unchanged.</summary>
    public string? Absolute(string? pathOrUrl) =>
        pathOrUrl != null && pathOrUrl.StartsWith('/') ? Origin + pathOrUrl : pathOrUrl;

    /// <summary>The body as a JSON object; null when it is not one.</summary>
    public JsonElement? BodyObject()
    {
        using var doc = Json.Parse(Request.Body);
        return doc?.RootElement.ValueKind == JsonValueKind.Object ? doc.RootElement.Clone() : null;
    }
}

/// <summary>
/// The gate in front of every game endpoint: signature checks, the device's did, and the per-device secret.
/// A device that has a player record must present its secret (header X-Device-Secret); only the login
/// endpoints serve a device without a record, and they create it and hand out its secret.
/// </summary>
internal sealed class GameGate(ServerOptions options, ServerClock clock, SignedRequestReader reader, GameStore store, ILogger log)
{
    public ServerClock Clock => clock;

    public Delegate Handle(bool login, Func<GameCall, Task<IResult>> handler) => async (HttpContext http) =>
    {
        await using var connection = store.Db.BeginRequest();
        string? did = null;
        // The signature's use and the device's player are one step: one round trip to a shared database.
        var (request, failure, player) = await reader.ReadAsync(http, options.ApiKey, options.SigningSecret, "Authorization", async (checkedRequest, use) =>
        {
            did = DeviceInfo.TryReadDid(checkedRequest.Get("device"));
            if (did != null) return await store.AdmitAsync(use, did).ConfigureAwait(false);
            return (await store.Db.ReplayGuard.TryUseAsync(use.Signature, use.ExpiresAtMs, use.NowMs).ConfigureAwait(false), null);
        }).ConfigureAwait(false);
        if (failure != null)
        {
            log.GameRefused(failure.Message, http.Request.Method, http.Request.Path);
            return Envelope.Error(clock, failure.Status, failure.Message);
        }
        if (did == null)
        {
            log.NoDevice(http.Request.Method, http.Request.Path);
            return Envelope.Error(clock, 400, "device missing or unreadable");
        }
        if (player != null && !DeviceSecret.Verify(http.Request.Headers[DeviceSecret.Header], player.SecretHash))
        {
            log.WrongDeviceSecret(http.Request.Method, http.Request.Path);
            return Envelope.Error(clock, 401, "device secret required");
        }
        if (player == null && !login) return Envelope.Ok(clock, NetCode.NoSyncUserData, null, "user not synced");
        try
        {
            return await handler(new GameCall { Request = request!, Did = did, Player = player, Origin = OwnOrigin(http) }).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException && !store.Db.IsUnavailable(e))
        {
            log.GameFailed(e, http.Request.Method, http.Request.Path);
            return Envelope.Error(clock, 500, "server error");
        }
    };

    /// <summary>
    /// The address this connection reached (the loopback address and port the server listens on), not the
    /// Host header, which the client writes.
    /// </summary>
    private string OwnOrigin(HttpContext http)
    {
        if (http.Connection.LocalIpAddress is not { } address) return $"{http.Request.Scheme}://{http.Request.Host}";
        // The server listens on one address: its text is made once, not for every request.
        var known = _origin;
        if (known != null && known.Port == http.Connection.LocalPort && known.Address.Equals(address)) return known.Text;
        string text = new UriBuilder(Uri.UriSchemeHttp, address.ToString(), http.Connection.LocalPort).Uri.GetLeftPart(UriPartial.Authority);
        _origin = new Origin(address, http.Connection.LocalPort, text);
        return text;
    }

    private sealed record Origin(System.Net.IPAddress Address, int Port, string Text);

    private Origin? _origin;

    public IResult BadBody(string what)
    {
        log.BadBody(what);
        return Envelope.Error(clock, 400, what);
    }
}
