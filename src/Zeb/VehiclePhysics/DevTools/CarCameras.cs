/*
 * Places a camera around a vehicle and offers numbered presets for it.
 * CarCamerasController.SetCamera measures the vehicle's box colliders and writes a mode, distances
 * and angles into CarCameras, whose late-frame callback then runs the placement routine for that
 * mode. Without a target the camera is left alone. The orbit and fixed modes keep their mouse
 * angles in the same two fields. Sizes are measured when a preset is chosen, so a vehicle that
 * grows needs SetCamera again.
 */
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;

namespace Zeb.VehiclePhysics;

/// <summary>
/// The tuning scenes' camera rig on the main camera: a damped chase, a mouse orbit, a camera fixed
/// to an anchor on the vehicle, or a map view from above.
/// </summary>
public sealed class CarCameras : Component
{
    public enum Cameras { SmoothLookAt = 0, MouseOrbit = 1, FixedTo = 2, Map = 3 }

    public Cameras mycamera = Cameras.SmoothLookAt;
    public Transform? target;
    /// <summary>The anchor a fixed camera sits on (a child of the vehicle).</summary>
    public Transform? fixedTarget;
    public float distance = 6f;
    public float height = 3f;
    public float yawAngle;
    /// <summary>
    /// Despite its name, the chase mode uses this as a distance: it lowers the point looked at, so
    /// a negative value raises it.
    /// </summary>
    public float pitchAngle;
    public float rotationDamping = 3f;
    public float heightDamping = 100f;
    public bool dampFixedCamera;
    public bool mouseOrbitFixedCamera;
    public bool driverView;
    public float xSpeed = 250f, ySpeed = 120f;
    public float yMinLimit = -20f, yMaxLimit = 80f;
    public float distanceMin = 2f, distanceMax = 40f;

    /// <summary>
    /// Degrees; X is the yaw and Y the pitch, named after the mouse axis that drives them.
    /// </summary>
    private float _orbitX, _orbitY;

    /// <summary>Starts a mouse orbit from the camera's current angles.</summary>
    public void BeginOrbit()
    {
        var e = Transform.EulerAngles;
        _orbitX = e.Y;
        _orbitY = e.X;
        // A fixed or map preset leaves the distance at 0, which is out of range, so the orbit then
        // starts at 5.
        if (distance < distanceMin || distance > distanceMax) distance = 5f;
    }

    protected override void OnLateFrame()
    {
        if (target == null) return;
        float dt = Time.DeltaTime;
        switch (mycamera)
        {
            case Cameras.SmoothLookAt: SmoothLookAt(dt); break;
            case Cameras.MouseOrbit: MouseOrbit(dt); break;
            case Cameras.FixedTo: FixedTo(dt); break;
            case Cameras.Map: Map(); break;
        }
    }

    private void SmoothLookAt(float dt)
    {
        float wantedYaw = target!.EulerAngles.Y + yawAngle;
        float wantedHeight = target.Position.Y + height;
        var pos = Transform.Position;
        float yaw = Transform.EulerAngles.Y;
        // DeltaAngle takes the short way round, so 350 to 10 turns by +20. The clamp stops a long
        // frame from overshooting: 3 * 0.5 s counts as 1.
        yaw += Mathx.DeltaAngle(yaw, wantedYaw) * Mathx.Clamp01(rotationDamping * dt);
        float y = Mathx.Lerp(pos.Y, wantedHeight, heightDamping * dt);
        // Uses yaw alone, so the vehicle's pitch and roll do not swing the camera. Horizontal
        // distance is exact each frame; the damping acts on yaw and height.
        var back = Vector3.Transform(new Vector3(0f, 0f, -distance), Mathx.Euler(0f, yaw, 0f));
        Transform.Position = new Vector3(target.Position.X + back.X, y, target.Position.Z + back.Z);
        Transform.LookAt(target.Position + new Vector3(0f, -pitchAngle, 0f));
    }

    private void MouseOrbit(float dt)
    {
        var input = Input;
        if (input.GetMouseButton(0))
        {
            _orbitX += input.MouseDelta.X * xSpeed * 0.02f * dt;
            _orbitY = Math.Clamp(_orbitY + input.MouseDelta.Y * ySpeed * 0.02f * dt, yMinLimit, yMaxLimit);
        }
        // The wheel zooms whether or not the button is held.
        distance = Math.Clamp(distance - input.MouseWheel, distanceMin, distanceMax);
        var rot = Mathx.Euler(_orbitY, _orbitX, 0f);
        Transform.Rotation = rot;
        // Stepping back along the camera's own forward axis keeps the target centred without a
        // LookAt.
        Transform.Position = target!.Position + Vector3.Transform(new Vector3(0f, 0f, -distance), rot);
    }

    private void FixedTo(float dt)
    {
        // Falls back to the vehicle itself when no anchor was found.
        var anchor = fixedTarget ?? target!;
        Transform.Position = anchor.Position;
        var wanted = anchor.Rotation;
        // Holding the right button looks around; once released, both angles lose a tenth per
        // frame, for example 30, 27, 24.3, and the view drifts back to the anchor.
        if (mouseOrbitFixedCamera && Input.GetMouseButton(1))
        {
            _orbitX += Input.MouseDelta.X * 0.3f;
            _orbitY = Math.Clamp(_orbitY + Input.MouseDelta.Y * 0.3f, -60f, 60f);
        }
        else if (mouseOrbitFixedCamera) { _orbitX *= 0.9f; _orbitY *= 0.9f; }
        // Multiplied on the right so that the mouse angles turn relative to the anchor's own
        // orientation.
        wanted *= Mathx.Euler(_orbitY, _orbitX, 0f);
        Transform.Rotation = dampFixedCamera ? Quaternion.Slerp(Transform.Rotation, wanted, Mathx.Clamp01(10f * dt)) : wanted;
    }

