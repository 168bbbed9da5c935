using System.Numerics;
using QuizVault.Engine;
using QuizVault.Engine.Core;
using QuizVault.Engine.Rendering;
using QuizVault.Engine.Scenes;
using QuizVault.Engine.UI;

namespace QuizVault.Game.UI;

/// <summary>
/// The view manager: one object that survives scene changes, with six layer canvases. It makes each view
/// object on first request (one per view class), places the views' UI on their layers, routes the back key
/// and runs the per-frame updates of the layers.
/// </summary>
public sealed class UIMgr : Behaviour
{
    private static UIMgr? _instance;

    public Canvas MainCanvas = null!, DialogCanvas = null!, GuideCanvas = null!, TransitionCanvas = null!, OtherCanvas = null!, ToastCanvas = null!;
    public Material mat_Grey = new("mat_Grey") { Grey = true };
    public Material mat_Shadow = new("mat_Shadow", "UI/TextOutline");
    public Material mat_Default = new("mat_Default");
    public float CanvasScalerMatch { get; private set; }
    public bool IsIPhoneX => false;

    private readonly Dictionary<EViewType, CanvasLayer> m_CurrentViewDict = new();
    private readonly Dictionary<Type, IView> m_AllViewDict = new();
    private Canvas m_rootCanvas = null!;

    /// <summary>The coin icon that coin flights aim at, set by the views that show the coin counter.</summary>
    public Node? IMG_Coin { get; set; }

    public Canvas RootCanvas => m_rootCanvas;

    /// <summary>The one view manager; made on first use when the start scene has not made it yet.</summary>
    public static UIMgr Instance => _instance.IsAlive() ? _instance! : Create();

    public static bool Exists => _instance.IsAlive();

    /// <summary>Sorting orders of the layers, bottom to top.</summary>
    public static readonly IReadOnlyDictionary<EViewType, int> LayerOrder = new Dictionary<EViewType, int>
    {
        [EViewType.Main] = 0, [EViewType.Dialog] = 10, [EViewType.Guide] = 20,
        [EViewType.Transition] = 30, [EViewType.Other] = 40, [EViewType.Toast] = 50,
    };

    /// <summary>Builds the view manager's object with its canvases and marks it to survive scene changes.</summary>
    public static UIMgr Create()
    {
        var node = new Node("UIMgr");
        var root = node.AddComponent<Canvas>();
        SceneManager.DontDestroyOnLoad(node);
        var mgr = node.AddComponent<UIMgr>();
        mgr.m_rootCanvas = root;
        Canvas Layer(EViewType t)
        {
            var n = new Node(t + "Canvas", node);
            n.Stretch();
            var c = n.AddComponent<Canvas>();
            c.OverrideSorting = true;
            c.SortingOrder = LayerOrder[t];
            return c;
        }
        mgr.MainCanvas = Layer(EViewType.Main);
        mgr.DialogCanvas = Layer(EViewType.Dialog);
        mgr.GuideCanvas = Layer(EViewType.Guide);
        mgr.TransitionCanvas = Layer(EViewType.Transition);
        mgr.OtherCanvas = Layer(EViewType.Other);
        mgr.ToastCanvas = Layer(EViewType.Toast);
        mgr.Setup();
        return mgr;
    }

    protected override void Awake()
    {
        if (_instance.IsAlive() && _instance != this) { Node.Destroy(Node); return; }
        _instance = this;
    }

    private void Setup()
    {
        var screen = UiSystem.Current?.ScreenSize ?? new Vector2(1080, 1920);
        CanvasScalerMatch = screen.Y / screen.X >= 1.7777778f ? 0f : 1f;
        foreach (var c in new[] { m_rootCanvas }) c.MatchWidthOrHeight = CanvasScalerMatch;
        m_CurrentViewDict[EViewType.Main] = new RecordCanvasLayer(MainCanvas, 1);
        m_CurrentViewDict[EViewType.Dialog] = new CanvasLayer(DialogCanvas, 1);
        m_CurrentViewDict[EViewType.Guide] = new CanvasLayer(GuideCanvas, 1);
        m_CurrentViewDict[EViewType.Transition] = new CanvasLayer(TransitionCanvas, 1);
        m_CurrentViewDict[EViewType.Other] = new OrderCanvasLayer(OtherCanvas, 0);
        m_CurrentViewDict[EViewType.Toast] = new CanvasLayer(ToastCanvas, 1);
    }

    public CanvasLayer GetLayer(EViewType type) => m_CurrentViewDict.TryGetValue(type, out var l) ? l : m_CurrentViewDict[EViewType.Main];

    // ---- registry ----

    public T GetView<T>() where T : class, IView, new() => (T)GetView(typeof(T));

    public IView GetView(Type type)
    {
        if (m_AllViewDict.TryGetValue(type, out var v)) return v;
        v = (IView)Activator.CreateInstance(type)!;
        m_AllViewDict[type] = v;
        return v;
    }

