using QuizVault.Engine.Core;

namespace QuizVault.Game.Core.Composition;

/// <summary>
/// The parts of start-up that features provide: the data the loading screen prepares, the home view, the steps run
/// when the main scene is entered, and the calendar and guide that may open first.
/// </summary>
public sealed class StartupSteps
{
    private readonly List<Func<Action?>> _loadingData = new();
    private readonly List<Action> _mainEnter = new();

    /// <summary>The view the main scene opens and the back-to-home path returns to.</summary>
    public Type? HomeView { get; set; }

    /// <summary>Opens the sign-in calendar in its automatic mode; the calendar feature sets it.</summary>
    public Action? SignInOpener { get; set; }

    /// <summary>Opens the first-play guide; the guide feature sets it.</summary>
    public Action? GuideOpener { get; set; }

    /// <summary>
    /// On a launch pass, once loading and login are done: may open dialogs before the main scene (the invite
    /// feature sets it). Answers true when it did; it then calls the continuation it was given to enter the scene.
    /// </summary>
    public Func<Action, bool>? LaunchGate { get; set; }

    /// <summary>
    /// Adds data to prepare while the loading bar runs: the step runs on the main thread and answers the slow part
    /// for a worker thread (or null when there is nothing slow).
    /// </summary>
    public void AddLoadingData(Func<Action?> prepare) => _loadingData.Add(prepare);

    /// <summary>Adds a step run, in registration order, each time the main scene is entered, before the home view opens.</summary>
    public void AddMainEnter(Action step) => _mainEnter.Add(step);

    public IReadOnlyList<Func<Action?>> LoadingData => _loadingData;

    /// <summary>The player's language when the loading data was last prepared; null before the first time.</summary>
    public int? DataLanguage { get; set; }

    internal void RunMainEnter()
    {
        foreach (var step in _mainEnter)
        {
            try { step(); }
            catch (Exception e) { Log.Error("a main-scene start-up step failed", e); }
        }
    }
}
