using System.Globalization;
using System.Numerics;
using QuizVault.Engine;
using QuizVault.Engine.Core;
using QuizVault.Engine.Scenes;
using QuizVault.Engine.UI;

namespace QuizVault.App;

/// <summary>
/// Plays a scripted session, one step at a time, between frames. Lines:
/// <c>wait SECONDS</c>, <c>frames N</c>, <c>tap X Y</c> (logical pixels, Y from the top as in a screenshot),
/// <c>tapnode PATH</c> (a node path under a root, e.g. UIMgr/MainCanvas/GalleryView/btn_dialog),
/// <c>until PATH [SECONDS]</c> (wait until the node is active in the hierarchy), <c>until-gone PATH [SECONDS]</c>
/// (until it is inactive or gone; both fail the step after SECONDS, 30 by default),
/// <c>key NAME</c>, <c>type TEXT</c>, <c>shot FILE</c>, <c>open VIEW</c> (a view a feature registered, by class
/// name, for screens whose way in is not built yet), <c>clock +HOURS</c> (the game's and its embedded servers'
/// wall clock moves on), <c>text PATH EXPECTED</c> (the label at PATH shows
/// EXPECTED within its text, else the step fails), <c>quit</c>. '#' starts a comment.
/// </summary>
public sealed class ScriptRunner
{
    private readonly Queue<string> _steps;
    private readonly UiSystem _ui;
    private readonly Func<string, bool> _screenshot;
    private double _waitUntil;
    private int _framesLeft;
    private NodeWait? _until;

    private const double DefaultUntilSeconds = 30;

    private sealed record NodeWait(string Line, string Path, bool Present, double Deadline);

