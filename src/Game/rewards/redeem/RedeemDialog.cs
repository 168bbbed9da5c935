using System.Globalization;
using QuizVault.Engine.Core;
using QuizVault.Engine.Scenes;
using QuizVault.Engine.UI;
using QuizVault.Game.UI.Widgets;

namespace QuizVault.Game.Rewards.Redeem;

/// <summary>
/// Choose the goods (gift card or PayPal) and how to pay (cash or points); the thresholds are the server's
/// goods prices. Redeeming goes through the profile form first, and the balance moves only on the server's answer.
/// </summary>
public sealed class RedeemDialog : Dialog
{
    private Toggle? tg_amazon, tg_paypal, tg_cash, tg_points;
    private Node? dot_amazon, dot_paypal;
    private Text? lb_cash, lb_points, lb_cash_need, lb_points_need;
    private ProgressFillImage? bar_cash, bar_points;
    private UIButton? btn_redeem;
    private bool _sending;

    public override string Path => "UI/RedeemDialog";

    /// <summary>0 the gift card, 1 PayPal.</summary>
    public int CardIndex { get; private set; }

    /// <summary>0 cash, 1 points.</summary>
    public int Way { get; private set; }

    public override void Init()
    {
        tg_amazon = Find<Toggle>("Frame/Cards/tg_amazon");
        tg_paypal = Find<Toggle>("Frame/Cards/tg_paypal");
        tg_cash = Find<Toggle>("Frame/Ways/tg_cash");
        tg_points = Find<Toggle>("Frame/Ways/tg_points");
        dot_amazon = Find("Frame/Cards/tg_amazon/Dot");
        dot_paypal = Find("Frame/Cards/tg_paypal/Dot");
        lb_cash = Find<Text>("Frame/Cash/lb_value");
        lb_points = Find<Text>("Frame/Points/lb_value");
        lb_cash_need = Find<Text>("Frame/Cash/lb_need");
        lb_points_need = Find<Text>("Frame/Points/lb_need");
        bar_cash = Find<ProgressFillImage>("Frame/Cash/Bar/Fill");
        bar_points = Find<ProgressFillImage>("Frame/Points/Bar/Fill");
        btn_redeem = Find<UIButton>("Frame/btn_redeem");
        btn_redeem?.OnClick(_ => OnRedeem());
        Find<UIButton>("Frame/btn_close")?.OnClick(_ => Close());
        if (tg_amazon != null) tg_amazon.onValueChanged += on => { if (on) SelectCard(0); };
        if (tg_paypal != null) tg_paypal.onValueChanged += on => { if (on) SelectCard(1); };
        if (tg_cash != null) tg_cash.onValueChanged += on => { if (on) SelectWay(0); };
        if (tg_points != null) tg_points.onValueChanged += on => { if (on) SelectWay(1); };
        // the goods list is read again for every new dialog, without waiting
        GameTasks.Start(WebApi.Instance.getStoreList(_ => { if (IsOpen) Refresh(); }));
    }

    public override void OnShow()
    {
        _sending = false;
        tg_amazon?.SetIsOnWithoutNotify(true);
        tg_paypal?.SetIsOnWithoutNotify(false);
        tg_cash?.SetIsOnWithoutNotify(true);
        tg_points?.SetIsOnWithoutNotify(false);
        CardIndex = 0;
        Way = 0;
        CurrencyModel.Instance.RegisterDataUpdate(this);
        Refresh();
    }

    public override void OnClose() => CurrencyModel.Instance.UnRegisterDataUpdate(this);
    public override void OnDestroy() { }
    public override void OnBack() => Close();

    public override void UpdateData(ENotice code)
    {
        if (code is ENotice.CurCard or ENotice.CurPoint) Refresh();
    }

    public void SelectCard(int index)
    {
        Services.View.PlaySound(1);
        CardIndex = index;
        Refresh();
    }

    public void SelectWay(int way)
    {
        Services.View.PlaySound(1);
        Way = way;
        Refresh();
    }

    /// <summary>Whether the balance of the chosen way reaches the chosen goods' price.</summary>
    public static bool CanAfford(int way, float cash, int points, StoreItem? goods) =>
        way == 0 ? cash >= ExchangeProxy.CashNeeded(goods) - 0.0001f : points >= ExchangeProxy.PointsNeeded(goods);

    private void Refresh()
    {
        var c = CurrencyModel.Instance;
        var goods = ExchangeProxy.Instance.Goods(CardIndex);
        float cashNeed = ExchangeProxy.CashNeeded(goods);
        int pointsNeed = ExchangeProxy.PointsNeeded(goods);
        dot_amazon?.SetActive(CardIndex == 0);
        dot_paypal?.SetActive(CardIndex == 1);
        CurrencyModel.ShowCashAndPoints(lb_cash, lb_points);
        if (lb_cash_need != null) lb_cash_need.text = "/ " + CurrencyModel.FormatCash(cashNeed);
        if (lb_points_need != null) lb_points_need.text = "/ " + pointsNeed.ToString("N0", CultureInfo.InvariantCulture);
        if (bar_cash != null) bar_cash.FillAmount = Math.Clamp(c.CardValue / cashNeed, 0, 1);
        if (bar_points != null) bar_points.FillAmount = Math.Clamp(c.PointValue / (float)pointsNeed, 0, 1);
        if (btn_redeem == null) return;
        if (CanAfford(Way, c.CardValue, c.PointValue, goods)) btn_redeem.SetEnabled();
        else btn_redeem.SetDisabled(Way == 0 ? "redeem_short_cash" : "redeem_short_points", false, true);
    }

    public bool RedeemEnabled => btn_redeem?.GetEnabled() ?? false;

    private void OnRedeem()
    {
        if (_sending) return;
        // without the goods entry there is nothing to send: the list is read again for the next try
        if (ExchangeProxy.Instance.Goods(CardIndex) == null)
        {
            Log.Warning($"redeem pressed before the goods list has entry {CardIndex}");
            Toast.Open("redeem_list_loading");
            GameTasks.Start(WebApi.Instance.getStoreList(_ => { if (IsOpen) Refresh(); }));
            return;
        }
        UserInfoFormDialog.Open(0, (_, _, _) => Send());
    }

    private void Send()
    {
        var goods = ExchangeProxy.Instance.Goods(CardIndex);
        if (goods == null || _sending) return;
        _sending = true;
        int way = Way;
        GameTasks.Start(WebApi.Instance.RedeemShopCard(way, goods, ok =>
        {
            _sending = false;
            if (!ok) return;
            ExchangeProxy.Instance.LoadMine();
            Close();
            AchieveCardDialog.Open(goods);
        }));
    }
}
