using Microsoft.Data.Sqlite;

namespace QuizVault.App.Tests;

/// <summary>
/// Plays the quiz in the real game on a virtual screen from a fresh data folder: ten questions of a text category
/// and a song question, answered by keys and by mouse, then checks what the embedded game server paid; a second
/// start on the same folder goes on where the first stopped.
/// </summary>
public class QuizWindowTests
{
    private const string Quiz = "UIMgr/MainCanvas/QuizView/img_bg";
    private const string Right = Quiz + "/Center/mask_option/Content/grid/Option0";
    private const string Claim = "UIMgr/DialogCanvas/QuizRewardDialog/Panel/btn_close";
    // the desktop host shows an interstitial on every second request: the quiz asks once when a reward's
    // follow-ups end and once when the next question shows, so one comes with every question change.
    // The offers after a solve follow the development experiments: the cash bonus at the 1st, 3rd and 5th
    // cash reward (solves 1, 5, 9), the slot machine at levels 2, 5 and 8, the task list once when a task reaches
    // its goal (five solves), the rating at the tenth solve.
    private const string CloseAd = "HostOverlay/InterstitialAd/TopBar/btn_close";

    private const string BonusGiveUp = "UIMgr/DialogCanvas/BonusRewardDialog/Frame/btn_giveup";
    private const string BonusVideo = "UIMgr/DialogCanvas/BonusRewardDialog/Frame/btn_video";
    private const string SlotClose = "UIMgr/MainCanvas/LotteryView/btn_close";
    private const string TasksBack = "UIMgr/MainCanvas/DailyTaskView/Top/btn_back";
    private const string RateClose = "UIMgr/DialogCanvas/RateView/img_bg/btn_close";

    private static readonly int[] Explained = [2, 4]; // Logo questions 1-10 with an explanation

