/*
 * Steps routines by hand, keeping the state of each on its handle. Start runs the first step at
 * once and files the handle in a running list and an index by owner. Later, RunFrame and
 * RunEndOfFrame go through RunPass, which picks handles whose wait is over; Advance drives the
 * handle's stack of iterators until Wait records a new reason to suspend. Ending a routine marks
 * the handle and drops it from the index, while the running list is swept only at the end of a
 * pass.
 */
using System.Collections;

namespace Engine;

/// <summary>
/// Runs the routines of one world. A routine is a C# iterator; what it yields says when it resumes:
/// null (next frame), <see cref="WaitSeconds"/>, <see cref="WaitEndOfFrame"/>, <see cref="WaitUntil"/>,
/// a <see cref="RoutineHandle"/> or a nested iterator (resume when that one is done).
/// Routines die with their component, and when their object is deactivated.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<RoutineHandle> _running = new();
    /// <summary>
    /// Reused snapshot of the running list, so routines can start or stop others while a pass is
    /// looping.
    /// </summary>
    private RoutineHandle[] _pass = new RoutineHandle[64];
    private readonly Dictionary<Component, List<RoutineHandle>> _byOwner = new(ReferenceEqualityComparer.Instance);
    private bool _needsCompaction;

    internal RoutineScheduler(World world) => _world = world;

    /// <summary>
    /// Still counts finished or stopped routines until the next pass sweeps them out.
    /// </summary>
    public int RunningCount => _running.Count;

    public RoutineHandle Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new RoutineHandle(owner, routine);
        // The handle returned here is already done, so a routine that yields it continues at once
        // instead of waiting forever.
        if (!owner.HasWorld || !owner.Object.IsLive || owner.IsDestroyed)
        {
            Log.Warning($"Routine not started: {owner} is not active.");
            handle.IsDone = handle.WasStopped = true;
            return handle;
        }
        // Filed before the first step, because that step may finish or stop the routine, and
        // Forget must then find it in the index.
        _running.Add(handle);
        if (!_byOwner.TryGetValue(owner, out var list)) _byOwner[owner] = list = new List<RoutineHandle>(2);
        list.Add(handle);
        Advance(handle);
        return handle;
    }

    public void Stop(RoutineHandle handle)
    {
        if (handle.IsDone) return;
        handle.IsDone = handle.WasStopped = true;
        Forget(handle);
    }

    public void StopAll(Component owner)
    {
        if (!_byOwner.Remove(owner, out var list)) return;
        foreach (var h in list)
        {
            if (h.IsDone) continue;
            h.IsDone = h.WasStopped = true;
        }
        _needsCompaction = true;
    }

    /// <summary>Resumes the routines whose wait is over, except those waiting for the end of the frame.</summary>
    internal void RunFrame() => RunPass(endOfFrame: false);

    internal void RunEndOfFrame() => RunPass(endOfFrame: true);

    private void RunPass(bool endOfFrame)
    {
        // Routines started during the pass lie outside this count; Start has already given them
        // their first step.
        int n = _running.Count;
        if (_pass.Length < n) _pass = new RoutineHandle[Math.Max(n, _pass.Length * 2)];
        _running.CopyTo(_pass);
        long frame = _world.Time.FrameCount;
        double now = _world.Time.TimeSinceStart;
        for (int i = 0; i < n; i++)
        {
            var h = _pass[i];
            if (h.IsDone) continue;
            // The frame check stops a routine started earlier in frame 7 from stepping again in
            // that frame's normal pass. The end-of-frame pass skips the check, so a routine that
            // yields WaitEndOfFrame in frame 7 can still resume in frame 7.
            bool ready = endOfFrame
                ? h.Kind == RoutineHandle.WaitKind.EndOfFrame
                : h.Kind != RoutineHandle.WaitKind.EndOfFrame && h.SteppedFrame != frame && IsReady(h, now);
            if (ready) Advance(h);
        }
        Array.Clear(_pass, 0, n);
        if (_needsCompaction)
        {
            _running.RemoveAll(static h => h.IsDone);
            _needsCompaction = false;
        }
    }

    /// <summary>
    /// The 1e-9 tolerance absorbs rounding in the clock. An awaited routine counts as done when
    /// stopped too; if it ends earlier in the same pass, its waiter resumes in that pass.
    /// </summary>
    private static bool IsReady(RoutineHandle h, double now) => h.Kind switch
    {
        RoutineHandle.WaitKind.Frame => true,
        RoutineHandle.WaitKind.Seconds => now + 1e-9 >= h.ResumeAt,
        RoutineHandle.WaitKind.Condition => SafeCondition(h),
        RoutineHandle.WaitKind.Routine => h.Awaited!.IsDone,
        _ => false,
    };

    /// <summary>
    /// A condition that throws counts as met, so the routine moves on rather than throwing again on
    /// each frame.
    /// </summary>
    private static bool SafeCondition(RoutineHandle h)
    {
        try { return h.Condition!(); }
        catch (Exception e)
        {
            ComponentLifecycle.LogException(h.Owner, e);
            return true;
        }
    }

    private void Advance(RoutineHandle h)
    {
        h.SteppedFrame = _world.Time.FrameCount;
        // Bounded so a routine that keeps yielding finished nested routines cannot hang the frame.
        for (int guard = 0; guard < 10_000; guard++)
        {
            if (h.IsDone) return;
            var top = h.Stack[^1];
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                // An exception in a nested iterator ends the whole routine; the outer iterators
                // are not resumed and cannot catch it.
                ComponentLifecycle.LogException(h.Owner, e);
                Finish(h);
                return;
            }
            if (h.IsDone) return; // stopped from inside its own step
            if (!more)
            {
                // With outer and inner on the stack, the end of inner pops it and the loop resumes
                // outer in the same frame.
                h.Stack.RemoveAt(h.Stack.Count - 1);
                if (h.Stack.Count == 0) { Finish(h); return; }
                continue;
            }
            if (!Wait(h, top.Current)) return;
        }
        Log.Error($"Routine of {h.Owner} made no progress; stopped.");
        Finish(h);
    }

    /// <summary>Records what the routine waits for; false means "suspend", true "continue at once".</summary>
    private bool Wait(RoutineHandle h, object? yielded)
    {
        switch (yielded)
        {
            case null:
                h.Kind = RoutineHandle.WaitKind.Frame;
                return false;
            case WaitSeconds ws:
                h.Kind = RoutineHandle.WaitKind.Seconds;
                // Yielding 0.5 seconds at time 3.0 gives 3.5; the routine resumes in the first
                // normal pass that reaches it.
                h.ResumeAt = _world.Time.TimeSinceStart + ws.Seconds;
                return false;
            case WaitEndOfFrame:
                h.Kind = RoutineHandle.WaitKind.EndOfFrame;
                return false;
            case WaitUntil wu:
                h.Kind = RoutineHandle.WaitKind.Condition;
                h.Condition = wu.Condition;
                return false;
            case RoutineHandle other:
                if (other.IsDone) return true;
                h.Kind = RoutineHandle.WaitKind.Routine;
                h.Awaited = other;
                return false;
            case IEnumerator nested:
                // The nested iterator takes its first step on Advance's next turn, without losing
                // a frame.
                h.Stack.Add(nested);
                return true;
            // Any other yielded value, such as a number, waits one frame like null.
            default:
                h.Kind = RoutineHandle.WaitKind.Frame;
                return false;
        }
    }

    private void Finish(RoutineHandle h)
    {
        h.IsDone = true;
        Forget(h);
    }

    private void Forget(RoutineHandle h)
    {
        // The owner's entry may already be gone, for instance when a step calls StopAll on its own
        // owner and then throws.
        if (_byOwner.TryGetValue(h.Owner, out var list))
        {
            list.Remove(h);
            if (list.Count == 0) _byOwner.Remove(h.Owner);
        }
        _needsCompaction = true;
    }
}
