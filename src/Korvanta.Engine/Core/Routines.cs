/*
 * Runs timed routines and delayed calls for a scene's components. Start advances a routine at once
 * to its first wait; Advance turns the yielded value into a wait kind plus its wake time,
 * condition or awaited routine, and Resume later tests these for a given phase and advances those
 * that are due. Invokes lie in a separate list that RunInvokes works through by scaled time.
 * Stopping and cancelling just set flags, so both can happen while a pass is under way; flagged
 * entries are removed when a pass ends.
 */
using System.Collections;

namespace Korvanta.Engine;

/// <summary>Waits a number of scaled seconds (stops while time scale is 0).</summary>
public sealed class WaitSeconds(float seconds)
{
    public readonly float Seconds = seconds;
}

/// <summary>Waits a number of real (unscaled) seconds.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public readonly float Seconds = seconds;
}

/// <summary>Resumes after the frame has been drawn.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Resumes after the next fixed step (after its physics).</summary>
public sealed class WaitFixedStep
{
    public static readonly WaitFixedStep Instance = new();
}

/// <summary>Resumes once the condition is true (checked every frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public readonly Func<bool> Condition = condition;
}

/// <summary>A running timed routine. Yield it from another routine to wait for its end.</summary>
public sealed class Routine
{
    internal readonly Component Owner;
    /// <summary>
    /// Innermost enumerator on top: yielding an IEnumerator pushes it, and the one below goes on
    /// once it is popped.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitKind Wait;
    /// <summary>
    /// A moment on the scaled or the real clock, whichever Wait names; other kinds of wait leave it
    /// unused.
    /// </summary>
    internal double WakeAt;
    internal Func<bool>? Condition;
    internal Routine? Awaited;

    /// <summary>
    /// Turns false on a normal end, on Stop, after an exception or once the owner is gone; a
    /// routine waiting for this one goes on in all these cases.
    /// </summary>
    public bool Running { get; internal set; } = true;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public void Stop() => Running = false;
}

/// <summary>
/// Both the kind of wait and the phase given to Resume. Timed, condition and routine waits are
/// tested in the Frame phase, so passing those kinds as a phase resumes nothing.
/// </summary>
internal enum WaitKind { Frame, ScaledTime, RealTime, EndOfFrame, FixedStep, Condition, Routine }

/// <summary>Runs the scene's timed routines and delayed invokes.</summary>
public sealed class RoutineRunner
{
    readonly World _world;
    readonly List<Routine> _routines = new();
    readonly List<Routine> _scratch = new();
    readonly List<PendingInvoke> _invokes = new();
    readonly List<PendingInvoke> _invokeScratch = new();

    internal RoutineRunner(World world) => _world = world;

    sealed class PendingInvoke
    {
        public required Component Owner;
        public string? Name;
        public required Action Action;
        public double At;
        public float Repeat;
        public bool Cancelled;
    }

