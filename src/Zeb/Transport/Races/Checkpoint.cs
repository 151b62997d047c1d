using Zeb.Engine.Core;
using Zeb.Engine.Physics;

namespace Zeb.Transport;

/// <summary>A timed gate of a race: a trigger volume across the road, shown while it is the next one.</summary>
public sealed class Checkpoint : Component
{
    public int Reward = 1;
    /// <summary>Seconds added to the clock when this gate becomes the next one; 0 or less adds nothing.</summary>
    public float TimeLimit;

    private CheckpointRace? _race;
    private bool _active;

    public bool IsActive => _active;

    public void Initialize(CheckpointRace race) => _race = race;

    public void Activate()
    {
        GameObject.SetActive(true);
        _active = true;
    }

    public void Deactivate()
    {
        GameObject.SetActive(false);
        _active = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_active && _race != null && _race.Accepts(other)) _race.Checkpoint(this);
    }
}

/// <summary>
/// Whatever body enters it is destroyed (traffic leaving the playable area); a traffic car is first
/// forgotten by the traffic system, so its pool does not keep a destroyed car. With
/// <see cref="TrafficOnly"/> it sees nothing but traffic cars.
/// </summary>
public sealed class DestroyTrigger : Component
{
    public bool TrafficOnly;

    protected override void OnTriggerEnter(Collider other)
    {
        var target = other.AttachedRigidbody?.GameObject ?? other.GameObject;
        if (target.IsDestroyed) return;
        bool traffic = target.GetComponent<Zeb.Driving.TrafficLogic>() != null || target.GetComponent<Zeb.Driving.SimpleTraffic>() != null;
        if (TrafficOnly && !traffic) return;
        if (traffic) Zeb.Driving.TrafficSystem.Instance()?.Forget(target);
        GameObject.Destroy(target);
    }
}
