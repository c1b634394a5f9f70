/*
 * Runs iterators as routines that pause at each yield and continue in a later pass. Start runs a
 * body up to its first yield; Advance makes each step, and SetWait turns the yielded value into a
 * wait kind with its data. ResumeDue checks the waits other than end of frame, and
 * ResumeEndOfFrame handles those. A stopped routine leaves its owner's list at once but stays in
 * the scheduler's list until Compact runs at the end of a pass.
 */
using System.Collections;

namespace Engine;

/// <summary>Something a routine can wait for; the routine resumes once <see cref="KeepWaiting"/> is false.</summary>
public interface IRoutineWait
{
    bool KeepWaiting { get; }
}

/// <summary>Resume after this many seconds of game time.</summary>
public sealed class WaitSeconds(float seconds)
{
    /// <summary>
    /// Counted from the moment the routine yields this object, not from its creation, so one
    /// instance can be yielded repeatedly.
    /// </summary>
    public float Seconds { get; } = seconds;
}

/// <summary>Resume after this many seconds of real (unscaled) time.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume once the condition holds (checked every frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : IRoutineWait
{
    public bool KeepWaiting => !condition();
}

/// <summary>Resume once the condition no longer holds (checked every frame).</summary>
public sealed class WaitWhile(Func<bool> condition) : IRoutineWait
{
    public bool KeepWaiting => condition();
}

/// <summary>Resume at the end of this frame, after drawing.</summary>
public sealed class WaitEndOfFrame
{
    internal WaitEndOfFrame() { }
}

/// <summary>Ready-made waits.</summary>
public static class Wait
{
    /// <summary>Resume at the next frame (same as yielding null).</summary>
    public static readonly object? NextFrame = null;
    public static readonly WaitEndOfFrame EndOfFrame = new();
    public static WaitSeconds Seconds(float s) => new(s);
    public static WaitRealSeconds RealSeconds(float s) => new(s);
    public static WaitUntil Until(Func<bool> c) => new(c);
    public static WaitWhile While(Func<bool> c) => new(c);
}

/// <summary>A running routine: an iterator resumed by the engine frame by frame.</summary>
public sealed class Routine : IRoutineWait
{
    /// <summary>
    /// Tells which of the fields below applies: ResumeAt for the two time kinds, and Condition,
    /// Child or Task for the kinds of the same name.
    /// </summary>
    internal enum WaitKind { NextFrame, GameTime, RealTime, Condition, EndOfFrame, Child, Task }

    internal readonly IEnumerator Body;
    internal WaitKind Kind;
    internal double ResumeAt;
    /// <summary>
    /// Frame in which the current wait began; ResumeDue uses it to hold the routine until a later
    /// frame.
    /// </summary>
    internal long WaitSetFrame;
    internal IRoutineWait? Condition;
    internal Routine? Child;
    internal Task? Task;
    internal bool Resuming;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Behaviour Owner { get; }

    /// <summary>False once the routine finished or was stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>True when the routine ran to its end (not when stopped).</summary>
    public bool IsCompleted { get; private set; }

    /// <summary>
    /// Lets other code poll a routine like any wait. When a routine is yielded directly, SetWait
    /// treats it as a child instead.
    /// </summary>
    bool IRoutineWait.KeepWaiting => IsRunning;

    /// <summary>Stops the routine; it is never resumed again.</summary>
    public void Stop()
    {
        // Clearing the flag before anything else makes repeated calls harmless. A child being
        // waited on is stopped too, even if it was started separately and then yielded.
        if (!IsRunning) return;
        IsRunning = false;
        Child?.Stop();
        Owner._routines?.Remove(this);
    }

    internal void Finish()
    {
        IsCompleted = true;
        Stop();
    }
}

