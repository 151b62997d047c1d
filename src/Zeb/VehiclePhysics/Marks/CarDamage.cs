/*
 * Turns hard collisions into dents by moving mesh vertices near the contact points, and moves them
 * back on repair. At start each renderer gets its own mesh copy; the first strong enough impact
 * stores the undamaged vertices, which then limit the dents and serve as the repair target. The
 * renderer, mesh and vertex arrays share one index, so they must stay parallel. An impact clears
 * the sleep flag, and the frame step heals only while that is clear and repair is set, then resets
 * both.
 */
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;
using Zeb.Engine.Rendering;

namespace Zeb.VehiclePhysics;

/// <summary>
/// Dents the drawn body meshes where the vehicle is struck and lets them spring back when repaired.
/// Only the drawn meshes change: the body's box colliders keep their shape.
/// </summary>
public sealed class CarDamage : Component
{
    public Renderer[] meshFilters = [];
    public Collider? meshCollider;
    public float deformNoise = 0.005f;
    public float deformRadius = 0.5f;
    public float bounceBackSleepCap = 0.002f;
    public float bounceBackSpeed = 2f;
    /// <summary>
    /// Farthest a vertex may lie from its undamaged place, in the mesh's own units; 0 or less means
    /// no limit.
    /// </summary>
    public float maxDeform = 0.5f;
    public float minForce = 5f;
    public float multiplier = 0.1f;
    public float YforceDamp = 1f;
    public bool repair;
    public bool sleep = true;
    public float sign = 1f;
    public Quaternion rot = Quaternion.Identity;
    public Vector3[][]? permaVertsColl;
    public int wheelLayer = VehicleLayers.Wheel, carLayer = VehicleLayers.Car;

    private Transform? _body;
    private Rigidbody? _rb;
    private Mesh[] _meshes = [];

    /// <summary>Strength of the last impact that was looked at (after damping).</summary>
    public float lastImpact;

    protected override void OnStart()
    {
        if (sign < -1f || sign > 1f) sign = 1f;
        _rb = GetComponent<Rigidbody>();
        _body = Transform;
        // every vehicle of a model shares its body mesh: dents go into a copy of its own
        _meshes = new Mesh[meshFilters.Length];
        for (int i = 0; i < meshFilters.Length; i++)
        {
            var r = meshFilters[i];
            // The slot stays null here, and later loops skip it, which keeps the indices aligned
            // with meshFilters.
            if (r?.Mesh == null) continue;
            r.Mesh = _meshes[i] = Copy(r.Mesh);
        }
    }

    /// <summary>
    /// Clones positions and normals because denting changes them. Texture coordinates and colours
    /// are never altered here, so the copy shares them with the source.
    /// </summary>
    private static Mesh Copy(Mesh m)
    {
        var c = new Mesh(m.Name + " (dented)")
        {
            Positions = (Vector3[])m.Positions.Clone(),
            Normals = (Vector3[]?)m.Normals?.Clone(),
            Uvs = m.Uvs,
            Colors = m.Colors,
            IsDynamic = true,
        };
        for (int s = 0; s < m.SubMeshCount; s++) c.SetTriangles(m.GetTriangles(s), s);
        c.Bounds = m.Bounds;
        return c;
    }

    protected override void OnCollision(Collision collision)
    {
        if (_body == null || collision.ContactCount == 0) return;
        if (collision.OtherCollider != null && collision.OtherCollider.GameObject.Layer == wheelLayer) return;
        var up = _body.Up;
        var n = collision.GetContact(0).Normal;
        var v = collision.RelativeVelocity;
        // only the up component is damped, by how much the contact faces up
        float vUp = Vector3.Dot(v, up);
        // With YforceDamp 1, a landing on a surface facing straight up loses its whole up
        // component, while a hit on an upright wall loses nothing.
        var damped = v - up * (vUp * YforceDamp * MathF.Abs(Vector3.Dot(up, n)));
        float size = damped.Length();
        // Only the speed along the contact normal counts, so a glancing scrape scores low. The
        // size test avoids dividing by zero.
        lastImpact = size > 1e-6f ? size * MathF.Abs(Vector3.Dot(n, damped / size)) : 0f;
        if (lastImpact < minForce) return;
        sleep = false;
        // The default multiplier makes this a hundredth of the damped velocity: a hit at 10
        // becomes a push of 0.1.
        var vec = _body.InverseTransformDirection(damped) * multiplier * 0.1f;
        // Must be taken before the first dent, since repair and the maxDeform limit both measure
        // from it. A missing mesh gets an empty array.
        if (permaVertsColl == null)
        {
            permaVertsColl = new Vector3[_meshes.Length][];
            for (int i = 0; i < _meshes.Length; i++) permaVertsColl[i] = (Vector3[])(_meshes[i]?.Positions.Clone() ?? Array.Empty<Vector3>());
        }
        for (int i = 0; i < _meshes.Length; i++)
        {
            var r = meshFilters[i];
            // The null mesh test comes first because a null renderer also leaves its mesh null.
            if (_meshes[i] == null || r.GameObject.Layer == wheelLayer) continue;
            Dent(_meshes[i], r.Transform, permaVertsColl[i], collision, _body.TransformDirection(vec));
        }
    }

