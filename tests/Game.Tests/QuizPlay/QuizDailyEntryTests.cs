using QuizVault.Engine.Scenes;
using QuizVault.Engine.UI;
using QuizVault.Game.Quiz.Play;
using QuizVault.Game.Quiz.Reward;
using QuizVault.Game.Rewards.Lottery;
using QuizVault.Game.Rewards.Tasks;

namespace QuizVault.Game.Tests.QuizPlay;

/// <summary>The daily-task entry of the quiz screen as the tasks feature hands it over.</summary>
public class QuizDailyEntryTests : QuizPlayTest
{
    public QuizDailyEntryTests() : base(slotSwitch: true, new LotteryFeature(), new TasksFeature())
    {
        GameContext.Current.Startup.RunMainEnter();
    }

    private static LevelCfg Plain => Question(EQuizType.Logo, q => !q.HasExplanation());

    private QuizView Open(LevelCfg cfg)
    {
        Store.SetCurKey(EQuizType.Logo.Name(), cfg.Key);
        return OpenQuiz(EQuizType.Logo, cfg);
    }

    private static Node Entry(QuizView view) => view.root!.Find("img_bg/DailyFloat")!;
    private static float Fill(QuizView view) => Entry(view).GetComponent<DailyTaskEntryItem>()!.Shown;
    private IEnumerable<string> TaskShows => HostBridge.CallsOf("Upload103Bridge").Select(c => c.ArgsText).Where(a => a.StartsWith("wm_task_show,", StringComparison.Ordinal));

    [Fact]
    public void TheEntryShowsTheDaysClaimsWhenTheScreenShowsAndFollowsEveryClaimWhileItIsOpen()
    {
        Store.TaskCount = 2;
        var view = Open(Plain);
        Assert.True(view.DailyEntryShown);
        Assert.Equal(0.4f, Fill(view), 3);

        DailyModel.Instance.OnTaskFinish(); // a claim posts the progress notice
        Assert.Equal(0.6f, Fill(view), 3);
        for (int i = 0; i < 4; i++) DailyModel.Instance.OnTaskFinish();
        Assert.Equal(1f, Fill(view), 3); // seven claims still fill the bar once

        // a day's roll-over empties it
        DailyModel.Instance.ResetProgress();
        Assert.Equal(0f, Fill(view), 3);

        // a closed screen hears nothing more, and a reopened one listens once
        view.Close();
        Host.Step();
        Assert.DoesNotContain(view, DailyModel.Instance.RegisteredViews);
        Store.TaskCount = 3;
        view = Open(Plain);
        Assert.Equal(0.6f, Fill(view), 3);
        Assert.Single(DailyModel.Instance.RegisteredViews, v => v == view);
    }

    [Fact]
    public void ATapOrTheKeysOnTheEntryOpenTheTaskListFromTheGame()
    {
        var view = Open(Plain);
        Tap(Entry(view).Find("Buff")!);
        var list = Mgr.GetView<DailyTaskView>();
        Assert.True(list.IsOpen);
        Assert.Equal(["wm_task_show,,game,,"], TaskShows);
        list.Close();
        Host.Step();

        view = Open(Plain);
        var buff = Entry(view).Find("Buff")!.GetComponent<UIButton>()!;
        Assert.Contains(buff, Ui.Focus.Candidates);
        for (int i = 0; i < Ui.Focus.Candidates.Count && Ui.Focus.Focused != buff; i++) PressKey(Engine.Key.Tab);
        Assert.Same(buff, Ui.Focus.Focused);
        PressKey(Engine.Key.Enter);
        Assert.True(list.IsOpen);
        Assert.Equal(2, TaskShows.Count());
    }

    [Fact]
    public void BackFromTheTaskListTheQuizPlaysOnByKeysAndTheBackKeyLeavesIt()
    {
        var cfg = Question(EQuizType.Logo, q => q.HasExplanation());
        var view = Open(cfg);
        var banner = new List<bool>();
        Services.View.ShowBannerAd = banner.Add;
        Tap(Entry(view).Find("Buff")!);
        Assert.True(Mgr.GetView<DailyTaskView>().IsOpen);
        Back();
        Settle(0.5);
        Assert.False(Mgr.GetView<DailyTaskView>().IsOpen);
        Assert.True(view.IsOpen);
        Assert.Equal([false, true], banner); // the list has none, the quiz asks for its own again
        Assert.Equal(4, view.ShownAnswers.Count); // the screen was uncovered, not shown again

        Press(view, correct: true);
        Settle(2);
        Mgr.GetView<QuizRewardDialog>().Close();
        Settle(2);
        Assert.True(view.WinShown);
        PressKey(Engine.Key.Enter);
        Assert.Equal(cfg.Key + 1, view.Level!.Key);

        Back();
        Settle(0.5);
        Assert.False(view.IsOpen);
    }

    [Fact]
    public void TheEntryLeavesWithTheItemBarWhileTheExplanationShowsAndComesBackWithTheNextQuestion()
    {
        var cfg = Question(EQuizType.Logo, q => q.HasExplanation());
        var view = Open(cfg);
        Assert.True(view.DailyEntryShown);
        Press(view, correct: true);
        Settle(2);
        Mgr.GetView<QuizRewardDialog>().Close();
        Settle(2);
        Assert.True(view.WinShown);
        Assert.False(view.DailyEntryShown); // it would cover the Next button

        view.OnClickNext();
        Host.Step();
        Assert.Equal(cfg.Key + 1, view.Level!.Key);
        Assert.True(view.DailyEntryShown);
    }

    [Fact]
    public void WithoutTheTasksTheEntryStaysHidden()
    {
        QuizOffers.Instance.DailyEntry = null;
        var view = Open(Plain);
        Assert.False(view.DailyEntryShown);
        Assert.False(Entry(view).ActiveSelf);
        Assert.Empty(DailyModel.Instance.RegisteredViews);
    }
}

/// <summary>With the cash features off the quiz screen shows no task entry.</summary>
public class QuizDailyEntrySwitchedOffTests : QuizPlayTest
{
    public QuizDailyEntrySwitchedOffTests() : base(slotSwitch: false, new LotteryFeature(), new TasksFeature())
    {
        GameContext.Current.Startup.RunMainEnter();
    }

    [Fact]
    public void TheEntryStaysHiddenAndNoClaimBringsItBack()
    {
        var cfg = Question(EQuizType.Logo, q => !q.HasExplanation());
        var view = OpenQuiz(EQuizType.Logo, cfg);
        Assert.False(view.DailyEntryShown);
        DailyModel.Instance.OnTaskFinish();
        Host.Step();
        Assert.False(view.DailyEntryShown);
    }
}

