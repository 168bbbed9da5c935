using System.Numerics;
using QuizVault.Engine.Scenes;

namespace QuizVault.Engine.UI;

/// <summary>Sizes a node may ask of the layout that places it.</summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
}

/// <summary>Something that places or sizes nodes; run by the layout system when marked dirty.</summary>
public interface ILayoutController
{
    /// <summary>Places the children (groups) or sizes the node itself (fitters).</summary>
    void SetLayout();
}

/// <summary>
/// Runs layout only where something changed. A change marks the nearest controller; the pass runs the
/// marked controllers deepest first, so a fitter sized by its children sees their final sizes, then the
/// group that places it. Marks made during the pass wait for the next frame.
/// </summary>
public sealed class LayoutSystem
{
    private readonly HashSet<Behaviour> _dirty = new();
    private readonly List<(int depth, Behaviour c)> _work = new();
    private bool _running;
    private readonly List<Behaviour> _deferred = new();

    /// <summary>Controllers laid out in the last pass.</summary>
    public int LastPassCount { get; private set; }

    public void MarkDirty(Behaviour controller)
    {
        if (_running) { _deferred.Add(controller); return; }
        _dirty.Add(controller);
    }

    /// <summary>Marks the layout around a node: its own controllers and the group that places it.</summary>
    public static void MarkForRebuild(Node? node)
    {
        var sys = UiSystem.Current?.Layout;
        if (sys == null || node == null) return;
        foreach (var c in node.Components)
            if (c is ILayoutController and Behaviour b) sys.MarkDirty(b);
        var parent = node.Parent;
        if (parent != null)
            foreach (var c in parent.Components)
                if (c is ILayoutController and Behaviour b) sys.MarkDirty(b);
    }

    internal void Run()
    {
        LastPassCount = 0;
        if (_dirty.Count == 0)
        {
            if (_deferred.Count > 0) { foreach (var d in _deferred) _dirty.Add(d); _deferred.Clear(); }
            return;
        }
        _running = true;
        try
        {
            _work.Clear();
            foreach (var c in _dirty)
                if (!c.IsDestroyed && c.IsActiveAndEnabled) _work.Add((Depth(c.Node), c));
            _dirty.Clear();
            _work.Sort((a, b) => b.depth.CompareTo(a.depth));
            foreach (var (_, c) in _work)
            {
                try { ((ILayoutController)c).SetLayout(); LastPassCount++; }
                catch (Exception e) { Core.Log.Error($"layout of '{c.Node.PathFromRoot}' failed", e); }
            }
        }
        finally { _running = false; }
        foreach (var d in _deferred) _dirty.Add(d);
        _deferred.Clear();
    }

    private static int Depth(Node n)
    {
        int d = 0;
        for (var p = n.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    /// <summary>A node's layout sizes: from a <see cref="LayoutElement"/> where set, else from its layout-aware components.</summary>
    public static Vector2 Preferred(Node n)
    {
        var over = n.GetComponent<LayoutElement>();
        if (over is { IgnoreLayout: false })
        {
            float pw = over.PreferredWidth >= 0 ? over.PreferredWidth : PreferredFromContent(n).X;
            float ph = over.PreferredHeight >= 0 ? over.PreferredHeight : PreferredFromContent(n).Y;
            return new Vector2(MathF.Max(pw, over.MinWidth), MathF.Max(ph, over.MinHeight));
        }
        return PreferredFromContent(n);
    }

    private static Vector2 PreferredFromContent(Node n)
    {
        foreach (var c in n.Components)
            if (c is ILayoutElement e && c is not LayoutElement) return new Vector2(e.PreferredWidth, e.PreferredHeight);
        return n.Size;
    }

    public static Vector2 Flexible(Node n)
    {
        var over = n.GetComponent<LayoutElement>();
        return over == null ? Vector2.Zero : new Vector2(MathF.Max(0, over.FlexibleWidth), MathF.Max(0, over.FlexibleHeight));
    }

    public static bool Ignored(Node n) => !n.ActiveInHierarchy || n.GetComponent<LayoutElement>() is { IgnoreLayout: true };
}

/// <summary>Overrides the layout sizes of its node; -1 means "not set".</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;

    protected override void OnEnable() => LayoutSystem.MarkForRebuild(Node);
    protected override void OnDisable() => LayoutSystem.MarkForRebuild(Node);
}

public enum LayoutAxis { Horizontal, Vertical }

/// <summary>
/// Places active children in sibling order, one after another along an axis, with padding and spacing.
/// Children keep their own size on the cross axis unless <see cref="ControlChildWidth"/>/<see cref="ControlChildHeight"/>
/// ask the group to size them; alignment places the run inside the group.
/// </summary>
public class LinearLayoutGroup : Behaviour, ILayoutController, ILayoutElement
{
    private float _spacing;
    private Vector4 _padding; // left, right, top, bottom

