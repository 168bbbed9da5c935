using System.Numerics;
using QuizVault.Engine.Scenes;

namespace QuizVault.Game.Rewards.Tasks;

/// <summary>
/// The task button of the quiz screen (its "img_bg/DailyFloat" object): "Buff" opens the task list, and its
/// "Buff/Progress/Fill" shows the day's claims out of five.
/// </summary>
public sealed class DailyTaskEntryItem : Behaviour
{
    public const string Entrance = "game";

    private Node? _fill;
    private bool _wired;

    // wired on first use: the entry may be drawn while its node is still hidden, before Awake
    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        BaseView.Find<UIButton>(Node, "Buff")?.OnClick(_ => DailyTaskView.OpenWith(Entrance));
        _fill = BaseView.Find(Node, "Buff/Progress/Fill");
    }

    protected override void Awake() => Wire();

    /// <summary>The share of the bar shown, 0 to 1.</summary>
    public float Shown => _fill?.AnchorMax.X ?? 0;

    public void Refresh()
    {
        Wire();
        float frac = Math.Clamp(PlayerPrefsMgr.Instance.TaskCount / (float)DailyTaskOption.PROGRESS_FULL, 0, 1);
        if (_fill != null) _fill.AnchorMax = new Vector2(frac, 1);
    }
}

/// <summary>The quiz screen's daily-task entry, as the tasks feature hands it over.</summary>
public sealed class QuizDailyEntry : IQuizDailyEntry
{
    public void Attach(Node entry) => entry.GetOrAddComponent<DailyTaskEntryItem>().Refresh();

    public void Refresh(Node entry) => entry.GetComponent<DailyTaskEntryItem>()?.Refresh();

    public void Listen(IView view) => DailyModel.Instance.RegisterDataUpdate(view);

    public void Unlisten(IView view) => DailyModel.Instance.UnRegisterDataUpdate(view);
}
