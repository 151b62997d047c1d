using System.Numerics;
using Zeb.Engine.Core;

namespace Zeb.Engine.Navigation;

/// <summary>
/// Walks an object over its engine's <see cref="WalkGraph"/>: given a destination it plans a path and
/// offers the velocity it would like (<see cref="DesiredVelocity"/>); it moves only by the velocity it is
/// given (<see cref="Velocity"/>, typically the animation's root motion), after the frame's animation,
/// keeping to the path's height and turning toward where it wants to go.
/// </summary>
public sealed class WalkAgent : Component
{
    public const float CornerRadius = 0.5f;

    /// <summary>Walking speed of the desired velocity, m/s.</summary>
    public float Speed = 1.4f;
    /// <summary>Distance from the destination at which the agent counts as arrived, m.</summary>
    public float StoppingDistance = 0.4f;
    /// <summary>Turning rate toward the desired velocity, degrees per second.</summary>
    public float AngularSpeed = 240f;
    public bool UpdateRotation = true;

    private WalkGraph? _graph;
    // room for a long walk from the start: a first path that grew the list would make garbage mid-drive
    private readonly List<Vector3> _path = new(256);
    private int _corner;
    private bool _hasPath, _stopped;
    private Vector3 _destination;

    public WalkGraph? Graph { get => _graph ??= WalkGraph.Of(Engine); set => _graph = value; }
    public bool HasPath => _hasPath;
    public bool IsStopped => _stopped;
    public Vector3 Destination => _destination;
    public IReadOnlyList<Vector3> Path => _path;
    /// <summary>The velocity the agent moves by this frame, set by its owner.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>Along the path to the destination on the ground plane; 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!_hasPath) return 0f;
            var p = Transform.Position;
            float d = Flat(_path[_corner] - p).Length();
            for (int i = _corner; i < _path.Count - 1; i++) d += Flat(_path[i + 1] - _path[i]).Length();
            return d;
        }
    }

    /// <summary>Toward the next corner at <see cref="Speed"/>; zero when stopped, without a path or within the stopping distance.</summary>
    public Vector3 DesiredVelocity
    {
        get
        {
            if (!_hasPath || _stopped || RemainingDistance <= StoppingDistance) return Vector3.Zero;
            var to = Flat(_path[_corner] - Transform.Position);
            float l = to.Length();
            return l < 1e-4f ? Vector3.Zero : to / l * Speed;
        }
    }

    /// <summary>Plans a path to <paramref name="destination"/>; false (and no path) when it cannot be reached.</summary>
    public bool SetDestination(Vector3 destination)
    {
        _destination = destination;
        var g = Graph;
        _hasPath = g != null && g.FindPath(Transform.Position, destination, _path);
        _corner = _hasPath ? Math.Min(1, _path.Count - 1) : 0;
        return _hasPath;
    }

    public void ResetPath()
    {
        _hasPath = false;
        _path.Clear();
        _corner = 0;
        Velocity = Vector3.Zero;
    }

    public void Stop()
    {
        _stopped = true;
        Velocity = Vector3.Zero;
    }

    public void Resume() => _stopped = false;

    /// <summary>Places the agent, keeping its path (a teleport).</summary>
    public void Warp(Vector3 position) => Transform.Position = position;

    protected override void OnLateFrame()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        var t = Transform;
        if (!_stopped && Velocity != Vector3.Zero)
        {
            var p = t.Position + Flat(Velocity) * dt;
            if (_hasPath) p.Y = PathHeight(p);
            t.Position = p;
        }
        if (!_hasPath) return;
        while (_corner < _path.Count - 1 && Flat(_path[_corner] - t.Position).Length() < CornerRadius) _corner++;
        if (!UpdateRotation || _stopped) return;
        var want = DesiredVelocity;
        if (want.LengthSquared() < 1e-6f) return;
        var goal = Mathx.LookRotation(Vector3.Normalize(want), Vector3.UnitY);
        t.Rotation = Mathx.RotateTowards(t.Rotation, goal, AngularSpeed * dt);
    }

    // the height of the path segment being walked, where the agent stands along it
    private float PathHeight(Vector3 p)
    {
        int i = Math.Max(1, _corner);
        var a = _path[i - 1];
        var b = _path[i];
        var ab = Flat(b - a);
        float l2 = ab.LengthSquared();
        float k = l2 < 1e-6f ? 1f : Mathx.Clamp01(Vector3.Dot(Flat(p - a), ab) / l2);
        return a.Y + (b.Y - a.Y) * k;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
