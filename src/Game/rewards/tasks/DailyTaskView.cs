using System.Globalization;
using System.Numerics;
using QuizVault.Engine;
using QuizVault.Engine.Core;
using QuizVault.Engine.Scenes;
using QuizVault.Engine.Tweening;
using QuizVault.Engine.UI;
using QuizVault.Game.Rewards.Lottery;

namespace QuizVault.Game.Rewards.Tasks;

/// <summary>
/// The daily tasks: the progress bar with its two chests and the list of tasks, unclaimed first. A claim waits
/// for the server's draw and pays only what it answered; a claim the server refuses stays claimable.
/// </summary>
public sealed class DailyTaskView : FullView, IRefreshOnFocus
{
    private static readonly string[] NodePaths = DailyTaskOption.progress_node_index.Select(i => $"Progress/Task{i}").ToArray();

    private Node? _fill, _list;
    private readonly List<DailyTaskItem> _rows = new();
    private readonly Tween?[] _pulse = new Tween?[DailyTaskOption.ProgressNum];
    private bool _claiming;

    public override string Path => "UI/DailyTaskView";
    public override bool NeedUpdate => true;

    /// <summary>Opens the list while the cash features are switched on.</summary>
    public static void OpenWith(string ent)
    {
        if (!SwitchModel.Instance.LotterySwitch) return;
        UIMgr.Instance.GetView<DailyTaskView>().Open();
        Utils.Upload103("wm_task_show", ent, "", "");
    }

    public bool Claiming => _claiming;
    public IReadOnlyList<DailyTaskItem> Rows => _rows.Where(r => r.Node.ActiveSelf).ToList();
    public float ProgressShown => _fill?.AnchorMax.X ?? 0;

    public override void Init()
    {
        Find<UIButton>("Top/btn_back")?.OnClick(_ => Close());
        _fill = Find("Progress/Bar/Fill");
        _list = Find("List/Viewport/Content");
        Find("List/Viewport/Content/Item")?.SetActive(false);
        for (int i = 0; i < NodePaths.Length; i++)
        {
            int index = i;
            Find<UIButton>(NodePaths[i] + "/Money/Icon")?.OnClick(_ => ClaimNode(index));
            Find<UIButton>(NodePaths[i] + "/Point/Icon")?.OnClick(_ => ClaimNode(index));
        }
    }

    public override void OnShow()
    {
        // a server day that turned while the game ran rolls the tasks over before they show
        MainMgr.Instance?.SignIn();
        DailyModel.Instance.RegisterDataUpdate(this);
        _claiming = false;
        Redraw();
    }

    /// <summary>
    /// Back from the background: the claimed tasks' countdowns lagged while no frames ran, so they start again from
    /// the server-anchored clock (a task whose 24 hours passed returns), after a roll-over the day may have brought.
    /// </summary>
    public void OnFocus()
    {
        if (!_claiming) MainMgr.Instance?.SignIn();
        foreach (var r in Rows)
            if (r.State?.state == TaskStateEnum.Claimed) r.StartCountdown();
    }

    public override void UpdateData(ENotice code)
    {
        if (code is ENotice.DailyRefresh or ENotice.DailyProgressUpdate) Redraw();
    }

    public override void Update()
    {
        if (Input.GetKeyDown(Key.Enter) && !_claiming && !UIMgr.Instance.GetView<CashRewardView>().IsOpen) Rows.FirstOrDefault(r => r.State?.state == TaskStateEnum.ToClaim)?.Claim();
    }

    public void Redraw()
    {
        if (root == null) return;
        DrawProgress();
        DrawList();
    }

    private void DrawProgress()
    {
        var model = DailyModel.Instance;
        float frac = Math.Clamp(PlayerPrefsMgr.Instance.TaskCount / (float)DailyTaskOption.PROGRESS_FULL, 0, 1);
        if (_fill != null) _fill.AnchorMax = new Vector2(frac, 1);
        var option = DailyTaskProxy.Instance.DailyOption;
        for (int i = 0; i < NodePaths.Length && i < model.ProgressStateList.Count; i++)
        {
            var node = Find(NodePaths[i]);
            if (node == null) continue;
            var state = model.ProgressStateList[i];
            var cfg = DailyTaskProxy.Instance.DailyProgress.PrepareProgressReward(i);
            bool cash = cfg?.rewardType == (int)TaskRewardType.Cash;
            node.Find("Money")?.SetActive(cash);
            node.Find("Point")?.SetActive(!cash);
            int type = state.state == TaskStateEnum.Claimed ? state.rewardType : cfg?.rewardType ?? (int)TaskRewardType.Point;
            string sprite = type switch { 0 => "cash", 2 => "coin", _ => "point" } + (state.state == TaskStateEnum.Claimed ? "_dark" : "");
            var icon = node.Find(cash ? "Money/Icon" : "Point/Icon");
            if (icon?.GetComponent<Image>() is { } img && ResMgr.Instance.LoadSpriteWithAtlas(option.dailyAtlas, sprite) is { } s) img.Sprite = s;
            var light = node.Find("Light");
            _pulse[i]?.Kill();
            _pulse[i] = null;
            bool open = state.state == TaskStateEnum.ToClaim;
            light?.SetActive(open);
            if (icon != null)
            {
                icon.LocalScale = Vector3.One;
                if (open) _pulse[i] = icon.TweenScale(1.3f, 0.5f).SetLoops(-1, LoopType.Yoyo);
            }
        }
    }

