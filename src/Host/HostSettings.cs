using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using QuizVault.Engine.Core;

namespace QuizVault.Host;

/// <summary>
/// The desktop host's settings: the "Host" object of the app's settings file. Missing or bad members keep
/// their defaults (logged). The defaults make every ad flow visible and quick to try.
/// </summary>
public sealed record HostSettings
{
    /// <summary>Length of a rewarded video in seconds.</summary>
    public float VideoSeconds { get; init; } = 6f;

    /// <summary>Share of ad requests that find an ad, 0..1.</summary>
    public double FillRate { get; init; } = 1.0;

    /// <summary>An interstitial shows on every n-th request (1 = every request, 0 = never).</summary>
    public int InterstitialEvery { get; init; } = 2;

    /// <summary>Seconds an interstitial shows before its close button appears.</summary>
    public float InterstitialCloseAfter { get; init; } = 2f;

    /// <summary>Seconds the "reward earned" end card stays before the ad closes by itself (negative: wait for a tap).</summary>
    public float EndCardSeconds { get; init; } = 1.5f;

    /// <summary>The settings messages sent at start.</summary>
    public bool GameLog { get; init; }
    public bool OfficialServer { get; init; } = true;
    public bool UseNetworkTime { get; init; } = true;

    /// <summary>Value of the private-dialog setting sent at start; null sends nothing.</summary>
    public int? ShowPrivateDialog { get; init; }

    /// <summary>The app's build number and version text.</summary>
    public int VersionCode { get; init; } = 10;
    public string VersionName { get; init; } = "1.0.10";

    /// <summary>The scene object the host sends its messages to.</summary>
    public string ReceiverName { get; init; } = "PlatformToGame";

    /// <summary>The app's page in the store, where a five-star rating sends the player (logged, not opened, on the desktop).</summary>
    public string StorePageUrl { get; init; } = "https://store.example/apps/quizvault";

    /// <summary>The app's privacy policy page (shown as its address on the desktop, which opens no web pages).</summary>
    public string PrivacyPolicyUrl { get; init; } = "https://quizvault.example/privacy";

    /// <summary>Seed of the fill-rate draw (0: a new seed each run).</summary>
    public int Seed { get; init; }

    /// <summary>The settings in the app's settings file; defaults when it does not exist.</summary>
    public static HostSettings Load(string settingsFile)
    {
        try { return FromJson(File.Exists(settingsFile) ? File.ReadAllText(settingsFile) : null); }
        catch (IOException e) { Log.Error($"host settings {settingsFile} cannot be read: {e.Message}"); return new HostSettings(); }
    }

    /// <summary>Reads the "Host" object of <paramref name="settingsJson"/> (the whole text may be the object itself).</summary>
    public static HostSettings FromJson(string? settingsJson)
    {
        var s = new HostSettings();
        if (string.IsNullOrWhiteSpace(settingsJson)) return s;
        JsonObject? o;
        try
        {
            var root = JsonNode.Parse(settingsJson) as JsonObject;
            o = root?["Host"] as JsonObject ?? root;
        }
        catch (JsonException e)
        {
            Log.Error($"host settings cannot be read, defaults used: {e.Message}");
            return s;
        }
        if (o == null) return s;
        return s with
        {
            VideoSeconds = (float)Num(o, "VideoSeconds", s.VideoSeconds, 0.5, 120),
            FillRate = Num(o, "FillRate", s.FillRate, 0, 1),
            InterstitialEvery = (int)Num(o, "InterstitialEvery", s.InterstitialEvery, 0, 1000),
            InterstitialCloseAfter = (float)Num(o, "InterstitialCloseAfter", s.InterstitialCloseAfter, 0, 60),
            EndCardSeconds = (float)Num(o, "EndCardSeconds", s.EndCardSeconds, -1, 60),
            GameLog = Bool(o, "GameLog", s.GameLog),
            OfficialServer = Bool(o, "OfficialServer", s.OfficialServer),
            UseNetworkTime = Bool(o, "UseNetworkTime", s.UseNetworkTime),
            ShowPrivateDialog = o.ContainsKey("ShowPrivateDialog") ? (int)Num(o, "ShowPrivateDialog", 0, int.MinValue, int.MaxValue) : s.ShowPrivateDialog,
            VersionCode = (int)Num(o, "VersionCode", s.VersionCode, 0, int.MaxValue),
            VersionName = Text(o, "VersionName", s.VersionName),
            ReceiverName = Text(o, "ReceiverName", s.ReceiverName),
            StorePageUrl = Text(o, "StorePageUrl", s.StorePageUrl),
            PrivacyPolicyUrl = Text(o, "PrivacyPolicyUrl", s.PrivacyPolicyUrl),
            Seed = (int)Num(o, "Seed", s.Seed, int.MinValue, int.MaxValue),
        };
    }

    private static double Num(JsonObject o, string key, double fallback, double min, double max)
    {
        if (!o.TryGetPropertyValue(key, out var n) || n == null) return fallback;
        if (n is JsonValue v && (v.TryGetValue(out double d) || v.TryGetValue(out string? t) && double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out d)) && d >= min && d <= max)
            return d;
        Log.Error($"host setting {key}: '{n.ToJsonString()}' is not a number in {min}..{max}; {fallback} used");
        return fallback;
    }

    private static bool Bool(JsonObject o, string key, bool fallback)
    {
        if (!o.TryGetPropertyValue(key, out var n) || n == null) return fallback;
        if (n is JsonValue v && v.TryGetValue(out bool b)) return b;
        Log.Error($"host setting {key}: '{n.ToJsonString()}' is not true or false; {fallback} used");
        return fallback;
    }

    private static string Text(JsonObject o, string key, string fallback)
    {
        if (!o.TryGetPropertyValue(key, out var n) || n == null) return fallback;
        if (n is JsonValue v && v.TryGetValue(out string? t) && !string.IsNullOrWhiteSpace(t)) return t;
        Log.Error($"host setting {key}: '{n.ToJsonString()}' is not a text; '{fallback}' used");
        return fallback;
    }
}
