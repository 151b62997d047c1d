using System.Numerics;
using Zeb.Engine.Rendering.Text;

namespace Zeb.Engine.Rendering;

/// <summary>
/// One textured, coloured quad of a <see cref="DrawList2D"/>: corners in window pixels (top left, top
/// right, bottom right, bottom left), texture coordinates with v down, and the clip rectangle in force.
/// </summary>
public struct Quad2D
{
    public Texture Texture;
    public Vector2 P0, P1, P2, P3;
    public Rect Uv;
    public Color Color;
    /// <summary>Index into <see cref="DrawList2D.Clips"/>, or -1 for none.</summary>
    public int Clip;
}