    [Fact]
    public void TenTextQuestionsAndASongArePaidOnceByTheServerAndProgressSurvivesARestart()
    {
        string dir = Path.Combine(Path.GetTempPath(), "qv-quiz-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string S(string name) => Path.Combine(dir, name);
        var script = new List<string>
        {
            "wait 10",
            $"shot {S("1-home.png")}",
            "tapnode UIMgr/MainCanvas/MainView/Scroll/Content/cat_Logo",
            "wait 1",
            $"shot {S("2-level.png")}",
            "tapnode UIMgr/MainCanvas/LevelView/Scroll/Viewport/Content/First/q1",
            "wait 1",
            $"shot {S("3-quiz.png")}",
            // the daily-task entry of the quiz screen opens the list; back, the quiz plays on
            "tapnode UIMgr/MainCanvas/QuizView/img_bg/DailyFloat/Buff", "wait 1",
            "text UIMgr/MainCanvas/DailyTaskView/Top/lb_title Daily",
            "key Escape", "wait 1",
        };
        for (int k = 1; k <= 10; k++)
        {
            // every other question a key first (right or wrong), then the mouse on the right answer (ignored once
            // answered): at most five wrong keys, so the ten lives never run out whatever the shuffles were
            if (k % 2 == 1) script.AddRange(["key Digit1", "wait 1.2"]);
            script.AddRange([$"tapnode {Right}", $"until {Claim} 5", "wait 0.3"]);
            if (k == 1) script.Add($"shot {S("4-reward.png")}");
            script.AddRange([$"tapnode {Claim}", "wait 1"]);
            // the offers after a solve, in their order, each closed as a player would
            if (k is 1 or 5)
            {
                script.Add($"until {BonusGiveUp} 5");
                if (k == 1) script.AddRange(["wait 0.6", $"shot {S("5-bonus.png")}"]);
                script.AddRange([$"tapnode {BonusGiveUp}", "wait 0.8"]);
            }
            if (k == 9)
            {
                // the third offer is taken: a rewarded video, then the server's draw flies to the counter
                script.AddRange([$"until {BonusVideo} 5", "wait 1.5", $"tapnode {BonusVideo}", $"until-gone {BonusVideo} 20", "wait 0.5"]);
            }
            if (!Explained.Contains(k)) script.AddRange([$"until {CloseAd} 6", $"tapnode {CloseAd}", "wait 0.8"]);
            if (k is 2 or 5 or 8)
            {
                script.Add($"until {SlotClose} 5");
                if (k == 2) script.AddRange(["wait 0.5", $"shot {S("6-slot.png")}"]);
                script.AddRange([$"tapnode {SlotClose}", "wait 0.8"]);
            }
            if (k == 10) script.AddRange([$"until {RateClose} 5", $"tapnode {RateClose}", "wait 0.8"]);
            if (k == 5) script.AddRange([$"until {TasksBack} 5", "wait 0.5", $"shot {S("7-tasks.png")}", $"tapnode {TasksBack}", "wait 0.8"]);
            if (Explained.Contains(k)) script.AddRange(["key Enter", $"until {CloseAd} 6", $"tapnode {CloseAd}", "wait 0.8"]);
        }
        script.AddRange([
            "key Escape", "wait 1", "key Escape", "wait 1",
            "tapnode UIMgr/MainCanvas/MainView/Scroll/Content/cat_SongGuessing", "wait 1",
            "tapnode UIMgr/MainCanvas/LevelView/Scroll/Viewport/Content/First/q1",
            "wait 5.5", $"shot {S("8-song.png")}",
            $"tapnode {Quiz}/Musicgrid/Option0", "wait 2.5",
            $"tapnode {Claim}", "wait 1",
            "quit",
        ]);
        File.WriteAllLines(S("play.txt"), script);

        var (code, output) = WindowTests.RunGame($"--data {S("data")} --script {S("play.txt")}", timeoutSeconds: 300);
        Assert.True(code == 0, $"the game exited with {code} (a missing node fails the script):\n{output}");
        var shots = new[] { "1-home", "2-level", "3-quiz", "4-reward", "5-bonus", "6-slot", "7-tasks", "8-song" }
            .Select(n => Texture2D.Decode(File.ReadAllBytes(S(n + ".png")), n) ?? throw new InvalidDataException(n + " is not a PNG"))
            .ToArray();
        foreach (var s in shots) Assert.True(WindowTests.Variance(s) > 100, $"{s.Name} looks blank");
        Assert.True(WindowTests.Difference(shots[0], shots[1]) > 0.2, "the category did not open its level screen");
        Assert.True(WindowTests.Difference(shots[1], shots[2]) > 0.2, "the question did not open the quiz screen");
        Assert.True(WindowTests.Difference(shots[2], shots[3]) > 0.05, "the reward dialog did not show");
        Assert.True(WindowTests.Difference(shots[3], shots[4]) > 0.05, "the cash bonus did not show");
        Assert.True(WindowTests.Difference(shots[2], shots[5]) > 0.2, "the slot machine did not show");
        Assert.True(WindowTests.Difference(shots[2], shots[6]) > 0.2, "the task list did not show");

        // the rewards alternate cash and points from the first solve on: five times $0.10 and five times 100
        // points for the text questions, and $0.10 for the song; the cash bonus paid what its draw gave
        var (cash, points, solves, bonus) = Server(S("data"));
        Assert.True(bonus > 0, "the cash bonus taken by video paid nothing");
        Assert.Equal((60L + bonus, 500L, 11L), (cash, points, solves));

        // a second start goes on at question 11 (a locked question would not open, and the script would fail)
        File.WriteAllLines(S("again.txt"),
        [
            "wait 10",
            "tapnode UIMgr/MainCanvas/MainView/Scroll/Content/cat_Logo", "wait 1",
            "tapnode UIMgr/MainCanvas/LevelView/Scroll/Viewport/Content/0/q10", "wait 1",
            $"tapnode {Right}", "wait 2.5",
            $"tapnode {Claim}", "wait 1",
            "quit",
        ]);
        (code, output) = WindowTests.RunGame($"--data {S("data")} --script {S("again.txt")}", timeoutSeconds: 120);
        Assert.True(code == 0, $"the second start exited with {code}:\n{output}");
        var again = Server(S("data"));
        Assert.Equal((60L + bonus, 600L, 12L, bonus), again);
        SqliteConnection.ClearAllPools();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The player's cash (cents) and points in the embedded server's database, the questions it paid, and the cash
    /// it credited for other draws than questions.
    /// </summary>
    private static (long cash, long points, long solves, long otherCash) Server(string data)
    {
        using var c = new SqliteConnection($"Data Source={Path.Combine(data, "servers", "quizvault-server.db")};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var balances = c.CreateCommand();
        balances.CommandText = "SELECT cash_cents, points FROM players";
        using var r = balances.ExecuteReader();
        Assert.True(r.Read(), "the server has no player");
        var (cash, points) = (r.GetInt64(0), r.GetInt64(1));
        Assert.False(r.Read(), "the server has more than one player");
        r.Close();
        using var solves = c.CreateCommand();
        solves.CommandText = "SELECT COUNT(*) FROM quiz_solves";
        long solved = (long)solves.ExecuteScalar()!;
        using var other = c.CreateCommand();
        other.CommandText = "SELECT COALESCE(SUM(cash_cents), 0) FROM credits WHERE source <> 'quiz'";
        return (cash, points, solved, (long)other.ExecuteScalar()!);
    }
}
