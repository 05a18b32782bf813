using System.Numerics;

namespace Springbeat.Engine;

/// <summary>
/// The pooled state behind a <see cref="Tween"/> or <see cref="Sequence"/> handle. A core is reused
/// after it finishes or is killed; <see cref="Version"/> goes up each time it dies so that handles
/// taken earlier see it as gone.
/// </summary>
internal sealed class TweenCore
{
    internal enum Kind : byte
    {
        LocalMove,
        LocalMoveX,
        LocalMoveY,
        Move,
        MoveX,
        LocalJump,
        LocalRotate,
        Scale,
        Float,
        Sequence,
    }

    /// <summary>Float sums of frame steps land a hair short of whole durations.</summary>
    internal const double Epsilon = 1e-6;

    internal struct Entry
    {
        public TweenCore? Child;
        public Action? Callback;
        public double At;
        public bool Fired;
    }

    internal TweenCore(TweenManager manager) => Manager = manager;

    internal readonly TweenManager Manager;
    internal Kind Type;
    internal int Version;
    /// <summary>Running or waiting to run: neither finished nor killed.</summary>
    internal bool Alive;
    /// <summary>In the manager's free list.</summary>
    internal bool Pooled;
    /// <summary>The start value has been taken (at the first step).</summary>
    internal bool Started;
    internal bool Unscaled;
    internal int BirthFrame;
    /// <summary>The sequence that runs this tween; null for one that runs on its own.</summary>
    internal TweenCore? Owner;

    internal Transform? Target;
    /// <summary>An object the tween dies with (a value tween's owner); null for none.</summary>
    internal GameObject? Link;
    internal Action<float>? Setter;
    internal Vector3 From;
    internal Vector3 To;
    internal Quaternion FromRotation;
    internal Quaternion ToRotation;
    internal float Height;
    internal int Jumps;
    internal double Duration;
    internal double Elapsed;
    internal Ease Ease;
    internal AnimationCurve? Curve;
    internal Action? Completed;
    // A tween on a song clock: its time is the clock's time since ClockStart, not the frames' steps.
    internal MusicClock? Clock;
    internal double ClockStart;

    // Sequence parts, kept across reuse so a recycled sequence allocates nothing.
    internal Entry[]? Entries;
    internal int EntryCount;
    internal double LastStart;

    internal void Reset(Kind type, double duration, int frame)
    {
        Type = type;
        Alive = true;
        Pooled = false;
        Started = false;
        Unscaled = false;
        BirthFrame = frame;
        Owner = null;
        Duration = double.IsFinite(duration) && duration > 0 ? duration : 0;
        Elapsed = 0;
        Ease = Ease.Linear;
        Curve = null;
        Completed = null;
        Clock = null;
        ClockStart = 0;
        Height = 0f;
        Jumps = 1;
        EntryCount = 0;
        LastStart = 0;
    }

    /// <summary>Drops references so a pooled core keeps nothing alive.</summary>
    internal void Clear()
    {
        Alive = false;
        Owner = null;
        Target = null;
        Link = null;
        Setter = null;
        Curve = null;
        Completed = null;
        Clock = null;
        for (int i = 0; i < EntryCount; i++) Entries![i] = default;
        EntryCount = 0;
    }

    // ------------------------------------------------------------------ running

    /// <summary>Moves the tween to <paramref name="time"/> seconds after its start; reaching the end finishes it.</summary>
    internal void GoTo(double time)
    {
        Elapsed = time;
        if (Type == Kind.Sequence)
        {
            GoToSequence(time);
            return;
        }
        if (!Started) Begin();
        if (time + Epsilon >= Duration)
        {
            ApplyEnd();
            Finish();
            return;
        }
        Apply(Progress(time / Duration));
    }

    private void GoToSequence(double time)
    {
        Started = true;
        int version = Version;
        var entries = Entries;
        for (int i = 0; i < EntryCount; i++)
        {
            ref var e = ref entries![i];
            if (time + Epsilon < e.At) continue;
            if (e.Child != null)
            {
                if (e.Child.Alive) e.Child.GoTo(time - e.At);
            }
            else if (!e.Fired)
            {
                e.Fired = true;
                e.Callback?.Invoke();
            }
            // A completion or callback may have killed this sequence: stop where it stands.
            if (Version != version) return;
        }
        if (time + Epsilon >= Duration) Finish();
    }

    private void Finish()
    {
        Alive = false;
        Version++;
        var done = Completed;
        Completed = null;
        done?.Invoke();
    }

    /// <summary>Stops at once without completing; its sequence parts go with it.</summary>
    internal void Abort()
    {
        if (!Alive) return;
        Alive = false;
        Version++;
        for (int i = 0; i < EntryCount; i++) Entries![i].Child?.Abort();
    }

    /// <summary>Jumps to the end: end values set, completions (and a sequence's callbacks) run in order.</summary>
    internal void Complete()
    {
        if (Alive) GoTo(double.PositiveInfinity);
    }

    internal void Kill(bool complete)
    {
        if (complete) Complete();
        else Abort();
    }

    private float Progress(double u)
    {
        float t = u <= 0 ? 0f : u >= 1 ? 1f : (float)u;
        return Curve != null ? Curve.Evaluate(t) : Easing.Evaluate(Ease, t);
    }

    private void Begin()
    {
        Started = true;
        var t = Target;
        switch (Type)
        {
            case Kind.LocalMove:
            case Kind.LocalMoveX:
            case Kind.LocalMoveY:
            case Kind.LocalJump:
                From = t!.localPosition;
                break;
            case Kind.Move:
            case Kind.MoveX:
                From = t!.position;
                break;
            case Kind.LocalRotate:
                FromRotation = t!.localRotation;
                break;
            case Kind.Scale:
                From = t!.localScale;
                break;
        }
    }

