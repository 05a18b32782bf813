using System.Collections;

namespace Springbeat.Engine;

/// <summary>A running routine: its handle stops it; stopping a finished one does nothing.</summary>
public sealed class Routine
{
    internal enum WaitKind { None, NextFrame, GameTime, RealTime, EndOfFrame, Until, Routine }

    internal Routine(RoutineScheduler scheduler, Behaviour owner, IEnumerator? body)
    {
        Scheduler = scheduler;
        Owner = owner;
        Body = body;
    }

    internal RoutineScheduler Scheduler { get; }
    public Behaviour Owner { get; internal set; }

    /// <summary>The routine's body; null for a delayed action.</summary>
    internal IEnumerator? Body { get; }

    /// <summary>A delayed action's action (its routine has no body and no handle outside, so it is reused).</summary>
    internal Action? Action;
    internal WaitKind Kind;
    internal double Deadline;
    internal int YieldFrame;
    internal Func<bool>? Condition;
    internal Routine? Awaited;

    /// <summary>The routine has run to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }

    public void Stop() => Scheduler.Stop(this);
}
