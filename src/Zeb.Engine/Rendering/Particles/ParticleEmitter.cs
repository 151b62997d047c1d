using System.Numerics;
using Zeb.Engine.Core;

namespace Zeb.Engine.Rendering.Particles;

public enum ParticleSpace { World, Local }

/// <summary>How particles are drawn: soft round puffs facing the camera, or streaks along their motion.</summary>
public enum ParticleShape { Soft, Streak }

/// <summary>One live particle; positions are in the emitter's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public float Phase; // per-particle offset for drift
}

/// <summary>A timed burst: <see cref="Count"/> particles at <see cref="Time"/> seconds after play.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>
/// Emits and moves particles: a rate per second and timed bursts, lifetime, start speed and direction
/// within a cone, an emission box, gravity, size and colour over life, in world or local space. The
/// pool is fixed at <see cref="MaxParticles"/>; the emitter stops emitting rather than grow.
/// </summary>
public sealed class ParticleEmitter : Component, IRegistered
{
    private Particle[] _particles = new Particle[256];
    private int _count;
    private float _emitCarry, _playTime;
    private int _nextBurst;
    private GameRandom? _random;
    private Bounds _bounds;
    private bool _boundsDirty = true;

    int IRegistered.RegistrySlot { get; set; } = -1;

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; } = new();
    /// <summary>Seconds a particle lives at most.</summary>
    public float StartLifetime { get; set; } = 2f;
    /// <summary>
    /// Spread of lifetimes as a fraction: each particle lives a uniform draw between
    /// StartLifetime x (1 - variation) and StartLifetime, so changing the lifetime keeps the spread.
    /// </summary>
    public float LifetimeVariation { get; set; }
    /// <summary>Start speed, m/s, drawn between min and max.</summary>
    public float StartSpeedMin { get; set; } = 1f;
    public float StartSpeedMax { get; set; } = 1f;
    /// <summary>Emission direction in the emitter's frame.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;
    /// <summary>Half-angle of the emission cone, degrees.</summary>
    public float SpreadAngle { get; set; } = 15f;
    /// <summary>Size of the box particles start in, centred on the emitter, in its frame.</summary>
    public Vector3 EmitBox { get; set; } = Vector3.Zero;
    /// <summary>Multiple of standard gravity (9.81 m/s² down); negative rises.</summary>
    public float GravityModifier { get; set; }
    /// <summary>Fraction of velocity lost per second (air drag).</summary>
    public float Drag { get; set; }
    /// <summary>Sideways wander, m/s (snow flakes drifting).</summary>
    public float Drift { get; set; }
    public float StartSizeMin { get; set; } = 0.1f;
    public float StartSizeMax { get; set; } = 0.1f;
    /// <summary>Size at the end of life as a multiple of the start size (linear in between).</summary>
    public float EndSizeFactor { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    public ParticleSpace Space { get; set; } = ParticleSpace.World;
    public ParticleShape Shape { get; set; } = ParticleShape.Soft;
    /// <summary>Streak length per m/s of speed.</summary>
    public float StreakLength { get; set; } = 0.04f;
    /// <summary>Added light (for glowing particles) instead of blended.</summary>
    public bool Additive { get; set; }
    public bool PlayOnStart { get; set; } = true;

    public int MaxParticles
    {
        get => _particles.Length;
        set
        {
            int n = Math.Max(1, value);
            if (n == _particles.Length) return;
            Array.Resize(ref _particles, n);
            _count = Math.Min(_count, n);
        }
    }

    public bool IsPlaying { get; private set; }
    public int ParticleCount => _count;

    /// <summary>Box round the live particles in world space, for culling.</summary>
    public Bounds WorldBounds
    {
        get
        {
            if (_boundsDirty) UpdateBounds();
            // Local-space particles go where the emitter is now, even if it moved since the step.
            return Space == ParticleSpace.World || _count == 0 ? _bounds : _bounds.Transform(Transform.LocalToWorld);
        }
    }
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    protected override void OnCreate() => _random = new GameRandom((int)Engine.Random.NextUInt());

    protected override void OnStart()
    {
        if (PlayOnStart && !IsPlaying) Play();
    }

    protected override void OnEnable() => ParticleSystems.Of(Engine).Emitters.Add(this);
    protected override void OnDisable() => ParticleSystems.Of(Engine).Emitters.Remove(this);

    /// <summary>Starts emitting (bursts from their start); live particles carry on.</summary>
    public void Play()
    {
        IsPlaying = true;
        Bursts.Sort((a, b) => a.Time.CompareTo(b.Time));
        _playTime = 0f;
        _nextBurst = 0;
        _emitCarry = 0f;
    }

    /// <summary>Stops emitting; live particles run out their lives.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Removes every live particle.</summary>
    public void Clear()
    {
        _count = 0;
        _boundsDirty = true;
    }

    /// <summary>Emits <paramref name="count"/> particles now (stops early when the pool is full).</summary>
    public void Emit(int count)
    {
        var rnd = _random ??= new GameRandom(1);
        for (int i = 0; i < count && _count < _particles.Length; i++) Spawn(rnd);
        _boundsDirty = true;
    }

    private void Spawn(GameRandom rnd)
    {
        ref var p = ref _particles[_count++];
        var box = EmitBox;
        var local = new Vector3((rnd.Value - 0.5f) * box.X, (rnd.Value - 0.5f) * box.Y, (rnd.Value - 0.5f) * box.Z);
        var dir = ConeDirection(rnd, Direction, SpreadAngle);
        float speed = rnd.Range(StartSpeedMin, MathF.Max(StartSpeedMin, StartSpeedMax));
        if (Space == ParticleSpace.World)
        {
            p.Position = Transform.TransformPoint(local);
            p.Velocity = Transform.TransformDirection(dir) * speed;
        }
        else
        {
            p.Position = local;
            p.Velocity = dir * speed;
        }
        p.Age = 0f;
        float v = Mathx.Clamp01(LifetimeVariation);
        p.Lifetime = MathF.Max(1e-3f, StartLifetime * (1f - v * rnd.Value));
        p.Size = rnd.Range(StartSizeMin, MathF.Max(StartSizeMin, StartSizeMax));
        p.Phase = rnd.Value * MathF.Tau;
    }

    private static Vector3 ConeDirection(GameRandom rnd, Vector3 axis, float halfAngle)
    {
        axis = axis.LengthSquared() > 1e-10f ? Vector3.Normalize(axis) : Vector3.UnitY;
        if (halfAngle <= 0f) return axis;
        // Uniform over the spherical cap.
        float cosMax = MathF.Cos(Mathx.Clamp(halfAngle, 0f, 180f) * Mathx.Deg2Rad);
        float z = 1f - rnd.Value * (1f - cosMax);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        float phi = rnd.Value * MathF.Tau;
        var local = new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
        return Vector3.Transform(local, Mathx.FromToRotation(Vector3.UnitZ, axis));
    }

    /// <summary>Advances the particles by <paramref name="dt"/> seconds and emits while playing.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        var gravity = new Vector3(0f, -9.81f * GravityModifier, 0f);
        if (Space == ParticleSpace.Local) gravity = Transform.InverseTransformDirection(gravity);
        float drag = Mathx.Clamp01(Drag * dt);
        float drift = Drift;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity += gravity * dt;
            if (drag > 0f) p.Velocity *= 1f - drag;
            p.Position += p.Velocity * dt;
            if (drift > 0f)
            {
                float w = p.Age * 1.3f + p.Phase;
                p.Position += new Vector3(MathF.Sin(w), 0f, MathF.Cos(w * 0.8f)) * (drift * dt);
            }
        }
        EmitDue(dt);
        _boundsDirty = true;
    }

    private void EmitDue(float dt)
    {
        if (!IsPlaying) return;
        var rnd = _random ??= new GameRandom(1);
        _playTime += dt;
        while (_nextBurst < Bursts.Count && Bursts[_nextBurst].Time <= _playTime) Emit(Bursts[_nextBurst++].Count);
        _emitCarry += MathF.Max(0f, EmissionRate) * dt;
        int n = (int)_emitCarry;
        _emitCarry -= n;
        for (int i = 0; i < n && _count < _particles.Length; i++)
        {
            Spawn(rnd);
            // Spread the frame's new particles over the frame so a rate does not come out in layers.
            ref var p = ref _particles[_count - 1];
            float back = rnd.Value * dt;
            p.Age = back;
            p.Position += p.Velocity * back;
        }
        if (_count == _particles.Length) _emitCarry = 0f;
    }

    private void UpdateBounds()
    {
        _boundsDirty = false;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < _count; i++)
        {
            min = Vector3.Min(min, _particles[i].Position);
            max = Vector3.Max(max, _particles[i].Position);
        }
        if (_count == 0) { _bounds = new Bounds(Transform.Position, Vector3.Zero); return; }
        // Room for the particles' size and for streaks reaching along their motion.
        float pad = MathF.Max(StartSizeMax * MathF.Max(1f, EndSizeFactor), 0.1f) + StartSpeedMax * 0.1f;
        var b = Bounds.FromMinMax(min - new Vector3(pad), max + new Vector3(pad));
        _bounds = b;
    }

    /// <summary>Life fraction 0..1 of a particle.</summary>
    public static float Life(in Particle p) => Mathx.Clamp01(p.Age / p.Lifetime);

    public Color ColorAt(float life) => Color.Lerp(StartColor, EndColor, life);
    public float SizeAt(in Particle p) => p.Size * Mathx.LerpUnclamped(1f, EndSizeFactor, Life(p));

    /// <summary>A particle's position in the world.</summary>
    public Vector3 WorldPosition(in Particle p) => Space == ParticleSpace.World ? p.Position : Transform.TransformPoint(p.Position);
    public Vector3 WorldVelocity(in Particle p) => Space == ParticleSpace.World ? p.Velocity : Transform.TransformDirection(p.Velocity);
}

/// <summary>The engine's emitters; moves them all once per frame after the frame steps, in scaled time.</summary>
public sealed class ParticleSystems : ComponentSystem<ParticleEmitter>
{
    public static ParticleSystems Of(GameEngine engine) => engine.GetOrAddSystem(static _ => new ParticleSystems());

    public override int Order => 200;
    public Registry<ParticleEmitter> Emitters => Members;

    protected override void Step(ParticleEmitter emitter, float dt) => emitter.Simulate(dt);
}
