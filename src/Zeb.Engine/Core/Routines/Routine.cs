using System.Collections;

namespace Zeb.Engine.Core;

/// <summary>A running routine: a handle to stop it or to wait on it from another routine.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new(2);
    internal object? Owner;
    internal GameObject? OwnerObject;
    internal double WakeTime;
    internal bool WakeUnscaled;
    internal Wait.ConditionWait? Condition;
    internal Routine? Awaited;
    internal int Queue; // 0 frame, 1 end of frame, 2 physics step
    internal long AdvancedFrame = -1, AdvancedStep = -1;

    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;
}
