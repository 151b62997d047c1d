using System.Collections;

namespace Zeb.Engine.Core;

/// <summary>What a routine waits for; yield one of these (or null for the next frame).</summary>
public abstract class Wait
{
    /// <summary>Resume at the end of this frame, after drawing.</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();
    /// <summary>Resume after the next physics step.</summary>
    public static readonly Wait PhysicsStep = new PhysicsStepWait();

    /// <summary>A wait holds no state of the routine: keep one and yield it again to wait without allocating.</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds, false);
    public static Wait SecondsRealtime(float seconds) => new SecondsWait(seconds, true);
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition, true);
    public static Wait While(Func<bool> condition) => new ConditionWait(condition, false);

    internal sealed class EndOfFrameWait : Wait;
    internal sealed class PhysicsStepWait : Wait;
    internal sealed class SecondsWait(float seconds, bool unscaled) : Wait
    {
        public float Duration { get; } = seconds;
        public bool Unscaled { get; } = unscaled;
    }
    internal sealed class ConditionWait(Func<bool> condition, bool until) : Wait
    {
        public bool Done() => condition() == until;
    }
}
