/*
 * Answers spatial queries against the physics world's collider tree: nearest and all-hit ray and
 * sphere casts, sphere and box overlaps, and the capsule sweep and push-out used for character
 * controllers. A query first calls BeginQuery to store its filter in shared fields, then either
 * casts through the tree, which calls back into cached delegates, or collects candidates by
 * bounding box and tests each shape exactly. AcceptProxy applies the same filter on both paths.
 * Because the filter fields and scratch lists are shared, a query must finish before the next one
 * begins.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Zeb.Engine.Core;

namespace Zeb.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Query state read by the cached filter delegates (queries run on the main thread, one at a time).
    private uint _qMask;
    /// <summary>
    /// Already resolved from the caller's option and QueriesHitTriggers, so the filter only tests a
    /// flag.
    /// </summary>
    private bool _qTriggers;
    private Collider? _qSkipCollider;
    private Rigidbody? _qSkipBody;
    /// <summary>
    /// When set, candidates must also pass the collision rules for this collider (layer matrix and
    /// ignore lists), not just the layer mask.
    /// </summary>
    private Collider? _qInteractWith;
    /// <summary>
    /// The caller's own result list, held only while an all-hits cast runs; Collect appends to it
    /// and EndAll lets go of it.
    /// </summary>
    private List<RaycastHit>? _qAll;
    /// <summary>
    /// The direction is unit length. CollectRay uses both to rebuild hit points, and the controller
    /// sweep filter compares surface normals with the direction.
    /// </summary>
    private Vector3 _qOrigin, _qDirection;
    /// <summary>
    /// The delegates are made once by InitQueries and reused, so a query does not allocate a new
    /// one per call.
    /// </summary>
    private DynamicTree.RayCastFilterPre _rayPre = null!;
    private DynamicTree.RayCastFilterPost _rayPostFirst = null!, _rayPostAll = null!;
    private DynamicTree.SweepCastFilterPre _sweepPre = null!;
    private DynamicTree.SweepCastFilterPost _sweepPostFirst = null!, _sweepPostAll = null!, _sweepPostInto = null!;
    /// <summary>
    /// Broad-phase candidates, shared by Overlap and Depenetrate. Both clear it before filling it
    /// and again when done, so it does not keep removed shapes alive.
    /// </summary>
    private readonly List<IDynamicTreeProxy> _proxies = new(256);
    private readonly HashSet<Collider> _seen = new();
    private bool _badQueryLogged;

    /// <summary>Default of <see cref="QueryTriggerInteraction.UseGlobal"/>.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>
    /// Runs from the constructor, which is what makes the null-forgiving delegate fields valid
    /// before the first query.
    /// </summary>
    private void InitQueries()
    {
        _rayPre = AcceptProxy;
        _sweepPre = AcceptProxy;
        // Rejecting a zero-distance hit inside the cast lets the tree go on to a farther collider.
        // Checked only afterwards, the collider around the origin would win as the nearest and
        // hide the rest.
        _rayPostFirst = r => r.Lambda > 0f;
        _rayPostAll = CollectRay;
        _sweepPostFirst = r => r.Lambda > 0f;
        _sweepPostAll = CollectSweep;
        // A controller sliding along a surface it touches must not be stopped by it: only surfaces moved into count.
        _sweepPostInto = r => r.Lambda > 0f && JVector.Dot(r.Normal, _qDirection.ToJ()) > 1e-4f;
    }

    /// <summary>
    /// Overwrites the whole filter, so nothing leaks in from the previous query. It does not touch
    /// the origin, direction or result list; queries whose callbacks read those must set them
    /// before casting.
    /// </summary>
    private void BeginQuery(int mask, QueryTriggerInteraction triggers, Collider? skipCollider = null, Collider? interactWith = null)
    {
        _qInteractWith = interactWith;
        // Reinterprets the bits, so a mask of -1 becomes all 32 layers and layer 31, the sign bit,
        // works like the others.
        _qMask = unchecked((uint)mask);
        _qTriggers = triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
        _qSkipCollider = skipCollider;
        _qSkipBody = null;
    }

    /// <summary>
    /// Decides whether a shape takes part in the current query. The tree calls it before testing a
    /// shape, and the overlap loops call it directly. Passing it also guarantees that the proxy is
    /// an IColliderShape, which the later casts to that type rely on.
    /// </summary>
    private bool AcceptProxy(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s) return false;
        var c = s.Owner;
        if (c.World == null || c.IsDestroyed) return false;
        // Layer 3, for example, tests bit 8 of the mask.
        if ((_qMask & (1u << c.GameObject.Layer)) == 0) return false;
        if (c.IsTrigger && !_qTriggers) return false;
        if (c == _qSkipCollider) return false;
        if (_qSkipBody != null && c.Body == _qSkipBody) return false;
        if (_qInteractWith != null)
        {
            // Mirrors the broad-phase LayerFilter, so a controller with detection off does not
            // block another controller's movement, while ordinary casts can still find it.
            if (c is CharacterController cc && !cc.DetectCollisions) return false;
            if (!MayInteract(_qInteractWith, c)) return false;
        }
        return true;
    }

    /// <summary>
    /// Validates the input and normalises the direction, which makes the tree's lambda a distance
    /// in world units. Zero and positive infinity are valid distances. A direction of almost no
    /// length fails quietly; other bad input logs a warning once per world, so a query repeated
    /// each frame does not flood the log.
    /// </summary>
    private bool CheckQuery(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 unit)
    {
        unit = default;
        if (!JitterMath.IsFinite(origin) || !JitterMath.IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance < 0)
        {
            if (!_badQueryLogged) Log.Warning("Physics query ignored: non-finite origin, direction or distance.");
            _badQueryLogged = true;
            return false;
        }
        float len = direction.Length();
        if (len < 1e-12f) return false;
        unit = direction / len;
        return true;
    }

    /// <summary>
    /// Gives the tree a finite limit in place of infinity.
    /// </summary>
    private static float Lambda(float maxDistance) => float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;

    /// <summary>The closest hit of a ray. Colliders the ray starts inside are not hit.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!CheckQuery(origin, direction, maxDistance, out var dir)) return false;
        BeginQuery(layerMask, triggers);
        if (!World.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), Lambda(maxDistance), _rayPre, _rayPostFirst, out IDynamicTreeProxy? proxy, out var normal, out float lambda))
            return false;
        hit.Point = origin + dir * lambda;
        hit.Normal = normal.ToN();
        hit.Distance = lambda;
        hit.Collider = ((IColliderShape)proxy!).Owner;
        return true;
    }

    /// <summary>Every hit of a ray, nearest first, into <paramref name="results"/> (cleared first); returns the count.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        if (!CheckQuery(origin, direction, maxDistance, out var dir)) return 0;
        BeginQuery(layerMask, triggers);
        // The list, origin and direction must be in place before the cast, since CollectRay reads
        // them while the tree is being searched.
        _qAll = results;
        _qOrigin = origin;
        _qDirection = dir;
        // The out values are discarded because CollectRay turns down each hit after recording it,
        // so the cast itself ends without a closest one.
        World.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), Lambda(maxDistance), _rayPre, _rayPostAll, out _, out _, out _);
        return EndAll(results);
    }

    /// <summary>
    /// Sorting is needed because the tree reports hits in its own traversal order. Hits at equal
    /// distance have no guaranteed order, and a collider made of several shapes can appear once per
    /// shape hit.
    /// </summary>
    private int EndAll(List<RaycastHit> results)
    {
        _qAll = null;
        results.Sort(HitDistanceComparer.Instance);
        return results.Count;
    }

    // Records a hit and keeps searching; hits at distance 0 started inside the collider and are skipped.
    private bool Collect(float lambda, Vector3 point, Vector3 normal, IDynamicTreeProxy? entity)
    {
        if (lambda > 0f)
            _qAll!.Add(new RaycastHit { Point = point, Normal = normal, Distance = lambda, Collider = ((IColliderShape)entity!).Owner });
        return false;
    }

    /// <summary>
    /// The point is computed from the distance: origin (0, 1, 0), direction (0, -1, 0) and lambda 1
    /// give (0, 0, 0).
    /// </summary>
    private bool CollectRay(DynamicTree.RayCastResult r) => Collect(r.Lambda, _qOrigin + _qDirection * r.Lambda, r.Normal.ToN(), r.Entity);

    /// <summary>
    /// Sweeps a sphere along a direction; the closest hit. Colliders the sphere overlaps at the start are
    /// not hit (so a cast from inside a vehicle does not see the vehicle).
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        // Written as a negated comparison so that a NaN radius is refused along with zero and
        // negative ones.
        if (!CheckQuery(origin, direction, maxDistance, out var dir) || !(radius > 0)) return false;
        BeginQuery(layerMask, triggers);
        var o = origin.ToJ();
        var d = dir.ToJ();
        if (!World.DynamicTree.SweepCastSphere(radius, o, d, Lambda(maxDistance), _sweepPre, _sweepPostFirst,
                out var proxy, out _, out var pointB, out var normal, out float lambda))
            return false;
        hit = SweepHit(proxy, pointB, normal, lambda);
        return true;
    }

    /// <summary>Every hit of a sphere sweep, nearest first; returns the count.</summary>
    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        if (!CheckQuery(origin, direction, maxDistance, out var dir) || !(radius > 0)) return 0;
        BeginQuery(layerMask, triggers);
        _qAll = results;
        var o = origin.ToJ();
        var d = dir.ToJ();
        World.DynamicTree.SweepCastSphere(radius, o, d, Lambda(maxDistance), _sweepPre, _sweepPostAll, out _, out _, out _, out _, out _);
        return EndAll(results);
    }

    /// <summary>
    /// PointB lies on the collider that was hit. The normal is flipped for the same reason as in
    /// SweepHit.
    /// </summary>
    private bool CollectSweep(DynamicTree.SweepCastResult r) => Collect(r.Lambda, r.PointB.ToN(), -r.Normal.ToN(), r.Entity);

    /// <summary>Colliders overlapping a sphere, each once, into <paramref name="results"/> (cleared first).</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        // Reuses the cast validation for the centre alone; the up direction and zero distance are
        // dummies that pass. A radius of zero is allowed here, unlike in SphereCast.
        if (!CheckQuery(center, Vector3.UnitY, 0, out _) || !(radius >= 0)) return 0;
        var sphere = SupportPrimitives.CreateSphere(radius);
        var box = new JBoundingBox((center - new Vector3(radius)).ToJ(), (center + new Vector3(radius)).ToJ());
        return Overlap(ref sphere, JQuaternion.Identity, center.ToJ(), box, results, layerMask, triggers);
    }

    /// <summary>Colliders overlapping a box of half extents <paramref name="halfExtents"/>, each once.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> results, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        if (!CheckQuery(center, Vector3.UnitY, 0, out _) || !JitterMath.IsFinite(halfExtents) || !JitterMath.IsFinite(rotation)) return 0;
        // The sign of a half extent carries no meaning, and a negative one would turn the bounds
        // inside out.
        halfExtents = Vector3.Abs(halfExtents);
        var boxShape = SupportPrimitives.CreateBox(halfExtents.ToJ());
        rotation = Quaternion.Normalize(rotation);
        // World bounds of the rotated box.
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        // Each world axis sums the absolute share of the three rotated box axes. Half extents (1,
        // 1, 1) turned 45 degrees about Y give about (1.41, 1, 1.41).
        var ext = new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z);
        var box = new JBoundingBox((center - ext).ToJ(), (center + ext).ToJ());
        return Overlap(ref boxShape, rotation.ToJ(), center.ToJ(), box, results, layerMask, triggers);
    }

    /// <summary>
    /// Shared second half of the overlap queries. The world-space box only gathers candidates and
    /// must enclose the support shape, or colliders would be missed; NarrowPhase then decides on
    /// the real shapes.
    /// </summary>
    private int Overlap<T>(ref T support, JQuaternion orientation, JVector position, JBoundingBox box, List<Collider> results,
        int layerMask, QueryTriggerInteraction triggers) where T : ISupportMappable
    {
        BeginQuery(layerMask, triggers);
        _proxies.Clear();
        World.DynamicTree.Query(_proxies, box);
        _seen.Clear();
        for (int i = 0; i < _proxies.Count; i++)
        {
            var proxy = _proxies[i];
            if (!AcceptProxy(proxy)) continue;
            var shape = (RigidBodyShape)proxy;
            var c = ((IColliderShape)proxy).Owner;
            // A collider is marked as seen only after a shape of it overlaps, so a miss on one
            // shape still leaves its other shapes to be tested.
            if (_seen.Contains(c)) continue;
            var body = shape.RigidBody;
            var bo = body.Orientation;
            var bp = body.Position;
            if (!NarrowPhase.Overlap(in support, in shape, in orientation, in bo, in position, in bp)) continue;
            _seen.Add(c);
            results.Add(c);
        }
        _proxies.Clear();
        return results.Count;
    }

    /// <summary>Capsule sweep for character controllers: closest hit, skipping one collider and anything overlapped at the start.</summary>
    internal bool CapsuleCast(Vector3 center, float radius, float halfLength, Vector3 direction, float distance, int layerMask,
        Collider skip, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-9f || !(distance > 0)) return false;
        var dir = direction / len;
        // The controller is passed twice: once to be skipped itself, once so that its layer and
        // ignore rules decide what blocks it.
        BeginQuery(layerMask, QueryTriggerInteraction.Ignore, skip, skip);
        // Needed by the _sweepPostInto filter. Moving along (1, 0, 0), a floor normal of (0, -1,
        // 0) gives a dot product of 0 and is passed over, while a wall normal of (1, 0, 0) gives 1
        // and stops the sweep.
        _qDirection = dir;
        var q = JQuaternion.Identity;
        var p = center.ToJ();
        var d = dir.ToJ();
        if (!World.DynamicTree.SweepCastCapsule(radius, halfLength, q, p, d, distance, _sweepPre, _sweepPostInto,
                out var proxy, out _, out var pointB, out var normal, out float lambda))
            return false;
        hit = SweepHit(proxy, pointB, normal, lambda);
        return true;
    }

    // Sweep normals point along the cast; hits report the surface normal, facing the caster.
    private static RaycastHit SweepHit(IDynamicTreeProxy? proxy, JVector pointB, JVector normal, float lambda) => new()
    {
        Point = pointB.ToN(),
        Normal = -normal.ToN(),
        Distance = lambda,
        Collider = ((IColliderShape)proxy!).Owner,
    };

    /// <summary>
    /// Pushes an upright capsule out of the solid colliders it overlaps (a controller placed into the
    /// ground, or pushed into a wall by a moving body). Returns how far it was moved.
    /// </summary>
    internal Vector3 Depenetrate(Vector3 center, float radius, float halfLength, Collider self, float minWalkY)
    {
        // The push is only computed and returned; nothing here moves the controller.
        var start = center;
        // Leaving one collider can press the capsule into another, so the search repeats around
        // the new centre, at most four times to bound the cost in a tight spot.
        for (int iteration = 0; iteration < 4; iteration++)
        {
            // The capsule stands along Y and halfLength excludes the round caps: radius 0.3 and
            // halfLength 0.6 reach 0.9 up and down.
            var ext = new Vector3(radius, radius + halfLength, radius);
            var box = new JBoundingBox((center - ext).ToJ(), (center + ext).ToJ());
            BeginQuery(Physics.AllLayers, QueryTriggerInteraction.Ignore, self, self);
            _proxies.Clear();
            World.DynamicTree.Query(_proxies, box);
            var capsule = SupportPrimitives.CreateCapsule(radius, halfLength);
            var identity = JQuaternion.Identity;
            bool pushed = false;
            for (int i = 0; i < _proxies.Count; i++)
            {
                if (!AcceptProxy(_proxies[i])) continue;
                var shape = (RigidBodyShape)_proxies[i];
                var body = shape.RigidBody;
                var bo = body.Orientation;
                var bp = body.Position;
                // Read anew for each shape, so pushes already made in this pass count and two
                // shapes forming one floor do not both lift the capsule by the full depth.
                var c = center.ToJ();
                if (!NarrowPhase.MprEpa(in capsule, in shape, in identity, in bo, in c, in bp, out _, out _, out var normal, out float depth)) continue;
                // Drops touching contacts and NaN depths, and also depths beyond half the
                // capsule's height, which would throw it a long way in one push.
                if (!(depth > 0) || depth > radius + halfLength) continue;
                // The normal points from the capsule into the other shape. Out of the ground is up; out of a
                // wall or a ledge's edge is sideways only, so touching an edge never lifts the capsule.
                var push = -normal.ToN();
                // With minWalkY 0.7, a push of (0.8, 0.6, 0) is too steep to stand on and becomes
                // (1, 0, 0), still scaled by the full depth. A push straight down, as from a
                // ceiling, has no sideways part and is kept as it is.
                if (push.Y < minWalkY)
                {
                    var side = new Vector3(push.X, 0, push.Z);
                    float len = side.Length();
                    if (len > 1e-4f) push = side / len;
                }
                center += push * depth;
                pushed = true;
            }
            _proxies.Clear();
            if (!pushed) break;
        }
        return center - start;
    }
}
