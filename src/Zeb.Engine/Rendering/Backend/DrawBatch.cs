using System.Numerics;

namespace Zeb.Engine.Rendering;

/// <summary>A run of <see cref="RenderView.Items"/> drawn in one call (instanced when more than one).</summary>
public readonly record struct DrawBatch(int Start, int Count);
