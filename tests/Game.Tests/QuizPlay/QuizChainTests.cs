using QuizVault.Engine;
using QuizVault.Game.Quiz.Play;
using QuizVault.Game.Quiz.Reward;
using QuizVault.Game.Rewards.Lottery;

namespace QuizVault.Game.Tests.QuizPlay;

/// <summary>The offers of the follow-up chain that replace the quiz screen for a while, with the real slot machine.</summary>
public class QuizChainTests : QuizPlayTest
{
    public QuizChainTests() : base(slotSwitch: true, new LotteryFeature()) { }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AfterTheSlotMachineClosesThePlayerGoesOnFromTheSolvedQuestion(bool explained)
    {
        var cfg = Question(EQuizType.Logo, q => q.HasExplanation() == explained && q.Options.All(o => o.Length > 0));
        Store.SetCurKey(EQuizType.Logo.Name(), cfg.Key);
        Store.CompleteAllQuizes = 1; // this solve is the second: the slot machine is offered
        var view = OpenQuiz(EQuizType.Logo, cfg);
        Press(view, correct: true);
        Settle(2);
        Mgr.GetView<QuizRewardDialog>().Close();
        Settle();
        var slot = Mgr.GetView<LotteryView>();
        Assert.True(slot.IsOpen, "the slot machine was not offered");
        slot.Back();
        Settle();
        Assert.False(slot.IsOpen);
        Assert.True(view.IsOpen, "the quiz screen did not come back");
        if (explained)
        {
            Assert.True(view.WinShown, "the explanation and its Next button are gone");
            Assert.Equal(cfg.Key, view.Level!.Key);
            PressKey(Key.Enter);
            Settle();
        }
        Assert.Equal(cfg.Key + 1, view.Level!.Key);
        Assert.False(view.WinShown);
        Assert.False(view.IsChecking);
        Assert.Equal(2, Store.CompleteAllQuizes); // the solve counted once, however often the screen showed
    }
}
