namespace QuizVault.Servers.Security;

/// <summary>A checked request's signature, to be marked used until it expires with its time stamp.</summary>
internal readonly record struct SignatureUse(string Signature, long ExpiresAtMs, long NowMs);

/// <summary>Refuses a signature that was already used while its time stamp is fresh.</summary>
internal interface IReplayGuard
{
    /// <summary>False when the signature was already used.</summary>
    ValueTask<bool> TryUseAsync(string signature, long expiresAtMs, long nowMs);
}

/// <summary>
/// Remembers every accepted signature until its time stamp leaves the freshness window, so a captured request
/// cannot be sent a second time. Signatures cover the time stamp, so two genuine requests never share one,
/// and a signature always expires at the same moment: it is kept in the set of its 10-second expiry slot, and
/// a slot goes as a whole once it has passed. Only 64 bits of each signature are kept, in plain hash sets:
/// an accidental match of two HMACs there is out of reach, and a window's worth of signatures (a million at
/// a few thousand requests a second) is no object for the garbage collector to walk. It serves one process
/// only: the SQLite backend, whose data folder one process owns.
/// </summary>
internal sealed class ReplayGuard : IReplayGuard
{
    private const long SlotMs = 10_000;
    private readonly Dictionary<long, HashSet<long>> _slots = new();
    private long _sweptSlot = long.MinValue;

    public ValueTask<bool> TryUseAsync(string signature, long expiresAtMs, long nowMs) => ValueTask.FromResult(TryUse(signature, expiresAtMs, nowMs));

    public bool TryUse(string signature, long expiresAtMs, long nowMs)
    {
        long key = Key(signature);
        long slot = Math.DivRem(expiresAtMs, SlotMs, out long rest) - (rest < 0 ? 1 : 0);
        long nowSlot = nowMs / SlotMs;
        lock (_slots)
        {
            if (nowSlot > _sweptSlot)
            {
                _sweptSlot = nowSlot;
                foreach (long old in _slots.Keys.Where(k => k < nowSlot).ToList()) _slots.Remove(old);
            }
            if (!_slots.TryGetValue(slot, out var seen))
            {
                // sized as the fullest slot so far: growing one set step by step under the lock, with its
                // arrays copied at each step, is what a busy server would otherwise do every ten seconds
                int size = 0;
                foreach (var set in _slots.Values) size = Math.Max(size, set.Count);
                _slots[slot] = seen = new HashSet<long>(size);
            }
            return seen.Add(key);
        }
    }

    /// <summary>The 64 bits of a signature that the guards keep.</summary>
    public static long Key(string signature)
    {
        var bytes = Base64Url.TryDecode(signature);
        if (bytes is { Length: >= 8 }) return BitConverter.ToInt64(bytes, 0);
        return signature.GetHashCode(StringComparison.Ordinal);
    }
}
