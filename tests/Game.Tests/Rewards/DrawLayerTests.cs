using QuizVault.Game.Rewards.Lottery;
using QuizVault.Game.Tests.Net;

namespace QuizVault.Game.Tests.Rewards;

/// <summary>
/// The draw layer against a scripted game server: it credits only an award the server answered, calls back
/// once for every kind of answer, sends a timed-out draw again with the same client seed, and moves on to the
/// next configuration when one is used up.
/// </summary>
public class DrawLayerTests : NetTest
{
    private readonly List<string> _drawAnswers = new();
    private readonly List<string> _drawTargets = new();
    private readonly Dictionary<int, string> _byLottery = new();

    public DrawLayerTests()
    {
        GameContext.Current.Store.Backend = new QuizVault.Engine.Storage.MemoryPreferences();
        CurrencyModel.Instance.PushCoins = _ => { };
        CurrencyModel.Instance.CoinCount = 0;
        Server.Handler = r =>
        {
            if (r.Path == "/api/v1/lottery/seed")
                return Reply.Json(Envelope(10000, $$"""{"day":"20260101","seed_hash":"{{new string('a', 64)}}","day_ends_ms":{{long.MaxValue / 2}},"tables":[],"revealed":[]}"""));
            lock (_drawTargets)
            {
                _drawTargets.Add(r.Target);
                foreach (var (id, byId) in _byLottery)
                    if (r.Query.Contains($"lottery_ids={id}&", StringComparison.Ordinal)) return Reply.Json(byId);
                string answer = _drawAnswers.Count > 0 ? _drawAnswers[Math.Min(_drawTargets.Count, _drawAnswers.Count) - 1] : Envelope(10004);
                return answer == "HOLD" ? new Reply { Hold = new TaskCompletionSource() } : Reply.Json(answer);
            }
        };
    }

    private static string Won(int type, string content, int lotteryId = 101) =>
        Envelope(10003, $$$"""{"awards":[{"id":1,"lottery_id":{{{lotteryId}}},"type":{{{type}}},"name":"x","content":"{{{content}}}"}],"draw":{"day":"20260101","number":1,"client_seed":"c","seed_hash":"{{{new string('a', 64)}}}","lottery_id":{{{lotteryId}}},"award_id":1}}""");

    private (bool ok, LotteryResultInfo info, int calls) Start(int lotteryId = 101)
    {
        int calls = 0;
        (bool, LotteryResultInfo) got = default;
        LotteryControl.Instance.StartLottery(lotteryId, (ok, info) => { calls++; got = (ok, info); });
        Assert.True(Pump(() => calls > 0), "no callback");
        Host.RunFrames(3);
        return (got.Item1, got.Item2!, calls);
    }

    private static (float cash, int points, int coins) Balances => (CurrencyModel.Instance.CardValue, CurrencyModel.Instance.PointValue, CurrencyModel.Instance.CoinCount);

    [Theory]
    [InlineData(1, "0.25", 0.25f, 0, 0)]
    [InlineData(5, "300", 0f, 300, 0)]
    [InlineData(2, "20", 0f, 0, 20)]
    public void ADrawnAwardIsCreditedOnceWithWhatTheServerAnswered(int type, string content, float cash, int points, int coins)
    {
        _drawAnswers.Add(Won(type, content));
        var (ok, info, calls) = Start();
        Assert.True(ok);
        Assert.Equal(1, calls);
        Assert.Equal(type, info.type);
        Assert.Equal(float.Parse(content, System.Globalization.CultureInfo.InvariantCulture), info.reward);
        Assert.Equal((cash, points, coins), Balances);
        Assert.Single(DrawJournal.Instance.Draws);
    }