    public LayoutAxis Axis { get; set; } = LayoutAxis.Vertical;

    /// <summary>Space between children; may be negative (they overlap). Setting it lays out again.</summary>
    public float Spacing { get => _spacing; set { if (_spacing != value) { _spacing = value; SetDirty(); } } }

    /// <summary>Left, right, top, bottom.</summary>
    public Vector4 Padding { get => _padding; set { _padding = value; SetDirty(); } }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;
    public bool ControlChildWidth { get; set; }
    public bool ControlChildHeight { get; set; }
    public bool ReverseArrangement { get; set; }

    public void SetDirty()
    {
        if (IsActiveAndEnabled) UiSystem.Current?.Layout.MarkDirty(this);
    }

    protected override void OnEnable()
    {
        Node.ChildrenChanged += OnChildren;
        Node.RectChanged += OnChildren;
        SetDirty();
    }

    protected override void OnDisable()
    {
        Node.ChildrenChanged -= OnChildren;
        Node.RectChanged -= OnChildren;
    }

    private void OnChildren(Node _) => SetDirty();

    private readonly List<Node> _kids = new();

    private List<Node> Kids()
    {
        _kids.Clear();
        foreach (var c in Node.Children) if (!LayoutSystem.Ignored(c)) _kids.Add(c);
        if (ReverseArrangement) _kids.Reverse();
        return _kids;
    }

    public virtual void SetLayout()
    {
        var kids = Kids();
        var r = Node.Rect;
        bool vertical = Axis == LayoutAxis.Vertical;
        float innerW = r.Width - _padding.X - _padding.Y;
        float innerH = r.Height - _padding.Z - _padding.W;
        float total = 0;
        foreach (var k in kids) total += vertical ? Size(k).Y : Size(k).X;
        total += _spacing * Math.Max(0, kids.Count - 1);
        int v = (int)ChildAlignment / 3, h = (int)ChildAlignment % 3;
        float cursor = vertical
            ? r.YMax - _padding.Z - (v == 0 ? 0 : v == 1 ? (innerH - total) * 0.5f : innerH - total)
            : r.XMin + _padding.X + (h == 0 ? 0 : h == 1 ? (innerW - total) * 0.5f : innerW - total);
        foreach (var k in kids)
        {
            var size = Size(k);
            // a group that controls the cross axis makes its children as wide (tall) as its inner rect
            if (vertical && ControlChildWidth) size.X = innerW;
            if (!vertical && ControlChildHeight) size.Y = innerH;
            k.AnchorMin = k.AnchorMax = new Vector2(0, 1);
            k.SizeDelta = size;
            Vector2 topLeft;
            if (vertical)
            {
                float x = r.XMin + _padding.X + (h == 0 ? 0 : h == 1 ? (innerW - size.X) * 0.5f : innerW - size.X);
                topLeft = new Vector2(x, cursor);
                cursor -= size.Y + _spacing;
            }
            else
            {
                float y = r.YMax - _padding.Z - (v == 0 ? 0 : v == 1 ? (innerH - size.Y) * 0.5f : innerH - size.Y);
                topLeft = new Vector2(cursor, y);
                cursor += size.X + _spacing;
            }
            // place the child's pivot so that its rect's top-left lands on topLeft (parent-local)
            var pivotLocal = topLeft + new Vector2(k.Pivot.X * size.X, -(1 - k.Pivot.Y) * size.Y);
            k.LocalPosition = new Vector3(pivotLocal, k.LocalPosition.Z);
        }
    }

    private Vector2 Size(Node k)
    {
        var pref = LayoutSystem.Preferred(k);
        return new Vector2(ControlChildWidth ? pref.X : k.Size.X, ControlChildHeight ? pref.Y : k.Size.Y);
    }

    public float MinWidth => 0;
    public float MinHeight => 0;
    public float FlexibleWidth => 0;
    public float FlexibleHeight => 0;

    public float PreferredWidth
    {
        get
        {
            var kids = Kids();
            float w = 0;
            foreach (var k in kids) w = Axis == LayoutAxis.Horizontal ? w + Size(k).X : MathF.Max(w, Size(k).X);
            if (Axis == LayoutAxis.Horizontal) w += _spacing * Math.Max(0, kids.Count - 1);
            return w + _padding.X + _padding.Y;
        }
    }

