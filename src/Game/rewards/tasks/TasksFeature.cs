namespace QuizVault.Game.Rewards.Tasks;

/// <summary>
/// The daily tasks: loaded and wired at every main-scene entry, rolled over at each new day, counted by the
/// features whose events advance them (<see cref="DailyTaskProxy.FinishTask"/>).
/// </summary>
public sealed class TasksFeature : IGameFeature
{
    public void Register(GameContext game)
    {
        game.Views.Add<DailyTaskView>("tasks");
        game.Views.Add<CashRewardView>("tasks");
        game.Startup.AddMainEnter(() =>
        {
            DailyCustomControl.Instance.Init();
            DailyTaskProxy.Instance.OnInit();
            DailyTaskProxy.Instance.OnLoadAB(true);
        });
        game.Events.DailyReset += () => DailyTaskProxy.Instance.OnFirstSignInToday();
        // a solved question counts for the tasks
        QuizOffers.Instance.QuizFinished = () => DailyTaskProxy.Instance.FinishTask(TaskType.QUIZ_FINISH);
        QuizOffers.Instance.DailyTasks = ent => DailyTaskProxy.Instance.TryToShowDailyTaskView(ent);
        QuizOffers.Instance.OpenDailyTasks = DailyTaskView.OpenWith;
        QuizOffers.Instance.DailyEntry = new QuizDailyEntry();
    }
}
