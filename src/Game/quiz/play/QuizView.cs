using System.Globalization;
using System.Numerics;
using QuizVault.Engine.Rendering;
using QuizVault.Engine;
using QuizVault.Engine.Core;
using QuizVault.Engine.Scenes;
using QuizVault.Engine.Tasks;
using QuizVault.Engine.Tweening;
using QuizVault.Engine.UI;
using QuizVault.Game.Quiz.Lives;
using QuizVault.Game.UI.Widgets;

namespace QuizVault.Game.Quiz.Play;

/// <summary>The song state of a song question.</summary>
public enum EPlayState { None = 0, NoPlay = 1, Playing = 2, Pause = 3, PlayFinished = 4 }

/// <summary>
/// The quiz screen: one question of a category at a time (text, picture or song), its answers shuffled, lives
/// charged for wrong answers, Boom and Pass, and after a right answer the reward step and the follow-ups before
/// the next question. Keys 1-4 choose the answers shown in that order, Enter goes on to the next question.
/// </summary>
public sealed partial class QuizView : FullView
{
    private static readonly Color InitColor = Color.FromBytes(0, 100, 93), CorrectColor = Color.FromBytes(27, 152, 55), ErrorColor = Color.FromBytes(182, 60, 89);
    private static readonly Color NormalText = Color.FromBytes(0x23, 0x40, 0x5C), MarkedText = Color.White;
    private static readonly Color SongBanner = Color.FromBytes(23, 80, 86), QuestionBanner = Color.FromBytes(0, 105, 154);
    public const float AnswerPanelUp = 750f;

    private EQuizType m_EQuizType;
    private LevelCfg? m_LevelCfg;
    private bool firstEnter;
    private bool m_IsChecking;
    // set once the question is answered: the answers stay locked until the next question shows
    private bool m_Answered;
    private int m_ClickTimes, m_ErrorTimes;
    private readonly List<UIButton> m_OptionBtnArray = new();
    private readonly List<Text> m_OptionTextArray = new();
    private readonly List<int> m_OutOfOrder = new();
    private Node? m_OptionOriginal, m_MusicOption;
    private readonly List<Node> m_OptionClone = new(), m_MusicClone = new();
    private bool m_songLayout;
    private bool m_dailyShown;
    private EPlayState playState;

    private Text? lb_life, lb_coin, lb_cash, lb_point, lb_question, lb_song_question, lb_title, lb_explainTitle, lb_explain, lb_next, lb_boom, lb_pass;
    private Node? m_infinity, m_Cash, m_Points, m_Heart, m_Items, m_Win, m_Center, m_Slide, m_Question, m_Song, m_Musicgrid, m_picture, m_boomBadge, m_passBadge, m_debug, m_wrongMark, m_heartCenter, m_DailyFloat;
    private IQuizDailyEntry? m_dailyEntry;
    private Image? img_picture, img_banner;
    private Vector2 m_heartPos, m_centerPos;
    private LifeTimer? m_lifeTimer;
    private readonly List<Tween> m_tweens = new();
    private readonly List<TaskHandle> m_tasks = new();

    public override string Path => "UI/QuizView";
    public override bool ShowBanner => true;
    public override bool bCloseBySelf => true;

    /// <summary>Random numbers for the answer order and Boom (tests give a seeded one).</summary>
    public Random Random { get; set; } = Random.Shared;

    /// <summary>The song player; the music manager unless a test gives another.</summary>
    public ISongPlayer Songs { get; set; } = new MusicSongPlayer();

    public EQuizType QuizType => m_EQuizType;
    public LevelCfg? Level => m_LevelCfg;
    public bool IsChecking => m_IsChecking;
    public EPlayState PlayState => playState;

    public void Open(EQuizType type, LevelCfg cfg, bool first)
    {
        m_EQuizType = type;
        m_LevelCfg = cfg;
        firstEnter = first;
        Open();
    }

    /// <summary>The next question of the category on the same screen.</summary>
    public void NextQuiz()
    {
        if (m_LevelCfg == null) return;
        var next = QuizModel.Instance.GetLeveCfg(m_EQuizType, m_LevelCfg.Key + 1);
        if (next == null) { Close(); return; }
        firstEnter = false;
        m_LevelCfg = next;
        Open();
    }

