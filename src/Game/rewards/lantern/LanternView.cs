using System.Globalization;
using System.Numerics;
using QuizVault.Engine.Scenes;
using QuizVault.Engine.Tasks;
using QuizVault.Engine.UI;
using QuizVault.Game.Rewards.Redeem;

namespace QuizVault.Game.Rewards.Lantern;

/// <summary>
/// The winners ticker over the main scene: recent redeems of other players, read from the public feed while
/// the cash features are on. A tap opens the redeem screen. A screen makes room for the strip with an empty
/// node named <see cref="SlotName"/> in its template; the strip lies over that node, and steps aside over
/// screens without one and while a dialog is open.
/// </summary>
public sealed class LanternView : BaseView
{
    public const int Slots = 10;
    public const float FirstFetchDelay = 1f, RetryDelay = 10f, RollDelay = 1f;
    public const string JustRedeemed = " <color=#7F8597FF>just redeemed</color> $";
    public const string SlotName = "TickerSlot";

    private UILantern? lantern;
    private bool isFirstGet = true;
    private TaskHandle? _pending;
    private CanvasGroup? fade;
    private Node? strip;

    public override string Path => "UI/LanternView";
    public override EViewType ViewType => EViewType.Transition;

    /// <summary>Picks for tests; the game's own random source otherwise.</summary>
    public Random Random { get; set; } = Random.Shared;

    public override bool NeedUpdate => true;

    public override void Init()
    {
        fade = root?.GetOrAddComponent<CanvasGroup>();
        // hidden until the first frame has found the strip its place
        if (fade != null) fade.Alpha = 0;
        lantern = Find<UILantern>("Lantern");
        strip = Find("Lantern");
        Find<UIButton>("Lantern")?.OnClick(_ => OnTap());
    }

    public override void OnShow()
    {
        bool on = SwitchModel.Instance.LotterySwitch;
        root?.Find("Lantern")?.SetActive(on);
        if (!on) return;
        _pending?.Stop();
        _pending = WaitForSeconds(FirstFetchDelay, Fetch);
    }

    private void Fetch()
    {
        var proxy = ExchangeProxy.Instance;
        long offset = isFirstGet ? -1 : proxy.LastRecordStamp;
        StartTask(WebApi.Instance.GetRedeemList(ok =>
        {
            if (!IsOpen) return;
            if (!ok) { _pending = WaitForSeconds(RetryDelay, Fetch); return; }
            isFirstGet = false;
            RollMessage(RollDelay);
        }, offset));
    }

    /// <summary>Ten messages from up to ten random records (the rest empty), rolled again when they have passed.</summary>
    public string[] BuildMessages()
    {
        var records = ExchangeProxy.Instance.RecordList;
        var msgs = new string[Slots];
        Array.Fill(msgs, "");
        int count = Math.Min(Slots, records.Count);
        for (int i = 0; i < count; i++)
        {
            // drawn from the records not yet shown in this pass, so each shows once, in random order
            int j = Random.Next(i, records.Count);
            (records[i], records[j]) = (records[j], records[i]);
            msgs[i] = Message(records[i]);
        }
        return msgs;
    }

    /// <summary>The ticker line of a record: the nickname can never add tags of its own.</summary>
    public static string Message(RedeemRecord r) =>
        RichText.Plain(r.nickName) + JustRedeemed + r.price.ToString(CultureInfo.InvariantCulture);

    private void RollMessage(float delay) =>
        lantern?.RollMessage(BuildMessages(), delay, () => { if (IsOpen) _pending = WaitForSeconds(RollDelay, () => RollMessage(0)); });

    private void OnTap()
    {
        Utils.Upload103Default("wm_button_click", "winner", "");
        if (!UIMgr.Instance.GetView<RedeemView>().IsOpen) UIMgr.Instance.GetView<RedeemView>().Open();
    }

    public override void Update()
    {
        if (fade == null) return;
        var slot = Slot();
        if (slot != null) Place(slot);
        // the strip would lie over the top of tall dialogs
        bool shown = slot != null && UIMgr.Instance.GetLayer(EViewType.Dialog).viewList.Count == 0;
        fade.Alpha = shown ? 1 : 0;
        fade.BlocksRaycasts = shown;
    }

    /// <summary>The place the screen on top keeps for the strip, or null when it keeps none.</summary>
    private static Node? Slot()
    {
        var top = UIMgr.Instance.GetLayer(EViewType.Main).GetLast()?.root;
        return top is { ActiveInHierarchy: true } ? top.Find(SlotName) : null;
    }

    // both canvases share the design space, so the slot's world rect is the strip's
    private void Place(Node slot)
    {
        if (strip?.Parent is not { } parent) return;
        Span<Vector2> c = stackalloc Vector2[4];
        slot.GetWorldCorners(c);
        Vector2 min = parent.InverseTransformPoint(c[0]), max = parent.InverseTransformPoint(c[2]);
        strip.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        strip.SetSize(max - min);
        strip.LocalPosition = new Vector3(min + (max - min) * strip.Pivot, strip.LocalPosition.Z);
    }

    /// <summary>Whether the strip shows now (over a screen that keeps it a place, no dialog open).</summary>
    public bool StripShown => fade is { Alpha: > 0 } && root?.Find("Lantern") is { ActiveInHierarchy: true };

    public override void UpdateData(ENotice code) { }

    public override void OnClose()
    {
        _pending?.Stop();
        lantern?.Stop();
    }

    public override void OnDestroy() { }

    public bool Fetched => !isFirstGet;
}
