using System.Globalization;
using QuizVault.Engine;
using QuizVault.Engine.Scenes;
using QuizVault.Engine.UI;

namespace QuizVault.Game.Rewards.Redeem;

/// <summary>
/// The redeem screen: the balances, the redeem button (a countdown to 00:05 Beijing time while the server has
/// closed today's redeem), ways to earn, and "My redeems" read from the server each time the screen opens.
/// </summary>
public sealed class RedeemView : FullView
{
    public const int MaxRows = 20;

    private Text? lb_card, lb_point, lb_cash, lb_need, lb_redeem;
    private Node? menu, rowTemplate, listContent, lb_empty;
    private readonly List<Node> _rows = new();
    private bool _locked;

    public override string Path => "UI/RedeemView";
    public override bool NeedUpdate => true;

    public override void Init()
    {
        lb_card = Find<Text>("Top/Card/lb_value");
        lb_point = Find<Text>("Top/Points/lb_value");
        lb_cash = Find<Text>("CashPanel/lb_cash");
        lb_need = Find<Text>("CashPanel/lb_need");
        lb_redeem = Find<Text>("CashPanel/btn_redeem/lb_redeem");
        menu = Find("Menu");
        lb_empty = Find("Mine/lb_empty");
        listContent = Find("Mine/List/Content");
        rowTemplate = Find("Mine/List/Content/Row");
        rowTemplate?.SetActive(false);
        SetIcon("Top/Card/icon", GameAtlas.Main, "icon_cash");
        SetIcon("Top/Points/icon", GameAtlas.Main, "icon_point");

        Find<UIButton>("CashPanel/btn_redeem")?.OnClick(_ => UIMgr.Instance.GetView<RedeemDialog>().Open());
        Find<UIButton>("Earn/Items/Item1")?.OnClick(_ => UIMgr.Instance.BackToHome());
        // the screens other features own are reached through the quiz's hand-over points; one not built is skipped
        var offers = QuizOffers.Instance;
        Find<UIButton>("Earn/Items/Item2")?.OnClick(_ => offers.OpenDailyTasks?.Invoke("redeem"));
        Find<UIButton>("Earn/Items/Item3")?.OnClick(_ => offers.OpenCash?.Invoke());
        Find<UIButton>("Top/btn_menu")?.OnClick(_ => { if (menu != null) menu.SetActive(!menu.ActiveSelf); });
        Find<UIButton>("Menu/btn_sign")?.OnClick(_ => { RedeemAnalytics.Button("sign"); offers.OpenSignIn?.Invoke(); });
        Find<UIButton>("Menu/btn_setting")?.OnClick(_ => { RedeemAnalytics.Button("setting"); offers.OpenSettings?.Invoke(); });
        Find<UIButton>("Tabs/tab_home")?.OnClick(_ => { RedeemAnalytics.Button("home"); UIMgr.Instance.BackToHome(); });
        Find<UIButton>("Tabs/tab_cash")?.OnClick(_ => { RedeemAnalytics.Button("cash"); offers.OpenCash?.Invoke(); });
        // a way in to a screen that is not part of this game is not shown, rather than a button that does nothing
        Find("Earn/Items/Item2")?.SetActive(offers.OpenDailyTasks != null);
        Find("Earn/Items/Item3")?.SetActive(offers.OpenCash != null);
        Find("Tabs/tab_cash")?.SetActive(offers.OpenCash != null);
        Find("Menu/btn_sign")?.SetActive(offers.OpenSignIn != null);
    }

    private void SetIcon(string path, string atlas, string sprite)
    {
        var img = Find<Image>(path);
        var s = ResMgr.Instance.LoadSpriteWithAtlas(atlas, sprite);
        if (img != null && s != null) img.Sprite = s;
    }

    public override void OnShow()
    {
        menu?.SetActive(false);
        CurrencyModel.Instance.RegisterDataUpdate(this);
        ExchangeProxy.Instance.MyRedeemsChanged += ShowMine;
        RefreshBalances();
        RefreshButton();
        ShowMine();
        ExchangeProxy.Instance.LoadMine();
        if (ExchangeProxy.Instance.StoreList.Count == 0) GameTasks.Start(WebApi.Instance.getStoreList(_ => { if (IsOpen) RefreshBalances(); }));
        RedeemAnalytics.TabShow();
    }

