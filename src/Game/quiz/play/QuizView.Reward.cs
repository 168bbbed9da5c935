using QuizVault.Engine.Scenes;
using QuizVault.Engine.Tweening;
using QuizVault.Engine.UI;
using QuizVault.Game.Quiz.Reward;
using QuizVault.Game.UI.Widgets;

namespace QuizVault.Game.Quiz.Play;

// the question's reward: chosen before the answer, drawn on the server after a first-time solve, then the follow-ups
public sealed partial class QuizView
{
    private EQuizReward rewardType;
    private bool isNoExplain, isHideIcon;
    private Tween? tweener;
    private ProgressFillImage? m_fill;
    private Text? lb_left, lb_right;
    private Node? m_rightLabel, m_pointIcon, m_cashIcon;
    private int m_rewardRequests;

    public EQuizReward RewardType => rewardType;
    public float ProgressFill => m_fill?.FillAmount ?? 0;

    /// <summary>Where the follow-up chain is; tests read the steps it ran.</summary>
    public event Action<string>? FollowUp;

    private void InitProgress()
    {
        m_fill = Find<ProgressFillImage>("img_bg/Progress/Fill");
        lb_left = Find<Text>("img_bg/Progress/lb_left");
        lb_right = Find<Text>("img_bg/Progress/lb_right");
        m_rightLabel = lb_right?.Node;
        m_pointIcon = Find("img_bg/Progress/icon_point");
        m_cashIcon = Find("img_bg/Progress/icon_cash");
    }

    /// <summary>Decides the question's reward before it is answered and resets the progress bar.</summary>
    private void InitRewardTypeInfo()
    {
        var cfg = m_LevelCfg!;
        isHideIcon = false;
        if (lb_left != null) lb_left.text = Num(cfg.Key);
        if (lb_right != null) lb_right.text = cfg.Key >= QuestionCount ? "" : Num(cfg.Key + 1);
        tweener?.Kill();
        if (m_fill != null) m_fill.FillAmount = 0;
        if (!SlotABTest.Instance.bSwitch)
        {
            m_rightLabel?.SetActive(true);
            m_pointIcon?.SetActive(false);
            m_cashIcon?.SetActive(false);
            return;
        }
        int cur = QuizModel.GetCurKey(m_EQuizType);
        var reward = QuizRewardRules.RewardOf(cfg.Key, cur, PlayerPrefsMgr.Instance.CompleteAllQuizes, QuizRewards.Instance.Source.RemainingCashLottery > 0);
        SetRewardType(reward);
    }

    private void SetRewardType(EQuizReward type)
    {
        rewardType = type;
        if (m_fill != null) m_fill.FillAmount = 0;
        m_pointIcon?.SetActive(type == EQuizReward.Points);
        m_cashIcon?.SetActive(type == EQuizReward.Cash);
        m_rightLabel?.SetActive(type == EQuizReward.None);
        lb_left?.Node.SetActive(true);
    }

    private bool HasReward => SlotABTest.Instance.bSwitch && rewardType != EQuizReward.None;

    private void FillBar(Action? then)
    {
        tweener?.Kill();
        if (m_fill == null) { then?.Invoke(); return; }
        var fill = m_fill;
        fill.FillAmount = 0;
        tweener = Tweens.To(() => fill.FillAmount, f => fill.FillAmount = f, 1f, 1f, fill);
        if (then != null) tweener.OnComplete(then);
    }

    private void RewardStep()
    {
        var cfg = m_LevelCfg!;
        if (cfg.HasExplanation())
        {
            ShowItemBar(false);
            if (m_Slide != null) Track(m_Slide.TweenAnchorPosY(AnswerPanelUp, 0.5f));
            if (HasReward) TryGetReward(false);
            else FillBar(() =>
            {
                m_IsChecking = false;
                AfterCorrectr(true);
            });
        }
        else
        {
            m_Win?.SetActive(false);
            if (HasReward) TryGetReward(true);
            else FillBar(() =>
            {
                m_IsChecking = false;
                MoveOn();
                AfterCorrectr(false);
            });
        }
    }

