using QuizVault.Engine.Core;
using QuizVault.Engine.Scenes;
using QuizVault.Engine.Tasks;
using QuizVault.Engine.Tweening;

namespace QuizVault.Engine.Hosting;

/// <summary>
/// One engine per process (tests make one per test). <see cref="Frame"/> runs one frame in this order:
/// <list type="number">
/// <item>clock advance; work posted from other threads; application events; keyboard; <see cref="InputPhase"/> (pointer events);</item>
/// <item>Start of new behaviours, then Update;</item>
/// <item>tasks whose wait is over (next frame, seconds, conditions);</item>
/// <item>LateUpdate;</item>
/// <item>tweens;</item>
/// <item>background scene loads advance; <see cref="LayoutPhase"/>; <see cref="RenderPhase"/>;</item>
/// <item>end-of-frame tasks;</item>
/// <item>deferred destruction, then scene swaps.</item>
/// </list>
/// </summary>
public sealed class GameEngine : IDisposable
{
    private readonly List<object> _destroyQueue = new();
    private readonly List<(int kind, bool value)> _appEvents = new();
    private readonly object _eventGate = new();
    private double _lastRunning;

    internal readonly BehaviourRegistry Behaviours = new();
    internal readonly TaskRunner Tasks = new();
    internal readonly TweenManager Tweens = new();

    public GameEngine(ITimeSource? time = null)
    {
        if (SceneManager.Engine != null) throw new InvalidOperationException("an engine is already running in this process");
        if (time != null) TimeSources.Current = time;
        MainThread.BindToCurrentThread();
        SceneManager.Reset();
        Input.Reset();
        _lastRunning = TimeSources.Current.RunningSeconds;
        Time.Reset(_lastRunning);
        SceneManager.Engine = this;
        Current = this;

        var hostNode = new Node("EngineTasks");
        SceneManager.DontDestroyOnLoad(hostNode);
        TaskHost = hostNode.AddComponent<TaskHostBehaviour>();
    }

    public static GameEngine? Current { get; private set; }

    /// <summary>A long-lived behaviour for tasks that belong to no scene object.</summary>
    public Behaviour TaskHost { get; }

    public bool HasFocus { get; private set; } = true;
    public bool IsPaused { get; private set; }
    public bool QuitRequested { get; private set; }

    /// <summary>Pointer and widget input, run after the keyboard is read (the UI layer hooks in here).</summary>
    public event Action? InputPhase;

    /// <summary>Layout of the UI, after the tweens.</summary>
    public event Action? LayoutPhase;

    /// <summary>Drawing, after the layout.</summary>
    public event Action? RenderPhase;

    /// <summary>Raised once when the app quits, after every behaviour heard OnApplicationQuit.</summary>
    public event Action? Quitting;

    public int RunningTasks => Tasks.Count;
    public int PlayingTweens => Tweens.ActiveCount;
    public int LiveBehaviours => Behaviours.LiveCount;

    /// <summary>Reports a focus change; behaviours hear it at the start of the next frame.</summary>
    public void SetFocus(bool hasFocus)
    {
        lock (_eventGate) _appEvents.Add((0, hasFocus));
    }

    /// <summary>Reports a pause (app in the background) or a resume.</summary>
    public void SetPause(bool paused)
    {
        lock (_eventGate) _appEvents.Add((1, paused));
    }

    /// <summary>Runs one frame, with the time since the last frame read from the running clock.</summary>
    public void Frame()
    {
        double now = TimeSources.Current.RunningSeconds;
        float dt = (float)(now - _lastRunning);
        _lastRunning = now;
        Frame(dt);
    }

    /// <summary>Runs one frame covering <paramref name="unscaledDelta"/> seconds.</summary>
    public void Frame(float unscaledDelta)
    {
        Time.Advance(unscaledDelta);
        MainThread.Drain();
        DispatchAppEvents();
        Input.BeginFrame();
        Phase(InputPhase, "input");

        Behaviours.RunStarts();
        Behaviours.RunUpdates();
        Tasks.RunFrame();
        Behaviours.RunLateUpdates();
        Tweens.Update(Time.DeltaTime, Time.UnscaledDeltaTime);

        SceneManager.Tick();
        Phase(LayoutPhase, "layout");
        Phase(RenderPhase, "drawing");

        Tasks.RunEndOfFrame();
        FlushDestroys();
        SceneManager.ProcessSwaps();
        Behaviours.Compact();
    }

    // a failing phase is logged and the frame goes on: one bad widget must not stop the game
    private static void Phase(Action? phase, string name)
    {
        if (phase == null) return;
        try { phase(); }
        catch (Exception e) { Log.Error($"the {name} phase failed", e); }
    }

    private void DispatchAppEvents()
    {
        (int kind, bool value)[] events;
        lock (_eventGate)
        {
            if (_appEvents.Count == 0) return;
            events = _appEvents.ToArray();
            _appEvents.Clear();
        }
        foreach (var (kind, value) in events)
        {
            if (kind == 0)
            {
                HasFocus = value;
                Behaviours.Broadcast(b => b.OnApplicationFocus(value));
            }
            else
            {
                IsPaused = value;
                Behaviours.Broadcast(b => b.OnApplicationPause(value));
            }
        }
    }

    /// <summary>Tells every behaviour the app is quitting, then raises <see cref="Quitting"/>. Runs once.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Behaviours.Broadcast(b => b.OnApplicationQuit());
        try { Quitting?.Invoke(); }
        catch (Exception e) { Log.Error("quit handler failed", e); }
    }

    internal void QueueDestroy(object item) => _destroyQueue.Add(item);

    private void FlushDestroys()
    {
        // destruction may queue more (OnDestroy destroying others): take them in the same pass
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case Node n: n.DestroyImmediate(); break;
                case Component c: c.DestroyNow(); break;
            }
        }
        _destroyQueue.Clear();
    }

    public void Dispose()
    {
        if (SceneManager.Engine != this) return;
        Tweens.KillAll();
        Tasks.StopAll();
        SceneManager.DestroyEverything();
        SceneManager.Engine = null;
        SceneManager.Reset();
        Current = null;
        Input.Reset();
        Time.TimeScale = 1;
    }

    private sealed class TaskHostBehaviour : Behaviour { }
}
