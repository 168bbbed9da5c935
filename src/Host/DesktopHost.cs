using System.Globalization;
using QuizVault.Engine.Core;
using QuizVault.Engine.Platform;
using QuizVault.Engine.Scenes;

namespace QuizVault.Host;

/// <summary>
/// The desktop stand-in for the phone's native host: answers every host method the game calls, shows
/// rewarded videos, interstitials and the banner on its own overlay above the game, stores analytics in
/// SQLite, reports this machine's device data and serves the A/B texts of the experiments files.
/// Messages to the game go to the receiver object by name, at the start of the next frame.
/// </summary>
public sealed class DesktopHost : IHostBridge, IDisposable
{
    private readonly Random _random;
    private readonly Func<DateTime> _now;
    private readonly string _dataFolder;
    private FileSystemWatcher? _watcher;
    private volatile bool _overrideTouched;
    private int _interstitialRequests;
    private string? _deviceJson;

    /// <summary>Ids of the asynchronous answers (the game's request ids).</summary>
    public const int WatchVideoId = 103, LotteryAdId = 107;

    public DesktopHost(HostSettings settings, string dataFolder, string? shippedExperiments = null, string? shippedLottery = null, Func<DateTime>? utcNow = null)
    {
        Settings = settings;
        _dataFolder = dataFolder;
        _now = utcNow ?? (() => DateTime.UtcNow);
        _random = settings.Seed != 0 ? new Random(settings.Seed) : new Random();
        string hostDir = Path.Combine(AppContext.BaseDirectory, "host");
        Experiments = new Experiments(shippedExperiments ?? Path.Combine(hostDir, "experiments.json"),
            shippedLottery ?? Path.Combine(hostDir, "lottery.json"), dataFolder);
        Analytics = new AnalyticsStore(dataFolder, _now());
    }

    public HostSettings Settings { get; }
    public Experiments Experiments { get; }
    public AnalyticsStore Analytics { get; }

    /// <summary>The overlay showing ads and the banner; null until <see cref="Install"/>.</summary>
    public HostOverlay? Overlay { get; private set; }

    /// <summary>The game's sound switch as last told; the ads play muted while it is off.</summary>
    public bool SoundOn { get; private set; } = true;

    public bool BannerShown { get; private set; }

    /// <summary>The language the game last told ("en", "de", "ja", "zh_TW").</summary>
    public string Language { get; private set; } = "en";

    /// <summary>
    /// The game's message table in the player's language (key → text, "" for a key it lacks), for the host's own
    /// player-facing cards; the app wires it. Without it, or for a key the table lacks, the English text shows.
    /// </summary>
    public Func<string, string?>? Messages { get; set; }

    /// <summary>The message of <paramref name="key"/>, or <paramref name="english"/> when there is none.</summary>
    internal string Text(string key, string english)
    {
        string? text = null;
        try { text = Messages?.Invoke(key); }
        catch (Exception e) { Log.Error($"host: message {key} could not be read", e); }
        return string.IsNullOrWhiteSpace(text) ? english : text;
    }

    /// <summary>Every method called, in order, with its arguments as text (for the console and checks).</summary>
    public event Action<string, string>? Called;

