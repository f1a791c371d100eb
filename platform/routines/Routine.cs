using System.Collections;

namespace Engine;

public enum RoutineState { Waiting, Running, Complete, Stopped }

/// <summary>
/// A frame routine: an iterator the engine resumes once per frame, or when the wait it yielded
/// is over. Yield null for the next frame, a <see cref="WaitForSeconds"/>, a
/// <see cref="WaitForSecondsRealtime"/>, <see cref="WaitForFixedUpdate"/>, <see cref="WaitForEndOfFrame"/>,
/// a <see cref="CustomYieldInstruction"/>, a nested iterator (run inside this one) or another
/// <see cref="Routine"/> (waited for).
/// </summary>
public sealed class Routine
{
    internal readonly IEnumerator Body;
    internal readonly Behaviour? Owner;
    internal WaitKind Wait;
    internal double WaitUntil;
    internal int FiledFrame;
    internal CustomYieldInstruction? Custom;
    internal Routine? Child;
    internal Routine? Parent;
    internal List<Routine>? Waiters;

    internal Routine(Behaviour? owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public RoutineState State { get; internal set; } = RoutineState.Waiting;

    public bool IsDone => State is RoutineState.Complete or RoutineState.Stopped;

    /// <summary>Stops the routine where it waits: it takes no further step. Stopping a finished routine does nothing.</summary>
    public void Stop()
    {
        if (IsDone) return;
        State = RoutineState.Stopped;
        Child?.Stop();
        World.Current.Routines.Finished(this);
    }

    public override string ToString() => $"Routine({Body.GetType().Name}, {State})";
}

internal enum WaitKind : byte { NextFrame, ScaledTime, FixedScaledTime, RealTime, FixedStep, EndOfFrame, Custom, Nested, Other }
