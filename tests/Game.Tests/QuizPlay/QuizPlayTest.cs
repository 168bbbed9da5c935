using QuizVault.Engine.Platform;
using QuizVault.Game.Quiz.Home;
using QuizVault.Game.Quiz.Level;
using QuizVault.Game.Quiz.Lives;
using QuizVault.Game.Quiz.Play;
using QuizVault.Game.Quiz.Reward;
using QuizVault.Game.Tests.Quiz;

namespace QuizVault.Game.Tests.QuizPlay;

/// <summary>A reward source that answers what the test says, and records what was asked.</summary>
public sealed class FakeRewards : IQuizRewardSource
{
    public int RemainingCashLottery { get; set; } = 5;
    public List<(EQuizType type, int key, EQuizReward reward)> Asked { get; } = new();
    public Func<EQuizReward, QuizRewardResult> Answer { get; set; } = r => new QuizRewardResult(true, r, r == EQuizReward.Cash ? 0.1f : 100);
    /// <summary>When set, draws wait for the test to answer them.</summary>
    public bool Hold { get; set; }
    public List<Action<QuizRewardResult>> Pending { get; } = new();

    public void Draw(EQuizType type, int key, EQuizReward reward, Action<QuizRewardResult> done)
    {
        Asked.Add((type, key, reward));
        if (Hold) { Pending.Add(done); return; }
        done(Answer(reward));
    }
}

/// <summary>A song player that starts or fails as told.</summary>
public sealed class FakeSongs : ISongPlayer
{
    public bool Starts { get; set; } = true;
    public List<string> Calls { get; } = new();
    private Action? _stopped;

    public void Play(LevelCfg cfg, Action<bool> started, Action<bool> paused, Action stopped)
    {
        Calls.Add("play " + cfg.AudioId);
        _stopped = stopped;
        stopped();
        started(Starts);
    }

    public void Preload(string audioId) => Calls.Add("preload " + audioId);
    public void Pause() => Calls.Add("pause");
    public void Resume() => Calls.Add("resume");
    public void Stop() { Calls.Add("stop"); _stopped?.Invoke(); }
}

/// <summary>The shipped questions of the English categories, the quiz screens, lives, and a host with the cash features on.</summary>
public abstract class QuizPlayTest : QuizTest
{
    protected readonly ScriptedHost HostBridge = new();
    protected readonly List<string> Events = new();
    protected readonly FakeRewards Rewards = new();

    /// <param name="extra">Features the test plays with besides the quiz screens.</param>
    protected QuizPlayTest(bool slotSwitch = true, params IGameFeature[] extra)
    {
        HostBridge.Answer("GetBoxDataBridge", slotSwitch ? "{\"switch\":\"1\",\"open_when\":2,\"show_interval\":3}" : "{\"switch\":\"0\"}");
        Engine.Platform.HostMessages.Host = HostBridge;
        GameBoot.Start(GameContext.Current, [new CurrencyFeature(), new LivesFeature(), new HomeFeature(), new LevelFeature(), new PlayFeature(), new RewardFeature(), .. extra]);
        CurrencyModel.Instance.PushCoins = _ => { };
        Services.View.Upload = (op, entrance, tab, _) => Events.Add(tab.Length > 0 ? $"{op}:{entrance}:{tab}" : $"{op}:{entrance}");
        QuizRewards.Instance.Source = Rewards;
        TimeMgr.Instance.isUseNetTime = true;
        TimeMgr.Instance.SyncTime(new DateTime(2026, 7, 1, 8, 0, 0));
        Assert.True(Preload(QuizModel.Instance));
    }

    protected static PlayerPrefsMgr Store => PlayerPrefsMgr.Instance;

    protected void Settle(double seconds = 1.5) => Host.RunFor(seconds);

    /// <summary>The first question of the category matching <paramref name="match"/>.</summary>
    protected static LevelCfg Question(EQuizType type, Func<LevelCfg, bool> match) =>
        QuizModel.Instance.GetQuizNewList(type).First(match);

    protected QuizView OpenQuiz(EQuizType type, LevelCfg cfg)
    {
        var view = Mgr.GetView<QuizView>();
        view.Random = new Random(7);
        view.Open(type, cfg, true);
        Host.Step();
        return view;
    }

    protected void Press(QuizView view, bool correct)
    {
        var (button, _, _) = view.ShownAnswers.First(a => a.correct == correct);
        Tap(button.Node);
    }

    protected void PressKey(Engine.Key key)
    {
        Engine.Input.QueueKey(key, true);
        Host.Step();
        Engine.Input.QueueKey(key, false);
        Host.Step();
    }

    public override void Dispose()
    {
        Engine.Platform.HostMessages.Host = null;
        base.Dispose();
    }
}
