using QuizVault.Engine.Core;
using QuizVault.Engine.Scenes;

namespace QuizVault.Engine.Platform;

/// <summary>
/// The native host beside the game (ads, analytics, device data, experiments). The game calls its methods by
/// name with their arguments, in the host's own argument order; the host answers at once with a value of the
/// asked result type (<see cref="void"/>, <see cref="int"/>, <see cref="string"/>, <see cref="bool"/>) and
/// sends later answers as string messages (<see cref="HostMessages"/>). A call the host cannot serve throws.
/// </summary>
public interface IHostBridge
{
    /// <summary>Calls <paramref name="method"/> with <paramref name="args"/> (ints, bools and strings as sent).</summary>
    object? Call(string method, Type result, params object?[] args);
}

/// <summary>A component that takes the host's string messages addressed to its scene object's name.</summary>
public interface IHostMessageReceiver
{
    void OnHostMessage(string message, string argument);
}

/// <summary>
/// Where the host is found and how its messages reach the game: by the name of a root scene object, on the
/// main thread, as the phone's message dispatch does. A message to an object that does not exist is logged
/// and dropped.
/// </summary>
public static class HostMessages
{
    /// <summary>The host the game talks to; null when none is installed (every call then fails).</summary>
    public static IHostBridge? Host { get; set; }

    /// <summary>Every message delivered, for the on-screen console and tests (main thread).</summary>
    public static event Action<string, string, string>? Delivered;

    /// <summary>Queues the message for the start of the next frame. Safe from any thread.</summary>
    public static void Post(string objectName, string message, string argument) =>
        MainThread.Post(() => Deliver(objectName, message, argument));

    /// <summary>Delivers the message now (main thread only); answers whether a receiver took it.</summary>
    public static bool Deliver(string objectName, string message, string argument)
    {
        var node = FindRoot(objectName);
        if (node == null)
        {
            Log.Warning($"host message {message} for '{objectName}' dropped: no such object");
            return false;
        }
        bool taken = false;
        // a receiver may add components to its object (the log console), so walk a copy
        foreach (var c in node.Components.ToArray())
        {
            if (c.IsDestroyed || c is not IHostMessageReceiver r) continue;
            taken = true;
            try { r.OnHostMessage(message, argument ?? ""); }
            catch (Exception e) { Log.Error($"host message {message} failed", e); }
        }
        if (!taken) Log.Warning($"host message {message}: '{objectName}' has no receiver");
        else Delivered?.Invoke(objectName, message, argument ?? "");
        return taken;
    }

    private static Node? FindRoot(string name)
    {
        foreach (var scene in new[] { SceneManager.PersistentScene, SceneManager.ActiveScene })
            foreach (var r in scene.RootNodes)
                if (!r.IsDestroyed && r.Name == name) return r;
        return null;
    }
}
