using System.Collections;
using System.Reflection;

namespace QuizVault.Servers;

/// <summary>
/// Settings of the game server, the track service and the feedback endpoint. The values come from the
/// "Servers" section of the built-in appsettings.json, then environment variables (QUIZVAULT_SERVERS_Key),
/// then the file named by --settings, then the command line (--Key value, or the short forms --port, --data,
/// --tracks); a later source wins. Keys and secrets are settings only: they are never logged and never shown.
/// </summary>
public sealed class ServerOptions
{
    public const string Section = "Servers";
    public const string EnvironmentPrefix = "QUIZVAULT_SERVERS_";

    /// <summary>TCP port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; set; }

    /// <summary>Folder of the SQLite database; empty means QuizVault/server in the user's local data folder.</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>Where the game server keeps its data: "sqlite" (a file in the data folder, one process) or "postgres".</summary>
    public string Storage { get; set; } = "sqlite";

    /// <summary>
    /// The PostgreSQL database of Storage=postgres, as an Npgsql connection string; every server process of one
    /// game points at the same database. Holds a password in production: never logged.
    /// </summary>
    public string PostgresConnection { get; set; } = "";

    /// <summary>Folder holding catalogue.json and the MP3 files; empty means assets/Tracks beside the program or above it.</summary>
    public string TracksFolder { get; set; } = "";

    /// <summary>Folder of the pictures served under /media (avatars, goods); empty means assets/Media beside the program or above it.</summary>
    public string MediaFolder { get; set; } = "";

    /// <summary>Folder of the resource bundle archive served under /assets (assets_N.zip and assets_N.json); empty means "asset-archive" in the data folder.</summary>
    public string AssetArchiveFolder { get; set; } = "";

    /// <summary>Sends the archive at most this fast (bytes per second; 0: no limit), so a slow line can be tried.</summary>
    public int AssetArchiveBytesPerSecond { get; set; }

    /// <summary>Game server: query parameter api_key.</summary>
    public string ApiKey { get; set; } = "";

    /// <summary>Game server: HMAC-SHA256 key of the "Authorization" signature.</summary>
    public string SigningSecret { get; set; } = "";

    /// <summary>Game server: DES key of the optional "conditions" parameter.</summary>
    public string DesKey { get; set; } = "";

    /// <summary>Track service: query parameter api_key.</summary>
    public string TrackApiKey { get; set; } = "";

    /// <summary>Track service: HMAC-SHA256 key of the "X-Signature" signature.</summary>
    public string TrackSigningSecret { get; set; } = "";

    /// <summary>Track service: DES key of conditions, device and the answer.</summary>
    public string TrackDesKey { get; set; } = "";

    /// <summary>How far a request's time stamp may be from the server clock (device clocks drift).</summary>
    public int TimestampWindowSeconds { get; set; } = 300;

    /// <summary>Largest accepted request body.</summary>
    public int MaxBodyBytes { get; set; } = 16384;

    /// <summary>Throttles track downloads to this many bytes per second; 0 sends at full speed.</summary>
    public int DownloadBytesPerSecond { get; set; }

    /// <summary>Redeems one player may make per redeem day (the day turns at 00:05 of the server's zone).</summary>
    public int RedeemDailyLimit { get; set; } = 1;

    /// <summary>Points that stand for one dollar of a goods price when paying with points.</summary>
    public int PointsPerDollar { get; set; } = 650000;

    /// <summary>UTC offset (hours) of the calendar day behind daily limits.</summary>
    public int DayZoneOffsetHours { get; set; } = 8;

    /// <summary>The product number the feedback endpoint accepts.</summary>
    public string FeedbackProductId { get; set; } = "264";

    /// <summary>A lottery catalogue file that replaces the built-in one; empty keeps the built-in one.</summary>
    public string LotteryCatalogueFile { get; set; } = "";

    /// <summary>
    /// The key of the operators' admin endpoint (header X-Admin-Key); empty switches the endpoint off. Never logged.
    /// </summary>
    public string AdminKey { get; set; } = "";

    /// <summary>TCP port of the admin endpoint on 127.0.0.1; 0 picks a free one (written to the data folder).</summary>
    public int AdminPort { get; set; }

    /// <summary>One masked log line per request.</summary>
    public bool RequestLog { get; set; } = true;

    /// <summary>The server clock (tests move it by hand). Not a file setting.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>
    /// The "Logging" part of the section (levels per category, as ASP.NET Core reads them), from the same
    /// sources as every other setting.
    /// </summary>
    internal IConfiguration LoggingSettings { get; private set; } = EmptyLogging;

    private static readonly IConfiguration EmptyLogging = new ConfigurationBuilder().Build();

    /// <summary>
    /// The built-in development settings, overridden in this order by the environment, the --settings file
    /// and the rest of <paramref name="args"/>.
    /// </summary>
    public static ServerOptions Load(string[]? args = null) => Load(args, Environment.GetEnvironmentVariables());

