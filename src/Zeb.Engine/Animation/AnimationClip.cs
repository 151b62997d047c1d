using System.Numerics;

namespace Zeb.Engine.Animation;

/// <summary>
/// An event at a normalised time of a clip: calls the method of that name on the animated object's
/// components, with no argument, the event, or <see cref="Argument"/> as a string, int or float.
/// </summary>
public readonly record struct AnimationEvent(float NormalizedTime, string Function, string? Argument = null);

/// <summary>
/// Motion made in code: writes a pose of the controller's bones at a normalised time, may read the
/// animator's parameters (a locomotion clip reads "Speed"), and gives the root's motion between two
/// normalised times.
/// </summary>
public abstract class AnimationClip
{
    protected AnimationClip(string name, float length, bool loop)
    {
        Name = name;
        Length = MathF.Max(1e-3f, length);
        Loop = loop;
    }

    public string Name { get; }
    /// <summary>Seconds one pass takes at rate 1.</summary>
    public float Length { get; }
    public bool Loop { get; }
    public List<AnimationEvent> Events { get; } = new();

    public AnimationClip AddEvent(float normalizedTime, string function, string? argument = null)
    {
        Events.Add(new AnimationEvent(normalizedTime, function, argument));
        Events.Sort((a, b) => a.NormalizedTime.CompareTo(b.NormalizedTime));
        return this;
    }

    /// <summary>Writes the pose at <paramref name="normalizedTime"/> (already wrapped into 0..1 for loops).</summary>
    public abstract void Sample(float normalizedTime, Animator animator, Pose pose);

    /// <summary>Passes per second relative to 1 / <see cref="Length"/>; parameters may change it (a walk's cadence).</summary>
    public virtual float Rate(Animator animator) => 1f;

    /// <summary>Root movement in the object's own frame between two unwrapped normalised times.</summary>
    public virtual void RootMotion(Animator animator, float from, float to, float deltaTime, out Vector3 deltaPosition, out float deltaYaw)
    {
        deltaPosition = Vector3.Zero;
        deltaYaw = 0f;
    }

    public override string ToString() => Name;
}

/// <summary>Local rotations and positions of a controller's bones, starting from their rest pose.</summary>
public sealed class Pose
{
    public Pose(int bones)
    {
        Rotations = new Quaternion[bones];
        Positions = new Vector3[bones];
        RestRotations = new Quaternion[bones];
        RestPositions = new Vector3[bones];
        for (int i = 0; i < bones; i++) RestRotations[i] = Rotations[i] = Quaternion.Identity;
    }

    public int Count => Rotations.Length;
    public Quaternion[] Rotations { get; }
    public Vector3[] Positions { get; }
    public Quaternion[] RestRotations { get; }
    public Vector3[] RestPositions { get; }

    public void Reset()
    {
        Array.Copy(RestRotations, Rotations, Rotations.Length);
        Array.Copy(RestPositions, Positions, Positions.Length);
    }

    /// <summary>Sets a bone's rotation to its rest rotation turned by <paramref name="delta"/> (in the parent's frame).</summary>
    public void Rotate(int bone, Quaternion delta)
    {
        if ((uint)bone < (uint)Rotations.Length) Rotations[bone] = Quaternion.Normalize(delta * RestRotations[bone]);
    }

    public void Offset(int bone, Vector3 delta)
    {
        if ((uint)bone < (uint)Positions.Length) Positions[bone] = RestPositions[bone] + delta;
    }

    /// <summary>This pose moved toward <paramref name="other"/> by <paramref name="t"/>.</summary>
    public void BlendToward(Pose other, float t)
    {
        for (int i = 0; i < Rotations.Length; i++)
        {
            Rotations[i] = Quaternion.Slerp(Rotations[i], other.Rotations[i], t);
            Positions[i] = Vector3.Lerp(Positions[i], other.Positions[i], t);
        }
    }
}

/// <summary>A clip made from a sampling function and optional cadence and root-motion functions.</summary>
public sealed class ProceduralClip : AnimationClip
{
    public delegate void SampleFn(float normalizedTime, Animator animator, Pose pose);
    public delegate float RateFn(Animator animator);
    public delegate void RootFn(Animator animator, float from, float to, float deltaTime, out Vector3 deltaPosition, out float deltaYaw);

    private readonly SampleFn _sample;
    private readonly RateFn? _rate;
    private readonly RootFn? _root;

    public ProceduralClip(string name, float length, bool loop, SampleFn sample, RateFn? rate = null, RootFn? root = null)
        : base(name, length, loop)
    {
        _sample = sample;
        _rate = rate;
        _root = root;
    }

    public override void Sample(float normalizedTime, Animator animator, Pose pose) => _sample(normalizedTime, animator, pose);
    public override float Rate(Animator animator) => _rate?.Invoke(animator) ?? 1f;

    public override void RootMotion(Animator animator, float from, float to, float deltaTime, out Vector3 deltaPosition, out float deltaYaw)
    {
        if (_root == null) base.RootMotion(animator, from, to, deltaTime, out deltaPosition, out deltaYaw);
        else _root(animator, from, to, deltaTime, out deltaPosition, out deltaYaw);
    }
}
