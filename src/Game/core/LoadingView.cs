using QuizVault.Engine;
using QuizVault.Engine.Core;
using QuizVault.Engine.Scenes;
using QuizVault.Engine.UI;
using QuizVault.Game.Network.Zentrik3;

namespace QuizVault.Game.Core;

/// <summary>
/// The loading screen: a progress bar over 7 s on a fresh start (1 s after a logout) while the quiz data loads
/// on a worker thread; then the login. Scene "Main", loaded in the background meanwhile, is let in once the bar,
/// the data and the login have all finished. A failed login leaves the screen up with a retry button.
/// </summary>
public sealed class LoadingView : FullView, ILoadingTarget
{
    private bool m_launch;
    private bool _gateAsked;
    private Text? lb_progress;
    private Text? lb_tip;
    private Engine.Scenes.Node? img_fill;
    private Node? btn_retry;
    private SceneLoadOperation? m_Operation;
    private float m_Duration = 7f;
    private float m_Time;
    private bool isLoading;
    private bool dataLoading;
    private bool logging;
    private volatile bool _dataDone;

    public override string Path => "UI/LoadingView";
    public override bool NeedUpdate => true;

    public bool IsLoading => isLoading;
    public bool DataLoading => dataLoading;
    public bool Logging => logging;
    public bool Launch => m_launch;

    public void Open(bool launch)
    {
        m_launch = launch;
        _gateAsked = false;
        Open();
    }

    public override void Init()
    {
        lb_progress = Find<Text>("lb_progress");
        lb_tip = Find<Text>("lb_tip");
        img_fill = Find("Bar/Fill");
        btn_retry = Find("btn_retry");
        var retry = btn_retry?.GetComponent<UIButton>();
        retry?.OnClick(_ => RetryLogin());
    }

    public override void OnShow()
    {
        Services.Net.Loading = this;
        Zk3WebApi.Instance.LoginFailed -= OnLoginFailed;
        Zk3WebApi.Instance.LoginFailed += OnLoginFailed;
        btn_retry?.SetActive(false);
        m_Time = 0;
        isLoading = true;
        m_Duration = m_launch ? 7f : 1f;
        // a reload keeps the data it has, unless the player saved another language: its questions, categories
        // and fonts must be read again or the game would mix two languages
        if (m_launch || Services.Startup.DataLanguage != PlayerPrefsMgr.Instance.LocalLanguage) PreloadData();
        m_Operation = SceneManager.LoadSceneAsync(GameScenes.Main, allowActivation: false);
        ShowProgress(0);
        Utils.Upload103Default("wm_popup_show", "splash", "");
    }

    public void PreloadData()
    {
        Services.Startup.DataLanguage = PlayerPrefsMgr.Instance.LocalLanguage;
        // each feature's data is prepared on the main thread; the slow parts then run together on a worker
        var slow = new List<Action>();
        foreach (var prepare in Services.Startup.LoadingData)
        {
            try
            {
                if (prepare() is { } part) slow.Add(part);
            }
            catch (Exception e) { Log.Error("preparing the game data failed", e); dataLoading = true; return; }
        }
        if (slow.Count == 0) return;
        Action work = () => { foreach (var part in slow) part(); };
        dataLoading = true;
        _dataDone = false;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                work();
                _dataDone = true;
            }
            catch (Exception e)
            {
                // the data gate stays closed: the screen stays up rather than enter a game without questions
                Log.Error("loading the game data failed", e);
            }
        });
    }

    public override void Update()
    {
        if (dataLoading && _dataDone)
        {
            _dataDone = false;
            dataLoading = false;
            TryEnterMainScene();
        }
        if (!isLoading) return;
        if (m_Time < m_Duration)
        {
            m_Time += Time.DeltaTime;
            ShowProgress(m_Time / m_Duration);
        }
        if (m_Time >= m_Duration)
        {
            isLoading = false;
            LoginRequest();
            TryEnterMainScene();
        }
    }

    private void ShowProgress(float fraction)
    {
        int pct = Math.Clamp((int)(fraction * 100), 0, 99);
        if (lb_progress != null) lb_progress.text = pct + "%";
        if (img_fill != null) img_fill.AnchorMax = img_fill.AnchorMax with { X = Math.Clamp(fraction, 0, 1) };
    }

    public void LoginRequest()
    {
        Utils.Upload103Default("wm_get_status", "Login", "start");
        logging = true;
        btn_retry?.SetActive(false);
        Zk3WebApi.Instance.SendUserGet("default", true);
    }

    private void OnLoginFailed()
    {
        if (root is not { ActiveSelf: true }) return;
        btn_retry?.SetActive(true);
    }

    private void RetryLogin()
    {
        if (!logging) return;
        LoginRequest();
    }

    public void LoginSucceed()
    {
        logging = false;
        btn_retry?.SetActive(false);
        TryEnterMainScene();
    }

    void ILoadingTarget.LoginFinished() => LoginSucceed();

    public void TryEnterMainScene()
    {
        if (isLoading || dataLoading || logging) return;
        if (m_launch && !_gateAsked)
        {
            _gateAsked = true;
            try { if (Services.Startup.LaunchGate?.Invoke(EnterMainScene) == true) return; }
            catch (Exception e) { Log.Error("a launch dialog failed; the main scene opens", e); }
        }
        EnterMainScene();
    }

    public void EnterMainScene()
    {
        if (m_Operation is { AllowSceneActivation: false }) m_Operation.AllowSceneActivation = true;
    }

    public override void UpdateData(ENotice code) { }

    public override void OnClose()
    {
        Zk3WebApi.Instance.LoginFailed -= OnLoginFailed;
        if (Services.Net.Loading == this) Services.Net.Loading = null;
        Utils.Upload103Default("wm_popup_clear", "splash", "");
    }

    public override void OnDestroy() { }
    public override void OnBack() { }
}