    public static TheoryData<string, string> OddAnswers => new()
    {
        { "drawn without awards", Envelope(10003, """{"awards":[]}""") },
        { "drawn without data", Envelope(10003) },
        { "award of an unknown type", Envelope(10003, """{"awards":[{"id":1,"lottery_id":101,"type":9,"content":"5"}]}""") },
        { "award without an amount", Envelope(10003, """{"awards":[{"id":1,"lottery_id":101,"type":1,"content":"lots"}]}""") },
        { "negative amount", Envelope(10003, """{"awards":[{"id":1,"lottery_id":101,"type":1,"content":"-3"}]}""") },
        { "award of another lottery", Envelope(10003, """{"awards":[{"id":1,"lottery_id":999,"type":1,"content":"5"}]}""") },
        { "award list is not a list", Envelope(10003, """{"awards":{"type":1}}""") },
        { "no reward", Envelope(10004) },
        { "beyond times", Envelope(10014) },
        { "forbidden", Envelope(10002) },
        { "a code nobody knows", Envelope(12345) },
        { "not an envelope", "[1,2]" },
    };

    [Theory]
    [MemberData(nameof(OddAnswers))]
    public void AnOddAnswerCallsBackOnceAsAFailureAndChangesNoBalance(string what, string answer)
    {
        _drawAnswers.Add(answer);
        var (ok, _, calls) = Start();
        Assert.False(ok, what);
        Assert.Equal(1, calls);
        Assert.Equal((0f, 0, 0), Balances);
    }

    [Fact]
    public void ATimedOutDrawIsSentAgainWithTheSameClientSeedAndCreditedOnce()
    {
        _drawAnswers.Add("HOLD");
        _drawAnswers.Add(Won(1, "0.50"));
        Server.HoldLimit = TimeSpan.FromSeconds(2);
        int calls = 0;
        bool ok = false;
        LotteryControl.Instance.StartLottery(101, (o, _) => { calls++; ok = o; });
        Assert.True(Pump(() => _drawTargets.Count == 1));
        Host.RunFor(10.2); // the first send times out
        Assert.True(Pump(() => calls > 0));
        Host.RunFrames(3);
        Assert.True(ok);
        Assert.Equal(1, calls);
        Assert.Equal(2, _drawTargets.Count);
        string Seed(string target) => target.Split('&').Single(p => p.StartsWith("client_seed=", StringComparison.Ordinal));
        Assert.Equal(Seed(_drawTargets[0]), Seed(_drawTargets[1]));
        Assert.Equal(0.5f, CurrencyModel.Instance.CardValue, 3);
    }

