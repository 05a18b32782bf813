using System.Collections;

namespace Springbeat.Engine;

/// <summary>A running routine: its handle stops it; stopping a finished one does nothing.</summary>
public sealed class Routine
{
    internal enum WaitKind { None, NextFrame, GameTime, RealTime, EndOfFrame, Until, Routine }

    internal Routine(RoutineScheduler scheduler, Behaviour owner, IEnumerator body)
    {
        Scheduler = scheduler;
        Owner = owner;
        Body = body;
    }

    internal RoutineScheduler Scheduler { get; }
    public Behaviour Owner { get; }
    internal IEnumerator Body { get; }
    internal WaitKind Kind;
    internal double Deadline;
    internal int YieldFrame;
    internal Func<bool>? Condition;
    internal Routine? Awaited;

    /// <summary>The routine has run to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }

    public void Stop() => Scheduler.Stop(this);
}
