using Zeb.Engine.Core;
using Zeb.Engine.Physics;

namespace Zeb.Driving;

/// <summary>Logs what enters its volume (a development aid on pedestrian areas).</summary>
public sealed class PedestrianLogic : Component
{
    protected override void OnTriggerEnter(Collider other) => Log.Info("PedestrianLogic:" + other.GameObject.Name);
}
