using Zeb.Engine.Core;

namespace Zeb.Foundation;

/// <summary>A paint of a vehicle: unlocked by the vehicle's own XP, its texture streamed from a bundle.</summary>
public sealed class PaintProperties : Component
{
    public new string Name = "";

    /// <summary>Vehicle XP at which the paint unlocks.</summary>
    public int UnlockCost;

    public string SpriteName = "";

    /// <summary>Asset id of the paint texture: bundle name, a colon, asset name.</summary>
    public string Asset = "";

    private VehicleProperties? _vehicle;

    public VehicleProperties? Vehicle => _vehicle ??= GameObject.GetComponentInParent<VehicleProperties>();

    protected override void OnCreate() => _vehicle = GameObject.GetComponentInParent<VehicleProperties>();

    /// <summary>Paints carry no progress of their own.</summary>
    public List<object?> Data
    {
        get => new();
        set { }
    }
}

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
