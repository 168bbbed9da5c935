using QuizVault.Engine.Core;
using QuizVault.Engine.Scenes;

namespace QuizVault.Game.Quiz;

/// <summary>
/// The places where the quiz screens hand over to offers other features own. Each feature sets its entry when it
/// registers; an entry left empty is skipped (its continuation runs at once), so the quiz plays on without it.
/// </summary>
public sealed class QuizOffers : Singleton<QuizOffers>
{
    /// <summary>The sign-in calendar from the home menu (not in its automatic mode).</summary>
    public Action? OpenSignIn { get; set; }

    /// <summary>The settings from the home menu.</summary>
    public Action? OpenSettings { get; set; }

    /// <summary>The redeem screen (home tab).</summary>
    public Action? OpenRedeem { get; set; }

    /// <summary>The scratch-card list (home tab).</summary>
    public Action? OpenCash { get; set; }

    /// <summary>The coin offer (a player short of coins).</summary>
    public Action? OpenCoinOffer { get; set; }

    /// <summary>The free spin of the quiz screen: the lucky wheel while free spins are left, else the coin offer.</summary>
    public Action? OpenFreeSpin { get; set; }

    /// <summary>Follow-ups after a cash reward (the cash bonus); each calls its continuation exactly once.</summary>
    public Action<Action>? CashBonus { get; set; }

    /// <summary>The limited-time reward after any reward.</summary>
    public Action<Action>? LimitReward { get; set; }

    /// <summary>The treasure chest, first of the chain after a solve.</summary>
    public Action<Action>? Treasure { get; set; }

    /// <summary>The slot lottery, after the chest.</summary>
    public Action<Action>? Lottery { get; set; }

    /// <summary>The daily-task list itself, opened from a button (the entrance names where).</summary>
    public Action<string>? OpenDailyTasks { get; set; }

    /// <summary>The daily-task view after a solve (entrance "completed"), when a task has just reached its goal.</summary>
    public Action<string>? DailyTasks { get; set; }

    /// <summary>The daily-task entry of the quiz screen; without it the entry stays hidden.</summary>
    public IQuizDailyEntry? DailyEntry { get; set; }

    /// <summary>The daily tasks hear a finished quiz.</summary>
    public Action? QuizFinished { get; set; }

    /// <summary>The rating dialog at the 10th and 20th solve (entrance "game1" or "game2").</summary>
    public Action<string>? Rating { get; set; }

    /// <summary>Runs an offer of the chain, or its continuation at once when no feature offers it.</summary>
    public static void Run(Action<Action>? offer, Action next)
    {
        if (offer == null) { next(); return; }
        bool called = false;
        offer(() =>
        {
            if (called) { Log.Warning("an offer called its continuation twice; the second call is ignored"); return; }
            called = true;
            next();
        });
    }
}

/// <summary>
/// The daily-task entry the quiz screen shows: the feature that owns the tasks sets it up on the screen's entry
/// node (a tap opens the task list), draws the day's progress on it, and tells the screen when that progress changes.
/// </summary>
public interface IQuizDailyEntry
{
    /// <summary>Makes <paramref name="entry"/> the task button; called once each time the screen's widgets are made.</summary>
    void Attach(Node entry);

    /// <summary>Draws the day's progress on <paramref name="entry"/>.</summary>
    void Refresh(Node entry);

    /// <summary>The screen hears the tasks' notices (<see cref="ENotice.DailyProgressUpdate"/>) from now on, until <see cref="Unlisten"/>.</summary>
    void Listen(IView view);

    void Unlisten(IView view);
}
