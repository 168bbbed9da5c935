using QuizVault.Engine.Storage;
using QuizVault.Game.Quiz.Home;

namespace QuizVault.Game.Tests.Home;

public class BalanceViewTests : GameTest
{
    public BalanceViewTests()
    {
        Services.Store.Backend = new MemoryPreferences();
        GameBoot.Start(GameContext.Current, [new CurrencyFeature(), new HomeFeature()]);
        CurrencyModel.Instance.PushCoins = _ => { };
    }

    [Fact]
    public void TheHomeFeatureOpensTheBalancesAndTheyFollowTheModel()
    {
        Assert.Equal(typeof(MainView), Services.Startup.HomeView);
        Assert.True(GameContext.Current.Views.Contains(typeof(BalanceView)));
        var view = Mgr.GetView<BalanceView>();
        view.Open();
        Host.Step();
        var c = CurrencyModel.Instance;
        Assert.Equal((c.CoinCount.ToString(), "$0.00", "0"), view.Shown);

        c.CoinCount = 321;
        c.CardValue = 12.5f;
        c.PointValue = 40;
        Assert.Equal(("321", "$12.50", "40"), view.Shown);

        view.Close();
        Host.Step();
        c.CoinCount = 5; // a closed view is no longer told
        Assert.Equal("321", view.Shown.coins);
    }

    [Fact]
    public void TheFrameCounterCoversNoWidgetOfTheBalanceScreen()
    {
        var view = Mgr.GetView<BalanceView>();
        view.Open();
        var overlay = new Node("Overlay");
        overlay.AddComponent<FpsDisplay>();
        Host.RunFrames(2);
        var fps = Bounds(overlay.Find("DebugOverlay/Fps")!);
        foreach (var path in new[] { "Top/Coins", "Top/Cash", "Top/Points", "Logo", "lb_welcome", "btn_relogin" })
        {
            var w = Bounds(view.root!.Find(path)!);
            bool overlaps = fps.min.X < w.max.X && w.min.X < fps.max.X && fps.min.Y < w.max.Y && w.min.Y < fps.max.Y;
            Assert.False(overlaps, $"the frame counter covers {path}");
        }
    }

    /// <summary>A node's rect on the screen.</summary>
    internal static (Vector2 min, Vector2 max) Bounds(Node n)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        n.GetWorldCorners(c);
        return (Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3])), Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3])));
    }
}
