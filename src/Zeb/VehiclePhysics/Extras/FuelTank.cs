using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;

namespace Zeb.VehiclePhysics;

/// <summary>
/// A fuel tank: a small body locked to the vehicle whose mass follows the fuel in it. The engine
/// draws from every tank equally and stops when all are dry.
/// </summary>
public sealed class FuelTank : Component, IFuelTank
{
    private float _tankCapacity = 50f;
    private float _currentFuel = 50f;
    private float _tankWeight = 10f;
    private float _fuelDensity = 0.73722f;

    public Drivetrain? drivetrain;
    public Rigidbody? body;

    /// <summary>Litres; not below 0, and the fuel is cut down to it.</summary>
    public float tankCapacity
    {
        get => _tankCapacity;
        set
        {
            _tankCapacity = MathF.Max(value, 0f);
            if (_currentFuel > _tankCapacity) _currentFuel = _tankCapacity;
        }
    }

    /// <summary>Litres, held within 0..capacity.</summary>
    public float currentFuel
    {
        get => _currentFuel;
        set => _currentFuel = Mathx.Clamp(value, 0f, _tankCapacity);
    }

    /// <summary>Empty tank mass in kg; 0 or less becomes 0.001.</summary>
    public float tankWeight
    {
        get => _tankWeight;
        set => _tankWeight = value <= 0f ? 0.001f : value;
    }

    /// <summary>kg per litre; not below 0.</summary>
    public float fuelDensity
    {
        get => _fuelDensity;
        set => _fuelDensity = MathF.Max(value, 0f);
    }

    protected override void OnStart()
    {
        for (var t = Transform.Parent; t != null && drivetrain == null; t = t.Parent) drivetrain = t.GameObject.GetComponent<Drivetrain>();
        tankCapacity = _tankCapacity;
        currentFuel = _currentFuel;
        fuelDensity = _fuelDensity;
        if (drivetrain != null) GameObject.Layer = drivetrain.GameObject.Layer;
        body = GetComponent<Rigidbody>();
        if (body == null)
        {
            body = AddComponent<Rigidbody>();
            body.Drag = 0f;
            body.AngularDrag = 0f;
            body.UseGravity = true;
            body.IsKinematic = false;
        }
        if (GetComponent<Collider>() == null) AddComponent<BoxCollider>().Size = new Vector3(0.7f, 0.25f, 0.6f);
        if (GetComponent<FixedJoint>() == null && drivetrain != null)
        {
            var joint = AddComponent<FixedJoint>();
            joint.ConnectedBody = drivetrain.GetComponent<Rigidbody>();
        }
        body.Mass = tankWeight + fuelDensity * currentFuel;
    }

    protected override void OnPhysicsStep()
    {
        if (drivetrain != null && tankCapacity > 0f && currentFuel >= 0f && drivetrain.rpm >= 20f)
        {
            int tanks = Math.Max(1, drivetrain.fuelTanks.Count);
            currentFuel -= drivetrain.istantConsumption * Time.DeltaTime / tanks;
        }
        if (body != null) body.Mass = tankWeight + fuelDensity * currentFuel;
    }
}
