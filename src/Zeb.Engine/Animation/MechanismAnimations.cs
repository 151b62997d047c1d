using System.Numerics;
using Zeb.Engine.Core;

namespace Zeb.Engine.Animation;

/// <summary>Doors and wipers: rigid parts turning or sliding about their pivots.</summary>
public static class MechanismAnimations
{
    public const string Closed = "Closed", Open = "Open", WiperState = "Anim";

    /// <summary>How one door leaf moves: a turn about its pivot's up axis and a slide in its parent's frame.</summary>
    public readonly record struct Leaf(string Bone, float OpenYaw, Vector3 OpenSlide = default);

    private static AnimationClip LeafPose(string name, Leaf[] leaves, float k) => new ProceduralClip(name, 1f, true, (t, a, pose) =>
    {
        for (int i = 0; i < leaves.Length; i++)
        {
            pose.Rotate(i, Quaternion.CreateFromAxisAngle(Vector3.UnitY, leaves[i].OpenYaw * k * Mathx.Deg2Rad));
            pose.Offset(i, leaves[i].OpenSlide * k);
        }
    });

    /// <summary>
    /// A door of one or more leaves with the bool "OpenDoors": the states "Closed" and "Open" and a
    /// cross-fade of <paramref name="moveSeconds"/> between them, so the animator is in a transition
    /// exactly while the door moves.
    /// </summary>
    public static AnimatorController DoorController(float moveSeconds, params Leaf[] leaves)
    {
        var names = new string[leaves.Length];
        for (int i = 0; i < leaves.Length; i++) names[i] = leaves[i].Bone;
        var c = new AnimatorController("Door", names);
        c.AddParameter("OpenDoors", AnimatorParameterType.Bool);
        var closed = c.AddState(Closed, LeafPose("door closed", leaves, 0f));
        var open = c.AddState(Open, LeafPose("door open", leaves, 1f));
        closed.AddTransition(open, moveSeconds).If("OpenDoors");
        open.AddTransition(closed, moveSeconds).IfNot("OpenDoors");
        c.DefaultState = closed;
        return c;
    }

    /// <summary>
    /// Wiper arms sweeping through <paramref name="sweepDegrees"/> about their pivots' forward axis over
    /// the state "Anim" (normalised time 0 at rest, 1 at the end of the stroke), posed by playing it at a
    /// normalised time (the state does not advance by itself).
    /// </summary>
    public static AnimatorController WiperController(float sweepDegrees, params string[] arms)
    {
        var c = new AnimatorController("Wipers", arms);
        var clip = new ProceduralClip("wiper sweep", 1f, false, (t, a, pose) =>
        {
            // Eased at both ends of the stroke, as a wiper linkage moves.
            float k = Mathx.SmoothStep(0f, 1f, t);
            for (int i = 0; i < arms.Length; i++) pose.Rotate(i, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -sweepDegrees * k * Mathx.Deg2Rad));
        });
        c.AddState(WiperState, clip, speed: 0f);
        return c;
    }
}