    /// <summary>
    /// Includes routines that have ended but were not yet removed by Resume.
    /// </summary>
    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (!owner.Exists || !owner.gameObject.activeInHierarchy)
        {
            Log.Error($"routine not started: \"{owner.gameObject.name}\" is inactive");
            r.Running = false;
            return r;
        }
        // Added before its first run, so that a StopAll called from within the body already finds
        // it.
        _routines.Add(r);
        Advance(r); // runs synchronously up to the first wait
        return r;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) r.Running = false;
    }

    /// <summary>Stops routines of components on an object that was deactivated or destroyed.</summary>
    internal void StopAllOn(SceneObject obj)
    {
        foreach (var r in _routines) if (r.Owner._owner == obj) r.Running = false;
    }

    internal void AddInvoke(Component owner, string? name, Action action, float delay, float repeat)
    {
        // A negative delay counts as 0. Even then the action does not run here but in a later
        // RunInvokes.
        _invokes.Add(new PendingInvoke { Owner = owner, Name = name, Action = action, At = _world.Time.ScaledTimeExact + Math.Max(0, delay), Repeat = repeat });
    }

    internal bool IsInvoking(Component owner, string? name)
    {
        foreach (var i in _invokes)
            if (!i.Cancelled && i.Owner == owner && (name is null || i.Name == name)) return true;
        return false;
    }

    internal void CancelInvokes(Component owner, string? name)
    {
        // A null name matches every invoke of the owner. The flag also reaches a pass under way,
        // since its snapshot holds the same objects.
        foreach (var i in _invokes)
            if (i.Owner == owner && (name is null || i.Name == name)) i.Cancelled = true;
    }

    internal void CancelAllOf(SceneObject obj)
    {
        foreach (var i in _invokes) if (i.Owner._owner == obj) i.Cancelled = true;
    }

    /// <summary>Runs the invokes that are due (scaled time).</summary>
    internal void RunInvokes()
    {
        if (_invokes.Count == 0) return;
        double now = _world.Time.ScaledTimeExact;
        _invokeScratch.Clear();
        // Iterating a copy lets actions add invokes; those wait for the next call, even with no
        // delay.
        _invokeScratch.AddRange(_invokes);
        foreach (var inv in _invokeScratch)
        {
            if (inv.Cancelled || inv.At > now + 1e-9) continue;
            if (!inv.Owner.Exists) { inv.Cancelled = true; continue; }
            // Rescheduled or cancelled before the action runs, so the action can cancel its own
            // repeat. Late repeats catch up one run per call: due at 1.0 with repeat 0.5 and now
            // at 2.2, it runs once and is next due at 1.5, which the next call runs.
            if (inv.Repeat > 0) inv.At += inv.Repeat; else inv.Cancelled = true;
            _world.Guard(inv.Owner, "invoke", inv.Action);
        }
        _invokes.RemoveAll(i => i.Cancelled);
    }

    /// <summary>Resumes routines waiting for the given kind of moment.</summary>
    internal void Resume(WaitKind phase)
    {
        if (_routines.Count == 0) return;
        _scratch.Clear();
        // Routines started during this pass are not in the copy, so they are not resumed twice in
        // one phase.
        _scratch.AddRange(_routines);
        double scaled = _world.Time.ScaledTimeExact;
        double real = _world.Time.RealTimeExact;
        foreach (var r in _scratch)
        {
            if (!r.Running) continue;
            if (!r.Owner.Exists) { r.Running = false; continue; }
            // List order matters for awaited routines: one started inside its waiter stands after
            // it, so when it ends in this pass the waiter goes on in the next Frame pass.
            bool due = r.Wait switch
            {
                WaitKind.Frame => phase == WaitKind.Frame,
                WaitKind.ScaledTime => phase == WaitKind.Frame && scaled + 1e-9 >= r.WakeAt,
                WaitKind.RealTime => phase == WaitKind.Frame && real + 1e-9 >= r.WakeAt,
                WaitKind.Condition => phase == WaitKind.Frame && SafeCondition(r),
                WaitKind.Routine => phase == WaitKind.Frame && !r.Awaited!.Running,
                WaitKind.EndOfFrame => phase == WaitKind.EndOfFrame,
                WaitKind.FixedStep => phase == WaitKind.FixedStep,
                _ => false,
            };
            if (due) Advance(r);
        }
        _routines.RemoveAll(r => !r.Running);
    }

    bool SafeCondition(Routine r)
    {
        // A throwing condition is reported and ends the routine instead of being tested again each
        // frame.
        try { return r.Condition!(); }
        catch (Exception e) { _world.ReportException(r.Owner, "routine condition", e); r.Running = false; return false; }
    }

    void Advance(Routine r)
    {
        while (r.Running && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                _world.ReportException(r.Owner, "routine", e);
                r.Running = false;
                return;
            }
            if (!r.Running) return; // stopped itself
            // The finished enumerator's parent continues in the same call, without losing a frame.
            if (!moved) { r.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null: r.Wait = WaitKind.Frame; return;
                // Counted from now, not from the previous wake time: a routine resumed at 2.51
                // that waits 0.5 again is due at 3.01.
                case WaitSeconds w: r.Wait = WaitKind.ScaledTime; r.WakeAt = _world.Time.ScaledTimeExact + w.Seconds; return;
                case WaitRealSeconds w: r.Wait = WaitKind.RealTime; r.WakeAt = _world.Time.RealTimeExact + w.Seconds; return;
                case WaitEndOfFrame: r.Wait = WaitKind.EndOfFrame; return;
                case WaitFixedStep: r.Wait = WaitKind.FixedStep; return;
                // A condition that already holds costs no frame; the loop moves straight on. If it
                // threw, Running is false and the routine stays ended.
                case WaitUntil u: r.Wait = WaitKind.Condition; r.Condition = u.Condition; if (SafeCondition(r)) continue; return;
                case Routine other: r.Wait = WaitKind.Routine; r.Awaited = other; if (!other.Running) continue; return;
                case IEnumerator nested: r.Stack.Push(nested); continue;
                default: r.Wait = WaitKind.Frame; return;
            }
        }
        r.Running = false;
    }
}