    private int QuestionCount => QuizModel.Instance.GetQuizNewList(m_EQuizType).Count;

    private bool IsLastQuestion => m_LevelCfg != null && m_LevelCfg.Key >= QuestionCount;

    public void OnClickNext()
    {
        if (m_Win is not { ActiveSelf: true }) return;
        if (IsLastQuestion) Close();
        else NextQuiz();
    }

    // ---- creation -------------------------------------------------------------------------------------------------

    public override void Init()
    {
        lb_life = Find<Text>("img_bg/Top/Heart/btn_heart/lb_life");
        m_infinity = Find("img_bg/Top/Heart/btn_heart/img_infinity");
        lb_coin = Find<Text>("img_bg/Top/Coins/lb_value");
        lb_cash = Find<Text>("img_bg/Top/Cash/lb_value");
        lb_point = Find<Text>("img_bg/Top/Points/lb_value");
        m_Cash = Find("img_bg/Top/Cash");
        m_Points = Find("img_bg/Top/Points");
        m_Heart = Find("img_bg/Top/Heart");
        m_heartPos = m_Heart?.AnchoredPosition ?? Vector2.Zero;
        SetSprite(Find<Image>("img_bg/Top/Coins/icon"), GameAtlas.QuizView, "icon_coin");
        SetSprite(Find<Image>("img_bg/Top/Cash/icon"), GameAtlas.QuizView, "icon_cash");
        SetSprite(Find<Image>("img_bg/Top/Points/icon"), GameAtlas.QuizView, "icon_point");
        m_lifeTimer = new LifeTimer(Find<TimerText>("img_bg/Top/Heart/lb_time"), withUnlimited: true);
        m_lifeTimer.Ended = UpdateLifeString;

        lb_title = Find<Text>("img_bg/Banner/lb_title");
        img_banner = Find<Image>("img_bg/Banner");
        m_Question = Find("img_bg/Question");
        lb_question = Find<Text>("img_bg/Question/lb_question");
        m_picture = Find("img_bg/Question/img_picture");
        img_picture = m_picture?.GetComponent<Image>();
        m_Song = Find("img_bg/Song");
        lb_song_question = Find<Text>("img_bg/Song/lb_song_question");
        m_Musicgrid = Find("img_bg/Musicgrid");
        m_Items = Find("img_bg/Items");
        m_Win = Find("img_bg/Win");
        lb_explainTitle = Find<Text>("img_bg/Win/lb_title");
        lb_explain = Find<Text>("img_bg/Win/lb_explain");
        lb_next = Find<Text>("img_bg/Win/btn_next/Label");
        m_Center = Find("img_bg/Center");
        // the answers slide up inside their mask, out of sight, to make room for the explanation
        m_Slide = Find("img_bg/Center/mask_option/Content");
        m_centerPos = m_Slide?.AnchoredPosition ?? Vector2.Zero;
        lb_boom = Find<Text>("img_bg/Items/btn_boom/badge/lb_count");
        lb_pass = Find<Text>("img_bg/Items/btn_pass/badge/lb_count");
        m_boomBadge = Find("img_bg/Items/btn_boom/badge");
        m_passBadge = Find("img_bg/Items/btn_pass/badge");
        m_wrongMark = Find("img_bg/wrong_mark");
        m_heartCenter = Find("img_bg/heart_center");
        m_DailyFloat = Find("img_bg/DailyFloat");
        m_dailyEntry = m_DailyFloat == null ? null : QuizOffers.Instance.DailyEntry;
        if (m_DailyFloat != null) m_dailyEntry?.Attach(m_DailyFloat);
        m_OptionOriginal = Find("img_bg/Center/mask_option/Content/grid/Option0");
        m_MusicOption = Find("img_bg/Musicgrid/Option0");
        InitProgress();
        InitSong();

        Find<UIButton>("img_bg/Top/btn_back")?.OnClick(_ => Close());
        var coinOffer = QuizOffers.Instance.OpenCoinOffer;
        Find("img_bg/Top/Coins/btn_plus")?.SetActive(coinOffer != null);
        Find<UIButton>("img_bg/Top/Coins/btn_plus")?.OnClick(_ => QuizOffers.Instance.OpenCoinOffer?.Invoke());
        Find<UIButton>("img_bg/Top/Heart/btn_heart")?.OnClick(_ => GameControl.OnHeart());
        Find<UIButton>("img_bg/Items/btn_boom")?.OnClick(_ => OnClickBoom());
        Find<UIButton>("img_bg/Items/btn_pass")?.OnClick(_ => OnClickPass());
        Find("img_bg/Items/btn_free")?.SetActive(QuizOffers.Instance.OpenFreeSpin != null);
        Find<UIButton>("img_bg/Items/btn_free")?.OnClick(_ => OnClickFree());
        Find<UIButton>("img_bg/Win/btn_next")?.OnClick(_ => OnClickNext());
        Find("img_bg/LimitBlock")?.SetActive(false);

        // answering by a button is a developer's tool: only with the setting that also gives debug coins
        m_debug = Find("img_bg/btn_debug");
        bool debug = DebugAnswerAllowed;
        m_debug?.SetActive(debug);
        Find<UIButton>("img_bg/btn_debug")?.OnClick(_ =>
        {
            m_debug?.SetActive(false);
            if (m_OptionBtnArray.Count > 0) OnClickCorrectr(m_OptionBtnArray[0]);
        });
        liveCalculate();
    }

