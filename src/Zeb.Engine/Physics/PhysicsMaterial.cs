namespace Zeb.Engine.Physics;

/// <summary>A named surface kind that colliders share; game code tells surfaces apart by it.</summary>
public sealed class PhysicsMaterial(string name)
{
    public string Name { get; } = name;

    public override string ToString() => Name;
}