    private void Map()
    {
        var p = target!.Position;
        // The 30 m margin still applies when distance and height are 0, as the map preset sets
        // them.
        Transform.Position = new Vector3(p.X, p.Y + MathF.Max(distance, height) + 30f, p.Z);
        Transform.Rotation = Mathx.Euler(90f, yawAngle, 0f);
    }
}

/// <summary>Picks the camera rig's presets, sized to the vehicle it looks at.</summary>
public sealed class CarCamerasController : Component
{
    public const string DriverViewAnchor = "Fixed_Camera_Driver_View";
    public const string FixedAnchor1 = "Fixed_Camera_1", FixedAnchor2 = "Fixed_Camera_2";

    public CarCameras? carCameras;
    /// <summary>Extra size added for trailers and other joined parts.</summary>
    public float externalSizex, externalSizey, externalSizez;
    public int current;

    protected override void OnCreate() => carCameras ??= GetComponent<CarCameras>();

    /// <summary>The largest extent of the target's colliders plus the extra size, at least 4 m.</summary>
    public float Size(Transform target)
    {
        // Starting from inverted extremes lets the first corner replace both, and min staying
        // above max later reveals that no collider was found.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var box in target.GameObject.GetComponentsInChildren<BoxCollider>())
        {
            var half = box.Size * 0.5f;
            for (int i = 0; i < 8; i++)
            {
                // The three bits of i choose the signs: i = 5 is binary 101 and gives +X, -Y, +Z.
                var corner = box.Center + new Vector3((i & 1) != 0 ? half.X : -half.X, (i & 2) != 0 ? half.Y : -half.Y, (i & 4) != 0 ? half.Z : -half.Z);
                // Corners are compared in world space, so the extent depends on heading: a 4.5 by
                // 1.8 box turned 45 degrees measures about 4.45.
                var w = box.Transform.TransformPoint(corner);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }
        if (min.X > max.X) return 4f;
        var ext = max - min + new Vector3(externalSizex, externalSizey, externalSizez);
        return MathF.Max(4f, MathF.Max(ext.X, MathF.Max(ext.Y, ext.Z)));
    }

    public void SetCamera(int index, Transform target, bool newTarget)
    {
        var c = carCameras ??= GetComponent<CarCameras>();
        if (c == null) return;
        // Without newTarget the camera keeps following its old target, though size and anchors
        // still come from the one passed in.
        if (newTarget) c.target = target;
        // Cleared first so that no flag survives from the previous preset; the driver view sets
        // them again.
        c.driverView = c.dampFixedCamera = c.mouseOrbitFixedCamera = false;
        float size = Size(target);
        current = index;
        switch (index)
        {
            // For a size of 5 this gives distance 7.5, height 3.75 and a look point 2.5 above the
            // target.
            case 0: Chase(c, 3f, 100f, 1.5f * size, 1.5f * size / 2f, 0f, 1.5f); break;
            case 1:
                Fixed(c, target, DriverViewAnchor);
                c.dampFixedCamera = c.mouseOrbitFixedCamera = c.driverView = true;
                break;
            case 2: Chase(c, 3f, 100f, 2f * size, size, 0f, 2.5f); break;
            case 3: Fixed(c, target, FixedAnchor1); break;
            case 4: Fixed(c, target, FixedAnchor2); break;
            // The side view: a yaw of 90, and a divisor of 1 that raises the look point to the
            // camera's wanted height, so the view settles level.
            case 5: Chase(c, 3f, 50f, size, size / 2f, 90f, 1f); break;
            case 6:
                c.mycamera = CarCameras.Cameras.MouseOrbit;
                c.BeginOrbit();
                break;
            case 7:
                c.mycamera = CarCameras.Cameras.Map;
                c.distance = c.height = c.yawAngle = 0f;
                break;
        }
    }

    private static void Chase(CarCameras c, float rotationDamping, float heightDamping, float distance, float height, float yaw, float pitchDivisor)
    {
        c.mycamera = CarCameras.Cameras.SmoothLookAt;
        c.rotationDamping = rotationDamping;
        c.heightDamping = heightDamping;
        c.distance = distance;
        c.height = height;
        c.yawAngle = yaw;
        // Negative so that the look point rises with the camera; the divisor must not be zero.
        c.pitchAngle = -height / pitchDivisor;
    }

    private static void Fixed(CarCameras c, Transform target, string anchor)
    {
        c.mycamera = CarCameras.Cameras.FixedTo;
        c.fixedTarget = FindAnchor(target, anchor);
        c.distance = c.height = c.yawAngle = c.pitchAngle = 0f;
    }

    /// <summary>The vehicle's child tagged or named <paramref name="name"/>.</summary>
    public static Transform? FindAnchor(Transform vehicle, string name)
    {
        // Searches depth first and returns the first match: a child is tested before its
        // descendants, and its whole subtree before the next sibling. The vehicle's own object is
        // not tested.
        for (int i = 0; i < vehicle.ChildCount; i++)
        {
            var child = vehicle.GetChild(i);
            if (child.GameObject.Tag == name || child.GameObject.Name == name) return child;
            var deeper = FindAnchor(child, name);
            if (deeper != null) return deeper;
        }
        return null;
    }
}
