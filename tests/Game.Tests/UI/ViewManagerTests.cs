using QuizVault.Engine.Templates;

namespace QuizVault.Game.Tests.UI;

public class ViewManagerTests : GameTest
{
    private const string DialogYaml = """
        name: Dlg
        rect: { anchor: stretch }
        children:
          - name: Panel
            rect: { anchor: center, size: [600, 400] }
            components:
              - Image: { color: "#FFFFFF" }
            children:
              - name: btn_close
                rect: { anchor: center, size: [200, 100] }
                components:
                  - Image: {}
                  - UIButton: {}
        """;

    private const string FullYaml = """
        name: Full
        rect: { anchor: stretch }
        components:
          - Image: { color: "#335577" }
        """;

    public ViewManagerTests()
    {
        Template.Register("Test/Dialog", DialogYaml);
        Template.Register("Test/Full", FullYaml);
    }

    internal abstract class Recording
    {
        public static readonly List<string> Log = new();
    }

    internal class DlgA : Dialog
    {
        public int Inits;
        public override string Path => "Test/Dialog";
        public override void Init() => Inits++;
        public override void OnShow() => Recording.Log.Add(GetType().Name + ".OnShow");
        public override void UpdateData(ENotice code) { }
        public override void OnClose() => Recording.Log.Add(GetType().Name + ".OnClose");
        public override void OnDestroy() => Recording.Log.Add(GetType().Name + ".OnDestroy");
    }

    internal sealed class DlgB : DlgA { }

    internal class FullA : FullView
    {
        public override string Path => "Test/Full";
        public override void Init() { }
        public override void OnShow() => Recording.Log.Add(GetType().Name + ".OnShow");
        public override void UpdateData(ENotice code) { }
        public override void OnClose() => Recording.Log.Add(GetType().Name + ".OnClose");
        public override void OnDestroy() { }
    }

    internal sealed class FullB : FullA { }
    internal sealed class Home : FullA { public override bool IsHome => true; }
    internal sealed class StaysUp : FullA { public override bool bCloseBySelf => true; }

    internal sealed class OtherView : BaseView
    {
        private readonly int _order;
        public OtherView() : this(0) { }
        public OtherView(int order) => _order = order;
        public override int order => _order;
        public override string Path => "Test/Full";
        public override EViewType ViewType => EViewType.Other;
        public override void Init() { }
        public override void OnShow() { }
        public override void UpdateData(ENotice code) { }
        public override void OnClose() { }
        public override void OnDestroy() { }
    }

    [Fact]
    public void DialogTemplateGetsMaskFirstAndBlankLast()
    {
        var a = Mgr.GetView<DlgA>();
        a.Open();
        var root = a.root!;
        Assert.Equal(new[] { "Mask", "Panel", "Blank" }, root.Children.Select(c => c.Name));
        Assert.Same(Mgr.DialogCanvas.Node, root.Parent);
    }

    [Fact]
    public void OpeningBClosesAAndDelaysBsAnimation()
    {
        Recording.Log.Clear();
        var a = Mgr.GetView<DlgA>();
        var b = Mgr.GetView<DlgB>();
        a.Open();
        Host.RunFor(0.5);
        Assert.Equal(1f, a.root!.Find("Panel")!.LocalScale.X, 3);
        b.Open();
        Host.RunFor(0.4);
        Assert.Equal(EViewState.Close, Mgr.GetState<DlgA>());
        Assert.True(b.root!.Find("Panel")!.LocalScale.X < 0.01f); // still waiting out its 0.5 s delay
        Host.RunFor(0.4);
        Assert.Equal(1f, b.root!.Find("Panel")!.LocalScale.X, 3);
        b.Close();
        Host.RunFor(0.5);
        Assert.Equal(EViewState.Close, Mgr.GetState<DlgB>());
        Assert.Null(Mgr.GetLayer(EViewType.Dialog).GetLast());
        Assert.Equal(1, a.Inits);
    }

    [Fact]
    public void BackKeyWhileADialogClosesDoesNothingAndReopenDoesNotInitAgain()
    {
        Recording.Log.Clear();
        var a = Mgr.GetView<DlgA>();
        a.Open();
        Host.RunFor(0.5);
        a.Close();
        Host.Step();
        Back(); // the blank is up: ignored
        Host.RunFor(0.5);
        Assert.Equal(1, Recording.Log.Count(l => l == "DlgA.OnClose"));
        a.Open();
        Assert.Equal(1, a.Inits);
        Host.RunFor(0.5);
        Back();
        Host.RunFor(0.5);
        Assert.Equal(EViewState.Close, Mgr.GetState<DlgA>());
    }

