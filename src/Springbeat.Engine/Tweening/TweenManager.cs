namespace Springbeat.Engine;

/// <summary>
/// Advances every running tween once per frame (phase 7) and keeps the pool of tween cores. A
/// tween made during a frame first moves in the next frame's phase 7; completion actions run
/// here, and the tweens they start wait for the next frame in the same way.
/// </summary>
public sealed class TweenManager
{
    // Top-level tweens and sequences in creation order; tweens handed to a sequence drop out at
    // the next compaction and run inside it.
    private readonly List<TweenCore> _active = new(256);
    private readonly Stack<TweenCore> _pool = new(256);
    // Sequences keep their part arrays, so they have a pool of their own.
    private readonly Stack<TweenCore> _sequencePool = new(32);

    /// <summary>Tweens and sequences running on their own (parts of sequences not counted).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _active.Count; i++)
                if (_active[i].Alive && _active[i].Owner == null) n++;
            return n;
        }
    }

    /// <summary>Cores waiting in the pool for reuse.</summary>
    public int PooledCount => _pool.Count + _sequencePool.Count;

    /// <summary>
    /// Fills the pool up to <paramref name="cores"/> tween cores, so that a scene that knows how many
    /// of its tweens run at once makes them while it loads, not in its frames.
    /// </summary>
    public void Prewarm(int cores)
    {
        while (_pool.Count < cores) _pool.Push(new TweenCore(this) { Pooled = true });
    }

    internal TweenCore Rent(TweenCore.Kind kind, double duration, int frame)
    {
        var pool = kind == TweenCore.Kind.Sequence ? _sequencePool : _pool;
        var core = pool.Count > 0 ? pool.Pop() : new TweenCore(this);
        core.Reset(kind, duration, frame);
        _active.Add(core);
        return core;
    }

    internal void Advance(float deltaTime, float unscaledDeltaTime)
    {
        int frame = World.Current.Time.frameCount;
        // Tweens started by completions below are appended past `count` and wait for the next frame.
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _active[i];
            if (!c.Alive || c.Owner != null || c.BirthFrame >= frame) continue;
            if (c.TargetLost())
            {
                c.Abort();
                continue;
            }
            if (c.Clock != null) c.GoTo(c.Clock.Time - c.ClockStart);
            else c.GoTo(c.Elapsed + (c.Unscaled ? unscaledDeltaTime : deltaTime));
        }
        Compact();
    }

    /// <summary>Stops every tween of <paramref name="target"/>, and every sequence holding one; returns how many.</summary>
    internal int Kill(Transform target, bool complete)
    {
        int killed = 0;
        // Tweens that the completions start are new and survive this call.
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _active[i];
            if (!c.Alive || c.Owner != null || !c.Drives(target)) continue;
            c.Kill(complete);
            killed++;
        }
        return killed;
    }

    /// <summary>Drops tweens whose targets went with the old scene.</summary>
    internal void KillOrphans()
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            if (c.Alive && c.Owner == null && c.TargetLost()) c.Abort();
        }
        Compact();
    }

    /// <summary>Removes finished, killed and adopted cores from the running list; the dead go back to the pool.</summary>
    private void Compact()
    {
        int w = 0;
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _active[i];
            if (c.Alive && c.Owner == null)
            {
                _active[w++] = c;
                continue;
            }
            // A part of a sequence is returned with its sequence, and may already be back in the pool.
            if (c.Owner == null && !c.Pooled) Release(c);
        }
        if (w < n) _active.RemoveRange(w, n - w);
    }

    private void Release(TweenCore c)
    {
        for (int i = 0; i < c.EntryCount; i++)
        {
            var child = c.Entries![i].Child;
            if (child == null) continue;
            child.Owner = null;
            Release(child);
        }
        c.Clear();
        c.Pooled = true;
        (c.Type == TweenCore.Kind.Sequence ? _sequencePool : _pool).Push(c);
    }
}
