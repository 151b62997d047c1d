using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;

namespace Zeb.VehiclePhysics;

/// <summary>
/// A development aid: a yellow line up from a wheel whose length shows its suspension force. Made
/// the first time a wheel shows its forces, hidden again when it stops.
/// </summary>
internal static class ForceLine
{
    public const float MetresPerNewton = 0.0005f;

    /// <summary>A child of <paramref name="wheel"/>: a square prism 0.01 m wide at the wheel, 0.1 m at its tip, 1 m long before scaling.</summary>
    public static Transform Create(Transform wheel)
    {
        var go = new GameObject("Force Line");
        go.Transform.SetParent(wheel, false);
        var b = new MeshBuilder();
        const float root = 0.005f, tip = 0.05f;
        for (int side = 0; side < 4; side++)
        {
            float a0 = side * MathF.PI * 0.5f, a1 = a0 + MathF.PI * 0.5f;
            Vector3 r0 = new(MathF.Cos(a0), 0f, MathF.Sin(a0)), r1 = new(MathF.Cos(a1), 0f, MathF.Sin(a1));
            var n = Vector3.Normalize(r0 + r1);
            b.Quad(r0 * root, r1 * root, r1 * tip + Vector3.UnitY, r0 * tip + Vector3.UnitY, n);
        }
        var r = go.AddComponent<Renderer>();
        r.Mesh = b.ToMesh("Force line");
        r.SharedMaterial = new Material(Shader.Lit, "Force line") { Color = new Color(1f, 0.92f, 0.016f) };
        r.CastShadows = false;
        r.ReceiveShadows = false;
        return go.Transform;
    }

    /// <summary>Places the line at the wheel's centre (<paramref name="drop"/> below its mount) with its length.</summary>
    public static void Show(Transform line, float drop, float length, float localScale)
    {
        bool on = length > 0f;
        if (line.GameObject.ActiveSelf != on) line.GameObject.SetActive(on);
        if (!on) return;
        line.LocalPosition = new Vector3(0f, -drop * localScale, 0f);
        line.LocalScale = new Vector3(localScale, length * localScale, localScale);
    }
}