    private void DrawList()
    {
        var model = DailyModel.Instance;
        if (_list == null) return;
        var ordered = model.TaskList.Where(c => model.GetStateByTaskCfg(c) is { state: not TaskStateEnum.Claimed })
            .Concat(model.TaskList.Where(c => model.GetStateByTaskCfg(c) is { state: TaskStateEnum.Claimed })).ToArray();
        var plan = DailyTaskProxy.Instance.DailyTask.PrepareTaskReward(ordered);
        while (_rows.Count < ordered.Length)
        {
            var node = ResMgr.Instance.LoadTemplate("UI/DailyTaskItem", _list);
            node.Name = "Item" + _rows.Count;
            _rows.Add(new DailyTaskItem(this, node));
        }
        for (int i = 0; i < _rows.Count; i++)
        {
            bool used = i < ordered.Length;
            _rows[i].Node.SetActive(used);
            if (used) _rows[i].Fill(ordered[i], model.GetStateByTaskCfg(ordered[i]), plan.FirstOrDefault(p => p.orderId == i)?.rewardType);
        }
    }

    /// <summary>Draws a row's prize; the row's state changes only when the server drew it.</summary>
    internal void ClaimRow(DailyTaskItem row)
    {
        if (_claiming || row.Cfg == null || row.State is not { state: TaskStateEnum.ToClaim } state) return;
        if (row.Reward is not { } cfg) return;
        _claiming = true;
        row.SetWaiting(true);
        var proxy = DailyTaskProxy.Instance;
        var task = row.Cfg;
        proxy.GetDailyReward(cfg, (ok, info) =>
        {
            _claiming = false;
            row.SetWaiting(false);
            if (!ok)
            {
                Utils.Upload103("wm_reward_faild", "", "task", "");
                Services.Net.Ui.Toast(Services.View.Message("task_reward_failed"));
                return;
            }
            PlayerPrefsMgr.Instance.ResetTaskShow(state.taskId);
            state.rewardType = RewardTypeOf(info, cfg);
            state.lotteryId = cfg.Group;
            var model = DailyModel.Instance;
            model.ClaimTask(state);
            model.OnTaskFinish();
            Redraw();
            proxy.DailyOption.onRewardViewOpen(cfg, info);
            Utils.Upload103("wm_mission_claim", task.RewardPriority.ToString(CultureInfo.InvariantCulture), "", "");
        });
    }

    /// <summary>The kind of prize the server paid (its award type), as a task reward type.</summary>
    private static int RewardTypeOf(LotteryResultInfo info, LotteryCfg cfg) => info.type switch
    {
        AwardType.CardValue => (int)TaskRewardType.Cash,
        AwardType.Point => (int)TaskRewardType.Point,
        AwardType.Coin => (int)TaskRewardType.Coin,
        _ => cfg.rewardType,
    };

    private void ClaimNode(int index)
    {
        var model = DailyModel.Instance;
        if (_claiming || index >= model.ProgressStateList.Count) return;
        var node = model.ProgressStateList[index];
        if (node.state != TaskStateEnum.ToClaim) return;
        var cfg = DailyTaskProxy.Instance.DailyProgress.PrepareProgressReward(index);
        if (cfg == null) { Log.Warning($"progress node {index} has no prize configuration"); return; }
        _claiming = true;
        DailyTaskProxy.Instance.GetDailyReward(cfg, (ok, info) =>
        {
            _claiming = false;
            if (!ok)
            {
                Utils.Upload103("wm_reward_faild", "", "task", "");
                Services.Net.Ui.Toast(Services.View.Message("task_reward_failed"));
                return;
            }
            node.rewardType = RewardTypeOf(info, cfg);
            node.lotteryId = cfg.Group;
            model.ClaimTask(node);
            Redraw();
            DailyTaskProxy.Instance.DailyOption.onRewardViewOpen(cfg, info);
            Utils.Upload103("wm_task_claim", (index + model.TaskList.Count + 1).ToString(CultureInfo.InvariantCulture), "", "");
        });
    }

