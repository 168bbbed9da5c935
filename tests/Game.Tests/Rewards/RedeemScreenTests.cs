using QuizVault.Engine.Storage;
using QuizVault.Engine.UI;
using QuizVault.Game.Rewards.Redeem;

namespace QuizVault.Game.Tests.Rewards;

/// <summary>The redeem dialog's thresholds, the daily lock's countdown and "My redeems" as the screen shows them.</summary>
public class RedeemScreenTests : GameTest
{
    public RedeemScreenTests()
    {
        Services.Store.Backend = new MemoryPreferences();
        GameBoot.Start(GameContext.Current, [new CurrencyFeature(), new RedeemFeature()]);
        CurrencyModel.Instance.PushCoins = _ => { };
        NetSettings.GameServer = "http://127.0.0.1:9"; // nothing answers: the screens must cope on their own
    }

    private static StoreItem Goods(int id, float price, int points = 0) => new() { id = id, name = "G" + id, price = price, points = points };

    [Theory]
    // way 0 cash / 1 points; goods list given or not yet arrived
    [InlineData(0, 9.99f, 0, false, false)]
    [InlineData(0, 10.00f, 0, false, true)]
    [InlineData(1, 0f, 6_499_999, false, false)]
    [InlineData(1, 0f, 6_500_000, false, true)]
    [InlineData(0, 10.00f, 0, true, false)] // the server prices the card at $12.50
    [InlineData(0, 12.50f, 0, true, true)]
    [InlineData(1, 0f, 8_124_999, true, false)]
    [InlineData(1, 0f, 8_125_000, true, true)]
    public void TheRedeemButtonFollowsTheChosenWayAgainstTheServersPrice(int way, float cash, int points, bool listed, bool enabled)
    {
        if (listed) ExchangeProxy.Instance.SetCardList([Goods(1, 12.5f, 8_125_000), Goods(2, 12.5f, 8_125_000)]);
        CurrencyModel.Instance.CardValue = cash;
        CurrencyModel.Instance.PointValue = points;
        var dialog = Mgr.GetView<RedeemDialog>();
        dialog.Open();
        Host.Step();
        Assert.Equal((0, 0), (dialog.CardIndex, dialog.Way));
        if (way == 1) dialog.SelectWay(1);
        Assert.Equal(enabled, dialog.RedeemEnabled);
        // the card toggle does not change what the balance affords
        dialog.SelectCard(1);
        Assert.Equal(enabled, dialog.RedeemEnabled);
    }

    [Fact]
    public void SwitchingTheWayReevaluatesAtOnceAndANewBalanceToo()
    {
        CurrencyModel.Instance.CardValue = 15f;
        var dialog = Mgr.GetView<RedeemDialog>();
        dialog.Open();
        Host.Step();
        Assert.True(dialog.RedeemEnabled);
        dialog.SelectWay(1);
        Assert.False(dialog.RedeemEnabled);
        CurrencyModel.Instance.PointValue = 7_000_000;
        Assert.True(dialog.RedeemEnabled);
    }

    [Fact]
    public void RedeemBeforeTheGoodsListArrivedSendsNothing()
    {
        CurrencyModel.Instance.CardValue = 50f;
        var dialog = Mgr.GetView<RedeemDialog>();
        dialog.Open();
        Host.Step();
        Root(dialog, "Frame/btn_redeem").GetComponent<UIButton>()!.Tap();
        Host.Step();
        Assert.False(Mgr.GetView<UserInfoFormDialog>().IsOpen);
        Assert.Contains(Warnings, w => w.Contains("before the goods list", StringComparison.Ordinal));
        Assert.Equal(50f, CurrencyModel.Instance.CardValue);
    }

    private static Engine.Scenes.Node Root(BaseView view, string path) => view.root!.Find(path)!;

