using System.Collections;

namespace Engine;

/// <summary>A running routine: stop it through its owner, or yield it from another routine to wait for it.</summary>
public sealed class RoutineHandle
{
    internal enum WaitKind { Frame, Seconds, EndOfFrame, Condition, Routine }

    internal readonly List<IEnumerator> Stack = new(2);
    internal WaitKind Kind;
    internal double ResumeAt;
    internal Func<bool>? Condition;
    internal RoutineHandle? Awaited;
    internal long SteppedFrame = -1;

    internal RoutineHandle(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Add(routine);
    }

    public Component Owner { get; }

    /// <summary>True once the routine finished or was stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>True when it was stopped before it finished.</summary>
    public bool WasStopped { get; internal set; }
}
