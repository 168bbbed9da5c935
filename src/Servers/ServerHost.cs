using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using QuizVault.Servers.Endpoints;
using QuizVault.Servers.Feedback;
using QuizVault.Servers.Logging;
using QuizVault.Servers.Lottery;
using QuizVault.Servers.Security;
using QuizVault.Servers.Payouts;
using QuizVault.Servers.Storage;
using QuizVault.Servers.Tracks;

namespace QuizVault.Servers;

/// <summary>Where the started servers answer. All three share one loopback host and port.</summary>
/// <param name="GameServer">Game server base, "http://127.0.0.1:PORT" (no path, no trailing slash).</param>
/// <param name="TrackService">Track service base (same form).</param>
/// <param name="Feedback">Feedback endpoint base (same form); the path "/userfeedback/interface/clientfeedback.jsp" follows it.</param>
public sealed record ServerAddresses(string GameServer, string TrackService, string Feedback, int Port);

/// <summary>
/// Runs the game server, the track service and the feedback endpoint in-process on 127.0.0.1:
/// <c>var addresses = await host.StartAsync(options)</c> ... <c>await host.StopAsync()</c>.
/// </summary>
/// <param name="logging">
/// Where the log lines go (the app forwards them to its own log, tests collect them); without it they go to
/// the console. The levels come from the settings either way.
/// </param>
public sealed class ServerHost(Action<ILoggingBuilder>? logging = null) : IAsyncDisposable
{
    private WebApplication? _app;
    private Database? _db;
    private AdminEndpoint? _admin;
    // the admin port file says "off" for this server (no admin key): it goes at the stop
    private bool _adminOff;
    private RuntimeStats? _stats;

    public ServerAddresses? Addresses { get; private set; }

    /// <summary>The data folder in use (the SQLite file lives there).</summary>
    public string? DataFolder { get; private set; }

    internal GameStore? Store { get; private set; }

    /// <summary>The operators' admin endpoint's port on 127.0.0.1 (null while it is off).</summary>
    internal int? AdminPort => _admin?.Port;

