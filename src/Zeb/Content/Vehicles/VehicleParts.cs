using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;
using Zeb.Engine.Rendering;
using Zeb.VehiclePhysics;

namespace Zeb.Content.Vehicles;

/// <summary>Building blocks the vehicle templates share: body boxes, wheels and road surfaces.</summary>
public static class VehicleParts
{
    /// <summary>Layer of every vehicle part; the wheel rays never hit it.</summary>
    public const int VehicleLayer = VehicleLayers.Car;

    public static readonly PhysicsMaterial Asphalt = new("asphalt");
    public static readonly PhysicsMaterial Grass = new("grass");

    /// <summary>The road surfaces every vehicle knows.</summary>
    public static MyPhysicMaterial?[] Surfaces() =>
    [
        new MyPhysicMaterial { physicMaterial = Asphalt, grip = 1f, rollingFriction = 0.018f, staticFriction = 1f, surfaceType = SurfaceType.track },
        new MyPhysicMaterial { physicMaterial = Grass, grip = 0.6f, rollingFriction = 0.06f, staticFriction = 0.7f, isSkidMark = false, surfaceType = SurfaceType.grass },
        null,
        null,
    ];

    /// <summary>A box: drawn when it has a colour, a collider of the same size when <paramref name="solid"/>.</summary>
    public static GameObject Box(GameObject parent, string name, Vector3 position, Vector3 size, Color? color, bool solid)
    {
        var go = new GameObject(name) { Layer = VehicleLayer };
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = position;
        if (color is { } c)
        {
            var box = go.AddComponent<ColorBox>();
            box.Size = size;
            box.Color = c;
        }
        if (solid) go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>A wheel mount with its drawn tyre and a lighter hub block so its spin shows.</summary>
    public static Wheel Wheel(GameObject parent, string name, Vector3 mount, float radius, float width, float mass)
    {
        var go = new GameObject(name) { Layer = VehicleLayer };
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = mount;
        var w = go.AddComponent<Wheel>();
        w.radius = radius;
        w.width = width;
        w.mass = mass;

        var model = new GameObject("model" + name[^2..]) { Layer = VehicleLayer };
        model.Transform.SetParent(go.Transform, false);
        var r = model.AddComponent<Renderer>();
        var parts = GameEngine.Current.Services.GetOrAdd(() => new WheelParts());
        if (!parts.Meshes.TryGetValue((radius, width), out var mesh)) parts.Meshes[(radius, width)] = mesh = WheelMesh(radius, width);
        r.Mesh = mesh;
        r.SharedMaterials = [parts.Tyre, parts.Rim];
        w.model = model;
        return w;
    }

    /// <summary>The wheels' materials and meshes, one set per host.</summary>
    private sealed class WheelParts
    {
        public readonly Material Tyre = new(Shader.Lit, "tyre") { Color = new Color(0.1f, 0.1f, 0.11f) };
        public readonly Material Rim = new(Shader.Lit, "rim") { Color = new Color(0.72f, 0.73f, 0.76f) };
        public readonly Dictionary<(float, float), Mesh> Meshes = new();
    }

    /// <summary>A tyre with its rim and a hub of bolts, turning about x (tread and sidewalls, then the rim).</summary>
    public static Mesh WheelMesh(float radius, float width)
    {
        var mb = new MeshBuilder().Wheel(Vector3.Zero, radius, width, 24, 0, 1);
        mb.SubMesh(1);
        for (int k = 0; k < 6; k++)
        {
            float a = MathF.PI * 2f * k / 6f;
            var at = new Vector3(0f, MathF.Sin(a), MathF.Cos(a)) * radius * 0.28f;
            mb.Box(at + new Vector3(width / 2f - 0.01f, 0f, 0f), new Vector3(0.03f, radius * 0.09f, radius * 0.09f));
            mb.Box(at - new Vector3(width / 2f - 0.01f, 0f, 0f), new Vector3(0.03f, radius * 0.09f, radius * 0.09f));
        }
        return mb.ToMesh("wheel");
    }

    /// <summary>The rigid body every vehicle section starts from: no drag (the vehicle model has its own), never asleep.</summary>
    public static Rigidbody Body(GameObject go, float mass)
    {
        go.Layer = VehicleLayer;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.Drag = 0f;
        rb.AngularDrag = 0f;
        rb.CanSleep = false;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        return rb;
    }

    /// <summary>A centre-of-mass marker under the body.</summary>
    public static Transform CenterOfMass(GameObject body, Vector3 position)
    {
        var cog = new GameObject("COG") { Layer = VehicleLayer };
        cog.Transform.SetParent(body.Transform, false);
        cog.Transform.LocalPosition = position;
        return cog.Transform;
    }

    /// <summary>
    /// The tuning tools' fixed-camera anchors: the driver's eyes, a view from behind and above, and
    /// one low beside the front wheel looking back along the side.
    /// </summary>
    public static void CameraAnchors(GameObject root, Vector3 driverEye, Vector3 behind, Vector3 besideWheel)
    {
        Anchor("Fixed_Camera_Driver_View", driverEye, 0f, 0f);
        Anchor("Fixed_Camera_1", behind, 12f, 0f);
        Anchor("Fixed_Camera_2", besideWheel, 5f, 195f);

        void Anchor(string name, Vector3 at, float pitch, float yaw)
        {
            var a = new GameObject(name) { Tag = name };
            a.Transform.SetParent(root.Transform, false);
            a.Transform.LocalPosition = at;
            a.Transform.LocalRotation = Zeb.Engine.Core.Mathx.Euler(pitch, yaw, 0f);
        }
    }
}
