using Zeb.Engine.Core;

namespace Zeb.Driving;

/// <summary>
/// Which reason a traffic car is braking for (red light, car ahead, pedestrian…): the rate is booked
/// when braking for a new reason starts, so one reason's stop is not reset by the next step's.
/// Both traffic car kinds brake through it.
/// </summary>
internal struct BrakeBooking
{
    private float _amount;
    private int _type;

    public static BrakeBooking None => new() { _amount = -1f };

    public void Clear()
    {
        _amount = -1f;
        _type = 0;
    }

    /// <summary>The speed after <paramref name="dt"/> when stopping from <paramref name="desired"/> over <paramref name="brakeTime"/> s.</summary>
    public float StopTime(float desired, float brakeTime, int type, float dt)
    {
        Book(desired, brakeTime, type);
        return Mathx.MoveTowards(desired, 0f, desired / brakeTime * dt);
    }

    /// <summary>The speed after <paramref name="dt"/> when stopping before an impact <paramref name="tti"/> s away.</summary>
    public float StopImpact(float desired, float tti, int type, float dt)
    {
        Book(desired, tti, type);
        return desired * (1f - Mathx.Clamp01(desired / tti * dt));
    }

    private void Book(float desired, float time, int type)
    {
        if (_amount < 0f || type != _type)
        {
            _type = type;
            _amount = desired / time;
        }
    }
}