    public async Task<ServerAddresses> StartAsync(ServerOptions options, CancellationToken cancellationToken = default)
    {
        if (_app != null) throw new InvalidOperationException("servers already started");
        ValidateKeys(options);
        DataFolder = options.ResolveDataFolder();
        Directory.CreateDirectory(DataFolder);
        _db = Database.Open(options, DataFolder);
        await DrawLedger.EnsureSchemaAsync(_db).ConfigureAwait(false);
        var clock = new ServerClock(options.Clock, options.DayZoneOffsetHours);
        var store = new GameStore(_db);
        Store = store;
        var reader = new SignedRequestReader(options.MaxBodyBytes, options.TimestampWindowSeconds, clock, _db.ReplayGuard);
        var shop = ShopCatalogue.LoadBuiltIn();

        var builder = NewWebBuilder(DataFolder);
        ConfigureLogging(builder, options);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, options.Port);
            // Our own limit answers 413 with the envelope; Kestrel's larger one only lets it drain the rest of a
            // refused body so the client reads the answer instead of a broken connection.
            k.Limits.MaxRequestBodySize = Math.Max(1L << 20, options.MaxBodyBytes * 4L);
            k.AddServerHeader = false;
        });
        var app = builder.Build();
        var loggers = app.Services.GetRequiredService<ILoggerFactory>();
        foreach (string name in options.UnreadableSettings) loggers.CreateLogger<ServerOptions>().UnreadableSetting(name);
        var lotteries = new LotteryService(LotteryCatalogue.Load(options.LotteryCatalogueFile, loggers.CreateLogger<LotteryService>()), store, clock);
        var tracks = TrackCatalogue.Load(options.ResolveTracksFolder(), loggers.CreateLogger<TrackCatalogue>());
        if (options.RequestLog) app.Use(RequestLog.Middleware(loggers.CreateLogger(typeof(RequestLog).FullName!)));
        app.Use(StorageUnavailable(_db, clock, loggers.CreateLogger<ServerHost>()));

        var gate = new GameGate(options, clock, reader, store, loggers.CreateLogger<GameGate>());
        UserEndpoints.Map(app, gate, store, shop);
        LotteryEndpoints.Map(app, gate, lotteries);
        var payouts = new PayoutStore(_db);
        QuizRewardEndpoints.Map(app, gate, lotteries);
        RedeemEndpoints.Map(app, gate, store, shop, options);
        PayoutEndpoints.Map(app, gate, payouts);
        TrackEndpoints.Map(app, options, reader, tracks, loggers.CreateLogger(typeof(TrackEndpoints).FullName!));
        FeedbackEndpoints.Map(app, options, store, clock, loggers.CreateLogger(typeof(FeedbackEndpoints).FullName!));
        MediaEndpoints.Map(app, options.ResolveMediaFolder());
        Assets.AssetArchiveEndpoints.Map(app, options.ResolveAssetArchiveFolder(), options.AssetArchiveBytesPerSecond, loggers.CreateLogger(typeof(Assets.AssetArchiveEndpoints).FullName!));
        app.MapFallback((HttpContext http) => Envelope.Error(clock, 404, "no such endpoint"));

        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            _db.Dispose();
            _db = null;
            throw;
        }
        _app = app;
        try
        {
            _admin = await AdminEndpoint.StartAsync(options, DataFolder, _db, loggers, cancellationToken).ConfigureAwait(false);
            _adminOff = _admin == null;
        }
        catch
        {
            await StopAsync(CancellationToken.None).ConfigureAwait(false);
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        int port = new Uri(address).Port;
        string baseUrl = $"http://127.0.0.1:{port}";
        Addresses = new ServerAddresses(baseUrl, baseUrl, baseUrl, port);
        loggers.CreateLogger<ServerHost>().Listening(baseUrl, _db.Describe, tracks.Count);
        _stats = new RuntimeStats(loggers.CreateLogger<RuntimeStats>());
        return Addresses;
    }

    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (_admin != null)
        {
            await _admin.DisposeAsync().ConfigureAwait(false);
            _admin = null;
        }
        else if (_adminOff && DataFolder != null)
        {
            AdminEndpoint.RemoveOffFile(DataFolder);
            _adminOff = false;
        }
        _stats?.Dispose();
        _stats = null;
        if (_app != null)
        {
            await _app.StopAsync(cancellationToken).ConfigureAwait(false);
            await _app.DisposeAsync().ConfigureAwait(false);
            _app = null;
        }
        _db?.Dispose();
        _db = null;
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    /// <summary>
    /// A web host rooted in <paramref name="folder"/> that takes none of its settings from files there: the
    /// servers' settings are their own (<see cref="ServerOptions"/>), so a host settings file dropped into the
    /// data folder can neither move a listener off loopback nor change logging, and nothing watches the folder,
    /// where such a watcher would wake on every write of the database.
    /// </summary>
    internal static WebApplicationBuilder NewWebBuilder(string folder)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = folder,
            Args = ["--hostBuilder:reloadConfigOnChange=false"],
        });
        foreach (var file in builder.Configuration.Sources.OfType<FileConfigurationSource>().ToList()) builder.Configuration.Sources.Remove(file);
        return builder;
    }

    private void ConfigureLogging(WebApplicationBuilder builder, ServerOptions options)
    {
        builder.Logging.ClearProviders();
        // Levels come from the servers' own settings only, not from an appsettings.json that lies in the data folder.
        builder.Services.Configure<LoggerFilterOptions>(filters => filters.Rules.Clear());
        builder.Logging.AddConfiguration(options.LoggingSettings);
        if (logging != null) logging(builder.Logging);
        else builder.Logging.AddSimpleConsole(console => console.SingleLine = true);
        builder.Services.AddSingleton<ILoggerFactory>(services => new GuardedLoggerFactory(new LoggerFactory(
            services.GetServices<ILoggerProvider>(),
            services.GetRequiredService<IOptionsMonitor<LoggerFilterOptions>>(),
            services.GetService<IOptions<LoggerFactoryOptions>>())));
    }

    /// <summary>
    /// A database that cannot be reached answers 503 with the envelope, which the client treats as the server
    /// being down; the write in flight rolled back with its transaction.
    /// </summary>
    private static Func<HttpContext, RequestDelegate, Task> StorageUnavailable(Database db, ServerClock clock, ILogger log) => async (http, next) =>
    {
        try
        {
            await next(http).ConfigureAwait(false);
        }
        catch (Exception e) when (db.IsUnavailable(e) && !http.Response.HasStarted)
        {
            log.StorageUnavailable(e.GetType().Name, http.Request.Method, http.Request.Path);
            await Envelope.Error(clock, 503, "storage unavailable").ExecuteAsync(http).ConfigureAwait(false);
        }
    };

    private static void ValidateKeys(ServerOptions o)
    {
        var missing = new List<string>();
        if (string.IsNullOrEmpty(o.ApiKey)) missing.Add(nameof(o.ApiKey));
        if (string.IsNullOrEmpty(o.SigningSecret)) missing.Add(nameof(o.SigningSecret));
        if (string.IsNullOrEmpty(o.TrackApiKey)) missing.Add(nameof(o.TrackApiKey));
        if (string.IsNullOrEmpty(o.TrackSigningSecret)) missing.Add(nameof(o.TrackSigningSecret));
        if (System.Text.Encoding.UTF8.GetByteCount(o.TrackDesKey ?? "") < 8) missing.Add(nameof(o.TrackDesKey));
        if (missing.Count > 0) throw new InvalidOperationException("server settings missing: " + string.Join(", ", missing));
    }
}