    /// <summary>
    /// Pushes each vertex within deformRadius of a contact, working in the mesh's local space.
    /// Contacts are handled in turn on the same array, so their pushes add up and later distances
    /// see earlier dents.
    /// </summary>
    private void Dent(Mesh mesh, Transform t, Vector3[] original, Collision collision, Vector3 worldVec)
    {
        var verts = mesh.Positions;
        var local = t.InverseTransformDirection(worldVec);
        float r2 = deformRadius * deformRadius;
        var rng = GameObject.Engine.Random;
        for (int c = 0; c < collision.ContactCount; c++)
        {
            var p = t.InverseTransformPoint(collision.GetContact(c).Point);
            for (int k = 0; k < verts.Length; k++)
            {
                float d2 = (verts[k] - p).LengthSquared();
                // Also keeps a zero radius from reaching the division by deformRadius below.
                if (d2 >= r2) continue;
                float d = MathF.Sqrt(d2);
                var noise = Vector3.Normalize(new Vector3(rng.Range(-1f, 1f), rng.Range(-1f, 1f), rng.Range(-1f, 1f)) + new Vector3(1e-4f)) * deformNoise;
                // The push fades linearly with distance: with radius 0.5, a vertex 0.25 away gets
                // half. The noise does not fade.
                verts[k] += Vector3.Transform(local * ((deformRadius - d) / deformRadius) + noise, rot) * sign;
                if (maxDeform > 0f)
                {
                    var off = verts[k] - original[k];
                    float len = off.Length();
                    // Shortens the offset but keeps its direction, so repeated hits cannot exceed
                    // the limit.
                    if (len > maxDeform) verts[k] = original[k] + off * (maxDeform / len);
                }
            }
        }
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        mesh.MarkChanged();
    }

    /// <summary>The largest distance of any vertex from its undamaged place.</summary>
    public float LargestDent()
    {
        float most = 0f;
        // No stored vertices means no impact has been strong enough to dent yet.
        if (permaVertsColl == null) return 0f;
        for (int i = 0; i < _meshes.Length; i++)
        {
            if (_meshes[i] == null) continue;
            var v = _meshes[i].Positions;
            for (int k = 0; k < v.Length; k++) most = MathF.Max(most, (v[k] - permaVertsColl[i][k]).Length());
        }
        return most;
    }

    protected override void OnFrame()
    {
        if (sleep || !repair || bounceBackSpeed <= 0f || permaVertsColl == null) return;
        // Distance per frame, not a fraction: at speed 2 a dent of 0.5 closes in a quarter of a
        // second.
        float step = Time.DeltaTime * bounceBackSpeed;
        float farthest = 0f;
        for (int i = 0; i < _meshes.Length; i++)
        {
            var m = _meshes[i];
            if (m == null) continue;
            var v = m.Positions;
            var o = permaVertsColl[i];
            for (int k = 0; k < v.Length; k++)
            {
                v[k] = Mathx.MoveTowards(v[k], o[k], step);
                farthest = MathF.Max(farthest, (v[k] - o[k]).Length());
            }
            m.RecalculateNormals();
            m.MarkChanged();
        }
        // Judged over all meshes together, so one unfinished vertex keeps the repair running.
        if (farthest <= bounceBackSleepCap)
        {
            sleep = true;
            repair = false;
        }
    }
}
