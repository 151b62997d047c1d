/*
 * Helps a fast car through slides. Each physics step the base class reduces the wheels' slip to
 * one signed value and hands it to three overridable helpers, which store their results in its
 * fields through ref parameters. The subclass carries these over to the centre of mass, a torque
 * on the body and the grip fields of the wheels. Centre of mass and grip stay as last written, so
 * they are put back at or below the speed threshold and on disabling.
 */
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;

namespace Zeb.VehiclePhysics;

/// <summary>
/// A driving helper that acts above <see cref="minVelocity"/>: it reads the largest lateral slip of the
/// wheels and runs its three helpers (centre of mass, yaw torque, grip) in slot order.
/// </summary>
public abstract class Modifier : Component
{
    public float minVelocity = 35f;
    public float overallStrength = 0.5f;
    public float COGHelperStrength = 1f, torqueHelperStrength = 1f, gripHelperStrength = 1f;
    public float COGYShift, torque, gripSlip, gripVelo, lateralSlip, absLateralSlip, veloKmh;

    protected CarDynamics? cardynamics;
    protected Axles? axles;
    protected Rigidbody? body;

    public abstract void COGHelper(ref float COGYShift, float absLateralSlip, float overallStrength);
    public abstract void TorqueHelper(ref float torque, float absLateralSlip, float lateralSlip, float overallStrength);
    public abstract void GripHelper(ref float gripSlip, ref float gripVelo, float absLateralSlip, float overallStrength);
    public abstract void ResetParameters();

    protected override void OnStart()
    {
        cardynamics = GetComponent<CarDynamics>();
        axles = GetComponent<Axles>();
        body = GetComponent<Rigidbody>();
        // A negative strength would turn a helper against its purpose, for example raising the
        // centre of mass, so it becomes 0. This happens once, at start.
        COGHelperStrength = MathF.Max(COGHelperStrength, 0f);
        torqueHelperStrength = MathF.Max(torqueHelperStrength, 0f);
        gripHelperStrength = MathF.Max(gripHelperStrength, 0f);
    }

    protected override void OnDisable()
    {
        // ResetParameters uses cardynamics without a null check, so it must not run before OnStart
        // has found one.
        if (cardynamics != null) ResetParameters();
    }

    protected override void OnPhysicsStep()
    {
        if (cardynamics == null || axles == null) return;
        overallStrength = Mathx.Clamp(overallStrength, 0f, 1f);
        veloKmh = MathF.Abs(cardynamics.velo * 3.6f);
        if (veloKmh <= minVelocity)
        {
            ResetParameters();
            return;
        }
        // Compares magnitudes but keeps the sign, which TorqueHelper needs for its direction:
        // slips of 0.4 and -0.9 give -0.9.
        lateralSlip = 0f;
        foreach (var w in axles.allWheels)
            if (MathF.Abs(w.lateralSlip) > MathF.Abs(lateralSlip)) lateralSlip = w.lateralSlip;
        absLateralSlip = MathF.Abs(lateralSlip);
        COGHelper(ref COGYShift, absLateralSlip, overallStrength);
        TorqueHelper(ref torque, absLateralSlip, lateralSlip, overallStrength);
        GripHelper(ref gripSlip, ref gripVelo, absLateralSlip, overallStrength);
    }
}

/// <summary>
/// The arcade helper of the race car: it lowers the centre of mass while sliding, pushes the car out
/// of a spin and adds grip with slip and speed.
/// </summary>
public sealed class Arcader : Modifier
{
    public override void COGHelper(ref float COGYShift, float absLateralSlip, float overallStrength)
    {
        // Slip beyond 1 lowers no further. Slip 0.5 with overall strength 0.5 and helper strength
        // 1 gives 0.0875.
        COGYShift = Mathx.Clamp(absLateralSlip, 0f, 1f) * 0.35f * overallStrength * COGHelperStrength;
        var d = cardynamics!;
        if (d.centerOfMass == null) return;
        d.centerOfMass.LocalPosition = new Vector3(d.xlocalPosition, d.ylocalPosition - COGYShift, d.zlocalPosition);
        if (body != null) body.CenterOfMass = d.centerOfMass.LocalPosition;
    }

    public override void TorqueHelper(ref float torque, float absLateralSlip, float lateralSlip, float overallStrength)
    {
        // Negative up to a slip of 1, where it is stored but not applied. Slip 1.5 at overall
        // strength 0.5 gives 2500, applied as -2500 about world up, or +2500 for slip -1.5.
        torque = (absLateralSlip - 1f) * 10000f * overallStrength * torqueHelperStrength;
        if (lateralSlip < 0f) torque = -torque;
        if (absLateralSlip > 1f) body?.AddTorque(-torque * Vector3.UnitY);
    }

    public override void GripHelper(ref float gripSlip, ref float gripVelo, float absLateralSlip, float overallStrength)
    {
        gripSlip = Mathx.Clamp(absLateralSlip, 0f, 1f) * overallStrength;
        // Reads veloKmh, so the step must set that first. At 135 km/h, threshold 35 and overall
        // strength 0.5 this is 0.075.
        gripVelo = gripHelperStrength * (veloKmh - minVelocity) * 0.0015f * overallStrength;
        if (axles == null) return;
        foreach (var w in axles.allWheels)
        {
            w.gripSlip = gripSlip;
            w.gripVelo = gripVelo;
        }
    }

    public override void ResetParameters()
    {
        // Zero slip and zero strength make each result 0, which restores the centre of mass and
        // clears the wheels' extra grip.
        COGHelper(ref COGYShift, 0f, 0f);
        GripHelper(ref gripSlip, ref gripVelo, 0f, 0f);
    }
}