    [Fact]
    public void BlankSwallowsTapsWhileClosing()
    {
        var a = Mgr.GetView<DlgA>();
        int clicks = 0;
        a.Open();
        a.root!.Find("Panel/btn_close")!.GetComponent<UIButton>()!.OnClick(_ => clicks++);
        Host.RunFor(0.5);
        Tap(a.root.Find("Panel/btn_close")!);
        Assert.Equal(1, clicks);
        a.Close();
        Host.Step();
        Tap(a.root.Find("Panel/btn_close")!);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void WaitingViewTakesTheBackKeyBeforeADialog()
    {
        var a = Mgr.GetView<DlgA>();
        a.Open();
        Host.RunFor(0.5);
        bool cancelled = false;
        WaitingView.Open(true, () => cancelled = true);
        Host.Step();
        Back();
        Assert.True(cancelled);
        Assert.Equal(EViewState.Close, Mgr.GetState<WaitingView>());
        Assert.Equal(EViewState.Open, Mgr.GetState<DlgA>());
    }

    [Fact]
    public void FullViewHistoryReturnsAndHomeClearsIt()
    {
        var a = Mgr.GetView<FullA>();
        var b = Mgr.GetView<FullB>();
        a.Open();
        b.Open();
        Assert.Equal(EViewState.Close, Mgr.GetState<FullA>());
        Assert.Equal(typeof(FullA), b.OpenFromView);
        b.Close();
        Assert.Equal(EViewState.Open, Mgr.GetState<FullA>());
        Assert.Equal(typeof(FullB), a.BackFromView);

        b.Open();
        var home = Mgr.GetView<Home>();
        home.Open();
        Assert.Equal(typeof(FullB), home.BackFromView);
        home.Close();
        // the history was cleared: closing home reopens nothing
        Assert.Equal(EViewState.Close, Mgr.GetState<FullA>());
        Assert.Equal(EViewState.Close, Mgr.GetState<FullB>());
        Assert.Equal(EViewState.Close, Mgr.GetState<Home>());
    }

    [Fact]
    public void ViewThatClosesBySelfStaysUpAndIsNotReopened()
    {
        Recording.Log.Clear();
        var quiz = Mgr.GetView<StaysUp>();
        var other = Mgr.GetView<FullA>();
        quiz.Open();
        other.Open();
        Assert.Equal(EViewState.Open, Mgr.GetState<StaysUp>());
        other.Close();
        Assert.Equal(EViewState.Open, Mgr.GetState<StaysUp>());
        Assert.Equal(EViewState.Close, Mgr.GetState<FullA>());
        Assert.Equal(["StaysUp.OnShow", "FullA.OnShow", "FullA.OnClose"], Recording.Log.Where(l => l.Contains("Stays") || l.Contains("FullA")));

        // it is the layer's view again: the back key reaches it
        Assert.Same(quiz, Mgr.GetLayer(EViewType.Main).GetLast());
        Mgr.GetLayer(EViewType.Main).Back();
        Assert.Equal(EViewState.Close, Mgr.GetState<StaysUp>());
    }

    [Fact]
    public void OtherLayerKeepsHigherOrderOnTop()
    {
        // two registered views of one class cannot exist: use the registry for one and a second class
        var high = new OtherView(20);
        var low = new OtherView(5);
        var layer = (OrderCanvasLayer)Mgr.GetLayer(EViewType.Other);
        high.Open();
        low.Open();
        Assert.Equal(new IView[] { low, high }, layer.viewList);
        Assert.True(low.root!.GetSiblingIndex() < high.root!.GetSiblingIndex());
    }

    [Fact]
    public void StatesAndDelView()
    {
        Recording.Log.Clear();
        Assert.Equal(EViewState.None, Mgr.GetState<DlgA>());
        var a = Mgr.GetView<DlgA>();
        Assert.Equal(EViewState.None, Mgr.GetState<DlgA>());
        a.Open();
        Assert.Equal(EViewState.Open, Mgr.GetState<DlgA>());
        Mgr.DelView<DlgA>();
        Assert.Equal(new[] { "DlgA.OnShow", "DlgA.OnClose", "DlgA.OnDestroy" }, Recording.Log);
        Assert.NotSame(a, Mgr.GetView<DlgA>());
        a.Show(); // no UI any more
        Assert.Contains("请使用Open()", Warnings);
    }

    [Fact]
    public void ToastShownTwiceStaysTwoSecondsAfterTheSecondShow()
    {
        Toast.OpenMsg("first");
        Host.RunFor(1.5);
        Toast.OpenMsg("second");
        Host.RunFor(1.9);
        var toast = Mgr.GetView<Toast>();
        Assert.Equal("second", toast.CurrentText);
        Host.RunFor(0.3);
        Assert.Equal("", toast.CurrentText);
        Assert.Equal(0f, toast.root!.Find("Content")!.LocalScale.X, 3);
    }

    [Theory]
    [InlineData(new[] { 0, 0, 5 }, 2)]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 0, 0, 0 }, 0)]
    public void RandomWeightPicksOnlyPositiveWeights(int[] weights, int expected)
    {
        for (int i = 0; i < 20; i++) Assert.Equal(expected, DlgHelper.RandomWeight(weights));
    }

    [Fact]
    public void MissingWidgetIsLoggedAndAnswersNone()
    {
        var a = Mgr.GetView<DlgA>();
        a.Open();
        Assert.Null(a.Find("nope"));
        Assert.Null(a.Find<Text>("Panel"));
        Assert.Contains("找不到该控件! nope", Warnings);
        Assert.Contains("没有组件! <Text>", Warnings);
    }
}
