using System.Globalization;
using QuizVault.Engine;
using QuizVault.Engine.Core;
using QuizVault.Engine.UI;

namespace QuizVault.Game.Rewards.Lottery;

/// <summary>
/// The three-reel slot machine offered between quiz levels: five spins a visit, the first free and each later
/// one after a video. A spin waits, turning, for the server's draw and shows only the prize the server drew;
/// the prize is credited by the reward dialog from that answer.
/// </summary>
public sealed class LotteryView : FullView
{
    public const int CHANCE = 5;
    public const int m_count = 4;
    private const float ReelGap = 0.25f, RewardWait = 1f;

    private readonly ScrollWheel?[] _reels = new ScrollWheel?[3];
    private UIButton? btn_go;
    private Text? lb_go, lb_cash, lb_point;
    private ELotteryRewardItem m_item;
    private string m_content = "";
    private int m_times;
    private bool m_isBusying;
    private Action? m_callback;
    private bool _inVisit;

    public override string Path => "UI/LotteryView";
    public override bool NeedUpdate => true;

    // the draw history opens over the machine without ending the visit (its spins and its close callback)
    public override bool bCloseBySelf => true;

    public int TimesLeft => m_times;
    public bool Busy => m_isBusying;
    public string GoLabel => lb_go?.text ?? "";
    /// <summary>The symbol each reel stopped at, for checks.</summary>
    public int[] Shown => _reels.Select(r => r?.ShownSymbol ?? -1).ToArray();
    /// <summary>The random source of a losing spin's symbols (tests fix it).</summary>
    public Func<int, int> Random { get; set; } = n => System.Random.Shared.Next(n);

    /// <summary>Opens the machine; <paramref name="cb"/> runs once when it closes.</summary>
    public void Open(Action? cb)
    {
        m_callback = cb;
        Open();
    }

    private static string Levels => PlayerPrefsMgr.Instance.CompleteAllQuizes.ToString(CultureInfo.InvariantCulture);

    public override void Init()
    {
        for (int i = 0; i < 3; i++) _reels[i] = Find<ScrollWheel>($"Machine/Reel{i + 1}");
        btn_go = Find<UIButton>("Machine/btn_go")?.OnClick(_ => OnGo());
        lb_go = Find<Text>("Machine/btn_go/lb_times");
        lb_cash = Find<Text>("Top/Cash/lb_value");
        lb_point = Find<Text>("Top/Points/lb_value");
        Find<UIButton>("btn_close")?.OnClick(_ =>
        {
            Utils.Upload103Default("wm_slot_click", "close", Levels);
            TryClose();
        });
        foreach (var (path, sprite) in new[] { ("Top/Cash/icon", "icon_cash"), ("Top/Points/icon", "icon_point") })
            if (Find<Image>(path) is { } img && ResMgr.Instance.LoadSpriteWithAtlas(GameAtlas.Main, sprite) is { } s) img.Sprite = s;
        Find<UIButton>("btn_history")?.OnClick(_ => UIMgr.Instance.GetView<DrawHistoryView>().Open());
    }

    public override void OnShow()
    {
        CurrencyModel.Instance.RegisterDataUpdate(this);
        RefreshBalances();
        if (_inVisit) return; // back from the draw history
        _inVisit = true;
        Utils.Upload103Default("wm_slot_show", "slot", Levels);
        m_times = CHANCE;
        m_isBusying = false;
        UpdateTimes();
        foreach (var r in _reels) r?.Reset();
        btn_go?.SetEnabled();
    }

    private void UpdateTimes()
    {
        if (lb_go != null) lb_go.text = string.Format(CultureInfo.InvariantCulture, "（{0}/{1}）", m_times, CHANCE);
    }

    private void RefreshBalances()
    {
        CurrencyModel.ShowCashAndPoints(lb_cash, lb_point);
    }

    public override void UpdateData(ENotice code)
    {
        if (code is ENotice.CurCard or ENotice.CurPoint) RefreshBalances();
    }