    private void MoveOn()
    {
        if (IsLastQuestion) Close();
        else NextQuiz();
    }

    private void TryGetReward(bool active)
    {
        isNoExplain = active;
        FillBar(null);
        var cfg = m_LevelCfg!;
        var type = m_EQuizType;
        int request = ++m_rewardRequests;
        QuizRewards.Instance.Source.Draw(type, cfg.Key, rewardType, result =>
        {
            // an answer for a question the screen has left is credited by the source but shown nowhere
            if (request != m_rewardRequests || !IsOpen || m_LevelCfg != cfg) return;
            GetReward(result);
        });
    }

    private void GetReward(QuizRewardResult result)
    {
        var cfg = m_LevelCfg!;
        if (result.Ok)
        {
            Action finish = FinishReward;
            Action next = () => QuizOffers.Run(QuizOffers.Instance.LimitReward, finish);
            if (result.Type == EQuizReward.Cash)
            {
                PlayerPrefsMgr.Instance.RemainFreeLotteryTimes++;
                var afterLimit = next;
                next = () => QuizOffers.Run(QuizOffers.Instance.CashBonus, afterLimit);
            }
            var type = result.Type;
            var afterDialog = next;
            UIMgr.Instance.GetView<QuizRewardDialog>().Open(0, type, result.Amount, () => { FlyReward(type); afterDialog(); });
            Services.View.Upload("wm_level_reward", Num(cfg.Key), "", "");
            return;
        }
        m_IsChecking = false;
        Services.View.Upload("wm_reward_faild", Num(cfg.Key), "quiz", "");
        if (cfg.HasExplanation()) ShowWin();
        else MoveOn();
    }

    /// <summary>The paid amount flies from the middle of the screen to its counter.</summary>
    private void FlyReward(EQuizReward type)
    {
        var parent = Find("img_bg");
        var target = type == EQuizReward.Cash ? lb_cash?.Node : lb_point?.Node;
        if (parent == null || target == null || !target.ActiveInHierarchy) return;
        var start = m_Question?.Position ?? parent.Position;
        // not tracked: the next question must not stop a flight halfway (its icons are removed when they land)
        if (type == EQuizReward.Cash) VideoHelper.CardAnim(parent, start, target.Position, 5);
        else VideoHelper.PointAnim(parent, start, target.Position, 5);
    }

    private void FinishReward()
    {
        if (isHideIcon)
        {
            m_pointIcon?.SetActive(false);
            m_cashIcon?.SetActive(false);
            m_rightLabel?.SetActive(true);
        }
        if (SwitchModel.Instance.Logic == 2) GameToPlatform.PlayFullAd(PlayerPrefsMgr.Instance.LevelCompleteTotal);
        bool noExplain = isNoExplain;
        m_IsChecking = false;
        if (noExplain) MoveOn();
        AfterCorrectr(!noExplain);
    }

    private void ShowWin()
    {
        m_Win?.SetActive(true);
        ShowItemBar(false);
    }

    /// <summary>The follow-ups after a solve, each calling on to the next once: chest, slot lottery, win panel, daily tasks, rating.</summary>
    private void AfterCorrectr(bool hasExplain)
    {
        var offers = QuizOffers.Instance;
        FollowUp?.Invoke("treasure");
        QuizOffers.Run(offers.Treasure, () =>
        {
            FollowUp?.Invoke("lottery");
            QuizOffers.Run(offers.Lottery, () =>
            {
                if (hasExplain) ShowWin();
                FollowUp?.Invoke("daily");
                offers.DailyTasks?.Invoke("completed");
                if (PlayerPrefsMgr.Instance.HasShowRate) return;
                int solved = QuizModel.Instance.Cur_All_Quizss;
                string? entrance = solved == 10 ? "game1" : solved == 20 ? "game2" : null;
                if (entrance == null) return;
                FollowUp?.Invoke("rating:" + entrance);
                offers.Rating?.Invoke(entrance);
            });
        });
    }
}