    public float PreferredHeight
    {
        get
        {
            var kids = Kids();
            float hgt = 0;
            foreach (var k in kids) hgt = Axis == LayoutAxis.Vertical ? hgt + Size(k).Y : MathF.Max(hgt, Size(k).Y);
            if (Axis == LayoutAxis.Vertical) hgt += _spacing * Math.Max(0, kids.Count - 1);
            return hgt + _padding.Z + _padding.W;
        }
    }
}

public sealed class VerticalLayoutGroup : LinearLayoutGroup { public VerticalLayoutGroup() => Axis = LayoutAxis.Vertical; }
public sealed class HorizontalLayoutGroup : LinearLayoutGroup { public HorizontalLayoutGroup() => Axis = LayoutAxis.Horizontal; }

/// <summary>Places children in a grid of fixed cells, row by row from the top-left, in sibling order.</summary>
public sealed class GridLayoutGroup : Behaviour, ILayoutController, ILayoutElement
{
    private Vector2 _cell = new(100, 100), _spacing;
    public Vector2 CellSize { get => _cell; set { _cell = value; SetDirty(); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    /// <summary>Left, right, top, bottom.</summary>
    public Vector4 Padding { get; set; }
    /// <summary>Columns; 0 fits as many as the width allows.</summary>
    public int Columns { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public void SetDirty() { if (IsActiveAndEnabled) UiSystem.Current?.Layout.MarkDirty(this); }
    protected override void OnEnable() { Node.ChildrenChanged += Dirty; Node.RectChanged += Dirty; SetDirty(); }
    protected override void OnDisable() { Node.ChildrenChanged -= Dirty; Node.RectChanged -= Dirty; }
    private void Dirty(Node _) => SetDirty();

    private int ColumnCount(float width)
    {
        if (Columns > 0) return Columns;
        float inner = width - Padding.X - Padding.Y;
        return Math.Max(1, (int)((inner + _spacing.X) / (_cell.X + _spacing.X)));
    }

    public void SetLayout()
    {
        var r = Node.Rect;
        int cols = ColumnCount(r.Width);
        var kids = Node.Children.Where(k => !LayoutSystem.Ignored(k)).ToList();
        int rows = (kids.Count + cols - 1) / cols;
        float gridW = cols * _cell.X + (cols - 1) * _spacing.X;
        int h = (int)ChildAlignment % 3;
        float left = r.XMin + Padding.X + (h == 0 ? 0 : h == 1 ? (r.Width - Padding.X - Padding.Y - gridW) * 0.5f : r.Width - Padding.X - Padding.Y - gridW);
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            int col = i % cols, row = i / cols;
            k.AnchorMin = k.AnchorMax = new Vector2(0, 1);
            k.SizeDelta = _cell;
            var topLeft = new Vector2(left + col * (_cell.X + _spacing.X), r.YMax - Padding.Z - row * (_cell.Y + _spacing.Y));
            k.LocalPosition = new Vector3(topLeft + new Vector2(k.Pivot.X * _cell.X, -(1 - k.Pivot.Y) * _cell.Y), 0);
        }
        _ = rows;
    }

    public float MinWidth => 0;
    public float MinHeight => 0;
    public float FlexibleWidth => 0;
    public float FlexibleHeight => 0;
    public float PreferredWidth { get { int n = Node.Children.Count(k => !LayoutSystem.Ignored(k)); int c = Columns > 0 ? Math.Min(Columns, n) : n; return Padding.X + Padding.Y + c * _cell.X + Math.Max(0, c - 1) * _spacing.X; } }
    public float PreferredHeight { get { int n = Node.Children.Count(k => !LayoutSystem.Ignored(k)); int cols = ColumnCount(Node.Rect.Width); int rows = (n + cols - 1) / cols; return Padding.Z + Padding.W + rows * _cell.Y + Math.Max(0, rows - 1) * _spacing.Y; } }
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its own node to the preferred size of its content (a label, a group).</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutController
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; } = FitMode.PreferredSize;

    public void SetDirty() { if (IsActiveAndEnabled) UiSystem.Current?.Layout.MarkDirty(this); }
    protected override void OnEnable() { Node.ChildrenChanged += Dirty; SetDirty(); }
    protected override void OnDisable() => Node.ChildrenChanged -= Dirty;
    private void Dirty(Node _) => SetDirty();

    public void SetLayout()
    {
        var pref = LayoutSystem.Preferred(Node);
        var size = Node.Size;
        if (HorizontalFit == FitMode.PreferredSize) size.X = pref.X;
        if (VerticalFit == FitMode.PreferredSize) size.Y = pref.Y;
        if (size != Node.Size) Node.SetSize(size);
    }
}
