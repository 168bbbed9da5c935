using QuizVault.Game.Rewards.Lottery;
using QuizVault.Game.Rewards.Tasks;

namespace QuizVault.Game.Tests.Rewards;

/// <summary>
/// The daily tasks on the shipped task table: counting, claims and the progress chests, the 24-hour return of a
/// claimed task, the roll-over at a new day, and the prize plan of the rows.
/// </summary>
public class DailyTaskTests : GameTest
{
    // shipped rows: 1 quiz x5 (pool), 2 quiz x15 (pool), 3 wheel x1 (own cash pool), 4 scratch x1 (pool), 5 quiz x30 (coins)
    private const string Lotteries = """
        [{"group":201,"cash":20,"limitinday":2,"limittimes":-1,"rewardtype":0,"lotterytype":1},
         {"group":211,"cash":300,"limitinday":30,"limittimes":-1,"rewardtype":1,"lotterytype":1},
         {"group":301,"cash":50,"limitinday":1,"limittimes":-1,"rewardtype":0,"lotterytype":2},
         {"group":302,"cash":100,"limitinday":1,"limittimes":-1,"rewardtype":0,"lotterytype":2},
         {"group":311,"cash":500,"limitinday":5,"limittimes":-1,"rewardtype":1,"lotterytype":2},
         {"group":601,"cash":30,"limitinday":3,"limittimes":-1,"rewardtype":0,"lotterytype":5},
         {"group":701,"cash":20,"limitinday":10,"limittimes":-1,"rewardtype":2,"lotterytype":6}]
        """;

    private readonly DateTime _start = new(2026, 3, 2, 10, 0, 0);

    public DailyTaskTests()
    {
        Services.Store.Backend = new MemoryPreferences();
        TimeMgr.Instance.SyncTime(_start);
        LotteryCfgTable.Instance.HostJson = () => Lotteries;
        var game = GameBoot.Start(GameContext.Current, [new LotteryFeature(), new TasksFeature()]);
        game.Startup.RunMainEnter();
    }

    private static DailyModel Model => DailyModel.Instance;
    private static TaskState State(int key) => Model.StateList.Single(s => s.taskId == key);
    private static void Count(TaskType type, int times = 1) { for (int i = 0; i < times; i++) DailyTaskProxy.Instance.FinishTask(type); }

    /// <summary>What the claim flow does once the server drew the prize.</summary>
    private static void Claimed(int key)
    {
        Model.ClaimTask(State(key));
        Model.OnTaskFinish();
    }

    private void Advance(double seconds) => Host.Clock.Advance(seconds);

    [Fact]
    public void ATaskReachesItsGoalOnceAndIgnoresFurtherEventsUntilItReturns()
    {
        Count(TaskType.QUIZ_FINISH, 7);
        Assert.Equal((TaskStateEnum.ToClaim, 5), (State(1).state, State(1).completed));
        Assert.Equal((TaskStateEnum.Normal, 7), (State(2).state, State(2).completed));
        Claimed(1);
        Count(TaskType.QUIZ_FINISH);
        Assert.Equal(TaskStateEnum.Claimed, State(1).state);

        // 24 hours after the claim the next event first returns the task, then counts
        Advance(DailyModel.Interval);
        Count(TaskType.QUIZ_FINISH);
        Assert.Equal((TaskStateEnum.Normal, 1), (State(1).state, State(1).completed));
    }

    [Fact]
    public void RegainingFocusRestartsTheClaimedTasksCountdownsFromTheServerClock()
    {
        Count(TaskType.QUIZ_FINISH, 5);
        Claimed(1);
        var view = Mgr.GetView<DailyTaskView>();
        view.Open();
        Host.Step();
        DailyTaskItem Row() => view.Rows.Single(r => r.Cfg!.Key == 1);
        float Left() => Row().Node.Find("GrayBtn/lb_time")!.GetComponent<TimerText>()!.timeValue;
        void AwayFor(double seconds)
        {
            // the machine slept: the running clock stood still, and the next login anchors the clock at the server's time
            Host.Engine.SetFocus(false);
            Host.Step();
            TimeMgr.Instance.GetNetTime(TimeMgr.Instance.NowTime.AddSeconds(seconds));
            Host.RunFrames(2);
            Assert.True(Left() > DailyModel.Interval - seconds + 60, "the countdown lags before the focus comes back");
            Host.Engine.SetFocus(true);
            Host.Step();
        }
        Assert.InRange(Left(), DailyModel.Interval - 2, DailyModel.Interval);

        AwayFor(3 * 3600);
        Assert.InRange(Left(), 21 * 3600 - 3, 21 * 3600);
        Assert.Equal("GrayBtn", Row().Button);

        // away past the 24 hours: the task comes back on its own
        AwayFor(21 * 3600 + 10);
        Assert.Equal(TaskStateEnum.Normal, State(1).state);
        Assert.Equal("ConfirmedBtn", Row().Button);

        // a closed list is left alone
        Count(TaskType.QUIZ_FINISH, 5);
        Claimed(1);
        view.Close();
        Host.RunFrames(30);
        Advance(DailyModel.Interval);
        Host.Engine.SetFocus(false);
        Host.Step();
        Host.Engine.SetFocus(true);
        Host.Step();
        Assert.Equal(TaskStateEnum.Claimed, State(1).state);
    }

