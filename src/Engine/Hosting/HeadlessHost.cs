using QuizVault.Engine.Core;

namespace QuizVault.Engine.Hosting;

/// <summary>
/// Runs the engine with no window on a manual clock: every frame advances both clocks by a fixed step, so
/// flows run deterministically and as fast as the machine allows. Limits are frames or game seconds.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly ITimeSource _previousTime;

    public HeadlessHost(float frameSeconds = 1f / 60f)
    {
        FrameSeconds = frameSeconds;
        _previousTime = TimeSources.Current;
        Clock = new ManualTimeSource();
        Engine = new GameEngine(Clock);
    }

    public GameEngine Engine { get; }
    public ManualTimeSource Clock { get; }
    public float FrameSeconds { get; set; }

    /// <summary>Runs one frame of <see cref="FrameSeconds"/> (or the given step).</summary>
    public void Step(float? seconds = null)
    {
        float dt = seconds ?? FrameSeconds;
        Clock.Advance(dt);
        Engine.Frame(dt);
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void RunFor(double seconds)
    {
        double end = Time.UnscaledTime + seconds - 1e-9;
        while (Time.UnscaledTime < end) Step();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked before each frame); false when the limit was reached first.</summary>
    public bool RunUntil(Func<bool> condition, int frameLimit = 10_000)
    {
        for (int i = 0; i < frameLimit; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void Dispose()
    {
        Engine.Dispose();
        TimeSources.Current = _previousTime;
    }
}
