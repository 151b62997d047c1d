namespace Zeb.Engine.Core;

/// <summary>A pending one-shot or repeating timer; cancel it to stop further calls.</summary>
public sealed class TimerHandle
{
    internal Action Callback = null!;
    internal double Due;
    internal float Interval;
    internal bool Repeat;
    internal bool Unscaled;
    internal Component? Owner;
    internal bool Listed;

    public bool IsActive { get; internal set; } = true;
    public bool IsRepeating => Repeat;

    public void Cancel() => IsActive = false;
}
