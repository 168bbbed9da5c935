using System.Numerics;
using QuizVault.Engine.Platform;
using QuizVault.Engine.Scenes;
using QuizVault.Game.Quiz.Home;
using QuizVault.Game.Rewards.Lantern;
using QuizVault.Game.Rewards.Redeem;
using QuizVault.Game.Tests.Quiz;

namespace QuizVault.Game.Tests.Home;

/// <summary>The winners ticker over the home screen in every language, and where it steps aside.</summary>
public class HomeTickerTests : QuizTest
{
    private readonly ScriptedHost _host = new();

    public HomeTickerTests()
    {
        _host.Answer("GetBoxDataBridge", """{"switch":"1","open_when":2,"show_interval":3}""");
        HostMessages.Host = _host;
        NetSettings.GameServer = "http://127.0.0.1:9";
        GameBoot.Start(GameContext.Current, [new CurrencyFeature(), new HomeFeature(), new RedeemFeature(), new LanternFeature()]);
        CurrencyModel.Instance.PushCoins = _ => { };
        SlotABTest.Instance.Reset();
    }

    public override void Dispose()
    {
        HostMessages.Host = null;
        base.Dispose();
    }

    private (MainView home, LanternView ticker) OpenHome()
    {
        Assert.True(Preload(QuizModel.Instance));
        var home = Mgr.GetView<MainView>();
        home.Open();
        var ticker = Mgr.GetView<LanternView>();
        ticker.Open();
        Host.Step();
        return (home, ticker);
    }

    private static Node Strip(LanternView ticker) => ticker.root!.Find("Lantern")!;

    private static (Vector2 min, Vector2 max) Bounds(Node n) => BalanceViewTests.Bounds(n);

    private static bool Overlap((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b) =>
        a.min.X < b.max.X && b.min.X < a.max.X && a.min.Y < b.max.Y && b.min.Y < a.max.Y;

    [Theory]
    [InlineData(DeviceLanguage.English)]
    [InlineData(DeviceLanguage.German)]
    [InlineData(DeviceLanguage.Japanese)]
    [InlineData(41)] // Traditional Chinese
    public void TheStripLiesBesideTheMenuAndCoversNoCellNorTheTopBar(int language)
    {
        Language = language;
        var (home, ticker) = OpenHome();
        Assert.True(ticker.StripShown);
        var strip = Bounds(Strip(ticker));
        Assert.True(strip.max.X - strip.min.X > 600, "the strip should span most of the screen");

        Assert.NotEmpty(home.Cells);
        foreach (var cell in home.Cells) Assert.False(Overlap(strip, Bounds(cell)), $"the strip covers the cell {cell.Name}");
        // the list clips its cells to its viewport, so cells scrolled up stay clear of the strip too
        var root = home.root!;
        foreach (var path in new[] { "Scroll", "Top", "btn_menu", "Menu", "btn_menu_close" })
            Assert.False(Overlap(strip, Bounds(root.Find(path)!)), $"the strip covers {path}");
    }

    [Fact]
    public void TheStripStepsAsideOverAScreenWithoutItsPlaceAndWhileADialogIsOpen()
    {
        var (home, ticker) = OpenHome();
        var atHome = Bounds(Strip(ticker));

        // the balance screen keeps no place for it: a tap there reaches the screen, not the ticker
        Mgr.GetView<BalanceView>().Open();
        Host.Step();
        Assert.False(ticker.StripShown);
        Tap(Strip(ticker));
        Assert.False(Mgr.GetView<RedeemView>().IsOpen);

        home.Open();
        Host.Step();
        Assert.True(ticker.StripShown);
        Assert.Equal(atHome, Bounds(Strip(ticker)));
        Tap(Strip(ticker));
        var redeem = Mgr.GetView<RedeemView>();
        Assert.True(redeem.IsOpen);

        // the redeem screen keeps its own place, clear of its menu
        Host.Step();
        Assert.True(ticker.StripShown);
        Assert.True(Overlap(Bounds(Strip(ticker)), Bounds(redeem.root!.Find(LanternView.SlotName)!)));
        Assert.False(Overlap(Bounds(Strip(ticker)), Bounds(redeem.root!.Find("Menu")!)), "the strip covers the redeem menu");

        Mgr.GetView<QuitDialog>().Open();
        Host.Step();
        Assert.False(ticker.StripShown);
        Mgr.GetView<QuitDialog>().Close();
        Host.RunFrames(30);
        Assert.True(ticker.StripShown);
    }
}
