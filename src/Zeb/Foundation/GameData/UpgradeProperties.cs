using Zeb.Engine.Core;

namespace Zeb.Foundation;

/// <summary>An upgrade of a vehicle, unlocked by the vehicle's own XP and switched on by the player.</summary>
public sealed class UpgradeProperties : Component
{
    public new string Name = "";

    /// <summary>Vehicle XP at which the upgrade unlocks.</summary>
    public int UnlockCost;

    /// <summary>The player has the upgrade switched on.</summary>
    public bool Active;

    public string SpriteName = "";

    private VehicleProperties? _vehicle;

    public VehicleProperties? Vehicle => _vehicle ??= GameObject.GetComponentInParent<VehicleProperties>();

    protected override void OnCreate() => _vehicle = GameObject.GetComponentInParent<VehicleProperties>();

    /// <summary>[1] when on, [0] when off; reading takes the first element.</summary>
    public List<object?> Data
    {
        get => [Active ? 1 : 0];
        set => Active = value is { Count: > 0 } && value[0] is int or long && QVTools.ToInt(value[0]) == 1;
    }
}
