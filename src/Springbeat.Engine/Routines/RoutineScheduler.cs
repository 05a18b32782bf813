using System.Collections;

namespace Springbeat.Engine;

/// <summary>
/// Runs routines: each resumes when its wait is over, never earlier than the next frame (except
/// an end-of-frame wait, which resumes at the end of the same frame). Routines resume in the order
/// they were started. Deactivating or destroying the owner stops its routines.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<Routine> _routines = new(128);
    private readonly Stack<Routine> _spareDelays = new(16);
    private bool _anyDone;

    internal RoutineScheduler(World world) => _world = world;

    public int Count => _routines.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(this, owner, body);
        if (!owner.IsAlive || !owner.gameObject.activeInHierarchy)
        {
            Log.Warning($"routine not started: {owner} is inactive");
            r.IsDone = true;
            return r;
        }
        owner.RoutineCount++;
        _routines.Add(r);
        Step(r);
        return r;
    }

    /// <summary>
    /// Runs <paramref name="action"/> once, at the first frame after this one whose game time has
    /// gone <paramref name="seconds"/> past now: the same frame as a routine that waits those seconds
    /// and then acts. Nothing outside holds it, so its entry is reused: with a delegate the caller
    /// keeps, it allocates nothing.
    /// </summary>
    internal void StartDelay(Behaviour owner, float seconds, Action action, bool realTime = false)
    {
        if (!owner.IsAlive || !owner.gameObject.activeInHierarchy)
        {
            Log.Warning($"delayed action not started: {owner} is inactive");
            return;
        }
        var r = _spareDelays.Count > 0 ? _spareDelays.Pop() : MakeDelay();
        r.Owner = owner;
        r.Action = action;
        r.IsDone = false;
        r.Kind = realTime ? Routine.WaitKind.RealTime : Routine.WaitKind.GameTime;
        r.Deadline = (realTime ? _world.Time.realtimeSinceStartup : _world.Time.time) + seconds;
        r.YieldFrame = _world.Time.frameCount;
        owner.RoutineCount++;
        _routines.Add(r);
    }

    /// <summary>Makes <paramref name="delays"/> delayed-action entries ahead, while a scene loads.</summary>
    public void Prewarm(int delays)
    {
        while (_spareDelays.Count < delays) _spareDelays.Push(MakeDelay());
        if (_routines.Capacity < _routines.Count + delays) _routines.Capacity = _routines.Count + delays;
    }

    /// <summary>A new delay entry, with room kept for it among the spares: returning it never grows them.</summary>
    private Routine MakeDelay()
    {
        _delaysMade++;
        _spareDelays.EnsureCapacity(_delaysMade);
        // A spare has no owner until it is used.
        return new Routine(this, null!, null) { IsDone = true };
    }

    private int _delaysMade;

    internal void Stop(Routine r)
    {
        if (r.IsDone) return;
        Finish(r);
        if (r.Kind == Routine.WaitKind.Routine && r.Awaited != null) Stop(r.Awaited);
    }

    internal void StopAll(Behaviour owner)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsDone && r.Owner == owner) Finish(r);
        }
    }

    private void Finish(Routine r)
    {
        r.IsDone = true;
        r.Owner.RoutineCount--;
        r.Condition = null;
        r.Awaited = null;
        _anyDone = true;
    }

    /// <summary>Phase 6: routines waiting for the next frame, game seconds, real seconds, a condition or another routine.</summary>
    internal void ResumeFrame()
    {
        int frame = _world.Time.frameCount;
        double gameTime = _world.Time.time;
        double realTime = _world.Time.realtimeSinceStartup;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r.YieldFrame >= frame) continue;
            bool ready = r.Kind switch
            {
                Routine.WaitKind.NextFrame => true,
                Routine.WaitKind.GameTime => gameTime + 1e-7 >= r.Deadline,
                Routine.WaitKind.RealTime => realTime + 1e-7 >= r.Deadline,
                Routine.WaitKind.Until => r.Condition!(),
                Routine.WaitKind.Routine => r.Awaited!.IsDone,
                _ => false,
            };
            if (ready && !r.IsDone) Step(r);
        }
        Sweep();
    }

    /// <summary>Phase 9: routines waiting for the end of the frame.</summary>
    internal void ResumeEndOfFrame()
    {
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsDone && r.Kind == Routine.WaitKind.EndOfFrame) Step(r);
        }
        Sweep();
    }

    private void Step(Routine r)
    {
        if (r.Body == null)
        {
            var action = r.Action!;
            Finish(r);
            action();
            return;
        }
        bool more = r.Body.MoveNext();
        if (r.IsDone) return; // stopped from inside its own body
        if (!more)
        {
            Finish(r);
            return;
        }
        r.YieldFrame = _world.Time.frameCount;
        r.Condition = null;
        r.Awaited = null;
        switch (r.Body.Current)
        {
            case null:
                r.Kind = Routine.WaitKind.NextFrame;
                break;
            case WaitSeconds ws:
                r.Kind = Routine.WaitKind.GameTime;
                r.Deadline = _world.Time.time + ws.Duration;
                Wait.Recycle(ws);
                break;
            case WaitRealtime wr:
                r.Kind = Routine.WaitKind.RealTime;
                r.Deadline = _world.Time.realtimeSinceStartup + wr.Duration;
                Wait.Recycle(wr);
                break;
            case WaitEndOfFrame:
                r.Kind = Routine.WaitKind.EndOfFrame;
                break;
            case WaitUntil wu:
                r.Kind = Routine.WaitKind.Until;
                r.Condition = wu.Condition;
                break;
            case Routine other:
                r.Kind = Routine.WaitKind.Routine;
                r.Awaited = other;
                break;
            case IEnumerator nested:
                r.Kind = Routine.WaitKind.Routine;
                r.Awaited = Start(r.Owner, nested);
                break;
            default:
                r.Kind = Routine.WaitKind.NextFrame;
                break;
        }
    }

    private void Sweep()
    {
        if (!_anyDone) return;
        _anyDone = false;
        int w = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsDone) _routines[w++] = r;
            else if (r.Body == null)
            {
                r.Action = null;
                _spareDelays.Push(r);
            }
        }
        _routines.RemoveRange(w, _routines.Count - w);
    }
}