    /// <summary>The debug answer button shows only with the developer setting on and logging on, never from the host's switch alone.</summary>
    public static bool DebugAnswerAllowed => GameContext.Current.Options.DebugCoinsAllowed && Log.Enabled;

    private static void SetSprite(Image? img, string atlas, string name) => QuizSprites.Set(img, atlas, name);

    // ---- show step ------------------------------------------------------------------------------------------------

    public override void OnShow()
    {
        Log.Error("QuizView:Show");
        KillSteps();
        if (m_LevelCfg == null) { Log.Error("quiz screen opened without a question"); Close(); return; }
        bool slot = SlotABTest.Instance.bSwitch;
        m_Cash?.SetActive(slot);
        m_Points?.SetActive(slot);
        if (m_Heart != null) m_Heart.AnchoredPosition = slot ? m_heartPos : new Vector2(m_heartPos.X, -6.9f);
        m_dailyShown = slot && m_dailyEntry != null;

        InitRewardTypeInfo();

        RefreshCoins();
        RefreshBalances();
        UpdateLifeString();
        RefreshItems();
        RefreshDaily();
        m_IsChecking = false;
        m_Answered = false;
        if (lb_title != null) lb_title.text = Words.Category(m_EQuizType);

        bool song = m_EQuizType == EQuizType.SongGuessing;
        if (firstEnter)
        {
            CurrencyModel.Instance.RegisterDataUpdate(this);
            GameModel.Instance.RegisterDataUpdate(this);
            m_dailyEntry?.Listen(this);
            UseLayout(song);
            if (song) StartCountdown();
        }
        else GameToPlatform.PlayFullAd(PlayerPrefsMgr.Instance.LevelCompleteTotal);

        ShowItemBar(true);
        m_Win?.SetActive(false);
        if (m_Slide != null) m_Slide.AnchoredPosition = m_centerPos;

        var cfg = m_LevelCfg;
        ShowQuestion(cfg);
        if (lb_explainTitle != null) lb_explainTitle.text = cfg.Answer;
        if (lb_explain != null) lb_explain.text = cfg.Explaination;
        if (lb_next != null) lb_next.text = Words.Get(Words.Next, "Next");

        m_ErrorTimes = m_ClickTimes = 0;
        m_OutOfOrder.Clear();
        BuildButtons(cfg, hidden: song && firstEnter);

        if (playState == EPlayState.PlayFinished && !firstEnter && song) PlayMusicAndPreLoadNext();
        firstEnter = false;
    }

    private void UseLayout(bool song)
    {
        m_songLayout = song;
        m_Song?.SetActive(song);
        m_Question?.SetActive(!song);
        m_Musicgrid?.SetActive(song);
        m_Center?.SetActive(!song);
        if (img_banner != null) img_banner.Color = song ? SongBanner : QuestionBanner;
    }