    public override void OnClose()
    {
        DailyModel.Instance.UnRegisterDataUpdate(this);
        for (int i = 0; i < _pulse.Length; i++) { _pulse[i]?.Kill(); _pulse[i] = null; }
        foreach (var r in _rows) r.StopCountdown();
    }

    public override void OnDestroy() => _rows.Clear();
}

/// <summary>One row of the task list: text, progress, prize icon and the button of its state.</summary>
public sealed class DailyTaskItem
{
    private readonly DailyTaskView _view;

    internal DailyTaskItem(DailyTaskView view, Node node)
    {
        _view = view;
        Node = node;
        BaseView.Find<UIButton>(node, "GetBtn")?.OnClick(_ => Claim());
        BaseView.Find<UIButton>(node, "ConfirmedBtn")?.OnClick(_ => { if (Cfg != null) DailyTaskProxy.Instance.DailyOption.onTaskItemGoClick(Cfg); });
    }

    public Node Node { get; }
    public DailyTaskCfg? Cfg { get; private set; }
    public TaskState? State { get; private set; }
    public LotteryCfg? Reward { get; private set; }

    public string Description => Label("lb_desc");
    public string ProgressText => Label("lb_progress");
    public string Button => State?.state switch { TaskStateEnum.ToClaim => "GetBtn", TaskStateEnum.Claimed => "GrayBtn", _ => "ConfirmedBtn" };

    private string Label(string path) => Node.Find(path)?.GetComponent<Text>()?.text ?? "";

    public void Claim() => _view.ClaimRow(this);

    internal void Fill(DailyTaskCfg cfg, TaskState? state, LotteryCfg? reward)
    {
        Cfg = cfg;
        State = state;
        Reward = reward;
        var option = DailyTaskProxy.Instance.DailyOption;
        Set("lb_desc", option.GetMessage(cfg.Description));
        var s = state?.state ?? TaskStateEnum.Normal;
        Node.Find("ConfirmedBtn")?.SetActive(s == TaskStateEnum.Normal);
        Node.Find("GetBtn")?.SetActive(s == TaskStateEnum.ToClaim);
        Node.Find("GrayBtn")?.SetActive(s == TaskStateEnum.Claimed);
        int done = s == TaskStateEnum.Normal ? Math.Min(state?.completed ?? 0, cfg.Condition) : cfg.Condition;
        Set("lb_progress", string.Format(CultureInfo.InvariantCulture, "{0}/{1}", done, cfg.Condition));
        if (Node.Find("Bar/Fill") is { } fill) fill.AnchorMax = new Vector2(cfg.Condition <= 0 ? 1 : done / (float)cfg.Condition, 1);
        int type = s == TaskStateEnum.Claimed ? state!.rewardType : reward?.rewardType ?? (int)TaskRewardType.UnKnown;
        var icon = Node.Find("img_reward");
        icon?.SetActive(type != (int)TaskRewardType.UnKnown);
        string sprite = type switch { 0 => option.taskCashIcon, 2 => option.taskCoinIcon, _ => option.taskPointIcon };
        if (icon?.GetComponent<Image>() is { } img && ResMgr.Instance.LoadSpriteWithAtlas(option.dailyAtlas, sprite) is { } sp) img.Sprite = sp;
        SetWaiting(false);
        if (s == TaskStateEnum.Claimed) StartCountdown();
        else StopCountdown();
    }

    /// <summary>While the server draws the prize the claim button turns and takes no taps.</summary>
    internal void SetWaiting(bool waiting)
    {
        var btn = BaseView.Find<UIButton>(Node, "GetBtn");
        if (waiting) btn?.SetDisabled("", false, true);
        else btn?.SetEnabled();
        Node.Find("GetBtn/Spinner")?.SetActive(waiting);
        Node.Find("GetBtn/Label")?.SetActive(!waiting);
    }

    internal void StartCountdown()
    {
        if (State == null) return;
        if (State.state != TaskStateEnum.Claimed)
        {
            Log.Info($"Error State: {State.state}");
            return;
        }
        var timer = Node.Find("GrayBtn/lb_time")?.GetComponent<TimerText>();
        double left = (State.claimTime.AddSeconds(DailyModel.Interval) - TimeMgr.Instance.NowTime).TotalSeconds;
        if (left <= 0 || timer == null)
        {
            if (left <= 0) Return();
            return;
        }
        timer.Stop();
        timer.countUp = false;
        timer.timeValue = (float)left;
        timer.onCountDownComplete = Return;
        timer.Run();
    }

    internal void StopCountdown() => Node.Find("GrayBtn/lb_time")?.GetComponent<TimerText>()?.Stop();

    private void Return()
    {
        if (State == null) return;
        DailyModel.Instance.ResetTask(State);
        _view.Redraw();
    }

    private void Set(string path, string text)
    {
        if (Node.Find(path)?.GetComponent<Text>() is { } t) t.text = text;
    }
}
