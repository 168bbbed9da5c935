using System.Globalization;
using QuizVault.Engine.Core;
using QuizVault.Engine.Scenes;
using QuizVault.Engine.Tweening;
using QuizVault.Engine.UI;
using QuizVault.Game.Quiz.Level;
using QuizVault.Game.Quiz.Lives;
using QuizVault.Game.UI.Widgets;

namespace QuizVault.Game.Quiz.Home;

/// <summary>
/// The home screen: a cell per category of the player's language (icon, name, progress), the player's lives with
/// their refill countdown, coins, cash and points, the menu and the bottom tabs. Entries whose screens are not in
/// the game are hidden rather than left dead.
/// </summary>
public sealed class MainView : FullView
{
    private const float MenuOpenSpacing = 7f, MenuClosedSpacing = -165f;

    private readonly List<Node> entranceList = new();
    private readonly Dictionary<LanguageLibCfg, Node> allItemDic = new();
    private Text? lb_life, lb_coin, lb_cash, lb_point;
    private Node? m_Cash, m_Points, m_Tabs, m_Plus, m_Time, m_Menu, m_MenuClose;
    private CanvasGroup? m_MenuGroup;
    private VerticalLayoutGroup? m_MenuLayout;
    private LifeTimer? m_timer;
    private bool m_OpenWidget;
    private Tween? m_fade, m_spacing;

    public override string Path => "UI/MainView";
    public override bool IsHome => true;

    public override void Init()
    {
        lb_life = Find<Text>("Top/Lives/btn_heart/lb_life");
        lb_coin = Find<Text>("Top/Coins/lb_value");
        lb_cash = Find<Text>("Top/Cash/lb_value");
        lb_point = Find<Text>("Top/Points/lb_value");
        m_Cash = Find("Top/Cash");
        m_Points = Find("Top/Points");
        m_Tabs = Find("Tabs");
        m_Plus = Find("Top/Coins/btn_plus");
        m_Time = Find("Top/Lives/lb_time");
        m_timer = new LifeTimer(Find<TimerText>("Top/Lives/lb_time"), withUnlimited: false);
        QuizSprites.Set(Find<Image>("Top/Coins/icon"), GameAtlas.Main, "icon_coin");
        QuizSprites.Set(Find<Image>("Top/Cash/icon"), GameAtlas.Main, "icon_cash");
        QuizSprites.Set(Find<Image>("Top/Points/icon"), GameAtlas.Main, "icon_point");

        Find<UIButton>("Top/Lives/btn_heart")?.OnClick(_ => GameControl.OnHeart());
        var offers = QuizOffers.Instance;
        Find<UIButton>("Top/Coins/btn_plus")?.OnClick(_ => offers.OpenCoinOffer?.Invoke());
        m_Plus?.SetActive(offers.OpenCoinOffer != null);

        m_Menu = Find("Menu");
        m_MenuClose = Find("btn_menu_close");
        m_MenuGroup = m_Menu?.GetComponent<CanvasGroup>();
        m_MenuLayout = m_Menu?.GetComponent<VerticalLayoutGroup>();
        Find<UIButton>("btn_menu")?.OnClick(_ =>
        {
            Services.View.Upload("wm_button_click", "more", "", "");
            SetMenu(!m_OpenWidget);
        });
        Find<UIButton>("btn_menu_close")?.OnClick(_ => SetMenu(false));
        MenuEntry("Menu/btn_sign", "sign", offers.OpenSignIn);
        MenuEntry("Menu/btn_setting", "setting", offers.OpenSettings);
        Find("btn_menu")?.SetActive(offers.OpenSignIn != null || offers.OpenSettings != null);
        Tab("Tabs/tab_redeem", "redeem", offers.OpenRedeem);
        Tab("Tabs/tab_cash", "cash", offers.OpenCash);
        m_OpenWidget = false;
        ApplyMenu(false, animate: false);

        BuildCells();
    }

    private void MenuEntry(string path, string entrance, Action? open)
    {
        Find(path)?.SetActive(open != null);
        Find<UIButton>(path)?.OnClick(_ =>
        {
            Services.View.Upload("wm_button_click", entrance, "", "");
            open?.Invoke();
            SetMenu(false);
        });
    }

    private void Tab(string path, string entrance, Action? open)
    {
        Find(path)?.SetActive(open != null);
        Find<UIButton>(path)?.OnClick(_ =>
        {
            Services.View.Upload("wm_button_click", entrance, "", "");
            open?.Invoke();
        });
    }