    public EViewState GetState<T>() where T : IView => GetState(typeof(T));

    public EViewState GetState(Type type)
    {
        if (!m_AllViewDict.TryGetValue(type, out var v) || v.root == null) return EViewState.None;
        return v.root.ActiveSelf ? EViewState.Open : EViewState.Close;
    }

    public void DelView<T>() where T : IView => DelView(typeof(T));

    public void DelView(Type type)
    {
        if (GetState(type) == EViewState.None)
        {
            return;
        }
        var v = m_AllViewDict[type];
        if (GetState(type) == EViewState.Open)
        {
            v.root!.SetActive(false);
            try { v.OnClose(); }
            catch (Exception e) { Log.Error($"{type.Name}.OnClose failed", e); }
        }
        GetLayer(v.ViewType).Clear(v);
        v.Destroy();
        m_AllViewDict.Remove(type);
    }

    /// <summary>Destroys every view (logout); the navigation history stays.</summary>
    public void ClearForLogout()
    {
        foreach (var v in m_AllViewDict.Values.ToArray()) DelView(v.GetType());
    }

    public IEnumerable<IView> RegisteredViews => m_AllViewDict.Values;

    // ---- placing views ----

    public Canvas GetCanvas(IView view) => GetLayer(view.ViewType).m_canvas;

    /// <summary>Instantiates the view's template on its layer; a dialog gets the mask first and the blank last.</summary>
    public Node LoadView(IView view)
    {
        var canvas = GetCanvas(view);
        var node = ResMgr.Instance.LoadTemplate(view.Path, canvas.Node);
        if (view is Dialog)
        {
            var mask = ResMgr.Instance.LoadTemplate("UI/Mask", node);
            mask.SetAsFirstSibling();
            var blank = ResMgr.Instance.LoadTemplate("UI/Blank", node);
            blank.SetAsLastSibling();
        }
        return node;
    }

    public IView? ShowView(IView view)
    {
        if (view is not WaitingView and not Toast) Services.View.Upload("wm_interface_show", view.GetType().Name, "", "");
        return GetLayer(view.ViewType).ShowView(view);
    }

    public void ShowHome(IView view)
    {
        Services.View.Upload("wm_interface_show", view.GetType().Name, "", "");
        if (GetLayer(EViewType.Main) is RecordCanvasLayer rec) rec.ShowHome(view);
    }

    public void CloseView(IView view) => GetLayer(view.ViewType).Remove(view);

    /// <summary>Opens the home view, when a feature has registered one.</summary>
    public void BackToHome()
    {
        if (Services.Startup.HomeView is { } home) GetView(home).Open();
    }

    // ---- grey ----

    public void SetToGrey(Graphic g)
    {
        if (g.Material is { Shader: "UI/TextOutline" } m) m.SetFloat("_Grey", 1);
        else g.Material = mat_Grey;
    }

    public void ResetGraphic(Graphic g)
    {
        if (g.Material is { Shader: "UI/TextOutline" } m) m.SetFloat("_Grey", 0);
        else g.Material = null;
    }

    public Node LoadFx(Node parent, string name) => ResMgr.Instance.LoadTemplate("Prefabs/" + name, parent);

    /// <summary>Rebuilds input handling: pointer input pauses for this frame and comes back at its end.</summary>
    public void Clear()
    {
        var ui = UiSystem.Current;
        if (ui == null) return;
        ui.Events.Enabled = false;
        GameTasks.AtEndOfFrame(() => ui.Events.Enabled = true);
    }

    // ---- per frame ----

    private static readonly EViewType[] BackOrder = { EViewType.Other, EViewType.Guide, EViewType.Dialog, EViewType.Main };
    private static readonly EViewType[] UpdateOrder = { EViewType.Main, EViewType.Dialog, EViewType.Guide, EViewType.Transition, EViewType.Other, EViewType.Toast };

    protected override void Update()
    {
        if (Input.BackKeyDown)
        {
            foreach (var t in BackOrder)
            {
                var last = GetLayer(t).GetLast();
                if (last == null) continue;
                // the home screen with nothing above it: on a desktop the back key asks whether to quit
                if (t == EViewType.Main && Services.Startup.HomeView is { } home && last.GetType() == home)
                {
                    GetView<QuitDialog>().Open();
                    break;
                }
                try { last.Back(); }
                catch (Exception e) { Log.Error($"{last.GetType().Name}.Back failed", e); }
                break;
            }
        }
        foreach (var t in UpdateOrder) GetLayer(t).Update();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus) return;
        foreach (var v in m_AllViewDict.Values)
            if (v is IRefreshOnFocus f && (v is FocusDialog d ? d.IsShown : v is BaseView { IsOpen: true }))
            {
                try { f.OnFocus(); }
                catch (Exception e) { Log.Error($"{v.GetType().Name}.OnFocus failed", e); }
            }
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
