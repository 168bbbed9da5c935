using QuizVault.Engine.Core;
using QuizVault.Engine.Hosting;
using QuizVault.Engine.Platform;
using QuizVault.Engine.Scenes;
using QuizVault.Engine.UI;

namespace QuizVault.Host.Tests;

/// <summary>Takes the host's messages in place of the game's receiver.</summary>
public sealed class RecordingReceiver : Behaviour, IHostMessageReceiver
{
    public List<string> Messages { get; } = new();
    public void OnHostMessage(string message, string argument) => Messages.Add(message + " " + argument);
    public IEnumerable<string> Responses => Messages.Where(m => m.StartsWith("Response ", StringComparison.Ordinal)).Select(m => m["Response ".Length..]);
}

/// <summary>A headless engine with UI, a temporary data folder and small experiments files.</summary>
public abstract class HostTest : IDisposable
{
    protected readonly HeadlessHost Engine;
    protected readonly UiSystem Ui;
    protected readonly string Dir;
    protected readonly List<string> Errors = new();
    protected readonly RecordingReceiver Receiver;

    protected const string ShippedExperiments = """
        { "ab": { "881": { "logic": 3, "life_max": 10, "life_cd": 300, "life_unlimited_time": 600, "life_reward": 2 }, "904": { "cash_open": 1 } },
          "box": { "switch": "1", "open_when": 2, "show_interval": 3 }, "chest": { "switch_norm": "1", "time": 4 },
          "levelReward": { "cashtime": 0, "logic": 2 }, "quizType": 7 }
        """;

    // a minimal stand-in for the shipped lottery list
    protected const string Lottery = """[{"group":1,"cash":10,"limitinday":5,"limittimes":-1,"rewardtype":0,"lotterytype":0}]""";

    protected HostTest()
    {
        Log.Console = false;
        Log.LineWritten += OnLog;
        Dir = Path.Combine(Path.GetTempPath(), "qv-host-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Dir, "ship"));
        File.WriteAllText(ShippedPath, ShippedExperiments);
        File.WriteAllText(LotteryPath, Lottery);
        Engine = new HeadlessHost();
        Ui = new UiSystem(Engine.Engine);
        var node = new Node("PlatformToGame");
        SceneManager.DontDestroyOnLoad(node);
        Receiver = node.AddComponent<RecordingReceiver>();
    }

    protected string DataDir => Path.Combine(Dir, "data");
    protected string ShippedPath => Path.Combine(Dir, "ship", "experiments.json");
    protected string LotteryPath => Path.Combine(Dir, "ship", "lottery.json");

    protected DesktopHost MakeHost(HostSettings? settings = null, bool install = true)
    {
        var h = new DesktopHost(settings ?? new HostSettings { Seed = 1 }, DataDir, ShippedPath, LotteryPath);
        Hosts.Add(h);
        if (install) h.Install();
        return h;
    }

    private readonly List<DesktopHost> Hosts = new();

    private void OnLog(LogLevel level, string message)
    {
        if (level == LogLevel.Error) lock (Errors) Errors.Add(message);
    }

    public virtual void Dispose()
    {
        foreach (var h in Hosts) h.Dispose();
        HostMessages.Host = null;
        Log.LineWritten -= OnLog;
        Ui.Dispose();
        Engine.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
