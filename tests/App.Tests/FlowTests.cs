using QuizVault.Game.Quiz.Home;
using QuizVault.Engine.Platform;
using QuizVault.Engine.UI;
using QuizVault.Servers;

namespace QuizVault.App.Tests;

/// <summary>
/// The start-up flow, headless on a manual clock, against the real servers on loopback: loading bar, login,
/// background load of the main scene, the daily roll-over and the way back through the loading scene.
/// </summary>
public sealed class FlowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "qv-flow-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;
    private readonly UiSystem _ui;
    private readonly ServerHost _servers = new(ServerLogForwarder.AddTo);
    private readonly ScriptedHost _platform = new();
    private readonly List<string> _errors = new();
    private int _preloads;

    public FlowTests()
    {
        Directory.CreateDirectory(_dir);
        Log.Console = false;
        Log.LineWritten += OnLog;
        AppPaths.Configure(persistent: Path.Combine(_dir, "data"));
        _platform.Answer("GetVersionCodeBridge", 7)
                 .Answer("GetDevicesInfoBridge", "{\"did\":\"flow-test-device\",\"language\":\"en\",\"country\":\"US\"}")
                 .Answer("GetBoxDataBridge", "{\"switch\":\"1\",\"open_when\":3,\"show_interval\":2}")
                 .Answer("GetABDataByIdBridge", a => (int)a[0]! == 881 ? ABDataMgr.DefaultLifeLogic : "");
        HostMessages.Host = _platform;

        var options = ServerOptions.Load();
        options.DataFolder = Path.Combine(_dir, "servers");
        _gameServer = _servers.StartAsync(options).GetAwaiter().GetResult().GameServer;

        _host = new HeadlessHost();
        _host.Clock.UtcNow = DateTime.UtcNow; // the server checks request times against its own clock
        _ui = new UiSystem(_host.Engine);
        Boot(realQuizData: false);
        SceneManager.ClearRegistrations();
        GameScenes.Register();
    }

    private readonly string _gameServer;

    /// <summary>A fresh game on an empty store; the quiz data load is the real one or one that only counts.</summary>
    private void Boot(bool realQuizData)
    {
        var game = GameContext.Reset();
        game.Store.Backend = new MemoryPreferences();
        ConfigMgr.Instance.Global!.UseServer(_gameServer);
        IGameFeature quizData = realQuizData
            ? new QuizContentFeature()
            : new InlineFeature(g => g.Startup.AddLoadingData(() => { _preloads++; return null; }));
        GameBoot.Start(game, [quizData, new CurrencyFeature(), new HomeFeature()]);
    }

    private void OnLog(LogLevel level, string message)
    {
        if (level == LogLevel.Error) lock (_errors) _errors.Add(message);
    }

    /// <summary>Steps frames of no game time while the network answers (bounded in steps).</summary>
    private bool Pump(Func<bool> done, int steps = 3000) => _host.Pump(done, steps);

    private static string Scene => SceneManager.ActiveScene.Name;
    private LoadingView Loading => UIMgr.Instance.GetView<LoadingView>();

    private void StartGame()
    {
        SceneManager.LoadScene(GameScenes.Init);
        _host.RunFrames(3);
        Assert.Equal(GameScenes.Loading, Scene);
    }

    [Fact]
    public void FreshStartRunsTheBarThenLogsInAndEntersMain()
    {
        StartGame();
        Assert.True(Loading.Launch);
        Assert.Equal(1, _preloads);
        Assert.Equal(7, PlayerPrefsMgr.Instance.VersionCodeForFirstInstall);

        _host.RunFor(6.9);
        var label = Loading.root!.Find("lb_progress")!.GetComponent<Text>()!;
        Assert.Equal(GameScenes.Loading, Scene);
        Assert.False(Loading.Logging); // the login waits for the bar
        Assert.Equal("98%", label.text);

        _host.RunFor(0.2);
        Assert.Equal("99%", label.text); // never 100
        Assert.True(Pump(() => Scene == GameScenes.Main));
        Assert.True(LoginModel.Instance.LoginState);
        // the login's analytics reach the host: the start and the success
        Assert.Equal(["wm_get_status,,Login,start,", "wm_get_status,,Login,succeed,"],
            _platform.CallsOf("Upload103Bridge").Select(c => c.ArgsText).Where(t => t.StartsWith("wm_get_status", StringComparison.Ordinal)));
        _host.RunFrames(2);
        var home = UIMgr.Instance.GetView<MainView>();
        Assert.Equal(EViewState.Open, UIMgr.Instance.GetState<MainView>());
        Assert.Equal(CurrencyModel.FormatCash(CurrencyModel.Instance.CardValue), home.Shown.cash);

        var store = PlayerPrefsMgr.Instance;
        Assert.Equal(MainMgr.DayKey(TimeMgr.Instance.NowTime), store.LastOpenGameDay);
        Assert.Equal(ConfigMgr.Instance.Global!.FreeSpinTimes, store.FreeSpinWheelTimes);
        Assert.Empty(_errors);
    }

    [Fact]
    public void FreshStartLoadsThePlayersQuizTablesBeforeEnteringMain()
    {
        Boot(realQuizData: true);
        StartGame();
        _host.RunFor(7.1);
        Assert.True(Pump(() => Scene == GameScenes.Main));
        var quiz = QuizModel.Instance;
        Assert.NotEmpty(quiz.GetLangTypeList());
        Assert.NotEmpty(quiz.GetQuizNewList(EQuizType.Logo));
        Assert.False(string.IsNullOrEmpty(quiz.GetLeveCfg(EQuizType.Logo, 1)?.Question));
    }

    [Fact]
    public void DailyResetRunsOncePerNewDayKeyOnly()
    {
        StartGame();
        _host.RunFor(7.1);
        Assert.True(Pump(() => Scene == GameScenes.Main));
        _host.RunFrames(2);
        var store = PlayerPrefsMgr.Instance;
        var main = MainMgr.Instance!;
        int today = store.LastOpenGameDay;

        store.FreeSpinWheelTimes = 0;
        main.SignIn(); // the same day again: nothing
        Assert.Equal(0, store.FreeSpinWheelTimes);

        store.LastOpenGameDay = today + 1; // the device clock went back a day
        main.SignIn();
        Assert.Equal(0, store.FreeSpinWheelTimes);
        Assert.Equal(today + 1, store.LastOpenGameDay); // the later day is kept

        var threeDaysAgo = TimeMgr.Instance.NowTime.AddDays(-3);
        store.LastOpenGameDay = MainMgr.DayKey(threeDaysAgo);
        int resets = 0;
        Services.Events.DailyReset += Count;
        try
        {
            main.SignIn();
            main.SignIn();
        }
        finally { Services.Events.DailyReset -= Count; }
        Assert.Equal(1, resets);
        Assert.Equal(today, store.LastOpenGameDay);
        Assert.Equal(ConfigMgr.Instance.Global!.FreeSpinTimes, store.FreeSpinWheelTimes);
        void Count() => resets++;
    }

    [Fact]
    public void FailedLoginKeepsTheLoadingScreenAndRetryLogsIn()
    {
        string key = NetSettings.ApiKey;
        NetSettings.ApiKey = "WRONGKEY00000000000000000";
        try
        {
            StartGame();
            _host.RunFor(7.1);
            var retry = Loading.root!.Find("btn_retry")!;
            Assert.True(Pump(() => retry.ActiveSelf));
            Assert.Equal(GameScenes.Loading, Scene);
            Assert.True(Loading.Logging);
            Assert.Equal("Login failure!", UIMgr.Instance.GetView<Toast>().CurrentText);
        }
        finally { NetSettings.ApiKey = key; }
        _host.Step();
        _ui.Events.Tap(EventSystem.ScreenCenter(Loading.root!.Find("btn_retry")!));
        Assert.True(Pump(() => Scene == GameScenes.Main));
    }

    [Fact]
    public void DataLoadFinishingLastEntersMainWithoutAnyTap()
    {
        using var gate = new ManualResetEventSlim(false);
        Services.Startup.AddLoadingData(() => () => gate.Wait(TimeSpan.FromSeconds(30)));
        StartGame();
        _host.RunFor(7.1);
        Assert.True(Pump(() => !Loading.Logging));
        _host.RunFrames(30);
        Assert.Equal(GameScenes.Loading, Scene);
        Assert.True(Loading.DataLoading);
        gate.Set();
        Assert.True(Pump(() => Scene == GameScenes.Main));
    }

    [Fact]
    public void ReloadingRunsAOneSecondBarWithoutDataAndLogsInAgain()
    {
        StartGame();
        _host.RunFor(7.1);
        Assert.True(Pump(() => Scene == GameScenes.Main));
        _host.RunFrames(2);
        MainMgr.Instance!.ReLoading();
        _host.RunFrames(3);
        Assert.Equal(GameScenes.Loading, Scene);
        Assert.False(Loading.Launch);
        Assert.Equal(1, _preloads); // no second data load
        _host.RunFor(0.9);
        Assert.False(Loading.Logging);
        _host.RunFor(0.2);
        Assert.True(Loading.Logging || Scene == GameScenes.Main);
        Assert.True(Pump(() => Scene == GameScenes.Main));
    }

    [Fact]
    public void ReloadingInAnotherLanguageReadsThatLanguagesQuestions()
    {
        Boot(realQuizData: true);
        StartGame();
        _host.RunFor(7.1);
        Assert.True(Pump(() => Scene == GameScenes.Main));
        string english = QuizModel.Instance.GetLeveCfg(EQuizType.Logo, 1)!.Question;

        // what the settings' Save does: the language is stored, then the game reloads
        PlayerPrefsMgr.Instance.LocalLanguage = DeviceLanguage.German;
        MainMgr.Instance!.ReLoading();
        _host.RunFor(1.1);
        Assert.True(Pump(() => Scene == GameScenes.Main));
        string german = QuizModel.Instance.GetLeveCfg(EQuizType.Logo, 1)!.Question;
        Assert.NotEqual(english, german);
    }

    [Theory]
    [InlineData(0, false)]   // exactly 24 hours: not yet
    [InlineData(1, true)]    // one tick more: the calendar opens
    [InlineData(-10_000_000, false)]
    public void SignInIsDueOnlyAfterMoreThanADay(long extraTicks, bool due)
    {
        var now = new DateTime(2026, 5, 1, 9, 30, 0);
        Assert.Equal(due, MainMgr.SignInDue(now, now - TimeSpan.FromHours(24) - TimeSpan.FromTicks(extraTicks)));
    }

    [Theory]
    [InlineData(23, false)]
    [InlineData(25, true)]
    public void SignInCalendarOpensFromTheMainSceneWhenDue(int hours, bool opens)
    {
        StartGame();
        _host.RunFor(7.1);
        Assert.True(Pump(() => Scene == GameScenes.Main));
        _host.RunFrames(2);
        bool opened = false;
        Services.Startup.SignInOpener = () => opened = true;
        try
        {
            GameDataMgr.Instance.LastSignTime = TimeMgr.Instance.NowTime - TimeSpan.FromHours(hours);
            Assert.Equal(opens, MainMgr.Instance!.TryOpenSignInView());
            Assert.Equal(opens, opened);
        }
        finally { Services.Startup.SignInOpener = null; }
    }

    public void Dispose()
    {
        Log.LineWritten -= OnLog;
        if (UIMgr.Exists) UIMgr.Instance.ClearForLogout();
        _ui.Dispose();
        _host.Dispose();
        HostMessages.Host = null;
        _servers.StopAsync().GetAwaiter().GetResult();
        GameContext.Reset();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
