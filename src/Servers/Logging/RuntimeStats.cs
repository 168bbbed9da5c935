using System.Globalization;
using System.Runtime;

namespace QuizVault.Servers.Logging;

/// <summary>
/// A line a second at Debug (category QuizVault.Servers.Logging.RuntimeStats) with the process's running totals:
/// garbage collector pauses and collections, bytes allocated, the thread pool's queue. Load runs turn it on and
/// take the difference over their measured time; at the default levels it costs nothing, no timer runs.
/// </summary>
internal sealed class RuntimeStats : IDisposable
{
    private readonly ILogger _log;
    private readonly Timer? _timer;

    public RuntimeStats(ILogger log)
    {
        _log = log;
        if (log.IsEnabled(LogLevel.Debug)) _timer = new Timer(_ => Write(), null, TimeSpan.Zero, TimeSpan.FromSeconds(1));
    }

    /// <summary>The totals now, in the form of the log line (what the load test reads back).</summary>
    public static string Snapshot() => string.Create(CultureInfo.InvariantCulture,
        $"gc_pause_ms={GC.GetTotalPauseDuration().TotalMilliseconds:F1} gen0={GC.CollectionCount(0)} gen1={GC.CollectionCount(1)} gen2={GC.CollectionCount(2)} " +
        $"allocated_bytes={GC.GetTotalAllocatedBytes()} server_gc={GCSettings.IsServerGC} latency_mode={GCSettings.LatencyMode} pending_work={ThreadPool.PendingWorkItemCount} threads={ThreadPool.ThreadCount}");

    private void Write() => _log.RuntimeTotals(Snapshot());

    public void Dispose() => _timer?.Dispose();
}
