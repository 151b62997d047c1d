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