    private void ShowQuestion(LevelCfg cfg)
    {
        if (lb_question != null) lb_question.text = cfg.Question;
        if (lb_song_question != null) lb_song_question.text = cfg.Question;
        Sprite? picture = null;
        if (cfg.HasPicture())
        {
            picture = ResMgr.Instance.LoadSpriteWithPath(cfg.PicturePath()!);
            if (picture == null) Log.Error($"question {m_EQuizType.Name()} {cfg.Key}: picture {cfg.PicturePath()} is missing; the text is shown");
        }
        m_picture?.SetActive(picture != null);
        if (img_picture != null && picture != null)
        {
            img_picture.Sprite = picture;
            var box = m_EQuizType switch
            {
                EQuizType.Logo or EQuizType.CNtLogo => new Vector2(400, 400),
                EQuizType.WorldCup => new Vector2(603, 400),
                _ => m_picture!.SizeDelta,
            };
            m_picture!.SizeDelta = box;
        }
        // a picture question keeps its text under the picture
        if (lb_question != null)
        {
            var n = lb_question.Node;
            if (picture != null) { n.AnchorMin = new(0, 0); n.AnchorMax = new(1, 0); n.Pivot = new(0.5f, 0); n.AnchoredPosition = new(0, 20); n.SizeDelta = new(-100, 110); }
            else n.Stretch(50, 30, 50, 30);
        }
    }

    /// <summary>The correct answer first, then the wrong ones; empty wrong answers are dropped (logged).</summary>
    private List<string> AnswerTexts(LevelCfg cfg)
    {
        var all = new List<string>(cfg.AnswerButtons());
        for (int i = all.Count - 1; i >= 1; i--)
            if (string.IsNullOrWhiteSpace(all[i]))
            {
                Log.Error($"question {m_EQuizType.Name()} {cfg.Key}: wrong answer {i} is empty and is left out");
                all.RemoveAt(i);
            }
        return all;
    }

    private void BuildButtons(LevelCfg cfg, bool hidden)
    {
        var template = m_songLayout ? m_MusicOption : m_OptionOriginal;
        var clones = m_songLayout ? m_MusicClone : m_OptionClone;
        m_OptionBtnArray.Clear();
        m_OptionTextArray.Clear();
        foreach (var c in m_OptionClone) c.SetActive(false);
        foreach (var c in m_MusicClone) c.SetActive(false);
        if (template == null) return;
        var texts = AnswerTexts(cfg);
        Log.Info("正确答案是:" + cfg.Answer);
        var nodes = new List<Node>(texts.Count);
        for (int i = 0; i < texts.Count; i++)
        {
            Node node;
            if (i == 0) node = template;
            else
            {
                while (clones.Count < i) clones.Add(template.Clone(template.Parent, "Option" + (clones.Count + 1).ToString(CultureInfo.InvariantCulture)));
                node = clones[i - 1];
                m_OutOfOrder.Add(i);
            }
            nodes.Add(node);
            var button = node.GetComponent<UIButton>()!;
            var label = node.Find("Label")?.GetComponent<Text>();
            if (label != null)
            {
                label.text = texts[i];
                label.Color = NormalText;
                if (label.Node.GetComponent<Shadow>() is { } shadow) shadow.EffectColor = InitColor with { A = 0.4f };
                m_OptionTextArray.Add(label);
            }
            SetSprite(node.GetComponent<Image>(), "Quiz", "btn_normal");
            node.SetActive(!hidden);
            button.SetKey(i).OnClick(OnClickOption);
            m_OptionBtnArray.Add(button);
        }
        // each button in turn goes to a random place among the first: a shuffle of the shown order
        for (int i = 0; i < nodes.Count; i++) nodes[Random.Next(nodes.Count)].SetAsFirstSibling();
        BindDigits();
    }

    /// <summary>Keys 1-4 press the answers in the order they are shown.</summary>
    private void BindDigits()
    {
        var shown = m_OptionBtnArray.Where(b => b.Node.ActiveSelf).OrderBy(b => b.Node.GetSiblingIndex()).ToList();
        foreach (var b in m_OptionBtnArray) FocusNavigator.BindDigit(b, 0);
        for (int i = 0; i < shown.Count && i < 4; i++) FocusNavigator.BindDigit(shown[i], i + 1);
    }

