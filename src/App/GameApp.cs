/*
 * Assembles the game in a fixed order and runs it to a process exit code. Paths and the log come
 * first, then preferences, bundles, clock and embedded servers, then the engine, UI, features,
 * audio and host, and last the first content. After that the path splits: a headless run steps the
 * engine in its own loop, while a windowed run hands the engine and UI to the window and decides
 * after each frame whether to go on. The stress and gallery flags change what is set up along the
 * way.
 */
using System.Numerics;
using QuizVault.App.Gallery;
using QuizVault.Game;
using QuizVault.Engine.Audio;
using QuizVault.Engine.Raylib.Audio;
using QuizVault.Engine.Scenes;
using QuizVault.Engine.Storage;
using QuizVault.Engine;
using QuizVault.Engine.Core;
using QuizVault.Engine.Hosting;
using QuizVault.Engine.Raylib;
using QuizVault.Engine.UI;
using QuizVault.Host;

namespace QuizVault.App;

/// <summary>Wires the engine, the window (or none), the UI and the game, and runs them.</summary>
public static class GameApp
{
    /// <summary>The logical screen the game is laid out for: a portrait phone.</summary>
    public static readonly Vector2 LogicalScreen = new(1080, 1920);

    /// <summary>
    /// Returns 0 after a normal end, 2 when the window cannot open or the script file is absent, 3
    /// when script steps failed, 4 when the data folder is in use and 5 when the embedded servers
    /// failed.
    /// </summary>
    public static int Run(CommandLine cmd)
    {
        // Must precede the log, since the log path, and later the bundle archive and host, are
        // derived from PersistentDataPath.
        if (cmd.DataFolder != null) AppPaths.Configure(persistent: cmd.DataFolder);
        Log.OpenFile(Path.Combine(AppPaths.PersistentDataPath, "logs", "game.log"));
        Log.Info($"data folder: {AppPaths.PersistentDataPath}");

        var game = GameContext.Reset();
        // A stress run opens no preferences database, so the font choice below tests Backend for
        // null before it reads the stored language.
        if (!cmd.Stress)
        {
            try { game.Store.Backend = SqlitePreferences.Open(); }
            catch (DataFolderInUseException e)
            {
                Console.Error.WriteLine(e.Message);
                return 4;
            }
        }
        // The archive is built before the servers start, because the embedded asset server serves
        // it. Stress and gallery runs ignore the bundles flag.
        if (cmd.Bundles && !cmd.Stress && !cmd.Gallery) UseBundles();
        // The engine below gets this same instance, so a script's clock step, which advances
        // ShiftedClock.Instance, is seen through both.
        TimeSources.Current = ShiftedClock.Instance;
        using var servers = cmd.Stress ? null : EmbeddedServers.StartUnlessConfigured();
        // A null servers value (a stress run) does not match this pattern, so only a real failed
        // start ends the run.
        if (servers is { Failed: true }) return 5;

        using var engine = new GameEngine(ShiftedClock.Instance);
        using var ui = new UiSystem(engine, screenSize: LogicalScreen);
        UseShippedFonts(game.Store.Backend != null ? PlayerPrefsMgr.Instance.LocalLanguage : DeviceLanguage.English);
        UIMgr.Create();
        GameBoot.Start(game, cmd.Gallery ? GalleryFeature.All : GameFeatures.All);
        AudioMgr.Create();
        PlatformToGame.Create();
        using var host = new DesktopHost(HostSettings.Load(Path.Combine(AppContext.BaseDirectory, "appsettings.json")), AppPaths.PersistentDataPath);
        host.Messages = key => game.View.Message(key);
        host.Install();
        StartContent(cmd);

        if (cmd.Headless)
        {
            // A negative count means no limit was chosen and gives 60 frames; an explicit 0 runs
            // none.
            int frames = cmd.Frames < 0 ? 60 : cmd.Frames;
            Console.WriteLine($"Running headless for {frames} frames.");
            AudioOutput.Use(new NullAudioOutput());
            for (int i = 0; i < frames && !engine.QuitRequested; i++)
            {
                // The step is fixed, so 60 frames advance the engine by one second however fast
                // the loop really runs.
                engine.Frame(1f / 60f);
            }
            engine.Quit();
            AudioOutput.Shutdown();
            return 0;
        }

        RaylibWindow window;
        try
        {
            window = new RaylibWindow(new WindowOptions { Width = cmd.Width, Height = cmd.Height });
        }
        catch (Exception e)
        {
            Log.Error("the window could not be opened", e);
            Console.Error.WriteLine("No window could be opened. Is a display available? Try ./play (it starts a virtual screen), or --headless.");
            return 2;
        }
        using (window)
        {
            AudioOutput.Use(RaylibAudioOutput.OpenOrSilent());
            ui.Renderer = window.Renderer;
            int shots = 0;
            bool Shot(string path) => window.Renderer.SaveScreenshot(path);
            // The counter in the name keeps two shots taken within the same second from sharing a
            // file.
            window.BeforeFrame += () =>
            {
                // screenshot files are named by the machine's wall-clock time, so the player finds them by when
#pragma warning disable RS0030
                if (Input.GetKeyDown(Key.F12))
                    Shot(Path.Combine(AppPaths.PersistentDataPath, "screenshots", $"shot-{DateTime.Now:yyyyMMdd-HHmmss}-{++shots}.png"));
#pragma warning restore RS0030
            };
            ScriptRunner? script = null;
            if (cmd.Script != null)
            {
                if (!File.Exists(cmd.Script)) { Console.Error.WriteLine($"script {cmd.Script} not found"); return 2; }
                script = new ScriptRunner(File.ReadAllLines(cmd.Script), ui, Shot);
            }
            int frame = 0;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            double worst = 0, last = 0, steadyStart = 0;
            const int warmUp = 60;
            // Measures the gap between successive frame starts. Gaps count towards the slowest
            // frame only once more than 60 frames are done, which keeps start-up loading out of
            // the figure.
            window.BeforeFrame += () =>
            {
                double now = clock.Elapsed.TotalSeconds;
                if (frame == warmUp) steadyStart = now;
                if (frame > warmUp) worst = Math.Max(worst, now - last);
                last = now;
            };
            // An explicit frame count wins, then a screenshot run stops at 90, else the run is
            // practically unlimited. With --frames 0 the callback still runs once: frame becomes
            // 1, and 1 >= 0 ends it.
            int limit = cmd.Frames >= 0 ? cmd.Frames : cmd.Screenshot != null ? 90 : int.MaxValue;
            window.Run(engine, ui, () =>
            {
                frame++;
                // The script ticks before the limit is tested, so whichever ends first stops the
                // window.
                if (script != null && !script.Tick()) return false;
                if (frame >= limit)
                {
                    if (cmd.Screenshot != null) Shot(cmd.Screenshot);
                    return false;
                }
                return true;
            });
            AudioOutput.Shutdown();
            if (cmd.Stress)
                Console.WriteLine($"frames: {frame}, average fps after the first {warmUp}: {(frame - warmUp) / (last - steadyStart):F1}, slowest frame: {worst * 1000:F1} ms");
            // Failed steps do not stop a script; they are counted and turned into the exit code
            // here.
            if (script is { Failures: > 0 }) { Console.Error.WriteLine($"the script had {script.Failures} failed steps"); return 3; }
        }
        return 0;
    }

