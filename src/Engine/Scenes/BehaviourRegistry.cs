namespace QuizVault.Engine.Scenes;

/// <summary>
/// Keeps the lists the frame loop walks: behaviours to start, to update and to late-update, and every live
/// behaviour for application events. Removal during a walk leaves a hole that is compacted after the walk, so
/// the order of the others never changes mid-frame.
/// </summary>
internal sealed class BehaviourRegistry
{
    private readonly List<Behaviour> _all = new();
    private readonly List<Behaviour?> _update = new();
    private readonly List<Behaviour?> _lateUpdate = new();
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<Behaviour> _startWork = new();
    private int _holes;

    public int LiveCount => _all.Count;

    public void Track(Behaviour b) => _all.Add(b);

    public void Untrack(Behaviour b)
    {
        _all.Remove(b);
        b.StartQueued = false;
    }

    public void Activate(Behaviour b)
    {
        var type = b.GetType();
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            _startQueue.Add(b);
        }
        if (b.UpdateSlot < 0 && Behaviour.Overrides(type, "Update")) { b.UpdateSlot = _update.Count; _update.Add(b); }
        if (b.LateUpdateSlot < 0 && Behaviour.Overrides(type, "LateUpdate")) { b.LateUpdateSlot = _lateUpdate.Count; _lateUpdate.Add(b); }
    }

    public void Deactivate(Behaviour b)
    {
        if (b.UpdateSlot >= 0) { _update[b.UpdateSlot] = null; b.UpdateSlot = -1; _holes++; }
        if (b.LateUpdateSlot >= 0) { _lateUpdate[b.LateUpdateSlot] = null; b.LateUpdateSlot = -1; _holes++; }
    }

    /// <summary>Runs Start for the behaviours queued before this call; ones queued meanwhile wait a frame.</summary>
    public void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        _startWork.AddRange(_startQueue);
        _startQueue.Clear();
        foreach (var b in _startWork)
        {
            b.StartQueued = false;
            if (b.IsDestroyed || b.Started) continue;
            if (!b.IsActiveAndEnabled) { continue; }
            b.Started = true;
            b.RunStart();
        }
        _startWork.Clear();
    }

    public bool IsStarted(Behaviour b) => b.Started;

    public void RunUpdates()
    {
        int n = _update.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _update[i];
            if (b == null || !b.Started) continue;
            try { b.Update(); }
            catch (Exception e) { Core.Log.Error($"{b.GetType().Name}.Update on '{b.Node?.PathFromRoot}' failed", e); }
        }
    }

    public void RunLateUpdates()
    {
        int n = _lateUpdate.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _lateUpdate[i];
            if (b == null || !b.Started) continue;
            try { b.LateUpdate(); }
            catch (Exception e) { Core.Log.Error($"{b.GetType().Name}.LateUpdate on '{b.Node?.PathFromRoot}' failed", e); }
        }
    }

    public void Broadcast(Action<Behaviour> action)
    {
        var snapshot = _all.ToArray();
        foreach (var b in snapshot)
        {
            if (b.IsDestroyed) continue;
            try { action(b); }
            catch (Exception e) { Core.Log.Error($"{b.GetType().Name} application event failed", e); }
        }
    }

    /// <summary>Closes the holes left by removals; runs between walks.</summary>
    public void Compact()
    {
        if (_holes == 0) return;
        Compact(_update, static (b, i) => b.UpdateSlot = i);
        Compact(_lateUpdate, static (b, i) => b.LateUpdateSlot = i);
        _holes = 0;
    }

    private static void Compact(List<Behaviour?> list, Action<Behaviour, int> setSlot)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var b = list[r];
            if (b == null) continue;
            list[w] = b;
            setSlot(b, w);
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }
}