    /// <summary>One cell per category row, in list order: the template is the first, copies follow it.</summary>
    private void BuildCells()
    {
        entranceList.Clear();
        allItemDic.Clear();
        var template = Find("Scroll/Content/item");
        var content = Find("Scroll/Content");
        if (template == null || content == null) return;
        // the layout fixes the template's anchors first, so the copies take them
        var layout = content.GetComponent<FreeLayoutGroup>();
        layout?.Init();
        var rows = QuizModel.Instance.GetLanguageLibList();
        if (rows.Count == 0)
        {
            Log.Warning("the player's language has no categories; the home screen shows none");
            template.SetActive(false);
            return;
        }
        for (int i = 0; i < rows.Count; i++)
        {
            LanguageLibCfg row = rows[i];
            Node cell = i == 0 ? template : template.Clone(content);
            var type = (EQuizType)row.Index;
            cell.Name = row.LevelIcon;
            var icon = Find<Image>(cell, "icon");
            var sprite = ResMgr.Instance.LoadSpriteWithAtlas(row.Atlas, row.LevelIcon);
            if (icon != null)
            {
                if (sprite != null) { icon.Sprite = sprite; icon.SetNativeSize(); }
                else Log.Warning($"category {type.Name()}: no sprite {row.Atlas}/{row.LevelIcon}");
            }
            if (Find<Text>(cell, "lb_name") is { } name) name.text = Words.Category(type);
            cell.GetComponent<UIButton>()?.SetKey(row.Index).OnClick(b => OnCategory((EQuizType)b.Key));
            entranceList.Add(cell);
            allItemDic[row] = cell;
        }
        layout?.SortCell();
    }

    private static void OnCategory(EQuizType type)
    {
        Services.View.Upload("wm_button_click", type.Name(), "", "");
        UIMgr.Instance.GetView<LevelView>().Open(type);
    }

    public override void OnShow()
    {
        GameModel.Instance.RegisterDataUpdate(this);
        CurrencyModel.Instance.RegisterDataUpdate(this);
        bool slot = SlotABTest.Instance.bSwitch;
        m_Cash?.SetActive(slot);
        m_Points?.SetActive(slot);
        m_Tabs?.SetActive(slot);
        m_Plus?.SetActive(!slot && QuizOffers.Instance.OpenCoinOffer != null);
        m_Time?.SetActive(!slot);
        RefreshCounters();
        RefreshCells();
        if (!slot) m_timer?.Refresh();
        Services.View.Upload("wm_tab_show", "home", "", "");
    }

    private void RefreshCounters()
    {
        if (lb_coin != null) lb_coin.text = CurrencyModel.Instance.CoinCount.ToString(CultureInfo.InvariantCulture);
        CurrencyModel.ShowCashAndPoints(lb_cash, lb_point);
        RefreshLife();
    }

    private void RefreshLife()
    {
        if (lb_life != null) lb_life.text = GameModel.Instance.LifeCount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Every cell's progress, and the finished questions recounted for the rating prompt.</summary>
    private void RefreshCells()
    {
        var quiz = QuizModel.Instance;
        quiz.RecountAllQuizzes();
        foreach (var (row, cell) in allItemDic)
            if (Find<Text>(cell, "Count/lb_count") is { } label) label.text = quiz.GetProgressText((EQuizType)row.Index);
    }

    public override void UpdateData(ENotice code)
    {
        switch (code)
        {
            case ENotice.CurCoins:
            case ENotice.CurCard:
            case ENotice.CurPoint:
                RefreshCounters();
                break;
            case ENotice.CurLife:
                RefreshLife();
                if (m_Time is { ActiveSelf: true }) m_timer?.Refresh();
                break;
            case ENotice.LifeTime:
                if (m_Time is { ActiveSelf: true }) m_timer?.Refresh();
                break;
        }
    }

    private void SetMenu(bool open)
    {
        m_OpenWidget = open;
        ApplyMenu(open, animate: true);
    }

    private void ApplyMenu(bool open, bool animate)
    {
        m_MenuClose?.SetActive(open);
        m_fade?.Kill();
        m_spacing?.Kill();
        if (m_MenuGroup == null || m_MenuLayout == null) { m_Menu?.SetActive(open); return; }
        m_Menu!.SetActive(true);
        m_MenuGroup.BlocksRaycasts = open;
        m_MenuGroup.Interactable = open;
        if (!animate)
        {
            m_MenuGroup.Alpha = open ? 1 : 0;
            m_MenuLayout.Spacing = open ? MenuOpenSpacing : MenuClosedSpacing;
            return;
        }
        var group = m_MenuGroup;
        var layout = m_MenuLayout;
        group.Alpha = open ? 0 : 1;
        m_fade = Tweens.To(() => group.Alpha, a => group.Alpha = a, open ? 1 : 0, 0.2f, group);
        if (!open) m_fade.SetDelay(0.3f);
        layout.Spacing = open ? MenuClosedSpacing : MenuOpenSpacing;
        m_spacing = Tweens.To(() => layout.Spacing, s => layout.Spacing = s, open ? MenuOpenSpacing : MenuClosedSpacing, 0.5f, layout);
    }

    public override void OnClose()
    {
        GameModel.Instance.UnRegisterDataUpdate(this);
        CurrencyModel.Instance.UnRegisterDataUpdate(this);
        m_timer?.Stop();
    }

    public override void OnDestroy()
    {
        m_fade?.Kill();
        m_spacing?.Kill();
    }

    public override void OnBack() { }

    /// <summary>The cells in order, for checks.</summary>
    public IReadOnlyList<Node> Cells => entranceList;

    public bool MenuOpen => m_OpenWidget;

    /// <summary>The shown counters (lives, coins, cash, points), for checks.</summary>
    public (string lives, string coins, string cash, string points) Shown =>
        (lb_life?.text ?? "", lb_coin?.text ?? "", lb_cash?.text ?? "", lb_point?.text ?? "");
}