/// <summary>Keeps the routines of a world and resumes them at their points of the frame.</summary>
internal sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<Routine> _active = new();
    /// <summary>
    /// Buffer shared by both resume passes, so they must not nest: refilling it while the outer
    /// loop enumerates it would make that loop throw.
    /// </summary>
    private readonly List<Routine> _snapshot = new();

    public RoutineScheduler(World world) => _world = world;

    /// <summary>
    /// Includes routines that have stopped but have not yet been compacted away.
    /// </summary>
    public int Count => _active.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        (owner._routines ??= new List<Routine>()).Add(r);
        // Registered before its first step, so code in the body can already find and stop it. The
        // body may even end within Advance, in which case the returned routine is no longer
        // running.
        _active.Add(r);
        Advance(r);
        return r;
    }

    /// <summary>Resumes every routine whose wait is over (not the end-of-frame ones).</summary>
    public void ResumeDue()
    {
        _snapshot.Clear();
        // Advancing a routine can start others, which changes the active list; those newcomers are
        // first considered in the next pass.
        _snapshot.AddRange(_active);
        long frame = _world.Time.FrameCount;
        foreach (var r in _snapshot)
        {
            if (!r.IsRunning || r.Kind == Routine.WaitKind.EndOfFrame) continue;
            // An inactive or dead owner ends the routine for good; it does not pause until the
            // owner is active again.
            if (!OwnerCanRun(r)) { r.Stop(); continue; }
            // A wait set in frame 10 is first checked in frame 11, so even a zero-second wait
            // lasts until the next frame. Child waits pass this line but meet the same frame test
            // in their own case below.
            if (r.WaitSetFrame >= frame && r.Kind != Routine.WaitKind.Child) continue;
            bool due = r.Kind switch
            {
                Routine.WaitKind.NextFrame => true,
                Routine.WaitKind.GameTime => _world.Time.GameTimeAsDouble >= r.ResumeAt,
                Routine.WaitKind.RealTime => _world.Time.UnscaledTimeAsDouble >= r.ResumeAt,
                Routine.WaitKind.Condition => !SafeKeepWaiting(r),
                Routine.WaitKind.Child => !r.Child!.IsRunning && r.WaitSetFrame < frame,
                Routine.WaitKind.Task => r.Task!.IsCompleted,
                _ => true,
            };
            if (due) Advance(r);
        }
        Compact();
    }

    public void ResumeEndOfFrame()
    {
        _snapshot.Clear();
        // No frame test here: a routine that yields the end-of-frame wait during ResumeDue resumes
        // in this same frame. If it yields that wait again while being resumed, it is not in the
        // snapshot twice and waits for the next pass.
        foreach (var r in _active)
            if (r.IsRunning && r.Kind == Routine.WaitKind.EndOfFrame) _snapshot.Add(r);
        foreach (var r in _snapshot)
        {
            if (!r.IsRunning) continue;
            if (!OwnerCanRun(r)) { r.Stop(); continue; }
            Advance(r);
        }
        Compact();
    }

    private static bool OwnerCanRun(Routine r) => r.Owner.IsAlive && r.Owner.SceneObject.ActiveInHierarchy;

    private bool SafeKeepWaiting(Routine r)
    {
        try { return r.Condition!.KeepWaiting; }
        catch (Exception e)
        {
            Log.Exception(e, r.Owner);
            r.Stop();
            // Reports "still waiting" so that the caller does not advance the routine just
            // stopped.
            return true;
        }
    }

    private void Advance(Routine r)
    {
        // An iterator must not be re-entered while its MoveNext is still running.
        if (r.Resuming) return;
        r.Resuming = true;
        try
        {
            bool more;
            try { more = r.Body.MoveNext(); }
            catch (Exception e)
            {
                // A failing body ends only its own routine, with IsCompleted left false; the pass
                // goes on with the others.
                Log.Exception(e, r.Owner);
                r.Stop();
                return;
            }
            // The body may have stopped its own routine. Its yielded value is then ignored, so no
            // nested iterator is started for it.
            if (!r.IsRunning) return;
            if (!more) { r.Finish(); return; }
            SetWait(r, r.Body.Current);
        }
        finally { r.Resuming = false; }
    }

    private void SetWait(Routine r, object? current)
    {
        r.WaitSetFrame = _world.Time.FrameCount;
        // Drops the previous wait's data, so that a later Stop does not reach a child from an
        // earlier wait.
        r.Condition = null; r.Child = null; r.Task = null;
        switch (current)
        {
            case null:
                r.Kind = Routine.WaitKind.NextFrame;
                break;
            case WaitSeconds ws:
                r.Kind = Routine.WaitKind.GameTime;
                // Measured from the current time, so lateness is not made up: yielding 0.5 at 2.0
                // gives 2.5, and if that resumes at 2.6, the next 0.5 ends at 3.1.
                r.ResumeAt = _world.Time.GameTimeAsDouble + ws.Seconds;
                break;
            case WaitRealSeconds wr:
                r.Kind = Routine.WaitKind.RealTime;
                r.ResumeAt = _world.Time.UnscaledTimeAsDouble + wr.Seconds;
                break;
            case WaitEndOfFrame:
                r.Kind = Routine.WaitKind.EndOfFrame;
                break;
            case Routine child:
                r.Kind = Routine.WaitKind.Child;
                r.Child = child;
                break;
            case IRoutineWait w:
                r.Kind = Routine.WaitKind.Condition;
                r.Condition = w;
                break;
            case IEnumerator nested:
                r.Kind = Routine.WaitKind.Child;
                // The nested iterator becomes a routine of the same owner and runs to its first
                // yield right here. It sits after its parent in the active list, so a child that
                // ends during a pass in frame 12 lets the parent continue in frame 13.
                r.Child = Start(r.Owner, nested);
                break;
            case Task t:
                r.Kind = Routine.WaitKind.Task;
                // A task also counts as completed when it failed or was cancelled; the routine
                // resumes in those cases too, and the exception is not read here.
                r.Task = t;
                break;
            default:
                r.Kind = Routine.WaitKind.NextFrame;
                break;
        }
    }

    private void Compact() => _active.RemoveAll(r => !r.IsRunning);

    public void StopAll()
    {
        // Stopping each one, rather than only clearing the list, also marks it as not running and
        // takes it off its owner's list.
        foreach (var r in _active.ToArray()) r.Stop();
        _active.Clear();
    }
}