    /// <summary>The shipped text face by default, and the shipped CJK faces in the order of the player's language.</summary>
    public static void UseShippedFonts(int language) => FontMgr.UseShippedFonts(language);

    /// <summary>
    /// Runs the game from downloaded bundles: the built-in resources are packed into the archive the embedded asset
    /// server serves (the same bytes each time, so a cut download resumes), and the game downloads it while loading.
    /// </summary>
    public static string BundleArchiveFolder => Path.Combine(AppPaths.PersistentDataPath, "servers", "asset-archive");

    /// <summary>
    /// A file or permission error is logged and leaves ResLoadWay as it was, so the game still
    /// starts. Other exceptions travel up through Run.
    /// </summary>
    private static void UseBundles()
    {
        string archiveFolder = BundleArchiveFolder;
        try
        {
            var built = Content.BundleBuild.BundleWriter.Build(AppPaths.ResourcesPath, archiveFolder);
            Log.Info($"bundles: archive of {built.Files} files ({built.Size} bytes) in {archiveFolder}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("bundles: the archive could not be built; the built-in resources stay in use", e);
            return;
        }
        // Switched only after a successful build, so loading never depends on an archive that
        // failed to be written.
        Game.UI.Bundles.AssetBundleMgr.Instance.ResLoadWay = EResLoadWay.Persistent;
    }

    private static void StartContent(CommandLine cmd)
    {
        // Stress is tested first and so wins when both flags are set; neither special mode loads
        // the Init scene.
        if (cmd.Stress) { StressScreen.Build(); return; }
        if (cmd.Gallery)
        {
            UIMgr.Instance.GetView<GalleryView>().Open();
            return;
        }
        GameBoot.Describe();
        GameScenes.Register();
        SceneManager.LoadScene(GameScenes.Init);
    }
}