    [Fact]
    public void ClaimsOpenTheChestsAtTwoAndFive()
    {
        Count(TaskType.QUIZ_FINISH, 30);
        Count(TaskType.LUCKY_WHEEL);
        Count(TaskType.SCRATCH_CARD);
        var nodes = Model.ProgressStateList;
        Claimed(1);
        Assert.Equal(TaskStateEnum.Normal, nodes[0].state);
        Claimed(2);
        Assert.Equal((TaskStateEnum.ToClaim, TaskStateEnum.Normal), (nodes[0].state, nodes[1].state));
        Claimed(3);
        Claimed(4);
        Claimed(5);
        Assert.Equal(TaskStateEnum.ToClaim, nodes[1].state);
        Model.OnTaskFinish(); // a sixth claim opens nothing more
        Assert.Equal(6, PlayerPrefsMgr.Instance.TaskCount);
        Assert.Equal((TaskStateEnum.ToClaim, TaskStateEnum.ToClaim), (nodes[0].state, nodes[1].state));
    }

    [Fact]
    public void TheNextDayRestartsUnclaimedTasksAndKeepsRecentClaims()
    {
        var main = new MainMgr();
        main.SignIn(); // the first start stores the day
        int firstDay = PlayerPrefsMgr.Instance.LastOpenGameDay;
        Count(TaskType.QUIZ_FINISH, 5); // task 1 to claim, task 2 at 5/15
        Count(TaskType.SCRATCH_CARD);
        Claimed(4);
        Claimed(1);
        Count(TaskType.QUIZ_FINISH, 3);
        Assert.Equal(TaskStateEnum.ToClaim, Model.ProgressStateList[0].state);

        // the same day: no roll-over
        Advance(60);
        main.SignIn();
        Assert.Equal(2, PlayerPrefsMgr.Instance.TaskCount);

        // the main scene's day check on the next calendar day, 14 hours later: one roll-over
        Advance(14 * 3600);
        main.SignIn();
        main.SignIn();

        Assert.Equal(0, PlayerPrefsMgr.Instance.TaskCount);
        Assert.Equal((TaskStateEnum.Normal, 0), (State(2).state, State(2).completed));
        Assert.Equal(TaskStateEnum.Claimed, State(1).state); // claimed 14 hours ago: still counting down
        Assert.Equal(TaskStateEnum.Claimed, State(4).state);
        Assert.Equal(TaskStateEnum.Normal, Model.ProgressStateList[0].state);
        Assert.Equal(MainMgr.DayKey(TimeMgr.Instance.NowTime), PlayerPrefsMgr.Instance.LastOpenGameDay);
        Assert.True(PlayerPrefsMgr.Instance.LastOpenGameDay > firstDay);
    }

    [Fact]
    public void TheStoredTasksSurviveARestartAndABrokenStoreStartsAfresh()
    {
        Count(TaskType.QUIZ_FINISH, 3);
        string stored = PlayerPrefsMgr.Instance.TaskList;
        GameContext.Current.Forget<DailyModel>();
        Model.LoadAllTask();
        Assert.Equal(3, State(1).completed);

        PlayerPrefsMgr.Instance.TaskList = "{not json";
        GameContext.Current.Forget<DailyModel>();
        Model.LoadAllTask();
        Assert.Equal(0, State(1).completed);
        Assert.Contains(Warnings, w => w.Contains("stored daily tasks unreadable", StringComparison.Ordinal));
        Assert.NotEqual(stored, PlayerPrefsMgr.Instance.TaskList);
    }

    [Fact]
    public void SharedPoolRowsGetCashByPriorityWhileCashDrawsLast()
    {
        var rows = Model.TaskList.ToArray();
        var plan = new DailyTaskPlan().PrepareTaskReward(rows);
        TaskRewardType Planned(int key) => (TaskRewardType)plan[Array.FindIndex(rows, c => c.Key == key)].rewardType!.rewardType;
        // two cash draws left today in the shared pool: priorities 5 and 4 get cash, priority 2 points
        Assert.Equal(TaskRewardType.Cash, Planned(1));
        Assert.Equal(TaskRewardType.Cash, Planned(2));
        Assert.Equal(TaskRewardType.Point, Planned(4));
        Assert.Equal(601, plan[Array.FindIndex(rows, c => c.Key == 3)].rewardType!.Group);
        Assert.Equal(701, plan[Array.FindIndex(rows, c => c.Key == 5)].rewardType!.Group);

        LotteryCounters.AddTimesInTodayTimes(201);
        plan = new DailyTaskPlan().PrepareTaskReward(rows);
        Assert.Equal(TaskRewardType.Cash, Planned(1));
        Assert.Equal(TaskRewardType.Point, Planned(2));

        // the coin pool used up: the built-in 20 coins, paid without the server
        for (int i = 0; i < 10; i++) LotteryCounters.AddTimesInTodayTimes(701);
        var coins = new DailyTaskPlan().PrepareTaskReward(rows)[Array.FindIndex(rows, c => c.Key == 5)].rewardType!;
        Assert.Equal((-1, 20, (int)TaskRewardType.Coin), (coins.Group, coins.cash, coins.rewardType));
        Assert.True(coins.IsLocal);
    }

    [Fact]
    public void TheListOpensByItselfOnceForEachTaskThatNewlyReachedItsGoal()
    {
        Count(TaskType.SCRATCH_CARD);
        Assert.True(Model.HasTaskToClaim(false));
        Assert.False(Model.HasTaskToClaim(false));
        Assert.True(Model.HasTaskToClaim(true));
        Count(TaskType.LUCKY_WHEEL);
        Assert.True(Model.HasTaskToClaim(false));
    }

    [Theory]
    [InlineData(1, 0.05f, "$ 0.05")]
    [InlineData(1, 1.5f, "$ 1.50")]
    [InlineData(5, 300f, "300")]
    [InlineData(2, 20f, "20")]
    public void TheRewardPopUpShowsWhatTheServerPaid(int awardType, float reward, string text) =>
        Assert.Equal(text, CashRewardView.Describe(new LotteryResultInfo { type = awardType, reward = reward }, "$").Text);
}