    internal static ServerOptions Load(string[]? args, IDictionary environment)
    {
        var configuration = Build(args, environment);
        var options = new ServerOptions { LoggingSettings = configuration.GetSection(Section + ":Logging") };
        var section = configuration.GetSection(Section);
        var unreadable = new List<string>();
        foreach (var property in typeof(ServerOptions).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!property.CanWrite || !Readable.Contains(property.PropertyType) || section[property.Name] is not { } text) continue;
            if (TryRead(text, property.PropertyType, out object? value)) property.SetValue(options, value);
            else unreadable.Add(property.Name);
        }
        options.UnreadableSettings = unreadable;
        return options;
    }

    /// <summary>Settings whose text was not of their kind (a number, true or false): their defaults stay. Named, never shown.</summary>
    internal IReadOnlyList<string> UnreadableSettings { get; private set; } = [];

    /// <summary>The kinds a setting can have; other properties (the clock) are set in code only.</summary>
    private static readonly Type[] Readable = [typeof(string), typeof(int), typeof(bool)];

    private static bool TryRead(string text, Type type, out object? value)
    {
        value = null;
        if (type == typeof(string)) value = text;
        else if (type == typeof(int) && int.TryParse(text.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n)) value = n;
        else if (type == typeof(bool) && bool.TryParse(text.Trim(), out bool b)) value = b;
        return value != null;
    }

    private static IConfigurationRoot Build(string[]? args, IDictionary environment)
    {
        var builder = new ConfigurationBuilder();
        using (var defaults = OpenDefaults())
        {
            var text = new StreamReader(defaults).ReadToEnd();
            builder.AddJsonStream(new MemoryStream(System.Text.Encoding.UTF8.GetBytes(text)));
        }
        builder.AddInMemoryCollection(FromEnvironment(environment));
        string? settingsFile = FindSettingsFile(args);
        if (settingsFile != null) builder.AddJsonFile(Path.GetFullPath(settingsFile), optional: false);
        if (args != null)
        {
            var shortForms = new Dictionary<string, string>
            {
                ["--port"] = $"{Section}:Port",
                ["--data"] = $"{Section}:DataFolder",
                ["--tracks"] = $"{Section}:TracksFolder",
                ["--settings"] = "SettingsFile",
            };
            var prefixed = args.Select(a => a.StartsWith("--", StringComparison.Ordinal) && !shortForms.ContainsKey(a)
                && !a.StartsWith("--settings=", StringComparison.Ordinal) && !a.StartsWith("--" + Section + ":", StringComparison.OrdinalIgnoreCase)
                ? "--" + Section + ":" + a[2..] : a).ToArray();
            builder.AddCommandLine(prefixed, shortForms);
        }
        return builder.Build();
    }

    /// <summary>
    /// QUIZVAULT_SERVERS_Name as the setting Name of the section ("__" separates levels, as in
    /// QUIZVAULT_SERVERS_Logging__LogLevel__Default). The prefix is matched ignoring case.
    /// </summary>
    private static Dictionary<string, string?> FromEnvironment(IDictionary environment)
    {
        var settings = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (DictionaryEntry e in environment)
        {
            if (e.Key is not string name || !name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase) || name.Length == EnvironmentPrefix.Length)
                continue;
            settings[Section + ":" + name[EnvironmentPrefix.Length..].Replace("__", ":", StringComparison.Ordinal)] = e.Value as string;
        }
        return settings;
    }

    private static string? FindSettingsFile(string[]? args)
    {
        if (args == null) return null;
        string? file = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--settings" && i + 1 < args.Length) file = args[i + 1];
            else if (args[i].StartsWith("--settings=", StringComparison.Ordinal)) file = args[i]["--settings=".Length..];
        }
        return file;
    }

    private static Stream OpenDefaults() =>
        Assembly.GetExecutingAssembly().GetManifestResourceStream("QuizVault.Servers.appsettings.json")
        ?? throw new InvalidOperationException("built-in server settings missing");

    /// <summary>A copy whose clock and folders can be changed without touching this one.</summary>
    public ServerOptions Clone() => (ServerOptions)MemberwiseClone();

    internal string ResolveDataFolder() => Path.GetFullPath(string.IsNullOrWhiteSpace(DataFolder) ? ServerPaths.DefaultDataFolder() : DataFolder);

    internal string ResolveMediaFolder() => string.IsNullOrWhiteSpace(MediaFolder) ? ServerPaths.Assets("Media") : Path.GetFullPath(MediaFolder);

    internal string ResolveAssetArchiveFolder() => string.IsNullOrWhiteSpace(AssetArchiveFolder) ? Path.Combine(ResolveDataFolder(), "asset-archive") : Path.GetFullPath(AssetArchiveFolder);

    internal string ResolveTracksFolder() => string.IsNullOrWhiteSpace(TracksFolder) ? ServerPaths.Assets("Tracks") : Path.GetFullPath(TracksFolder);
}
