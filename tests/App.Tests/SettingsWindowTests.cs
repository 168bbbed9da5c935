using QuizVault.Servers.Feedback;

namespace QuizVault.App.Tests;

/// <summary>The settings, the language switch and the feedback form as a player uses them, and the game run from downloaded bundles.</summary>
public class SettingsWindowTests
{
    private const string Dialogs = "UIMgr/DialogCanvas/";
    private const string Settings = Dialogs + "SettingView/Panel/";

    private static Texture2D Shot(string file) =>
        Texture2D.Decode(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(file)) ?? throw new InvalidDataException(file + " is not a PNG");

    private static IEnumerable<string> SwitchTo(string row, string shotHome, string shotSettings) =>
    [
        $"tapnode {Settings}Settings/Rows/btn_language",
        "wait 0.3",
        $"tapnode {Settings}Language/Rows/{row}",
        "wait 0.3",
        $"tapnode {Settings}Language/Buttons/btn_save",
        "wait 6",
        $"shot {shotHome}",
        "open SettingView",
        "wait 1",
        $"shot {shotSettings}",
    ];

    /// <summary>Runs <paramref name="test"/> in a new temporary folder, removed afterwards whether it passed or not.</summary>
    private static void InTempFolder(string prefix, Action<string> test)
    {
        string dir = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try { test(dir); }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Fact]
    public void SwitchingThroughEveryLanguageAndBackThenSendingFeedback() => InTempFolder("qv-settings-window-", dir =>
    {
        string S(string name) => Path.Combine(dir, name);
        string[] languages = ["en", "de", "ja", "cnt", "en2"];
        var script = new List<string> { "wait 9", "open SettingView", "wait 1", $"shot {S("home-en.png")}", $"shot {S("settings-en.png")}" };
        foreach (string l in languages.Skip(1))
        {
            script.AddRange(SwitchTo("btn_" + l.TrimEnd('2'), S($"home-{l}.png"), S($"settings-{l}.png")));
            if (l != "ja") continue;
            // the about panel's privacy link: the desktop host's page in the player's language, closed by keyboard
            script.AddRange(
            [
                $"tapnode {Settings}Settings/Rows/btn_about",
                "wait 0.4",
                $"tapnode {Settings}About/btn_privacy",
                "until HostOverlay/PrivacyPolicy 5",
                "text HostOverlay/PrivacyPolicy/Card/lb_title プライバシーポリシー",
                $"shot {S("privacy-ja.png")}",
                "key Tab",
                "wait 0.2",
                "key Enter",
                "until-gone HostOverlay/PrivacyPolicy 5",
                $"tapnode {Settings}btn_exit",
                "wait 0.4",
            ]);
        }
        script.AddRange(
        [
            $"tapnode {Settings}Settings/Rows/btn_feedback",
            "wait 1",
            $"tapnode {Dialogs}FeedBackView/Panel/Form/input_desc",
            "type The logo question 12 shows the wrong picture",
            $"tapnode {Dialogs}FeedBackView/Panel/btn_submit",
            "wait 2",
            $"shot {S("feedback-sent.png")}",
            "quit",
        ]);
        File.WriteAllLines(S("script.txt"), script);

        var (code, output) = WindowTests.RunGame($"--data {S("data")} --script {S("script.txt")}", timeoutSeconds: 180);
        Assert.True(code == 0, $"the game exited with {code} (a missing node fails the script):\n{output}");

        var settings = languages.ToDictionary(l => l, l => Shot(S($"settings-{l}.png")));
        foreach (var s in settings.Values) Assert.True(WindowTests.Variance(s) > 100, $"{s.Name} looks blank");
        foreach (string l in new[] { "de", "ja", "cnt" })
        {
            Assert.True(WindowTests.Difference(settings["en"], settings[l]) > 0.004, $"the settings in {l} look as in English");
            Assert.True(WindowTests.Difference(Shot(S("home-en.png")), Shot(S($"home-{l}.png"))) > 0.002, $"the home screen in {l} looks as in English");
        }
        Assert.True(WindowTests.Difference(settings["en"], settings["en2"]) < 0.002, "back in English the settings should look as at first");
        Assert.True(WindowTests.Difference(settings["ja"], Shot(S("privacy-ja.png"))) > 0.05, "the privacy page did not show over the settings");

        var listing = new StringWriter();
        Assert.Equal(0, FeedbackListCommand.Run(["list", "--data", S("data/servers")], listing, new StringWriter()));
        Assert.Contains("The logo question 12 shows the wrong picture", listing.ToString());
    });

    [Fact]
    public void WithBundlesACutDownloadResumesOnTheNextStartAndTheGameShowsTheSameScreens() => InTempFolder("qv-bundles-window-", dir =>
    {
        string S(string name) => Path.Combine(dir, name);
        string[] script = ["wait 9", $"shot {S("home.png")}", "open SettingView", "wait 1", $"shot {S("settings.png")}", "quit"];
        File.WriteAllLines(S("script.txt"), script);

        var plain = WindowTests.RunGame($"--data {S("plain")} --script {S("script.txt")}", timeoutSeconds: 120);
        Assert.True(plain.code == 0, plain.output);
        File.Move(S("home.png"), S("plain-home.png"));
        File.Move(S("settings.png"), S("plain-settings.png"));

        // the first run downloads through a slow line and quits part way: the partial archive stays
        File.WriteAllLines(S("quit.txt"), ["wait 4", "quit"]);
        var slow = new Dictionary<string, string> { ["QUIZVAULT_SERVERS_AssetArchiveBytesPerSecond"] = "200000" };
        var cut = WindowTests.RunGame($"--bundles --data {S("bundled")} --script {S("quit.txt")}", timeoutSeconds: 120, environment: slow);
        Assert.True(cut.code == 0, cut.output);
        long partial = File.Exists(S("bundled/assets1.zip")) ? new FileInfo(S("bundled/assets1.zip")).Length : 0;
        long whole = new FileInfo(S("bundled/servers/asset-archive/assets_1.zip")).Length;
        Assert.True(partial > 0 && partial < whole, $"the first run should leave part of the archive ({partial} of {whole} bytes)");
        Assert.False(Directory.Exists(S("bundled/assets")));

        var bundled = WindowTests.RunGame($"--bundles --data {S("bundled")} --script {S("script.txt")}", timeoutSeconds: 120);
        Assert.True(bundled.code == 0, bundled.output);
        Assert.True(File.Exists(S("bundled/assets/manifest.json")), "the bundle was not unpacked");
        Assert.False(File.Exists(S("bundled/assets1.zip")), "the archive was not removed after unpacking");
        Assert.True(WindowTests.Difference(Shot(S("plain-home.png")), Shot(S("home.png"))) < 0.01, "the home screen from the bundle differs");
        Assert.True(WindowTests.Difference(Shot(S("plain-settings.png")), Shot(S("settings.png"))) < 0.01, "the settings from the bundle differ");
    });
}
