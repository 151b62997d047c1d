using System.Numerics;
using Zeb.Engine.Core;

namespace Zeb.Engine.Animation;

/// <summary>Look-at and two-bone reach solvers working on the animated pose in world space.</summary>
public static class HumanoidIK
{
    /// <summary>
    /// Turns the head (and the spine by <paramref name="bodyWeight"/>) toward a point. The turn is
    /// limited to 180 x (1 - clamp) degrees, so clamp 0.5 allows at most 90.
    /// </summary>
    public static void LookAt(Transform? spine, Transform? head, Vector3 target, float weight, float bodyWeight, float headWeight, float clamp)
    {
        if (head == null || weight <= 0f) return;
        float maxAngle = 180f * (1f - clamp);
        if (spine != null && bodyWeight > 0f) TurnToward(spine, head.Position, target, maxAngle, weight * bodyWeight * 0.3f);
        if (headWeight > 0f) TurnToward(head, head.Position, target, maxAngle, weight * headWeight);
    }

    private static void TurnToward(Transform bone, Vector3 eye, Vector3 target, float maxAngle, float amount)
    {
        var to = target - eye;
        if (to.LengthSquared() < 1e-8f) return;
        var fwd = bone.Forward;
        var full = Mathx.FromToRotation(fwd, Vector3.Normalize(to));
        float angle = Mathx.Angle(fwd, to);
        float allowed = MathF.Min(angle, maxAngle) * amount;
        if (angle < 1e-3f) return;
        var turn = Quaternion.Slerp(Quaternion.Identity, full, allowed / angle);
        bone.Rotation = Quaternion.Normalize(turn * bone.Rotation);
    }

    /// <summary>
    /// Bends an upper and a lower limb so the end of the lower one (at <paramref name="lowerLength"/>
    /// along its -y) reaches <paramref name="goal"/>, keeping the elbow on the side it was bent to.
    /// </summary>
    public static void TwoBone(Transform upper, Transform lower, float lowerLength, Vector3 goal, float weight)
    {
        if (weight <= 0f || !Mathx.IsFinite(goal)) return;
        Vector3 a = upper.Position, b = lower.Position;
        Vector3 c = lower.TransformPoint(new Vector3(0f, -lowerLength / MathF.Max(1e-4f, lower.LossyScale.Y), 0f));
        goal = Vector3.Lerp(c, goal, weight);
        float la = Vector3.Distance(a, b), lb = Vector3.Distance(b, c);
        if (la < 1e-4f || lb < 1e-4f) return;
        var toGoal = goal - a;
        float d = Mathx.Clamp(toGoal.Length(), MathF.Abs(la - lb) + 1e-4f, la + lb - 1e-4f);
        var dir = toGoal.LengthSquared() > 1e-10f ? Vector3.Normalize(toGoal) : Vector3.Normalize(c - a);
        // Bend plane from the current elbow, else forward and down.
        var bend = (b - a) - Vector3.Dot(b - a, dir) * dir;
        if (bend.LengthSquared() < 1e-8f) bend = Mathx.ProjectOnPlane(upper.Forward + new Vector3(0f, -0.3f, 0f), dir);
        if (bend.LengthSquared() < 1e-8f) return;
        bend = Vector3.Normalize(bend);
        float cosA = Mathx.Clamp((la * la + d * d - lb * lb) / (2f * la * d), -1f, 1f);
        float sinA = MathF.Sqrt(1f - cosA * cosA);
        var elbow = a + dir * (la * cosA) + bend * (la * sinA);
        upper.Rotation = Quaternion.Normalize(Mathx.FromToRotation(b - a, elbow - a) * upper.Rotation);
        Vector3 b2 = lower.Position;
        Vector3 c2 = lower.TransformPoint(new Vector3(0f, -lowerLength / MathF.Max(1e-4f, lower.LossyScale.Y), 0f));
        lower.Rotation = Quaternion.Normalize(Mathx.FromToRotation(c2 - b2, goal - b2) * lower.Rotation);
    }

    /// <summary>
    /// Rolls a limb about its own length (its -y) so its forward turns toward the goal rotation's
    /// forward: the hand's orientation without a hand bone.
    /// </summary>
    public static void TwistToward(Transform limb, Quaternion goal, float weight)
    {
        if (weight <= 0f) return;
        var axis = Vector3.Normalize(limb.TransformDirection(-Vector3.UnitY));
        var want = Mathx.ProjectOnPlane(Vector3.Transform(Vector3.UnitZ, goal), axis);
        var have = Mathx.ProjectOnPlane(limb.Forward, axis);
        if (want.LengthSquared() < 1e-8f || have.LengthSquared() < 1e-8f) return;
        float angle = Mathx.SignedAngle(have, want, axis) * weight;
        limb.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis, angle * Mathx.Deg2Rad) * limb.Rotation);
    }
}
