/*
 * Stores a corner and a size, and derives the far edges used for hit tests and for intersecting
 * clips.
 */
using System.Numerics;
using Zeb.Engine.Rendering.Text;

namespace Zeb.Engine.Rendering;

/// <summary>An axis-aligned rectangle in pixels, y down.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public bool IsEmpty => Width <= 0f || Height <= 0f;

    /// <summary>
    /// Right and bottom edges are excluded, so adjoining rectangles never share a point.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;

    public Rect Intersect(Rect o)
    {
        // Disjoint spans such as 0..10 and 20..30 give x0 = 20, x1 = 10, clamped to width 0.
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(Right, o.Right), y1 = MathF.Min(Bottom, o.Bottom);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    /// <summary>Texture coordinates covering a whole texture.</summary>
    public static readonly Rect Unit = new(0f, 0f, 1f, 1f);
}
