using System.Numerics;
using Zeb.Engine.Core;

namespace Zeb.Engine.Physics;

/// <summary>
/// Queries and settings of the current engine's physics world (<see cref="GameEngine.Current"/>).
/// Layer masks are bit masks over the 32 object layers (<c>1 &lt;&lt; layer</c>); without a world every
/// query finds nothing. Non-finite input is ignored and logged once. List overloads fill and clear the
/// caller's list, so steady-state queries allocate nothing.
/// </summary>
public static class Physics
{
    public const int AllLayers = -1;
    public const int DefaultLayer = 0;

    private static PhysicsWorld? Current => GameEngine.HasCurrent ? PhysicsWorld.Find(GameEngine.Current) : null;
    private static PhysicsWorld World => PhysicsWorld.Of(GameEngine.Current);

    public static Vector3 Gravity
    {
        get => Current?.Gravity ?? new Vector3(0, -9.81f, 0);
        set => World.Gravity = value;
    }

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> see triggers (default true).</summary>
    public static bool QueriesHitTriggers
    {
        get => Current?.QueriesHitTriggers ?? true;
        set => World.QueriesHitTriggers = value;
    }

    /// <summary>Same as <see cref="PhysicsLayers.IgnoreLayerCollision"/>.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => PhysicsLayers.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => PhysicsLayers.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>Stops (or restarts) contacts and trigger events between two colliders.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => World.IgnoreCollision(a, b, ignore);

    public static bool GetIgnoreCollision(Collider a, Collider b) => Current?.GetIgnoreCollision(a, b) ?? false;

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>The closest hit along a ray (colliders the ray starts inside are not hit).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var w = Current;
        if (w == null) { hit = default; return false; }
        return w.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);
    }

    /// <summary>Every hit along a ray, nearest first, into <paramref name="results"/>; returns the count.</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var w = Current;
        if (w == null) { results.Clear(); return 0; }
        return w.RaycastAll(origin, direction, results, maxDistance, layerMask, triggers);
    }

    /// <summary>Every hit along a ray, nearest first (allocates the array; prefer the list overload in steps).</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<RaycastHit>();
        RaycastAll(origin, direction, list, maxDistance, layerMask, triggers);
        return list.ToArray();
    }

    /// <summary>The closest hit of a sphere swept along a direction (colliders overlapped at the start are not hit).</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var w = Current;
        if (w == null) { hit = default; return false; }
        return w.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);
    }

    public static int SphereCastAll(Vector3 origin, float radius, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var w = Current;
        if (w == null) { results.Clear(); return 0; }
        return w.SphereCastAll(origin, radius, direction, results, maxDistance, layerMask, triggers);
    }

    /// <summary>Colliders overlapping a sphere, each once; returns the count.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var w = Current;
        if (w == null) { results.Clear(); return 0; }
        return w.OverlapSphere(center, radius, results, layerMask, triggers);
    }

    /// <summary>Colliders overlapping a box, each once; returns the count.</summary>
    public static int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var w = Current;
        if (w == null) { results.Clear(); return 0; }
        return w.OverlapBox(center, halfExtents, rotation, results, layerMask, triggers);
    }
}