    public ScriptRunner(IEnumerable<string> lines, UiSystem ui, Func<string, bool> screenshot)
    {
        _steps = new Queue<string>(lines.Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')));
        _ui = ui;
        _screenshot = screenshot;
    }

    public bool Done { get; private set; }
    public int Failures { get; private set; }

    /// <summary>Runs the steps that are due; answers false once the script has ended.</summary>
    public bool Tick()
    {
        if (Done) return false;
        if (_framesLeft > 0) { _framesLeft--; return true; }
        if (Time.UnscaledTime < _waitUntil) return true;
        if (_until != null && !UntilOver()) return true;
        while (_steps.Count > 0)
        {
            string line = _steps.Dequeue();
            var parts = line.Split(' ', 2, StringSplitOptions.TrimEntries);
            string arg = parts.Length > 1 ? parts[1] : "";
            switch (parts[0])
            {
                case "wait":
                    _waitUntil = Time.UnscaledTime + double.Parse(arg, CultureInfo.InvariantCulture);
                    return true;
                case "until":
                case "until-gone":
                {
                    var pathAndTime = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    double seconds = DefaultUntilSeconds;
                    if (pathAndTime.Length == 0 || (pathAndTime.Length > 1 && !double.TryParse(pathAndTime[1], NumberStyles.Float, CultureInfo.InvariantCulture, out seconds)))
                    {
                        Log.Error($"script: '{line}' wants a node path and an optional number of seconds");
                        Failures++;
                        break;
                    }
                    _until = new NodeWait(line, pathAndTime[0], parts[0] == "until", Time.UnscaledTime + seconds);
                    if (!UntilOver()) return true;
                    break;
                }
                case "frames":
                    _framesLeft = int.Parse(arg, CultureInfo.InvariantCulture);
                    return true;
                case "tap":
                {
                    var xy = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    float x = float.Parse(xy[0], CultureInfo.InvariantCulture), y = float.Parse(xy[1], CultureInfo.InvariantCulture);
                    _ui.Events.Tap(new Vector2(x, _ui.ScreenSize.Y - y));
                    _framesLeft = 2;
                    return true;
                }
                case "tapnode":
                {
                    var node = FindNode(arg);
                    if (node == null) { Log.Error($"script: no node at {arg}; on screen: {OnScreen()}"); Failures++; break; }
                    _ui.Events.Tap(EventSystem.ScreenCenter(node));
                    _framesLeft = 2;
                    return true;
                }
                case "key":
                    if (Enum.TryParse<Key>(arg, true, out var key)) { Input.QueueKey(key, true); Input.QueueKey(key, false); }
                    else { Log.Error($"script: unknown key {arg}"); Failures++; }
                    _framesLeft = 2;
                    return true;
                case "type":
                    Input.QueueText(arg);
                    return true;
                case "open":
                {
                    var view = GameContext.Current.Views.All.Select(v => v.View).FirstOrDefault(t => t.Name == arg);
                    if (view == null) { Log.Error($"script: no feature registers a view {arg}"); Failures++; break; }
                    Game.UI.UIMgr.Instance.GetView(view).Open();
                    _framesLeft = 2;
                    return true;
                }
                case "shot":
                    if (!_screenshot(arg)) Failures++;
                    break;
                case "clock":
                    if (double.TryParse(arg.TrimStart('+'), NumberStyles.Float, CultureInfo.InvariantCulture, out double hours) && hours >= 0)
                        ShiftedClock.Instance.Advance(TimeSpan.FromHours(hours));
                    else { Log.Error($"script: bad clock step '{arg}'"); Failures++; }
                    break;
                case "text":
                {
                    var pathAndText = arg.Split(' ', 2);
                    string expected = pathAndText.Length > 1 ? pathAndText[1] : "";
                    var label = FindNode(pathAndText[0])?.GetComponent<Text>();
                    if (label == null || !label.text.Contains(expected, StringComparison.Ordinal))
                    {
                        Log.Error($"script: {pathAndText[0]} shows '{label?.text}', not '{expected}'");
                        Failures++;
                    }
                    break;
                }
                case "quit":
                    Done = true;
                    return false;
                default:
                    Log.Error($"script: unknown step '{line}'");
                    Failures++;
                    break;
            }
        }
        Done = true;
        return false;
    }

    /// <summary>Whether the pending node wait is over (its node came or went, or its time ran out: a failed step).</summary>
    private bool UntilOver()
    {
        var w = _until!;
        bool present = FindNode(w.Path) is { ActiveInHierarchy: true };
        if (present == w.Present) { _until = null; return true; }
        if (Time.UnscaledTime < w.Deadline) return false;
        Log.Error($"script: '{w.Line}' timed out: {w.Path} is {(present ? "still there" : "not there")}; on screen: {OnScreen()}");
        Failures++;
        _until = null;
        return true;
    }

    /// <summary>What a failed step's line names as shown: the active views of each canvas and the host's overlays.</summary>
    private static string OnScreen()
    {
        var shown = new List<string>();
        foreach (var scene in new[] { SceneManager.PersistentScene, SceneManager.ActiveScene })
            foreach (var root in scene.RootNodes.Where(r => !r.IsDestroyed && r.ActiveInHierarchy))
            {
                if (root.Name != "UIMgr" && root.Name != "HostOverlay") continue;
                foreach (var layer in root.Children.Where(c => c.ActiveInHierarchy))
                {
                    var views = root.Name == "UIMgr" ? layer.Children.Where(c => c.ActiveInHierarchy).Select(c => $"{layer.Name}/{c.Name}") : [layer.Name];
                    shown.AddRange(views.Select(v => $"{root.Name}/{v}"));
                }
            }
        return shown.Count == 0 ? "nothing" : string.Join(", ", shown);
    }

    private static Node? FindNode(string path)
    {
        int slash = path.IndexOf('/');
        string rootName = slash < 0 ? path : path[..slash];
        foreach (var scene in new[] { SceneManager.PersistentScene, SceneManager.ActiveScene })
            foreach (var r in scene.RootNodes)
                if (r.Name == rootName && !r.IsDestroyed)
                    return slash < 0 ? r : r.Find(path[(slash + 1)..]);
        return null;
    }
}
