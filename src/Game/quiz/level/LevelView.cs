using System.Globalization;
using QuizVault.Engine.Core;
using QuizVault.Engine.Scenes;
using QuizVault.Engine.Tweening;
using QuizVault.Engine.UI;
using QuizVault.Game.Quiz.Play;
using QuizVault.Game.Quiz.Reward;
using QuizVault.Game.UI.Widgets;

namespace QuizVault.Game.Quiz.Level;

/// <summary>
/// A category's questions on a winding path: finished ones replay, the current one plays, later ones are locked;
/// the coming ones show the reward they carry. The first row holds questions 1 and 2, every further row 19, in a
/// recycling list, and the list opens scrolled to the current question.
/// </summary>
public sealed class LevelView : FullView
{
    public const int RowSize = 19;
    private const float QuestionPitch = 2523f / RowSize;

    private EQuizType eQuizType;
    private bool isTrigger;
    private IReadOnlyList<LevelCfg> levelCfgs = [];
    private int quizCount, curKey;
    private int remainingCashLottery;
    private EQuizReward[] m_preview = [];
    private RecyclingScrollRectItem? m_list;
    private Node? m_first;
    private Text? lb_cash, lb_point, lb_title;
    private Node? m_Cash, m_Points;
    private Tween? m_scroll;

    public override string Path => "UI/LevelView";

    public EQuizType QuizType => eQuizType;
    public bool IsTrigger => isTrigger;

    public void Open(EQuizType type)
    {
        eQuizType = type;
        isTrigger = true;
        Open();
    }

    /// <summary>The number of rows after the first: (count − 2) / 19, rounded up.</summary>
    public static int FurtherRows(int count) => count <= 2 ? 0 : (count - 2 + RowSize - 1) / RowSize;

    /// <summary>The question shown by child <paramref name="child"/> of further row <paramref name="row"/> (the first child shows the highest).</summary>
    public static int NumberAt(int row, int child) => RowSize * row + RowSize + 2 - child;

    /// <summary>The content's y that brings the current question to the middle (0 up to question 10).</summary>
    public static float ScrollY(int cur, float pageY)
    {
        if (cur <= 10) return 0;
        int page = cur > 21 ? (cur - 2) / RowSize : 0;
        return pageY + 960f - (cur - RowSize * page - 3) * QuestionPitch;
    }

    public static int PageOf(int cur) => cur > 21 ? (cur - 2) / RowSize : 0;

    public override void Init()
    {
        lb_cash = Find<Text>("Top/Cash/lb_value");
        lb_point = Find<Text>("Top/Points/lb_value");
        lb_title = Find<Text>("Top/lb_title");
        m_Cash = Find("Top/Cash");
        m_Points = Find("Top/Points");
        m_list = Find<RecyclingScrollRectItem>("Scroll");
        m_first = Find("Scroll/Viewport/Content/First");
        Find<UIButton>("Top/btn_back")?.OnClick(_ => Close());
        QuizSprites.Set(Find<Image>("Top/Cash/icon"), "Level", "icon_cash");
        QuizSprites.Set(Find<Image>("Top/Points/icon"), "Level", "icon_point");
    }

    public override void OnShow()
    {
        bool slot = SlotABTest.Instance.bSwitch;
        m_Cash?.SetActive(slot);
        m_Points?.SetActive(slot);
        RefreshBalances();
        CurrencyModel.Instance.RegisterDataUpdate(this);
        if (lb_title != null) lb_title.text = Words.Category(eQuizType);

        var quiz = QuizModel.Instance;
        levelCfgs = quiz.GetQuizNewList(eQuizType);
        quizCount = levelCfgs.Count;
        if (quizCount == 0) Log.Error($"category {eQuizType.Name()} has no questions in this language");
        curKey = QuizModel.GetCurKey(eQuizType);
        remainingCashLottery = QuizRewards.Instance.Source.RemainingCashLottery;
        m_preview = slot
            ? QuizRewardRules.Preview(curKey, quizCount, PlayerPrefsMgr.Instance.CompleteAllQuizes, remainingCashLottery)
            : [];

        if (m_first != null) FillRow(m_first, 1, 2);
        int rows = FurtherRows(quizCount);
        m_list?.InitList(rows, (item, row) => FillRow(item, NumberAt(row, RowSize - 1), RowSize));
        // the list turns on every fixed child of its content when it builds; the cloud belongs above the last row only
        if (m_list?.ItemCloud is { } cloud && (rows == 0 || m_list.ItemAt(rows - 1) == null)) cloud.SetActive(false);
        ScrollToCurrent();
    }

