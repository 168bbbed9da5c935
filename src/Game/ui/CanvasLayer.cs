using QuizVault.Engine.UI;

namespace QuizVault.Game.UI;

/// <summary>
/// The views shown on one layer (last = top). The plain layer shows one view at a time: a new one hides the
/// one that was up, and closing the new one does not bring the old one back.
/// </summary>
public class CanvasLayer
{
    public readonly List<IView> viewList = new();
    public readonly int m_limit;
    public readonly Canvas m_canvas;

    public CanvasLayer(Canvas canvas, int limit)
    {
        m_canvas = canvas;
        m_limit = limit;
    }

    public virtual IView? ShowView(IView view)
    {
        var prev = GetLast();
        if (prev == view) return prev;
        if (prev != null)
        {
            prev.Hide();
            viewList.Remove(prev);
        }
        Add(view);
        return prev;
    }

    public virtual IView? Add(IView view)
    {
        if (m_limit > 0 && viewList.Count >= m_limit) return null;
        viewList.Add(view);
        return view;
    }

    public virtual bool Remove(IView view) => viewList.Remove(view);

    public virtual bool Clear(IView view) => viewList.Remove(view);

    public virtual IView? GetLast() => viewList.Count > 0 ? viewList[^1] : null;

    public virtual void Back() => GetLast()?.Back();

    public virtual void Update()
    {
        for (int i = 0; i < viewList.Count; i++)
        {
            var v = viewList[i];
            if (v.NeedUpdate)
            {
                try { v.Update(); }
                catch (Exception e) { Engine.Core.Log.Error($"{v.GetType().Name}.Update failed", e); }
            }
        }
    }
}

/// <summary>The Main layer: full views with a navigation history of view types.</summary>
public sealed class RecordCanvasLayer : CanvasLayer
{
    public readonly Stack<Type> m_recordStack = new();

    public RecordCanvasLayer(Canvas canvas, int limit) : base(canvas, limit) { }

    public override IView? ShowView(IView view)
    {
        var type = view.GetType();
        if (m_recordStack.Count == 0 || m_recordStack.Peek() != type)
        {
            if (m_recordStack.Count > 0)
            {
                view.OpenFromView = m_recordStack.Peek();
                view.BackFromView = null;
            }
            else view.OpenFromView = null;
            m_recordStack.Push(type);
        }
        return base.ShowView(view);
    }

    public override bool Remove(IView view)
    {
        bool removed = base.Remove(view);
        if (m_recordStack.Count >= 2 && m_recordStack.Peek() == view.GetType())
        {
            var popped = m_recordStack.Pop();
            var prev = UIMgr.Instance.GetView(m_recordStack.Peek());
            if (!prev.bCloseBySelf)
            {
                prev.BackFromView = popped;
                prev.Open();
            }
            // a view that stayed up underneath is on top again: it takes the back key, its frames and its banner
            // once more, without being shown a second time
            else if (prev.root is { ActiveSelf: true } && !viewList.Contains(prev))
            {
                base.Add(prev);
                Services.View.ShowBannerAd(prev.ShowBanner);
            }
        }
        return removed;
    }

    public void ShowHome(IView view)
    {
        if (m_recordStack.Count > 0) view.BackFromView = m_recordStack.Peek();
        m_recordStack.Clear();
        ShowView(view);
    }
}

/// <summary>The Other layer: any number of views, ordered by <see cref="IView.order"/> (higher draws on top).</summary>
public sealed class OrderCanvasLayer : CanvasLayer
{
    public OrderCanvasLayer(Canvas canvas, int limit) : base(canvas, limit) { }

    public override IView? ShowView(IView view)
    {
        if (GetLast() == view) return null;
        viewList.Remove(view);
        Add(view);
        return null;
    }

    public override IView? Add(IView view)
    {
        int at = viewList.FindIndex(v => v.order > view.order);
        if (at < 0)
        {
            viewList.Add(view);
            return view;
        }
        var above = viewList[at];
        if (view.root != null && above.root != null) view.root.SetSiblingIndex(above.root.GetSiblingIndex());
        viewList.Insert(at, view);
        return view;
    }
}
