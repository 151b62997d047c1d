/*
 * Builds the props that guide a driver along a route: three turn arrows and a finish gate, each
 * offered as a Template whose builder fills an empty root object. The arrow templates share one
 * builder and differ in the side they pass, -1 for left, 0 for straight on and 1 for right. That
 * builder puts its boxes into a single mesh and has Head add the point. The finish gate is
 * assembled by Part from separate meshes, because its posts, banner and road strip each need their
 * own material.
 */
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Engine.UI;

namespace Zeb.Content.Buses;

/// <summary>
/// The route's markers: glowing turn arrows that stand above a junction facing the driver and pulse
/// gently, and the finish arch with its chequered banner over the lane.
/// </summary>
public static class RouteMarkers
{
    public static readonly Template LeftArrow = new("TurnArrowLeft", r => Arrow(r, -1));
    public static readonly Template RightArrow = new("TurnArrowRight", r => Arrow(r, 1));
    public static readonly Template StraightArrow = new("TurnArrowStraight", r => Arrow(r, 0));
    public static readonly Template Finish = new("FinishMarker", BuildFinish);

    private static readonly Color Glow = new(0.15f, 1f, 0.35f);

    /// <summary>An arrow in the plane facing the driver: up for straight on, bent left or right for a turn.</summary>
    private static void Arrow(GameObject root, int side)
    {
        var mb = new MeshBuilder();
        const float t = 0.45f, d = 0.18f;
        if (side == 0)
        {
            // The shaft runs from 0 to 2.2 and the chevron's tip sits at 2.35, so the two overlap
            // without a gap.
            mb.Box(new Vector3(0f, 1.1f, 0f), new Vector3(t, 2.2f, d));
            Head(mb, new Vector3(0f, 2.35f, 0f), 90f);
        }
        else
        {
            mb.Box(new Vector3(0f, 0.75f, 0f), new Vector3(t, 1.5f, d));
            // The crossbar is 1.4 + t long, so for side 1 it runs from -0.225 to 1.625. Its near
            // end is flush with the shaft's outer edge and its top with the shaft's top at 1.5,
            // which gives a square corner.
            mb.Box(new Vector3(side * 0.7f, 1.5f - t / 2f, 0f), new Vector3(1.4f + t, t, d));
            Head(mb, new Vector3(side * 1.55f, 1.5f - t / 2f, 0f), side < 0 ? 180f : 0f);
        }
        var go = new GameObject("Arrow");
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
        var r = go.AddComponent<Renderer>();
        r.Mesh = mb.ToMesh("turn arrow");
        var mat = new Material(Shader.Unlit, "turn arrow") { Color = Glow };
        r.SharedMaterial = mat;
        r.CastShadows = false;
        // The tween sits on the child, whose origin is the foot of the shaft, so the pulse grows
        // upward from there and leaves the root's scale alone.
        var pulse = go.AddComponent<UiTweenScale>();
        pulse.From = Vector3.One;
        pulse.To = new Vector3(1.12f, 1.12f, 1.12f);
        pulse.Duration = 0.6f;
        pulse.Style = UiTweenStyle.PingPong;
        pulse.IgnoreTimeScale = false;
    }

    /// <summary>A chevron pointing along <paramref name="angle"/> degrees in the arrow's plane.</summary>
    private static void Head(MeshBuilder mb, Vector3 tip, float angle)
    {
        var saved = mb.Matrix;
        float a = angle * Mathx.Deg2Rad;
        foreach (float arm in new[] { 135f, -135f })
        {
            // The arms trail back 135 degrees either side of the heading. At 90 degrees they point
            // to 225 and -45, down left and down right, so the chevron points up.
            float b = a + arm * Mathx.Deg2Rad;
            var dir = new Vector3(MathF.Cos(b), MathF.Sin(b), 0f);
            // The order matters: turn the box, move its centre 0.45 back from the tip, then apply
            // the caller's matrix. The caller's matrix is put back after the loop, so later boxes
            // are not displaced.
            mb.Matrix = Matrix4x4.CreateRotationZ(b) * Matrix4x4.CreateTranslation(tip + dir * 0.45f) * saved;
            mb.Box(Vector3.Zero, new Vector3(1.05f, 0.45f, 0.18f));
        }
        mb.Matrix = saved;
    }

    /// <summary>Two posts and a chequered banner across the lane, with a glowing strip on the road.</summary>
    private static void BuildFinish(GameObject root)
    {
        const float span = 8f, height = 4.6f;
        var post = new Material(Shader.Lit, "finish post") { Color = new Color(0.85f, 0.85f, 0.88f) };
        var mb = new MeshBuilder();
        mb.Cylinder(new Vector3(-span / 2f, height / 2f, 0f), Vector3.UnitY, 0.12f, height, 12);
        mb.Cylinder(new Vector3(span / 2f, height / 2f, 0f), Vector3.UnitY, 0.12f, height, 12);
        Part(root, "Posts", mb.ToMesh("finish posts"), post);
        // Two quads with opposite normals make the banner visible from both sides, and the 0.01
        // gap keeps them from flickering against each other. With the texture repeating 8 times
        // across the span of 8, each square is 0.5 wide and 0.55 high.
        var banner = new MeshBuilder()
            .Quad(new(-span / 2f, height - 1.1f, 0f), new(-span / 2f, height, 0f), new(span / 2f, height, 0f), new(span / 2f, height - 1.1f, 0f), -Vector3.UnitZ,
                new(0, 0), new(0, 1), new(8, 1), new(8, 0))
            .Quad(new(span / 2f, height - 1.1f, 0.01f), new(span / 2f, height, 0.01f), new(-span / 2f, height, 0.01f), new(-span / 2f, height - 1.1f, 0.01f), Vector3.UnitZ,
                new(0, 0), new(0, 1), new(8, 1), new(8, 0)).ToMesh("finish banner");
        var flag = new Material(Shader.Unlit, "finish banner") { MainTexture = Chequer() };
        Part(root, "Banner", banner, flag);
        // The strip's underside is 0.01 above the root's ground level, which keeps it from
        // flickering against a road at that height.
        var strip = new MeshBuilder().Box(new Vector3(0f, 0.02f, 0f), new Vector3(span - 0.6f, 0.02f, 0.5f)).ToMesh("finish line");
        Part(root, "Line", strip, new Material(Shader.Unlit, "finish line") { Color = new Color(1f, 1f, 1f) });
    }

    /// <summary>
    /// Meshes are modelled in the root's own coordinates, so the child stays at the origin.
    /// </summary>
    private static void Part(GameObject root, string name, Mesh mesh, Material mat)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform, false);
        var r = go.AddComponent<Renderer>();
        r.Mesh = mesh;
        r.SharedMaterial = mat;
    }

    /// <summary>
    /// One tile holds two by two squares of 8 pixels: (0,0) and (8,8) come out white, (8,0) and
    /// (0,8) dark. Point filtering keeps their edges sharp when stretched.
    /// </summary>
    private static Texture2D Chequer()
    {
        var img = new Image(16, 16);
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
                img.SetPixel(x, y, ((x / 8) + (y / 8)) % 2 == 0 ? Color.White : new Color(0.05f, 0.05f, 0.05f));
        return new Texture2D(img, "chequer") { Filter = TextureFilter.Point };
    }
}
