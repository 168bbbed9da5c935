using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Logging;
using QuizVault.Servers.Storage;

namespace QuizVault.Servers.Payouts;

/// <summary>
/// The operators' door into a running server: its own Kestrel listener on 127.0.0.1 (never the game port, so a
/// proxy in front of the game server does not expose it), answering <c>POST /admin/payouts</c> with
/// <c>{"words":["refuse","12","reason"]}</c> by running that payout command on the server's own database and
/// clock. The port goes to <see cref="PortFileName"/> in the data folder, where the command finds it.
/// </summary>
internal sealed class AdminEndpoint : IAsyncDisposable
{
    public const string PortFileName = "quizvault-server.admin-port";
    public const string KeyHeader = "X-Admin-Key";
    public const string Path = "/admin/payouts";
    private const int MaxBodyBytes = 8192;
    private const int MaxWords = 3;

    private readonly WebApplication _app;
    private readonly string _portFile;

    private AdminEndpoint(WebApplication app, string portFile, int port)
    {
        _app = app;
        _portFile = portFile;
        Port = port;
    }

    public int Port { get; }

    /// <summary>What the port file says while the folder's server runs without an admin endpoint.</summary>
    public const string OffText = "off";

    /// <summary>
    /// Starts the listener and writes its port file; null (with a log line, and <see cref="OffText"/> in the port
    /// file, which <see cref="RemoveOffFile"/> takes away at the stop) when no admin key is set.
    /// </summary>
    public static async Task<AdminEndpoint?> StartAsync(ServerOptions options, string dataFolder, Database db, ILoggerFactory loggers, CancellationToken cancellationToken)
    {
        var log = loggers.CreateLogger<AdminEndpoint>();
        if (string.IsNullOrEmpty(options.AdminKey))
        {
            log.AdminOff();
            await WritePortFileAsync(dataFolder, OffText, cancellationToken).ConfigureAwait(false);
            return null;
        }
        byte[] keyHash = SHA256.HashData(Encoding.UTF8.GetBytes(options.AdminKey));
        var builder = ServerHost.NewWebBuilder(dataFolder);
        builder.Logging.ClearProviders();
        // the game server's own (guarded) loggers, so admin lines go where the server's lines go
        builder.Services.AddSingleton(loggers);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, options.AdminPort);
            k.Limits.MaxRequestBodySize = MaxBodyBytes;
            k.AddServerHeader = false;
        });
        var app = builder.Build();
        app.MapPost(Path, async (HttpContext http) =>
        {
            if (!KeyMatches(http.Request.Headers[KeyHeader], keyHash))
            {
                log.AdminRefused();
                return Results.Json(new { error = "missing or wrong admin key" }, statusCode: 401);
            }
            string[]? words = await ReadWordsAsync(http).ConfigureAwait(false);
            if (words == null) return Results.Json(new { error = "the body is {\"words\":[...]} with 1-3 command words" }, statusCode: 400);
            using var output = new StringWriter(CultureInfo.InvariantCulture);
            int exit;
            try
            {
                exit = await PayoutCommands.RunAsync(words, options, output, options.Clock, db).ConfigureAwait(false);
            }
            catch (Exception e) when (db.IsUnavailable(e))
            {
                return Results.Json(new { error = "storage unavailable" }, statusCode: 503);
            }
            log.AdminCommand(PayoutCommands.Verbs.Contains(words[0]) ? words[0] : "(unknown)", exit);
            return Results.Json(new { exit, output = output.ToString() });
        });
        app.MapFallback(() => Results.Json(new { error = "no such endpoint" }, statusCode: 404));
        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        int port = new Uri(address).Port;
        string portFile = await WritePortFileAsync(dataFolder, port.ToString(CultureInfo.InvariantCulture), cancellationToken).ConfigureAwait(false);
        log.AdminListening(port);
        return new AdminEndpoint(app, portFile, port);
    }

    private static async Task<string> WritePortFileAsync(string dataFolder, string text, CancellationToken cancellationToken)
    {
        string portFile = System.IO.Path.Combine(dataFolder, PortFileName);
        string temp = portFile + ".tmp";
        await File.WriteAllTextAsync(temp, text, cancellationToken).ConfigureAwait(false);
        File.Move(temp, portFile, overwrite: true);
        return portFile;
    }

    /// <summary>At the stop of a server that ran without an admin endpoint: its port file goes.</summary>
    public static void RemoveOffFile(string dataFolder)
    {
        try
        {
            if (ReadPortFile(dataFolder) == OffText) File.Delete(System.IO.Path.Combine(dataFolder, PortFileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The port the running server of <paramref name="dataFolder"/> wrote, or null when there is none readable.</summary>
    public static int? ReadPort(string dataFolder) =>
        int.TryParse(ReadPortFile(dataFolder), NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is > 0 and <= 65535 ? port : null;

    /// <summary>Whether the folder's server said it runs without an admin endpoint.</summary>
    public static bool IsOff(string dataFolder) => ReadPortFile(dataFolder) == OffText;

    private static string? ReadPortFile(string dataFolder)
    {
        try
        {
            return File.ReadAllText(System.IO.Path.Combine(dataFolder, PortFileName)).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Both sides hashed first, so the comparison takes the same time whatever the presented key's length.</summary>
    private static bool KeyMatches(string? presented, byte[] keyHash) =>
        !string.IsNullOrEmpty(presented) && CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(presented)), keyHash);

    private static async Task<string[]?> ReadWordsAsync(HttpContext http)
    {
        try
        {
            using var doc = await JsonDocument.ParseAsync(http.Request.Body, cancellationToken: http.RequestAborted).ConfigureAwait(false);
            if (!doc.RootElement.TryGetProperty("words", out var list) || list.ValueKind != JsonValueKind.Array) return null;
            var words = new List<string>();
            foreach (var w in list.EnumerateArray())
            {
                // options are the server's own: a word that looks like one would change which database is used
                if (w.ValueKind != JsonValueKind.String || w.GetString() is not { } s || s.StartsWith("--", StringComparison.Ordinal)) return null;
                words.Add(s);
            }
            return words.Count is > 0 and <= MaxWords ? words.ToArray() : null;
        }
        catch (Exception e) when (e is JsonException or BadHttpRequestException or InvalidOperationException)
        {
            return null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        // the file goes first: a command that reads it after this finds the folder free or no server
        try
        {
            if (ReadPort(System.IO.Path.GetDirectoryName(_portFile)!) == Port) File.Delete(_portFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}

internal static partial class AdminLog
{
    [LoggerMessage(90, LogLevel.Information, "admin endpoint on http://127.0.0.1:{Port} (loopback only)")]
    public static partial void AdminListening(this ILogger log, int port);

    [LoggerMessage(91, LogLevel.Warning, "admin endpoint off: the setting AdminKey is empty")]
    public static partial void AdminOff(this ILogger log);

    [LoggerMessage(92, LogLevel.Warning, "admin request refused: missing or wrong admin key")]
    public static partial void AdminRefused(this ILogger log);

    [LoggerMessage(93, LogLevel.Information, "admin payout command {Command} -> exit {Exit}")]
    public static partial void AdminCommand(this ILogger log, string command, int exit);
}