    /// <summary>
    /// Becomes the game's host: makes the overlay, starts watching the override file and sends the settings
    /// messages (logging, server choice, clock source) for the first frame.
    /// </summary>
    public void Install()
    {
        HostMessages.Host = this;
        var node = new Node("HostOverlay");
        SceneManager.DontDestroyOnLoad(node);
        Overlay = node.AddComponent<HostOverlay>();
        Overlay.Host = this;
        StartWatching();
        Send("GameLog", Settings.GameLog ? "1" : "0");
        Send("UseOfficialServer", Settings.OfficialServer ? "1" : "0");
        Send("SetUseNetWorkTime", Settings.UseNetworkTime ? "1" : "0");
        if (Settings.ShowPrivateDialog is int p) Send("ShowPrivateDialog", p.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Sends a message to the game's receiver (next frame).</summary>
    public void Send(string message, string argument) => HostMessages.Post(Settings.ReceiverName, message, argument);

    internal void Answer(int id, int value) => Send("Response", $"{id.ToString(CultureInfo.InvariantCulture)}:{value.ToString(CultureInfo.InvariantCulture)}");

    public object? Call(string method, Type result, params object?[] args)
    {
        string argText = string.Join(",", args.Select(a => Convert.ToString(a, CultureInfo.InvariantCulture)));
        Log.Info($"host: {method}({argText})");
        Called?.Invoke(method, argText);
        switch (method)
        {
            case "WatchVideoBridge": return RequestRewarded(WatchVideoId);
            case "PlayBoxAd": RequestRewarded(LotteryAdId); return null;
            case "PlayAdsBridge":
            case "ShowScratchCardAd":
                RequestInterstitial(method);
                return null;
            case "IsVideoHasLoadBridge": return Settings.FillRate > 0;
            case "SetBannerActiveBridge":
                BannerShown = Arg<bool>(args, 0, method);
                Overlay?.SetBanner(BannerShown);
                return null;
            case "SetSoundBridge":
                SoundOn = Arg<bool>(args, 0, method);
                Overlay?.RefreshSound();
                return null;
            case "Upload103Bridge":
                Analytics.Add(_now(), AnalyticsStore.KindEvent, Str(args, 0), Str(args, 1), Str(args, 2), Str(args, 3), Str(args, 4));
                return null;
            case "UploadAfEvent":
                Analytics.Add(_now(), AnalyticsStore.KindAttribution, Str(args, 0), "", "", "", "");
                return null;
            case "GetVersionCodeBridge": return Settings.VersionCode;
            case "GetVersionNameBridge": return Settings.VersionName;
            case "GetDevicesInfoBridge": return _deviceJson ??= DeviceInfo.Json(_dataFolder, Settings);
            case "GetABDataByIdBridge": return Experiments.AbById(Arg<int>(args, 0, method));
            case "GetBoxDataBridge": return Experiments.Box;
            case "GetChestDataBridge": return Experiments.Chest;
            case "LoadLevelRewardABBridge": return Experiments.LevelReward;
            case "GetEventDataBridge": return Experiments.Event;
            case "GetQuizTypeBridge": return Experiments.QuizType;
            case "GetPayCardDataBridge": return "";
            case "ChangeLanguageBridge": Language = Str(args, 0); return null;
            case "Demo1Bridge":
            case "EnterGameBridge":
            case "ShowInfoWidgetBridge":
            case "AcceptPrivacyBridge":
            case "DeletePrivacyBridge":
            case "ShareBridge":
                Log.Info($"host: {method} ({string.Join(",", args)})");
                return null;
            case "GotoRateBridge":
                // the desktop has no store: the page is logged and the player thanked
                Log.Info($"host: store rating page {Settings.StorePageUrl}");
                Overlay?.ShowThanks();
                return null;
            case "GoToPrivacyPolicyBridge":
                // a phone opens the page in its browser; the desktop opens nothing and shows where the page is
                Log.Info($"host: privacy policy page {Settings.PrivacyPolicyUrl}");
                Overlay?.ShowPrivacyPolicy(Settings.PrivacyPolicyUrl);
                return null;
            case "QuitGameBridge":
                Engine.Hosting.GameEngine.Current?.Quit();
                return null;
            default:
                throw new MissingMethodException($"the desktop host has no method {method}");
        }
    }

    private bool RequestRewarded(int id)
    {
        bool filled = Settings.FillRate >= 1 || _random.NextDouble() < Settings.FillRate;
        if (!filled || Overlay == null || Overlay.IsShowingAd)
        {
            Log.Info($"host: no ad available for {id}");
            Answer(id, 0);
            return false;
        }
        Overlay.ShowRewarded(id);
        return true;
    }

    private void RequestInterstitial(string method)
    {
        _interstitialRequests++;
        int every = Settings.InterstitialEvery;
        if (every <= 0 || _interstitialRequests % every != 0 || Overlay == null || Overlay.IsShowingAd) return;
        if (Settings.FillRate < 1 && _random.NextDouble() >= Settings.FillRate) return;
        Log.Info($"host: interstitial for {method}");
        Overlay.ShowInterstitial();
    }

    private static string Str(object?[] args, int i) => i < args.Length ? Convert.ToString(args[i], CultureInfo.InvariantCulture) ?? "" : "";

    private static T Arg<T>(object?[] args, int i, string method)
    {
        if (i < args.Length && args[i] is T t) return t;
        throw new ArgumentException($"{method}: argument {i} must be a {typeof(T).Name}");
    }

    // ---- the override file ----

    private void StartWatching()
    {
        try
        {
            Directory.CreateDirectory(_dataFolder);
            _watcher = new FileSystemWatcher(_dataFolder, Experiments.OverrideFileName)
            {
                NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size | NotifyFilters.CreationTime,
            };
            FileSystemEventHandler touched = (_, _) => OnOverrideTouched();
            _watcher.Changed += touched;
            _watcher.Created += touched;
            _watcher.Deleted += touched;
            _watcher.Renamed += (_, _) => OnOverrideTouched();
            _watcher.EnableRaisingEvents = true;
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException)
        {
            Log.Warning($"host: the experiments override cannot be watched: {e.Message}");
        }
    }

    private void OnOverrideTouched()
    {
        if (_overrideTouched) return;
        _overrideTouched = true;
        // editors write in several steps: look a moment later, on the main thread
        MainThread.Post(() => { _overrideTouched = false; CheckExperiments(); });
    }

    /// <summary>Reloads the experiments when the override file changed and tells the game.</summary>
    public bool CheckExperiments()
    {
        if (!Experiments.CheckForChanges()) return false;
        Send("NotifyStatusChange", "");
        return true;
    }

    public void Dispose()
    {
        _watcher?.Dispose();
        Analytics.Dispose();
        if (HostMessages.Host == this) HostMessages.Host = null;
    }
}
