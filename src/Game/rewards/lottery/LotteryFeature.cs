namespace QuizVault.Game.Rewards.Lottery;

/// <summary>
/// The lottery tables from the host, the draw layer every reward goes through, the server's activity list
/// (and, with it at login, the day's draw commitment), the slot machine and the draw history.
/// </summary>
public sealed class LotteryFeature : IGameFeature
{
    public void Register(GameContext game)
    {
        game.Views.Add<LotteryView>("lottery");
        game.Views.Add<LotteryRewardDialog>("lottery");
        game.Views.Add<DrawHistoryView>("lottery");
        game.Net.LotteryActivities = LotteryProxy.Instance;
        LotteryProxy.Instance.ActivitiesArrived += () => LotteryControl.Instance.FetchCommitment(null);
        game.Startup.AddMainEnter(() => LotteryCfgTable.Instance.LoadABCfg());
        game.Events.ExperimentsChanged += () => LotteryCfgTable.Instance.LoadABCfg();
        game.Events.DailyReset += () => LotteryModel.Instance.CleanTimesInTodayTimes();
        // the slot machine is the chain's second offer after a solve
        QuizOffers.Instance.Lottery = next => LotteryControl.Instance.TryOpenLottery(next);
    }
}
