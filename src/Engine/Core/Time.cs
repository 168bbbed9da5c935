namespace QuizVault.Engine;

/// <summary>
/// The frame clock, read by game code. Scaled time follows <see cref="TimeScale"/>; unscaled and real time do
/// not. The engine's frame loop writes it once per frame, before any update runs.
/// </summary>
public static class Time
{
    /// <summary>Scaled seconds the current frame covers.</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Unscaled seconds the current frame covers.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled game seconds since the engine started.</summary>
    public static double GameTime { get; internal set; }

    /// <summary>Unscaled game seconds since the engine started (frame-stepped: constant within a frame).</summary>
    public static double UnscaledTime { get; internal set; }

    /// <summary>Real seconds since start-up, read from the running clock at the moment of the call.</summary>
    public static double RealtimeSinceStartup => Core.TimeSources.Current.RunningSeconds - StartOffset;

    /// <summary>Multiplies the frame delta for scaled time. Never negative.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    /// <summary>Frames started since the engine began (the first frame is 1).</summary>
    public static long FrameCount { get; internal set; }

    /// <summary>Frames per second the loop aims for; 60 unless changed.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>Longest frame delta the clock accepts, so a stall (debugger, slow disk) does not leap game time.</summary>
    public const float MaxDelta = 0.25f;

    private static float _timeScale = 1f;
    internal static double StartOffset;

    internal static void Reset(double runningSeconds)
    {
        DeltaTime = UnscaledDeltaTime = 0;
        GameTime = UnscaledTime = 0;
        FrameCount = 0;
        _timeScale = 1f;
        TargetFrameRate = 60;
        StartOffset = runningSeconds;
    }

    internal static void Advance(float unscaledDelta)
    {
        if (unscaledDelta < 0) unscaledDelta = 0;
        if (unscaledDelta > MaxDelta) unscaledDelta = MaxDelta;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * _timeScale;
        UnscaledTime += unscaledDelta;
        GameTime += DeltaTime;
        FrameCount++;
    }
}