    [Fact]
    public void AServerThatNeverAnswersEndsInOneFailureAfterTheLastSend()
    {
        _drawAnswers.Add("HOLD");
        Server.HoldLimit = TimeSpan.FromSeconds(1);
        int calls = 0;
        LotteryControl.Instance.StartLottery(101, (_, info) => { calls++; Assert.Equal(-1, info.code); });
        for (int i = 0; i < LotteryControl.MaxSends; i++)
        {
            Assert.True(Pump(() => _drawTargets.Count == i + 1));
            Host.RunFor(10.2);
        }
        Assert.True(Pump(() => calls > 0));
        Host.RunFrames(3);
        Assert.Equal(1, calls);
        Assert.Equal(LotteryControl.MaxSends, _drawTargets.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void AConfigurationWithoutAServerLotteryNeverReachesTheServer(int group)
    {
        var (ok, _, calls) = Start(group);
        Assert.False(ok);
        Assert.Equal(1, calls);
        Assert.Empty(_drawTargets);
    }

    [Fact]
    public void AUsedUpCashConfigurationMovesOnToTheNextCashOneThenToPoints()
    {
        LotteryCfgTable.Instance.HostJson = () => """
            [{"group":101,"cash":10,"limitinday":30,"limittimes":-1,"rewardtype":0,"lotterytype":0},
             {"group":102,"cash":5,"limitinday":50,"limittimes":-1,"rewardtype":0,"lotterytype":0},
             {"group":111,"cash":100,"limitinday":500,"limittimes":-1,"rewardtype":1,"lotterytype":0}]
            """;
        LotteryCfgTable.Instance.LoadABCfg();
        _byLottery[101] = Envelope(10014);
        _byLottery[102] = Envelope(10014);
        _byLottery[111] = Won(5, "100", 111);
        var model = LotteryModel.Instance;

        int calls = 0;
        (bool ok, LotteryResultInfo? info) got = default;
        LotteryControl.Instance.GetGameReward(model.GameLottery[0], (ok, info) => { calls++; got = (ok, info); });
        Assert.True(Pump(() => calls > 0));
        Host.RunFrames(3);

        Assert.True(got.ok);
        Assert.Equal(1, calls);
        Assert.Equal(100, CurrencyModel.Instance.PointValue);
        Assert.Equal(["lottery_ids=101", "lottery_ids=102", "lottery_ids=111"], _drawTargets.Select(t => t.Split('&').Single(p => p.StartsWith("lottery_ids=", StringComparison.Ordinal))));
        Assert.Equal((30, 50), (model.GetTimesInToday(101), model.GetTimesInToday(102))); // marked used up for today
        Assert.Equal((0, 0), (model.GetTimesLast(101), model.GetTimesLast(102)));     // no total limit to mark
        Assert.Equal((1, 1), (model.GetTimesInToday(111), model.GetTimesLast(111)));
        Assert.False(model.HasCashLottery());

        // the day turns: the game configurations are offered again
        model.CleanTimesInTodayTimes();
        Assert.True(model.HasCashLottery());
        Assert.Equal(101, model.GetLotteryCfg()!.Group);
    }

    [Fact]
    public void WithEveryConfigurationUsedUpTheRewardFailsOnce()
    {
        LotteryCfgTable.Instance.HostJson = () => """[{"group":111,"cash":100,"limitinday":1,"limittimes":-1,"rewardtype":1,"lotterytype":0}]""";
        LotteryCfgTable.Instance.LoadABCfg();
        _byLottery[111] = Envelope(10014);
        int calls = 0;
        bool ok = true;
        LotteryControl.Instance.GetGameReward(LotteryModel.Instance.GameLottery[0], (o, _) => { calls++; ok = o; });
        Assert.True(Pump(() => calls > 0));
        Host.RunFrames(3);
        Assert.False(ok);
        Assert.Equal(1, calls);
        Assert.Single(_drawTargets);
    }

    [Fact]
    public void TheCashBonusOffersTheNextCashConfigurationAndCreditsOnlyTheServersAward()
    {
        LotteryCfgTable.Instance.HostJson = () => """
            [{"group":101,"cash":25,"limitinday":1,"limittimes":-1,"rewardtype":0,"lotterytype":0},
             {"group":111,"cash":100,"limitinday":500,"limittimes":-1,"rewardtype":1,"lotterytype":0}]
            """;
        LotteryCfgTable.Instance.LoadABCfg();
        _byLottery[101] = Won(1, "0.2", 101);
        var bonus = new QuizVault.Game.Rewards.Bonus.GameLotteryBonus();

        Assert.True(bonus.HasCashLottery());
        Assert.Equal(0.25f, bonus.PrizeDollars());
        bool? credited = null;
        bonus.Draw(ok => credited = ok);
        Assert.True(Pump(() => credited != null));
        Assert.True(credited);
        Assert.Equal(0.2f, CurrencyModel.Instance.CardValue); // what the server drew, not the offer's figure
        Assert.Equal(1, LotteryModel.Instance.GetTimesInToday(101));

        // the day's only cash draw is gone: no offer, and a draw asked for anyway pays nothing
        Assert.False(bonus.HasCashLottery());
        Assert.Equal(0f, bonus.PrizeDollars());
        credited = null;
        bonus.Draw(ok => credited = ok);
        Assert.False(credited);
        Assert.Single(_drawTargets);
    }
}
