using System.Numerics;
using Zeb.Engine.Core;

namespace Zeb.Engine.Rendering;

/// <summary>A solid box of one colour centred on its object, scaled by its transform.</summary>
public sealed class ColorBox : Component
{
    public Vector3 Size { get; set; } = Vector3.One;
    public Color Color { get; set; } = Color.White;
}

/// <summary>Plain screen text at a pixel position on the reference canvas (development read-outs).</summary>
public sealed class ScreenText : Component
{
    public string Text { get; set; } = "";
    public Vector2 Position { get; set; }
    public float Size { get; set; } = 20f;
    public Color Color { get; set; } = Color.White;
    /// <summary>0 left, 0.5 centre, 1 right of <see cref="Position"/>.</summary>
    public float Align { get; set; }
}
