using System.Numerics;
using Zeb.Engine.Core;
using static Zeb.Engine.Animation.HumanBones;

namespace Zeb.Engine.Animation;

/// <summary>
/// The humanoid's motions, made in code, and the controller walkers use: idle (turning on the spot
/// when asked to turn), walk and run scaled by "Speed", wave, sit on a seat, climb steps, jump off,
/// and sit into or stand out of a car, with the events the walkers listen for.
/// </summary>
public static class HumanoidAnimations
{
    public const string Idle = "Idle", Locomotion = "Locomotion", Waving = "Waving", Sit = "Sit", Climb = "Climb",
        JumpOff = "JumpOff", SitCar = "SitCar", InCar = "InCar", StandCar = "StandCar";

    private const float TwoPi = MathF.PI * 2f;

    /// <summary>Stride length (two steps) at a speed: longer strides as a walker speeds up into a run.</summary>
    public static float StrideLength(float speed) => Mathx.Clamp(0.8f + 0.35f * speed, 0.8f, 2.6f);

    // Rotations in a bone's parent frame. Limbs hang along -y: a positive swing moves the far end forward (+z).
    private static Quaternion Swing(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, -degrees * Mathx.Deg2Rad);
    // Positive raise moves a hanging arm's end out to the right (+x).
    private static Quaternion Raise(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Mathx.Deg2Rad);
    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * Mathx.Deg2Rad);
    // Positive lean tips the upper body forward.
    private static Quaternion Lean(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * Mathx.Deg2Rad);

    private static float Smooth(float a, float b, float t) => Mathx.SmoothStep(0f, 1f, Mathx.InverseLerp(a, b, t));

    private static int P(Animator a, string name) => a.Controller?.ParameterIndex(name) ?? -1;

    /// <summary>Arms relaxed at the sides with a little bend.</summary>
    private static void ArmsDown(Pose pose, float bend = 10f, float spread = 6f)
    {
        pose.Rotate(UpArmL, Raise(-spread));
        pose.Rotate(UpArmR, Raise(spread));
        pose.Rotate(LoArmL, Swing(bend));
        pose.Rotate(LoArmR, Swing(bend));
    }

    public static AnimationClip IdleClip()
    {
        return new ProceduralClip("idle", 4f, true, (t, a, pose) =>
        {
            float breathe = MathF.Sin(TwoPi * t);
            pose.Rotate(Spine, Lean(1.5f + 1f * breathe));
            pose.Rotate(Head, Lean(-1f - 0.6f * breathe));
            ArmsDown(pose, 10f + 2f * breathe);
            // Turning on the spot: small alternating steps while the hips follow the turn.
            float turn = Mathx.Clamp(a.Value(P(a, "AngularSpeed")) / 200f, -1f, 1f);
            if (MathF.Abs(turn) > 0.02f)
            {
                float step = MathF.Sin(TwoPi * t * 6f); // six steps per pass
                float lift = MathF.Max(0f, step) * 25f * MathF.Abs(turn);
                float lift2 = MathF.Max(0f, -step) * 25f * MathF.Abs(turn);
                pose.Rotate(UpLegL, Swing(lift));
                pose.Rotate(LoLegL, Swing(-lift * 1.6f));
                pose.Rotate(UpLegR, Swing(lift2));
                pose.Rotate(LoLegR, Swing(-lift2 * 1.6f));
                pose.Rotate(Hips, Yaw(12f * turn));
                pose.Rotate(Spine, Yaw(-6f * turn) * Lean(2f));
            }
        });
    }

    /// <summary>Walk blending into a run with "Speed"; the cadence follows the speed so the feet do not slide.</summary>
    public static AnimationClip LocomotionClip()
    {
        return new ProceduralClip("locomotion", 1f, true,
            (t, a, pose) =>
            {
                float speed = MathF.Max(0f, a.Value(P(a, "Speed")));
                float run = Smooth(2.2f, 4.5f, speed);
                float amount = Mathx.Clamp01(speed / 0.8f);
                float ph = TwoPi * t;
                float s = MathF.Sin(ph);
                float legA = amount * (24f + 18f * run);
                pose.Rotate(UpLegL, Swing(legA * s));
                pose.Rotate(UpLegR, Swing(-legA * s));
                // The knee folds while its leg swings through (moving forward).
                float kneeL = amount * (8f + (25f + 55f * run) * MathF.Max(0f, MathF.Cos(ph)));
                float kneeR = amount * (8f + (25f + 55f * run) * MathF.Max(0f, -MathF.Cos(ph)));
                pose.Rotate(LoLegL, Swing(-kneeL));
                pose.Rotate(LoLegR, Swing(-kneeR));
                float armA = amount * (18f + 22f * run);
                pose.Rotate(UpArmL, Raise(-6f) * Swing(-armA * s));
                pose.Rotate(UpArmR, Raise(6f) * Swing(armA * s));
                pose.Rotate(LoArmL, Swing(12f + 60f * run));
                pose.Rotate(LoArmR, Swing(12f + 60f * run));
                float bob = MathF.Abs(MathF.Cos(ph));
                pose.Offset(Hips, new Vector3(0f, -amount * (0.02f + 0.05f * run) * (1f - bob) - 0.04f * run, 0f));
                pose.Rotate(Hips, Yaw(amount * 5f * s));
                float lean = a.Value(P(a, "Direction"));
                pose.Rotate(Spine, Yaw(-amount * 4f * s) * Lean(3f + 10f * run) * Raise(-Mathx.Clamp(lean, -45f, 45f) * 0.1f));
                pose.Rotate(Head, Lean(-2f - 6f * run));
            },
            rate: a =>
            {
                float speed = MathF.Max(0f, a.Value(P(a, "Speed")));
                return speed / StrideLength(speed);
            },
            root: (Animator a, float from, float to, float dt, out Vector3 dp, out float dyaw) =>
            {
                // One pass is one stride: moving the stride length per pass is exactly "Speed" per second.
                float speed = MathF.Max(0f, a.Value(P(a, "Speed")));
                dp = new Vector3(0f, 0f, (to - from) * StrideLength(speed));
                dyaw = 0f;
            });
    }

    public static AnimationClip WaveClip()
    {
        return new ProceduralClip("wave", 2f, false, (t, a, pose) =>
        {
            ArmsDown(pose);
            float up = Smooth(0f, 0.2f, t) * (1f - Smooth(0.8f, 1f, t));
            float wave = MathF.Sin(TwoPi * t * 5f) * 22f * up;
            pose.Rotate(UpArmR, Raise(6f + 140f * up) * Swing(20f * up));
            pose.Rotate(LoArmR, Raise(wave) * Swing(10f + 25f * up));
            pose.Rotate(Head, Lean(-4f * up) * Yaw(-6f * up));
            pose.Rotate(Spine, Raise(-3f * up));
        });
    }

    private static void SeatedPose(Pose pose, float k, float seatDrop)
    {
        pose.Offset(Hips, new Vector3(0f, -seatDrop * k, -0.05f * k));
        pose.Rotate(UpLegL, Swing(88f * k) * Raise(-4f * k));
        pose.Rotate(UpLegR, Swing(88f * k) * Raise(4f * k));
        pose.Rotate(LoLegL, Swing(-88f * k));
        pose.Rotate(LoLegR, Swing(-88f * k));
        pose.Rotate(Spine, Lean(-6f * k));
        pose.Rotate(UpArmL, Raise(-8f) * Swing(25f * k));
        pose.Rotate(UpArmR, Raise(8f) * Swing(25f * k));
        pose.Rotate(LoArmL, Swing(10f + 45f * k));
        pose.Rotate(LoArmR, Swing(10f + 45f * k));
    }

    /// <summary>Sitting on a seat about 0.46 m high (loops, with a little settling).</summary>
    public static AnimationClip SitClip(float seatDrop = 0.48f)
    {
        return new ProceduralClip("sit", 5f, true, (t, a, pose) =>
        {
            SeatedPose(pose, 1f, seatDrop);
            pose.Rotate(Head, Lean(3f * MathF.Sin(TwoPi * t)) * Yaw(8f * MathF.Sin(TwoPi * t * 2f)));
        });
    }

    /// <summary>Climbing steps up: three high steps, moving 1 m up and 0.6 m forward; "OnClimbOnCompleted" at the end.</summary>
    public static AnimationClip ClimbClip(float rise = 1.0f, float forward = 0.6f)
    {
        var clip = new ProceduralClip("climb", 1.8f, false,
            (t, a, pose) =>
            {
                float ph = TwoPi * t * 1.5f; // three steps
                float s = MathF.Sin(ph);
                pose.Rotate(Spine, Lean(22f));
                pose.Rotate(Head, Lean(-12f));
                pose.Rotate(UpLegL, Swing(20f + 45f * MathF.Max(0f, s)));
                pose.Rotate(LoLegL, Swing(-10f - 70f * MathF.Max(0f, s)));
                pose.Rotate(UpLegR, Swing(20f + 45f * MathF.Max(0f, -s)));
                pose.Rotate(LoLegR, Swing(-10f - 70f * MathF.Max(0f, -s)));
                // Hands reach for the rails.
                pose.Rotate(UpArmL, Raise(-10f) * Swing(55f + 20f * MathF.Max(0f, -s)));
                pose.Rotate(UpArmR, Raise(10f) * Swing(55f + 20f * MathF.Max(0f, s)));
                pose.Rotate(LoArmL, Swing(40f));
                pose.Rotate(LoArmR, Swing(40f));
            },
            root: (Animator a, float from, float to, float dt, out Vector3 dp, out float dyaw) =>
            {
                float Height(float t) => rise * Mathx.SmoothStep(0f, 1f, Mathx.Clamp01(t));
                dp = new Vector3(0f, Height(to) - Height(from), forward * (Mathx.Clamp01(to) - Mathx.Clamp01(from)));
                dyaw = 0f;
            });
        clip.AddEvent(0.97f, "OnClimbOnCompleted");
        return clip;
    }

    /// <summary>Jumping down about 1 m: crouch, a leap 0.9 m forward, a landing crouch; "OnJumpOffCompleted" at the end.</summary>
    public static AnimationClip JumpOffClip(float drop = 1.0f, float forward = 0.9f)
    {
        var clip = new ProceduralClip("jump off", 1.3f, false,
            (t, a, pose) =>
            {
                float crouch = Smooth(0f, 0.25f, t) * (1f - Smooth(0.3f, 0.4f, t)) + Smooth(0.62f, 0.7f, t) * (1f - Smooth(0.8f, 1f, t));
                float air = Smooth(0.3f, 0.4f, t) * (1f - Smooth(0.6f, 0.7f, t));
                pose.Offset(Hips, new Vector3(0f, -0.25f * crouch, 0f));
                pose.Rotate(UpLegL, Swing(45f * crouch + 25f * air));
                pose.Rotate(UpLegR, Swing(45f * crouch + 10f * air));
                pose.Rotate(LoLegL, Swing(-80f * crouch - 40f * air));
                pose.Rotate(LoLegR, Swing(-80f * crouch - 25f * air));
                pose.Rotate(Spine, Lean(25f * crouch));
                pose.Rotate(UpArmL, Raise(-10f - 50f * air) * Swing(30f * crouch));
                pose.Rotate(UpArmR, Raise(10f + 50f * air) * Swing(30f * crouch));
                pose.Rotate(LoArmL, Swing(20f));
                pose.Rotate(LoArmR, Swing(20f));
            },
            root: (Animator a, float from, float to, float dt, out Vector3 dp, out float dyaw) =>
            {
                // Flight between 0.35 and 0.65: forward at an even pace, falling on a parabola's second half.
                static float Flight(float t) => Mathx.Clamp01((t - 0.35f) / 0.3f);
                float Height(float t) { float f = Flight(t); return -drop * f * f; }
                dp = new Vector3(0f, Height(to) - Height(from), forward * (Flight(to) - Flight(from)));
                dyaw = 0f;
            });
        clip.AddEvent(0.97f, "OnJumpOffCompleted");
        return clip;
    }

    /// <summary>
    /// Getting into a car seat: turning the back to the seat, lowering in and drawing the legs in; moves
    /// 0.55 m to the walker's left and 0.2 m down. Reversed it is getting out. The last event is
    /// "OnCarSitCompleted" or "OnCarStandCompleted".
    /// </summary>
    public static AnimationClip CarClip(bool sitting, float side = 0.55f, float drop = 0.2f)
    {
        var clip = new ProceduralClip(sitting ? "sit into car" : "stand out of car", 1.6f, false,
            (t, a, pose) =>
            {
                float k = sitting ? Smooth(0.1f, 0.8f, t) : 1f - Smooth(0.2f, 0.9f, t);
                SeatedPose(pose, k, 0.45f);
                pose.Rotate(Spine, Lean(-6f * k + 18f * MathF.Sin(MathF.PI * k)));
                pose.Rotate(Head, Lean(-10f * MathF.Sin(MathF.PI * k)));
            },
            root: (Animator a, float from, float to, float dt, out Vector3 dp, out float dyaw) =>
            {
                float In(float t) => sitting ? Smooth(0.1f, 0.8f, t) : 1f - Smooth(0.2f, 0.9f, t);
                float d = In(to) - In(from);
                dp = new Vector3(-side * d, -drop * d, 0f);
                dyaw = 0f;
            });
        clip.AddEvent(0.97f, sitting ? "OnCarSitCompleted" : "OnCarStandCompleted");
        return clip;
    }

    /// <summary>Seated in a car (loops).</summary>
    public static AnimationClip InCarClip()
    {
        return new ProceduralClip("in car", 6f, true, (t, a, pose) =>
        {
            SeatedPose(pose, 1f, 0.45f);
            pose.Rotate(Head, Yaw(10f * MathF.Sin(TwoPi * t)));
        });
    }

    /// <summary>
    /// The walkers' controller: floats "Speed", "Direction", "AngularSpeed"; bools "Wave", "Sit",
    /// "Climb", "JumpOff", "SitCar", "GetUpFromBelly", "GetUpFromBack"; transitions
    /// "FromIdleToWaving" and "FromWavingToIdle" (the wave always finishes its arm movement).
    /// </summary>
    public static AnimatorController CreateController()
    {
        var c = new AnimatorController("Humanoid", Names);
        c.AddParameter("Speed", AnimatorParameterType.Float);
        c.AddParameter("Direction", AnimatorParameterType.Float);
        c.AddParameter("AngularSpeed", AnimatorParameterType.Float);
        foreach (var b in new[] { "Wave", "Sit", "Climb", "JumpOff", "SitCar", "GetUpFromBelly", "GetUpFromBack" })
            c.AddParameter(b, AnimatorParameterType.Bool);

        var idle = c.AddState(Idle, IdleClip());
        var loco = c.AddState(Locomotion, LocomotionClip());
        var waving = c.AddState(Waving, WaveClip());
        var sit = c.AddState(Sit, SitClip());
        var climb = c.AddState(Climb, ClimbClip());
        var jump = c.AddState(JumpOff, JumpOffClip());
        var sitCar = c.AddState(SitCar, CarClip(true));
        var inCar = c.AddState(InCar, InCarClip());
        var standCar = c.AddState(StandCar, CarClip(false));
        c.DefaultState = idle;

        idle.AddTransition(loco, 0.2f).When("Speed", ConditionMode.Greater, 0.1f);
        loco.AddTransition(idle, 0.25f).When("Speed", ConditionMode.Less, 0.1f);
        idle.AddTransition(waving, 0.2f, "FromIdleToWaving").If("Wave");
        waving.AddTransition(idle, 0.25f, "FromWavingToIdle").IfNot("Wave").AtExitTime(1f);
        foreach (var from in new[] { idle, loco })
        {
            from.AddTransition(sit, 0.35f).If("Sit");
            from.AddTransition(climb, 0.15f).If("Climb");
            from.AddTransition(jump, 0.15f).If("JumpOff");
            from.AddTransition(sitCar, 0.2f).If("SitCar");
        }
        sit.AddTransition(idle, 0.35f).IfNot("Sit");
        climb.AddTransition(idle, 0.2f).AtExitTime(1f);
        jump.AddTransition(idle, 0.2f).AtExitTime(1f);
        sitCar.AddTransition(inCar, 0.15f).AtExitTime(1f);
        inCar.AddTransition(standCar, 0.15f).IfNot("SitCar");
        standCar.AddTransition(idle, 0.2f).AtExitTime(1f);
        return c;
    }
}

/// <summary>
/// Feeds a walker's animator its locomotion: "Speed" (damped over 0.1 s), "AngularSpeed" (the turn
/// angle / 0.2, damped over 0.25 s) and "Direction" (the turn angle, damped over 0.25 s).
/// </summary>
public sealed class LocomotionBlender
{
    public LocomotionBlender(Animator animator) => Animator = animator;

    public Animator Animator { get; }

    /// <summary>Sets speed (m/s) and direction (degrees, positive to the right) for this frame.</summary>
    public void Set(float speed, float direction, float deltaTime)
    {
        Animator.SetFloat("Speed", speed, 0.1f, deltaTime);
        Animator.SetFloat("AngularSpeed", direction / 0.2f, 0.25f, deltaTime);
        Animator.SetFloat("Direction", direction, 0.25f, deltaTime);
    }
}