    [Theory]
    [InlineData("2026-06-01 23:59:00", "00:06:00")]
    [InlineData("2026-06-02 00:04:59", "00:00:01")]
    [InlineData("2026-06-02 00:05:01", "23:59:59")]
    [InlineData("2026-12-31 23:58:30", "00:06:30")]
    [InlineData("2026-02-28 12:00:00", "12:05:00")]
    public void TheLockCountsDownToTheNextFivePastMidnightInBeijing(string beijing, string expected) =>
        Assert.Equal(expected, ExchangeProxy.CountdownText(DateTime.Parse(beijing, System.Globalization.CultureInfo.InvariantCulture)));

    [Fact]
    public void TheLockedButtonCountsDownAndReopensAtFivePastMidnight()
    {
        Host.Clock.UtcNow = new DateTime(2026, 6, 1, 16, 3, 0, DateTimeKind.Utc); // 00:03:00 in Beijing
        TimeMgr.Instance.GetClientTime();
        CurrencyModel.Instance.CardValue = 12f;
        ExchangeProxy.Instance.CanRedeem = false; // as a 10013 answer sets it
        var view = Mgr.GetView<RedeemView>();
        view.Open();
        Host.Step();
        Assert.Equal("00:02:00", view.RedeemLabel);
        Assert.Equal("0", view.CardLabel); // the top-bar card label waits for the lock to end
        Host.Clock.Advance(119);
        Host.Step();
        Assert.Equal("00:00:01", view.RedeemLabel);
        Host.Clock.Advance(1);
        Host.Step();
        Assert.True(ExchangeProxy.Instance.CanRedeem);
        Assert.Equal(Services.View.Message("redeem_button"), view.RedeemLabel);
        Assert.Equal("$12.00", view.CardLabel);
    }

    [Fact]
    public void MyRedeemsShowEachStatusAndARefusalItsReasonWithoutMarkup()
    {
        var view = Mgr.GetView<RedeemView>();
        view.Open();
        Host.Step();
        Assert.Empty(view.ShownStatuses);
        var json = System.Text.Json.Nodes.JsonNode.Parse("""
            [{"id":3,"goods_name":"PayPal $10","goods_price":10.0,"redeem_time":1767225600000,"status":"refused","reason":"<b>account</b> closed"},
             {"id":2,"goods_name":"Amazon Gift Card $10","goods_price":10.0,"redeem_time":1767225500000,"status":"paid"},
             {"id":1,"goods_name":"Amazon Gift Card $10","goods_price":10.0,"redeem_time":1767225400000,"status":"lost in space"}]
            """)!.AsArray();
        var mine = json.Select(MyRedeem.From).ToList();
        Assert.Equal([PayoutState.Refused, PayoutState.Paid, PayoutState.Submitted], mine.Select(m => m.status));
        ExchangeProxy.Instance.SetMyRedeems(mine);
        Assert.Equal(["Refused", "Paid", "Submitted"], view.ShownStatuses);
        Assert.StartsWith("account closed", view.ShownReasons[0]);
        Assert.Equal(["", ""], view.ShownReasons.Skip(1));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheWaysToEarnShowOnlyWhatTheGameHasAndTasksOpenTheListItself(bool tasks)
    {
        var opened = new List<string>();
        if (tasks) QuizOffers.Instance.OpenDailyTasks = opened.Add;
        QuizOffers.Instance.DailyTasks = _ => Assert.Fail("the button asked the after-solve opener, which opens only for a task that just reached its goal");
        var view = Mgr.GetView<RedeemView>();
        view.Open();
        Host.Step();
        Assert.Equal(tasks, view.Find("Earn/Items/Item2")!.ActiveSelf);
        // no scratch cards, no sign-in calendar in this game: their ways in are not shown
        Assert.False(view.Find("Earn/Items/Item3")!.ActiveSelf);
        Assert.False(view.Find("Tabs/tab_cash")!.ActiveSelf);
        Assert.False(view.Find("Menu/btn_sign")!.ActiveSelf);
        if (!tasks) return;
        view.Find<UIButton>("Earn/Items/Item2")!.Tap(); // the screen waits for the server here, which takes the pointer
        Assert.Equal(["redeem"], opened);
    }
}