    private void Apply(float p)
    {
        var t = Target;
        switch (Type)
        {
            case Kind.LocalMove:
                t!.localPosition = Vector3.Lerp(From, To, p);
                break;
            case Kind.LocalMoveX:
            {
                var v = t!.localPosition;
                v.X = From.X + (To.X - From.X) * p;
                t.localPosition = v;
                break;
            }
            case Kind.LocalMoveY:
            {
                var v = t!.localPosition;
                v.Y = From.Y + (To.Y - From.Y) * p;
                t.localPosition = v;
                break;
            }
            case Kind.Move:
                t!.position = Vector3.Lerp(From, To, p);
                break;
            case Kind.MoveX:
            {
                var v = t!.position;
                v.X = From.X + (To.X - From.X) * p;
                t.position = v;
                break;
            }
            case Kind.LocalJump:
            {
                var v = Vector3.Lerp(From, To, p);
                v.Y += JumpOffset(p);
                t!.localPosition = v;
                break;
            }
            case Kind.LocalRotate:
                t!.localRotation = Quaternion.Slerp(FromRotation, ToRotation, p);
                break;
            case Kind.Scale:
                t!.localScale = Vector3.Lerp(From, To, p);
                break;
            case Kind.Float:
                Setter!(From.X + (To.X - From.X) * p);
                break;
        }
    }

    /// <summary>Sets the exact end value, so a tween lands where it was told whatever the float steps.</summary>
    private void ApplyEnd()
    {
        var t = Target;
        switch (Type)
        {
            case Kind.LocalMove:
            case Kind.LocalJump:
                t!.localPosition = To;
                break;
            case Kind.LocalMoveX:
            {
                var v = t!.localPosition;
                v.X = To.X;
                t.localPosition = v;
                break;
            }
            case Kind.LocalMoveY:
            {
                var v = t!.localPosition;
                v.Y = To.Y;
                t.localPosition = v;
                break;
            }
            case Kind.Move:
                t!.position = To;
                break;
            case Kind.MoveX:
            {
                var v = t!.position;
                v.X = To.X;
                t.position = v;
                break;
            }
            case Kind.LocalRotate:
                t!.localRotation = ToRotation;
                break;
            case Kind.Scale:
                t!.localScale = To;
                break;
            case Kind.Float:
                Setter!(To.X);
                break;
        }
    }

    /// <summary>Height above the straight line: one parabola per jump, each over an equal slice of the progress.</summary>
    internal float JumpOffset(float p)
    {
        // Overshooting eases move the body past the ends, but the arcs stay within the jumps.
        float q = p < 0f ? 0f : p > 1f ? 1f : p;
        float s = q * Jumps;
        float f = s - MathF.Floor(s);
        return Height * 4f * f * (1f - f);
    }

    // ------------------------------------------------------------------ queries

    /// <summary>Whether this tween, or a live part of this sequence, drives <paramref name="target"/>.</summary>
    internal bool Drives(Transform target)
    {
        if (Type != Kind.Sequence) return ReferenceEquals(Target, target);
        for (int i = 0; i < EntryCount; i++)
        {
            var c = Entries![i].Child;
            if (c != null && c.Alive && c.Drives(target)) return true;
        }
        return false;
    }

    /// <summary>Whether a transform this tween (or a live part of it) would still move has been destroyed.</summary>
    internal bool TargetLost()
    {
        if (Link != null && !Link.IsAlive) return true;
        if (Type != Kind.Sequence) return Target != null && !Target.gameObject.IsAlive;
        for (int i = 0; i < EntryCount; i++)
        {
            var c = Entries![i].Child;
            if (c != null && c.Alive && c.TargetLost()) return true;
        }
        return false;
    }

    // ------------------------------------------------------------------ building sequences

    internal void AddChild(TweenCore child, bool join)
    {
        EnsureEditable();
        if (!child.Alive) throw new ArgumentException("the tween has already finished or been killed", nameof(child));
        if (child.Owner != null) throw new ArgumentException("the tween already belongs to a sequence", nameof(child));
        for (var s = this; s != null; s = s.Owner)
            if (ReferenceEquals(s, child)) throw new ArgumentException("a sequence cannot hold itself", nameof(child));
        if (child.Type == Kind.Sequence && child.Started)
            throw new ArgumentException("the sequence has already started", nameof(child));

        double at = join ? LastStart : Duration;
        child.Owner = this;
        // A tween taken over after it began on its own starts again from where its target is then.
        child.Started = false;
        child.Elapsed = 0;
        Push(new Entry { Child = child, At = at });
        LastStart = at;
        if (at + child.Duration > Duration) Duration = at + child.Duration;
    }

    internal void AddInterval(float seconds)
    {
        EnsureEditable();
        if (float.IsFinite(seconds) && seconds > 0f) Duration += seconds;
    }

    internal void AddCallback(Action callback)
    {
        EnsureEditable();
        Push(new Entry { Callback = callback, At = Duration });
    }

    private void EnsureEditable()
    {
        if (!Alive) throw new InvalidOperationException("the sequence has already finished or been killed");
        if (Started) throw new InvalidOperationException("a sequence cannot change once it runs");
        if (Owner != null) throw new InvalidOperationException("a sequence inside another sequence cannot change");
    }

    private void Push(Entry e)
    {
        if (Entries == null) Entries = new Entry[4];
        else if (EntryCount == Entries.Length) Array.Resize(ref Entries, Entries.Length * 2);
        Entries[EntryCount++] = e;
    }
}