    /// <summary>The answer buttons in the order shown, with their texts and whether each is the correct one.</summary>
    public IReadOnlyList<(UIButton button, string text, bool correct)> ShownAnswers =>
        m_OptionBtnArray.Where(b => b.Node.ActiveSelf).OrderBy(b => b.Node.GetSiblingIndex())
            .Select(b => (b, b.Node.Find("Label")?.GetComponent<Text>()?.text ?? "", b.Key == 0)).ToList();

    // ---- counters -------------------------------------------------------------------------------------------------

    private void RefreshCoins()
    {
        if (lb_coin != null) lb_coin.text = CurrencyModel.Instance.CoinCount.ToString(CultureInfo.InvariantCulture);
    }

    private void RefreshBalances()
    {
        CurrencyModel.ShowCashAndPoints(lb_cash, lb_point);
    }

    private void RefreshItems()
    {
        int boom = GameModel.Instance.BoomCount, pass = GameModel.Instance.PassCount;
        if (lb_boom != null) lb_boom.text = boom.ToString(CultureInfo.InvariantCulture);
        if (lb_pass != null) lb_pass.text = pass.ToString(CultureInfo.InvariantCulture);
        m_boomBadge?.SetActive(boom != 0);
        m_passBadge?.SetActive(pass != 0);
    }

    /// <summary>The item bar, and the daily-task entry beside it while the cash features show it.</summary>
    private void ShowItemBar(bool on)
    {
        m_Items?.SetActive(on);
        m_DailyFloat?.SetActive(on && m_dailyShown);
    }

    private void RefreshDaily()
    {
        if (m_DailyFloat != null && m_dailyShown) m_dailyEntry?.Refresh(m_DailyFloat);
    }

    /// <summary>The life label: the number, or the infinity sign while unlimited lives last.</summary>
    public void UpdateLifeString()
    {
        bool god = GameModel.Instance.GodMod;
        lb_life?.Node.SetActive(!god);
        m_infinity?.SetActive(god);
        if (lb_life != null) lb_life.text = GameModel.Instance.LifeCount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The life countdown; also run when the app regains focus while the screen is open.</summary>
    public void liveCalculate()
    {
        m_lifeTimer?.Refresh();
        UpdateLifeString();
    }

    public override void UpdateData(ENotice code)
    {
        switch (code)
        {
            case ENotice.CurCoins: RefreshCoins(); break;
            case ENotice.CurCard:
            case ENotice.CurPoint: RefreshBalances(); break;
            case ENotice.CurLife: liveCalculate(); break;
            case ENotice.CurBoom:
            case ENotice.CurPass: RefreshItems(); break;
            case ENotice.DailyProgressUpdate: RefreshDaily(); break;
        }
    }

    public string ShownLives => m_infinity is { ActiveSelf: true } ? "∞" : lb_life?.text ?? "";
    public string ShownCoins => lb_coin?.text ?? "";
    public string ShownQuestion => lb_question?.text ?? "";
    public bool WinShown => m_Win is { ActiveSelf: true };
    public bool PictureShown => m_picture is { ActiveSelf: true };
    public bool DailyEntryShown => m_DailyFloat is { ActiveInHierarchy: true };

    // ---- lifecycle ------------------------------------------------------------------------------------------------

    private void Track(Tween t) => m_tweens.Add(t);

    private void Later(float seconds, Action action) => m_tasks.Add(WaitForSeconds(seconds, action));

    private void KillSteps()
    {
        foreach (var t in m_tweens) t.Kill();
        m_tweens.Clear();
        foreach (var t in m_tasks) t.Stop();
        m_tasks.Clear();
        tweener?.Kill();
        tweener = null;
    }

    public override void Update()
    {
        if (WinShown && Input.GetKeyDown(Key.Enter)) OnClickNext();
    }

    public override bool NeedUpdate => true;

    public override void OnClose()
    {
        CurrencyModel.Instance.UnRegisterDataUpdate(this);
        GameModel.Instance.UnRegisterDataUpdate(this);
        m_dailyEntry?.Unlisten(this);
        if (playState != EPlayState.PlayFinished && playState != EPlayState.None) Songs.Stop();
        playState = EPlayState.None;
        KillSteps();
        StopSongSteps();
        m_lifeTimer?.Stop();
        m_OptionClone.Clear();
        m_MusicClone.Clear();
    }

    public override void OnDestroy() => KillSteps();
}
