using System.Collections.Concurrent;

namespace QuizVault.Servers.Security;

/// <summary>
/// Remembers every accepted signature until its time stamp leaves the freshness window, so a captured request
/// cannot be sent a second time. Signatures cover the time stamp, so two genuine requests never share one.
/// </summary>
internal sealed class ReplayGuard
{
    private readonly ConcurrentDictionary<string, long> _seen = new(StringComparer.Ordinal);
    private long _nextSweepMs;

    /// <summary>False when the signature was already used.</summary>
    public bool TryUse(string signature, long expiresAtMs, long nowMs)
    {
        if (nowMs >= Interlocked.Read(ref _nextSweepMs))
        {
            Interlocked.Exchange(ref _nextSweepMs, nowMs + 10_000);
            foreach (var pair in _seen)
                if (pair.Value < nowMs) _seen.TryRemove(pair.Key, out _);
        }
        return _seen.TryAdd(signature, expiresAtMs);
    }
}