    private void ScrollToCurrent()
    {
        var content = m_list?.Content;
        if (m_list == null || content == null) return;
        float y = ScrollY(curKey, m_list.GetPagePos(PageOf(curKey)).Y);
        m_scroll?.Kill();
        m_scroll = content.TweenAnchorPosY(y, 0.3f);
        m_scroll.OnComplete(() => m_list?.Recycle());
    }

    /// <summary>Fills <paramref name="m"/> children with numbers from <paramref name="k"/> up, the first child the highest.</summary>
    private void FillRow(Node row, int k, int m)
    {
        int n = Math.Min(m, row.ChildCount);
        for (int i = 0; i < n; i++)
        {
            var child = row.GetChild(i);
            var button = child.GetComponent<UIButton>();
            if (button == null) continue;
            int number = k + m - 1 - i;
            if (number > quizCount) { child.SetActive(false); continue; }
            child.SetActive(true);
            var state = number < curKey ? ELevelState.Finished : number == curKey ? ELevelState.Current : ELevelState.Locked;
            if (child.GetComponent<Image>() is { } bg)
            {
                var s = ResMgr.Instance.LoadSpriteWithAtlas("Level", state switch { ELevelState.Finished => "finish", ELevelState.Current => "doing", _ => "locked" });
                if (s != null) { bg.Sprite = s; bg.SetNativeSize(); }
            }
            if (child.Find("lb_num")?.GetComponent<Text>() is { } label) label.text = number.ToString(CultureInfo.InvariantCulture);
            button.SetKey(number).OnClick(b => OpenQuestion(b.Key));
            ShowRewardIcon(child.Find("luckyIcon"), state == ELevelState.Finished ? EQuizReward.None : PreviewOf(number));
        }
    }

    private EQuizReward PreviewOf(int number)
    {
        int i = number - curKey;
        return i >= 0 && i < m_preview.Length ? m_preview[i] : EQuizReward.None;
    }

    private static void ShowRewardIcon(Node? icon, EQuizReward reward)
    {
        if (icon == null) return;
        icon.SetActive(reward != EQuizReward.None);
        if (reward == EQuizReward.None) return;
        var s = ResMgr.Instance.LoadSpriteWithAtlas("Level", reward == EQuizReward.Cash ? "money" : "score");
        if (icon.Find("icon")?.GetComponent<Image>() is { } img && s != null) img.Sprite = s;
    }

    /// <summary>Opens question <paramref name="number"/> when it is finished or current; a locked one says so.</summary>
    public void OpenQuestion(int number)
    {
        if (number < 1 || number > levelCfgs.Count) { Log.Error($"{eQuizType.Name()} has no question {number}"); return; }
        LevelCfg cfg = levelCfgs[number - 1];
        if (cfg.Key > curKey)
        {
            Log.Error("未解锁");
            QuizModel.OnLockedLevel(eQuizType, number);
            return;
        }
        UIMgr.Instance.GetView<QuizView>().Open(eQuizType, cfg, true);
    }

    private void RefreshBalances()
    {
        CurrencyModel.ShowCashAndPoints(lb_cash, lb_point);
    }

    public override void UpdateData(ENotice code)
    {
        if (code is ENotice.CurCard or ENotice.CurPoint) RefreshBalances();
    }

    public override void OnClose()
    {
        CurrencyModel.Instance.UnRegisterDataUpdate(this);
        m_scroll?.Kill();
        isTrigger = false;
    }

    public override void OnDestroy() { }

    /// <summary>The shown state of a question number among the bound rows: background sprite, reward icon or null when not bound.</summary>
    public (string background, string? reward)? Shown(int number)
    {
        foreach (var row in BoundRows())
            for (int i = 0; i < row.ChildCount; i++)
            {
                var child = row.GetChild(i);
                if (!child.ActiveSelf || child.GetComponent<UIButton>() is not { } b || b.Key != number) continue;
                string bg = child.GetComponent<Image>()?.Sprite?.Name ?? "";
                var icon = child.Find("luckyIcon");
                string? reward = icon is { ActiveSelf: true } ? icon.Find("icon")?.GetComponent<Image>()?.Sprite?.Name : null;
                return (bg, reward);
            }
        return null;
    }

    private IEnumerable<Node> BoundRows()
    {
        if (m_first != null) yield return m_first;
        if (m_list != null) foreach (var (_, item) in m_list.Items) yield return item;
    }

    /// <summary>The current question's y in the viewport once the scroll is done, for checks.</summary>
    public float ContentY => m_list?.Content?.AnchoredPosition.Y ?? 0;
}
