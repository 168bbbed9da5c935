using QuizVault.Engine.Hosting;
using QuizVault.Engine.Core;

namespace QuizVault.Engine.Scenes;

/// <summary>
/// Scenes are built in code: a scene name maps to a builder that creates its root nodes. Loading replaces the
/// active scene: every root of the old scene is destroyed, roots marked with <see cref="DontDestroyOnLoad"/>
/// live on in the persistent scene. Plain loads take effect at the end of the current frame; background loads
/// (<see cref="LoadSceneAsync"/>) take a few frames and may hold their activation back.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action<Scene>> Builders = new(StringComparer.Ordinal);
    private static Scene _active = new("Untitled") { IsLoaded = true };
    private static Scene _persistent = new("DontDestroyOnLoad", persistent: true) { IsLoaded = true };
    private static string? _pendingPlain;
    private static readonly List<SceneLoadOperation> Pending = new();

    /// <summary>Frames a background load takes before it can activate.</summary>
    public static int BackgroundLoadFrames { get; set; } = 3;

    internal static GameEngine? Engine { get; set; }

    public static Scene ActiveScene => _active;
    public static Scene PersistentScene => _persistent;

    /// <summary>Raised after a scene became active (old scene destroyed, new one built).</summary>
    public static event Action<Scene>? SceneLoaded;

    public static void Register(string name, Action<Scene> builder) => Builders[name] = builder;

    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    /// <summary>Marks a root node (or the root of the given node) to survive scene changes.</summary>
    public static void DontDestroyOnLoad(Node node)
    {
        var root = node.Root;
        if (root.Scene.IsPersistent) return;
        root.MoveToScene(_persistent);
    }

    /// <summary>Loads a scene plainly: the swap happens at the end of the current frame.</summary>
    public static void LoadScene(string name)
    {
        if (!Builders.ContainsKey(name)) { Log.Error($"scene '{name}' is not registered"); return; }
        _pendingPlain = name;
    }

    /// <summary>Starts a background load. With <paramref name="allowActivation"/> false the scene waits until released.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name, bool allowActivation = true)
    {
        var op = new SceneLoadOperation(name, BackgroundLoadFrames, allowActivation);
        if (!Builders.ContainsKey(name))
        {
            Log.Error($"scene '{name}' is not registered");
            op.IsDone = true;
            return op;
        }
        Pending.Add(op);
        return op;
    }

    /// <summary>Advances background loads; called once per frame by the engine, before the end-of-frame swap.</summary>
    internal static void Tick()
    {
        foreach (var op in Pending)
        {
            if (op.FramesLeft > 0)
            {
                op.FramesLeft--;
                op.Progress = 0.9f * (op.LoadFrames - op.FramesLeft) / op.LoadFrames;
            }
        }
    }

    /// <summary>Runs the scene swaps that are due: a plain load, or a finished and released background load.</summary>
    internal static void ProcessSwaps()
    {
        if (_pendingPlain != null)
        {
            string name = _pendingPlain;
            _pendingPlain = null;
            Activate(name);
            return;
        }
        for (int i = 0; i < Pending.Count; i++)
        {
            var op = Pending[i];
            if (op.FramesLeft > 0 || !op.AllowSceneActivation) continue;
            Pending.RemoveAt(i);
            Activate(op.SceneName);
            op.Progress = 1f;
            op.IsDone = true;
            op.RaiseCompleted();
            return;
        }
    }

    private static void Activate(string name)
    {
        var old = _active;
        old.DestroyAll();
        var scene = new Scene(name);
        _active = scene;
        try { Builders[name](scene); }
        catch (Exception e) { Log.Error($"building scene '{name}' failed", e); }
        scene.IsLoaded = true;
        Log.Info($"scene '{name}' loaded");
        SceneLoaded?.Invoke(scene);
    }

    internal static void Reset()
    {
        _pendingPlain = null;
        Pending.Clear();
        _active = new Scene("Untitled") { IsLoaded = true };
        _persistent = new Scene("DontDestroyOnLoad", persistent: true) { IsLoaded = true };
        SceneLoaded = null;
        BackgroundLoadFrames = 3;
    }

    /// <summary>Forgets every registered scene builder (tests).</summary>
    public static void ClearRegistrations() => Builders.Clear();

    internal static void DestroyEverything()
    {
        _active.DestroyAll();
        _persistent.DestroyAll();
    }
}
