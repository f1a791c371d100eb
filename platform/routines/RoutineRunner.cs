using System.Collections;

namespace Engine;

/// <summary>
/// Resumes frame routines in their phases: after the fixed steps, after update, at the end of
/// the frame. Each phase runs only the routines that were waiting when it began; lists are reused.
/// </summary>
internal sealed class RoutineRunner
{
    private List<Routine> _frame = new();
    private List<Routine> _frameScratch = new();
    private List<Routine> _fixed = new();
    private List<Routine> _fixedScratch = new();
    private List<Routine> _endOfFrame = new();
    private List<Routine> _endOfFrameScratch = new();
    private readonly List<Routine> _all = new();
    private bool _allDirty;

    public int Count => _all.Count - CountDone();

    public Routine Start(Behaviour? owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        _all.Add(routine);
        Step(routine);
        return routine;
    }

    public void StopAllOf(Behaviour owner)
    {
        // By index: a stop lets waiting routines go on, and they may start new ones.
        for (var i = 0; i < _all.Count; i++)
        {
            var r = _all[i];
            if (r.Owner == owner && !r.IsDone) r.Stop();
        }
    }

    public void ResumeFrame() => Resume(ref _frame, ref _frameScratch, framePhase: true);
    public void ResumeFixed() => Resume(ref _fixed, ref _fixedScratch, framePhase: false);
    public void ResumeEndOfFrame() => Resume(ref _endOfFrame, ref _endOfFrameScratch, framePhase: false);

    private void Resume(ref List<Routine> waiting, ref List<Routine> scratch, bool framePhase)
    {
        if (waiting.Count == 0) return;
        (waiting, scratch) = (scratch, waiting);
        var time = World.Current.Time;
        for (var i = 0; i < scratch.Count; i++)
        {
            var r = scratch[i];
            if (r.IsDone) continue;
            bool ready;
            // A wait asked for earlier in this frame (in Start or Update) is over next frame at the soonest.
            if (framePhase && r.FiledFrame == time.CurrentFrame)
            {
                waiting.Add(r);
                continue;
            }
            switch (r.Wait)
            {
                case WaitKind.ScaledTime:
                    ready = time.Elapsed >= r.WaitUntil;
                    break;
                case WaitKind.FixedScaledTime:
                    ready = time.FixedElapsed >= r.WaitUntil;
                    break;
                case WaitKind.RealTime:
                    ready = time.Realtime >= r.WaitUntil;
                    break;
                case WaitKind.Custom:
                    ready = !AskCustom(r);
                    break;
                default:
                    ready = true;
                    break;
            }
            if (ready) Step(r);
            else waiting.Add(r);
        }
        scratch.Clear();
        if (_allDirty) Compact();
    }

    private static bool AskCustom(Routine r)
    {
        try
        {
            return r.Custom!.KeepWaiting;
        }
        catch (Exception ex)
        {
            PlatformLog.Exception(ex, $"routine wait {r.Custom!.GetType().Name}{OwnerText(r)}");
            StopChain(r);
            return false;
        }
    }

    /// <summary>Advances the routine by one step and files it under the wait it asks for.</summary>
    private void Step(Routine r)
    {
        if (r.IsDone) return;
        r.State = RoutineState.Running;
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception ex)
        {
            PlatformLog.Exception(ex, $"routine {r.Body.GetType().Name}{OwnerText(r)}");
            StopChain(r);
            return;
        }
        if (r.IsDone) return; // stopped from inside its own step
        if (!more)
        {
            r.State = RoutineState.Complete;
            Finished(r);
            return;
        }
        r.State = RoutineState.Waiting;
        var time = World.Current.Time;
        r.FiledFrame = time.CurrentFrame;
        switch (r.Body.Current)
        {
            case null:
                r.Wait = WaitKind.NextFrame;
                _frame.Add(r);
                break;
            case WaitForSeconds w:
                // Asked for in a fixed step, the wait counts on the fixed steps' clock: the frame
                // clock runs ahead of it by what the steps dropped, and would end the wait early.
                r.Wait = time.InFixedStep ? WaitKind.FixedScaledTime : WaitKind.ScaledTime;
                r.WaitUntil = (time.InFixedStep ? time.FixedElapsed : time.Elapsed) + w.Seconds;
                _frame.Add(r);
                break;
            case WaitForSecondsRealtime w:
                r.Wait = WaitKind.RealTime;
                r.WaitUntil = time.Realtime + w.Seconds;
                _frame.Add(r);
                break;
            case WaitForFixedUpdate:
                r.Wait = WaitKind.FixedStep;
                _fixed.Add(r);
                break;
            case WaitForEndOfFrame:
                r.Wait = WaitKind.EndOfFrame;
                _endOfFrame.Add(r);
                break;
            case CustomYieldInstruction c:
                r.Wait = WaitKind.Custom;
                r.Custom = c;
                _frame.Add(r);
                break;
            case IEnumerator nested:
                r.Wait = WaitKind.Nested;
                var child = new Routine(r.Owner, nested) { Parent = r };
                r.Child = child;
                _all.Add(child);
                Step(child);
                break;
            case Routine other when other == r:
                r.Wait = WaitKind.NextFrame;
                _frame.Add(r);
                break;
            case Routine other:
                r.Wait = WaitKind.Nested;
                if (other.IsDone)
                {
                    r.Wait = WaitKind.NextFrame;
                    _frame.Add(r);
                }
                else
                {
                    (other.Waiters ??= new List<Routine>(1)).Add(r);
                }
                break;
            default:
                r.Wait = WaitKind.Other;
                _frame.Add(r);
                break;
        }
    }

    /// <summary>
    /// A failure unwinds the routine's whole chain of nested routines, as an exception unwinds a
    /// call stack: the outer ones end with it. Routines that wait on any of them go on.
    /// </summary>
    private static void StopChain(Routine r)
    {
        var outermost = r;
        while (outermost.Parent is not null) outermost = outermost.Parent;
        outermost.Stop();
        r.Stop();
    }

    /// <summary>A routine ended or was stopped: whoever waits on it goes on now.</summary>
    internal void Finished(Routine r)
    {
        _allDirty = true;
        var parent = r.Parent;
        if (parent is not null)
        {
            r.Parent = null;
            if (parent.Child == r) parent.Child = null;
            if (!parent.IsDone && r.State == RoutineState.Complete) Step(parent);
        }
        if (r.Waiters is { } waiters)
        {
            r.Waiters = null;
            foreach (var w in waiters)
                if (!w.IsDone) Step(w);
        }
    }

    private int CountDone()
    {
        var n = 0;
        foreach (var r in _all) if (r.IsDone) n++;
        return n;
    }

    private void Compact()
    {
        _all.RemoveAll(static r => r.IsDone);
        _allDirty = false;
    }

    private static string OwnerText(Routine r) =>
        r.Owner is null || r.Owner.IsDestroyed ? "" : $" of {r.Owner.GetType().Name} on {r.Owner.GameObject.Name}";
}
