using System.Numerics;

namespace Zeb.Engine.Rendering;

/// <summary>One sub-mesh of one renderer to draw with one material.</summary>
public readonly record struct DrawItem(Renderer Renderer, Mesh Mesh, int SubMesh, Material Material, Matrix4x4 World, float DistanceSq, int Layer);
