using QuizVault.Engine.Tasks;

namespace QuizVault.Engine.Scenes;

/// <summary>
/// A background scene load. It loads over a few frames, holds at 0.9 progress while
/// <see cref="AllowSceneActivation"/> is false, and swaps the scenes at the end of the frame in which it is
/// allowed. A task can yield it to wait for the swap.
/// </summary>
public sealed class SceneLoadOperation : CustomYield
{
    internal SceneLoadOperation(string sceneName, int loadFrames, bool allowActivation)
    {
        SceneName = sceneName;
        FramesLeft = Math.Max(1, loadFrames);
        LoadFrames = FramesLeft;
        AllowSceneActivation = allowActivation;
    }

    public string SceneName { get; }

    /// <summary>While false, the loaded scene waits; setting it true releases the swap. Setting it again does nothing.</summary>
    public bool AllowSceneActivation { get; set; }

    /// <summary>0..0.9 while loading, 0.9 while held, 1 once the scene is active.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>Raised once, right after the new scene became active.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal int FramesLeft;
    internal readonly int LoadFrames;

    internal void RaiseCompleted() => Completed?.Invoke(this);

    public override bool KeepWaiting => !IsDone;
}
