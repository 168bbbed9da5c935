using System.Diagnostics;

namespace QuizVault.Engine.Core;

/// <summary>
/// The two clocks the machine gives: the app's running time (monotonic, counts while the app is paused or in
/// the background, ignores changes of the device clock) and the device's wall clock, which the user may change.
/// </summary>
public interface ITimeSource
{
    /// <summary>Seconds since the process started; never goes back.</summary>
    double RunningSeconds { get; }

    /// <summary>The device clock in UTC.</summary>
    DateTime UtcNow { get; }

    /// <summary>The device's time zone.</summary>
    TimeZoneInfo LocalZone { get; }
}

/// <summary>The real clocks of this machine.</summary>
public sealed class SystemTimeSource : ITimeSource
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double RunningSeconds => _watch.Elapsed.TotalSeconds;
    public DateTime UtcNow => DateTime.UtcNow;
    public TimeZoneInfo LocalZone => TimeZoneInfo.Local;
}

/// <summary>A clock that tests move by hand; the device clock can be set independently of the running time.</summary>
public sealed class ManualTimeSource : ITimeSource
{
    public double RunningSeconds { get; set; }
    public DateTime UtcNow { get; set; } = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
    public TimeZoneInfo LocalZone { get; set; } = TimeZoneInfo.Utc;

    /// <summary>Moves both clocks forward.</summary>
    public void Advance(double seconds)
    {
        RunningSeconds += seconds;
        UtcNow = UtcNow.AddSeconds(seconds);
    }
}

/// <summary>The clocks in use. The headless host and tests swap in a <see cref="ManualTimeSource"/>.</summary>
public static class TimeSources
{
    public static ITimeSource Current { get; set; } = new SystemTimeSource();
}