    public override void Update()
    {
        // Enter spins, unless the prize dialog or the draw history is on top
        if (Input.GetKeyDown(Key.Enter) && !m_isBusying && btn_go != null
            && !UIMgr.Instance.GetView<LotteryRewardDialog>().IsOpen && !UIMgr.Instance.GetView<DrawHistoryView>().IsOpen) btn_go.Tap();
    }

    private void OnGo()
    {
        if (m_isBusying || m_times <= 0) return;
        Utils.Upload103Default("wm_slot_click", "go" + (CHANCE - m_times + 1).ToString(CultureInfo.InvariantCulture), Levels);
        m_isBusying = true;
        btn_go?.SetDisabled("", false, false);
        if (m_times == CHANCE)
        {
            Draw();
            return;
        }
        VideoHelper.WatchLotteryAd(ok =>
        {
            if (ok) Draw();
            else
            {
                Services.Net.Ui.Toast("Screen failed");
                Ready();
            }
        }, "go");
    }

    private void Ready()
    {
        m_isBusying = false;
        if (m_times <= 0) btn_go?.SetDisabled("no_chances", false, true);
        else btn_go?.SetEnabled();
    }

    private void Draw()
    {
        m_item = ELotteryRewardItem.None;
        m_content = "";
        // the reels turn while the server draws; they stop on what it answers
        foreach (var r in _reels) r?.FreeSpin();
        LotteryControl.Instance.Draw(LotteryControl.SlotLotteryId, OnDrawn);
    }

    private void OnDrawn(DrawAnswer answer)
    {
        if (root == null) return; // closed meanwhile
        bool drawn = answer.Won || answer.Code == NetCode.LotteryNoReward;
        if (!drawn)
        {
            foreach (var r in _reels) r?.StopFree();
            if (answer.Code == NetCode.LotteryBeyondTimes)
            {
                // the server's daily limit of the machine: no spins left today
                m_times = 0;
                UpdateTimes();
                Services.Net.Ui.Toast(Services.View.Message("no_chances"));
            }
            else Services.Net.Ui.Toast("Network connection failed!");
            Ready();
            return;
        }
        m_times -= 1;
        UpdateTimes();
        if (answer.Award is { } award)
        {
            m_item = AwardType.SlotItem(award.type);
            m_content = award.content;
        }
        var ids = SetIds(m_item, Random);
        _reels[0]?.BeginScroll(ids[0] + 20, null);
        WaitForSeconds(ReelGap, () => _reels[1]?.BeginScroll(ids[1] + 20, null));
        WaitForSeconds(ReelGap * 2, () => _reels[2]?.BeginScroll(ids[2] + 20, OnReelsStopped));
    }

    /// <summary>
    /// The reels' targets: a win stops all three at its symbol; a loss gets random symbols that are never
    /// three of a kind.
    /// </summary>
    public static int[] SetIds(ELotteryRewardItem item, Func<int, int> random)
    {
        if (item != ELotteryRewardItem.None)
        {
            int s = (int)item - 1;
            return [s, s, s];
        }
        int a = random(m_count), b = random(m_count), c = random(m_count);
        if (a == b && b == c) c = (c + 1) % m_count;
        return [a, b, c];
    }

    private void OnReelsStopped()
    {
        WaitForSeconds(RewardWait, () =>
        {
            if (root == null) return;
            if (m_item != ELotteryRewardItem.None) UIMgr.Instance.GetView<LotteryRewardDialog>().Open(m_item, m_content);
            Ready();
        });
    }

    private void TryClose()
    {
        if (m_isBusying) return;
        Close();
    }

    public override void OnBack() => TryClose();

    public override void OnClose()
    {
        _inVisit = false;
        CurrencyModel.Instance.UnRegisterDataUpdate(this);
        foreach (var r in _reels) r?.StopFree();
        var cb = m_callback;
        m_callback = null;
        try { cb?.Invoke(); }
        catch (Exception e) { Log.Error("slot machine close callback failed", e); }
    }

    public override void OnDestroy() { }
}
