using System.Numerics;
using QuizVault.Engine.Core;
using QuizVault.Engine.Scenes;
using QuizVault.Engine.Tweening;

namespace QuizVault.Game.UI;

/// <summary>
/// A dialog: its template's root holds one child, the frame; the view manager adds the dim mask as the first
/// child and an input-blocking blank as the last, so the frame is child 1 and the blank child 2. Opening
/// scales the frame up (0.001 → 1.1 → 1.0, out-quad), closing scales it away (→ 1.1 → 0, in-quart) while the
/// blank swallows taps; the back key only reaches a dialog that is not closing.
/// </summary>
public abstract class Dialog : BaseView
{
    protected float m_OpenDelay;
    protected Node? m_Frame;
    protected Node? m_Blank;
    protected float mul = 1f;
    private Tween? _anim;

    public override EViewType ViewType => EViewType.Dialog;

    /// <summary>True while the closing animation runs (the blank is up).</summary>
    public bool IsClosing => m_Blank.IsAlive() && m_Blank!.LocalScale.X > 0;

    public virtual void AfterOpenTween() { }

    public virtual void AfterClose() => base.Close();

    private void FindParts()
    {
        var ui = root!;
        if (!m_Frame.IsAlive() || m_Frame!.Parent != ui)
        {
            m_Frame = ui.ChildCount > 1 ? ui.GetChild(1) : null;
            m_Blank = ui.ChildCount > 2 ? ui.GetChild(2) : null;
            if (m_Frame == null || m_Blank == null) Log.Error($"dialog {GetType().Name}: template {Path} must hold exactly one child, the frame");
        }
    }

    public override void Show()
    {
        var ui = root;
        if (ui == null) { Log.Warning("请使用Open()"); return; }
        ui.SetActive(true);
        ui.SetAsLastSibling();
        var prev = UIMgr.Instance.ShowView(this);
        FindParts();
        _anim?.Kill();
        if (m_Frame != null && m_Blank != null)
        {
            m_Frame.LocalScale = new Vector3(0.001f, 0.001f, 1);
            m_Blank.LocalScale = Vector3.Zero;
            float delay = m_OpenDelay + (prev != null ? 0.5f : 0f);
            var seq = Tweens.Sequence();
            seq.SetDelay(delay); // the delay is outside the eased timeline
            seq.Append(m_Frame.TweenScale(1.1f, mul * 0.2f).SetEase(Ease.Linear));
            seq.Append(m_Frame.TweenScale(1.0f, mul * 0.05f).SetEase(Ease.Linear));
            seq.SetEase(Ease.OutQuad);
            seq.OnComplete(AfterOpenTween);
            _anim = seq;
        }
        OnShow();
    }

    public override void Close()
    {
        if (root == null) return;
        FindParts();
        if (m_Frame == null || m_Blank == null) { base.Close(); return; }
        if (IsClosing) return;
        _anim?.Kill();
        m_Blank.LocalScale = Vector3.One;
        var seq = Tweens.Sequence();
        seq.Append(m_Frame.TweenScale(1.1f, mul * 0.05f).SetEase(Ease.Linear));
        seq.Append(m_Frame.TweenScale(0f, mul * 0.2f).SetEase(Ease.Linear));
        seq.SetEase(Ease.InQuart);
        seq.OnComplete(() =>
        {
            if (m_Blank.IsAlive()) m_Blank!.LocalScale = Vector3.Zero;
            AfterClose();
        });
        _anim = seq;
    }

    public override void Back()
    {
        FindParts();
        if (m_Blank != null && m_Blank.LocalScale.X != 0) return;
        OnBack();
    }

    public override void OnBack() => Close();
}

/// <summary>A view that hears the app regaining focus while it is open (countdowns that lagged while it was away).</summary>
public interface IRefreshOnFocus
{
    void OnFocus();
}

/// <summary>A dialog that hears the app regaining focus while it is shown.</summary>
public abstract class FocusDialog : Dialog, IRefreshOnFocus
{
    protected bool m_bShow;

    public virtual void OnFocus() { }

    public override void Show()
    {
        m_bShow = true;
        base.Show();
    }

    public override void AfterClose()
    {
        m_bShow = false;
        base.AfterClose();
    }

    public bool IsShown => m_bShow;
}
