using System.Collections;
using System.Globalization;
using QuizVault.Engine;
using QuizVault.Engine.Core;
using QuizVault.Engine.Platform;
using QuizVault.Engine.Scenes;
using QuizVault.Engine.Tasks;

namespace QuizVault.Game.Platform;

/// <summary>
/// The receiver of the host's messages: one object, made with the first scene, kept across scene loads and
/// addressed by the host through its name. It holds the settings the host pushes and the one pending
/// callback per request id of the asynchronous answers ("id:payload").
/// </summary>
public sealed class PlatformToGame : Behaviour, IHostMessageReceiver
{
    /// <summary>The scene object's name, which the host sends its messages to.</summary>
    public const string ObjectName = "PlatformToGame";

    /// <summary>The player-store key of the private-dialog setting.</summary>
    public const string ShowPrivateDialogKey = "_ShowPrivateDialog";

    private readonly Dictionary<int, Action<string>> callback = new();

    public static PlatformToGame? Instance { get; private set; }

    /// <summary>True selects the production game server and configuration groups.</summary>
    public bool IsOfficialServer { get; private set; }

    /// <summary>The number of requests waiting for their answer.</summary>
    public int PendingCount => callback.Count;

    public bool IsPending(ENotice notice) => callback.ContainsKey((int)notice);

    /// <summary>Makes the receiver's object (or answers the live one).</summary>
    public static PlatformToGame Create()
    {
        if (Instance.IsAlive()) return Instance!;
        var node = new Node(ObjectName);
        SceneManager.DontDestroyOnLoad(node);
        return node.AddComponent<PlatformToGame>();
    }

    protected override void Awake()
    {
        if (Instance.IsAlive() && Instance != this) { Node.Destroy(Node); return; }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Registers the one callback for <paramref name="notice"/>; false when one is already pending.</summary>
    public bool AddListener(ENotice notice, Action<string> cb)
    {
        int id = (int)notice;
        if (callback.ContainsKey(id)) return false;
        callback[id] = cb;
        return true;
    }

    /// <summary>Drops the pending callback of <paramref name="notice"/> (its request never reached the host); false when none was pending.</summary>
    public bool RemoveListener(ENotice notice) => callback.Remove((int)notice);

    /// <summary><see cref="AddListener"/> on the live receiver, made on first use.</summary>
    internal static bool AddListenerToInstance(ENotice notice, Action<string> cb) => Create().AddListener(notice, cb);

    public void OnHostMessage(string message, string argument)
    {
        switch (message)
        {
            case nameof(GameLog): GameLog(argument); break;
            case nameof(ShowPrivateDialog): ShowPrivateDialog(argument); break;
            case nameof(UseOfficialServer): UseOfficialServer(argument); break;
            case nameof(SetUseNetWorkTime): SetUseNetWorkTime(argument); break;
            case nameof(NotifyStatusChange): NotifyStatusChange(argument); break;
            case nameof(Response): Response(argument); break;
            case nameof(ResponseAsync): ResponseAsync(argument); break;
            default: Log.Warning($"PlatformToGame: unknown host message {message}"); break;
        }
    }

    // ---- settings ----

    public void GameLog(string value)
    {
        if (!ReadSetting(nameof(GameLog), value, out int v)) return;
        if (v > 0)
        {
            Log.Enabled = true;
            ShowDebugOverlay();
        }
        else
        {
            Log.Enabled = false;
        }
    }

    /// <summary>Adds the frame counter and the on-screen log console when missing.</summary>
    private void ShowDebugOverlay()
    {
        Node.GetOrAddComponent<DebugCanvas>();
        Node.GetOrAddComponent<FpsDisplay>();
        Node.GetOrAddComponent<LogConsole>();
    }

    public void ShowPrivateDialog(string value)
    {
        if (!ReadSetting(nameof(ShowPrivateDialog), value, out int v)) return;
        if (Services.Platform.IsLoadingSceneActive()) v = -1;
        Services.Platform.SetStoreString(ShowPrivateDialogKey, v.ToString(CultureInfo.InvariantCulture));
    }

    public void UseOfficialServer(string value)
    {
        if (ReadSetting(nameof(UseOfficialServer), value, out int v)) IsOfficialServer = v > 0;
    }

    public void SetUseNetWorkTime(string value)
    {
        if (ReadSetting(nameof(SetUseNetWorkTime), value, out int v)) Services.Platform.SetUseNetworkTime(v > 0);
    }

    /// <summary>The host's A/B data changed: reload what reads it.</summary>
    public void NotifyStatusChange(string _)
    {
        Log.Info("NotifyStatusChange");
        // everything that reads the experiments reloads; the readers are independent of each other, so their
        // order (the switches first, then the features in registration order) changes nothing
        Services.Events.RaiseExperimentsChanged();
    }

    private static bool ReadSetting(string name, string value, out int v)
    {
        if (int.TryParse(value?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out v)) return true;
        Log.Error($"PlatformToGame.{name}: '{value}' is not an integer; the setting stays");
        return false;
    }

    // ---- answers ----

    /// <summary>Delivers "id:payload" to the pending callback of that id, removing it first.</summary>
    public void Response(string msg)
    {
        Log.Info("Response: " + msg);
        msg ??= "";
        int colon = msg.IndexOf(':');
        if (colon < 0)
        {
            Log.Error($"PlatformToGame.Response: '{msg}' has no colon");
            return;
        }
        if (!int.TryParse(msg.AsSpan(0, colon), NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
        {
            Log.Error($"PlatformToGame.Response: the id of '{msg}' is not an integer");
            return;
        }
        string payload = msg[(colon + 1)..];
        if (!callback.Remove(id, out var cb)) return;
        try { cb(payload); }
        catch (Exception e) { Log.Error($"PlatformToGame.Response: the callback of {id} failed", e); }
    }

    /// <summary>Does what <see cref="Response"/> does, at the end of the current frame.</summary>
    public void ResponseAsync(string msg)
    {
        if (!IsActiveAndEnabled) { Response(msg); return; }
        StartTask(AtEndOfFrame(msg));
    }

    private IEnumerator AtEndOfFrame(string msg)
    {
        yield return WaitForEndOfFrame.Instance;
        Response(msg);
    }

    // the desktop's debug key: shows or hides the overlay (showing it the first time turns logging on)
    protected override void Update()
    {
        if (!Input.GetKeyDown(DebugKey)) return;
        var console = Node.GetComponent<DebugCanvas>();
        if (console == null) GameLog("1");
        else console.Visible = !console.Visible;
    }

    /// <summary>The key that toggles the log console and frame counter.</summary>
    public const Key DebugKey = Key.F2;
}
