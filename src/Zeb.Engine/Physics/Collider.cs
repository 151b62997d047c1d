using Zeb.Engine.Core;

namespace Zeb.Engine.Physics;

/// <summary>Base of every collision shape on an object.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}
