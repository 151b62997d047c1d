using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;

namespace Zeb.VehiclePhysics;

/// <summary>Air drag on the vehicle body: 0.5 Cx A rho v², against the body's velocity.</summary>
public sealed class AerodynamicResistance : Component
{
    public float Cx = 0.3f;
    public float Area = 1.858f;
    public float dragForce;

    private Rigidbody? _body;
    private CarDynamics? _dynamics;

    protected override void OnStart()
    {
        _body = GetComponent<Rigidbody>();
        _dynamics = GetComponent<CarDynamics>();
    }

    protected override void OnPhysicsStep()
    {
        if (_body == null) return;
        var v = _body.Velocity;
        float speed2 = v.LengthSquared();
        dragForce = speed2 > 0.001f ? DragAt(speed2) : 0f;
        if (dragForce != 0f) _body.AddForce(-Vector3.Normalize(v) * dragForce);
    }

    /// <summary>The drag force at a squared speed.</summary>
    public float DragAt(float speed2) => 0.5f * Cx * Area * (_dynamics?.airDensity ?? 1.2041f) * speed2;
}

/// <summary>
/// A wing: down force along its own down axis and drag against the direction of travel, at its
/// position, both growing with the horizontal speed squared.
/// </summary>
public sealed class Wing : Component
{
    public float dragCoefficient = 0.05f;
    public int angleOfAttack = 1;
    public float area = 1f;
    public float downForce, dragForce;

    private Rigidbody? _body;
    private CarDynamics? _dynamics;

    protected override void OnStart()
    {
        for (var t = Transform; t != null && (_body == null || _dynamics == null); t = t.Parent)
        {
            _body ??= t.GameObject.GetComponent<Rigidbody>();
            _dynamics ??= t.GameObject.GetComponent<CarDynamics>();
        }
    }

    protected override void OnPhysicsStep()
    {
        if (_body == null) return;
        var v = _body.Velocity;
        float v2 = v.X * v.X + v.Z * v.Z;
        if (v2 <= 0.1f) { downForce = dragForce = 0f; return; }
        float rho = _dynamics?.airDensity ?? 1.2041f;
        downForce = dragCoefficient * area * 0.5f * angleOfAttack * rho * v2;
        dragForce = area * dragCoefficient * 0.5f * rho * v2;
        // Drag acts against the travel: a wing reversing is pushed forwards, not further back.
        float forwardSpeed = Vector3.Dot(v, Transform.Forward);
        float dragSign = forwardSpeed >= 0f ? 1f : -1f;
        _body.AddForceAtPosition(-Transform.Up * downForce - Transform.Forward * (dragForce * dragSign), Transform.Position);
    }
}