    public override void OnClose()
    {
        CurrencyModel.Instance.UnRegisterDataUpdate(this);
        ExchangeProxy.Instance.MyRedeemsChanged -= ShowMine;
    }

    public override void OnDestroy() { }

    public override void UpdateData(ENotice code)
    {
        if (code is ENotice.CurCard or ENotice.CurPoint) RefreshBalances();
    }

    public override void Update() => RefreshButton();

    private void RefreshBalances()
    {
        var c = CurrencyModel.Instance;
        var proxy = ExchangeProxy.Instance;
        string cash = CurrencyModel.FormatCash(c.CardValue);
        if (lb_card != null && proxy.CanRedeem) lb_card.text = cash;
        if (lb_cash != null) lb_cash.text = cash;
        if (lb_point != null) lb_point.text = c.PointValue.ToString(CultureInfo.InvariantCulture);
        // the thresholds are the server's goods prices, shown before the player starts
        if (lb_need != null)
            lb_need.text = string.Format(CultureInfo.InvariantCulture, Services.View.Message("redeem_need"),
                CurrencyModel.FormatCash(ExchangeProxy.CashNeeded(proxy.Goods(0))),
                ExchangeProxy.PointsNeeded(proxy.Goods(0)).ToString("N0", CultureInfo.InvariantCulture));
    }

    private void RefreshButton()
    {
        if (lb_redeem == null) return;
        bool locked = !ExchangeProxy.Instance.CanRedeem;
        if (locked) lb_redeem.text = ExchangeProxy.CountdownText(Services.Net.Clock.BeijingNow);
        else if (_locked || lb_redeem.text.Length == 0) lb_redeem.text = Services.View.Message("redeem_button");
        if (_locked && !locked) RefreshBalances();
        _locked = locked;
    }

    private void ShowMine()
    {
        if (!IsOpen || rowTemplate == null || listContent == null) return;
        foreach (var row in _rows) Node.Destroy(row);
        _rows.Clear();
        var mine = ExchangeProxy.Instance.MyRedeems;
        lb_empty?.SetActive(mine.Count == 0);
        foreach (var r in mine.Take(MaxRows))
        {
            var row = rowTemplate.Clone(listContent, "Row" + r.id.ToString(CultureInfo.InvariantCulture));
            row.SetActive(true);
            Set(row, "lb_goods", string.Create(CultureInfo.InvariantCulture, $"{r.goodsName} · {CurrencyModel.FormatCash(r.price)}"));
            Set(row, "lb_date", DateTimeOffset.FromUnixTimeMilliseconds(r.redeemTime).ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture));
            var status = Set(row, "lb_status", Services.View.Message(PayoutState.MessageKey(r.status)));
            if (status != null) status.Color = StatusColour(r.status);
            Set(row, "lb_reason", r.status == PayoutState.Refused && !string.IsNullOrEmpty(r.reason)
                ? string.Format(CultureInfo.InvariantCulture, Services.View.Message("redeem_refused_reason"), RichText.Plain(r.reason))
                : "");
            _rows.Add(row);
        }
    }

    private static Text? Set(Node row, string child, string text)
    {
        var label = row.Find(child)?.GetComponent<Text>();
        if (label != null) label.text = text;
        return label;
    }

    private static Color StatusColour(string status) => status switch
    {
        PayoutState.Paid => new Color(0.17f, 0.66f, 0.29f, 1),
        PayoutState.Refused => new Color(0.85f, 0.27f, 0.23f, 1),
        PayoutState.InReview => new Color(0.95f, 0.6f, 0.1f, 1),
        _ => new Color(0.31f, 0.48f, 1f, 1),
    };

    /// <summary>The shown status labels of "My redeems", for checks.</summary>
    public IReadOnlyList<string> ShownStatuses => _rows.Select(r => r.Find("lb_status")?.GetComponent<Text>()?.text ?? "").ToList();

    public IReadOnlyList<string> ShownReasons => _rows.Select(r => r.Find("lb_reason")?.GetComponent<Text>()?.text ?? "").ToList();

    public string RedeemLabel => lb_redeem?.text ?? "";
    public string CardLabel => lb_card?.text ?? "";
}
