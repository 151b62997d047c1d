using System.Numerics;

using Zeb.Engine.Rendering;
using Zeb.Engine.Rendering.Particles;

namespace Zeb.Content.Effects;

/// <summary>The weather and tyre effects: values a scene editor would have set, in one place.</summary>
public static class ParticlePresets
{
    /// <summary>
    /// Rain over an area around the emitter (put it above the camera): streaks falling at about 9 m/s,
    /// living 1 to 1.5 s so they fall roughly 10 to 14 m.
    /// </summary>
    public static void Rain(ParticleEmitter e, float area = 24f)
    {
        e.Space = ParticleSpace.World;
        e.Shape = ParticleShape.Streak;
        e.EmitBox = new Vector3(area, 0.5f, area);
        e.Direction = -Vector3.UnitY;
        e.SpreadAngle = 3f;
        e.StartSpeedMin = 8f;
        e.StartSpeedMax = 10f;
        e.GravityModifier = 0.3f;
        e.StartLifetime = 1.5f;
        e.LifetimeVariation = 0.33f;
        e.StartSizeMin = 0.012f;
        e.StartSizeMax = 0.018f;
        e.StreakLength = 0.05f;
        e.StartColor = new Color(0.75f, 0.8f, 0.9f, 0.55f);
        e.EndColor = new Color(0.75f, 0.8f, 0.9f, 0.35f);
        e.EmissionRate = 1500f;
        e.MaxParticles = 4000;
    }

    /// <summary>Snow over an area around the emitter: soft flakes drifting down at about 1 m/s for 3 to 6 s.</summary>
    public static void Snow(ParticleEmitter e, float area = 24f)
    {
        e.Space = ParticleSpace.World;
        e.Shape = ParticleShape.Soft;
        e.EmitBox = new Vector3(area, 0.5f, area);
        e.Direction = -Vector3.UnitY;
        e.SpreadAngle = 20f;
        e.StartSpeedMin = 0.6f;
        e.StartSpeedMax = 1.2f;
        e.GravityModifier = 0.02f;
        e.Drag = 0.3f;
        e.Drift = 0.5f;
        e.StartLifetime = 6f;
        e.LifetimeVariation = 0.5f;
        e.StartSizeMin = 0.04f;
        e.StartSizeMax = 0.08f;
        e.StartColor = new Color(1f, 1f, 1f, 0.9f);
        e.EndColor = new Color(1f, 1f, 1f, 0.6f);
        e.EmissionRate = 600f;
        e.MaxParticles = 4000;
    }

    /// <summary>Tyre smoke at a wheel's contact: grey puffs that rise a little, swell and fade over 2 s. Rate is set by the slip.</summary>
    public static void SkidSmoke(ParticleEmitter e)
    {
        e.Space = ParticleSpace.World;
        e.Shape = ParticleShape.Soft;
        e.EmitBox = new Vector3(0.2f, 0.05f, 0.2f);
        e.Direction = Vector3.UnitY;
        e.SpreadAngle = 45f;
        e.StartSpeedMin = 0.3f;
        e.StartSpeedMax = 1.2f;
        e.GravityModifier = -0.03f;
        e.Drag = 0.8f;
        e.StartLifetime = 2.2f;
        e.LifetimeVariation = 0.35f;
        e.StartSizeMin = 0.3f;
        e.StartSizeMax = 0.5f;
        e.EndSizeFactor = 4f;
        e.StartColor = new Color(0.5f, 0.5f, 0.52f, 0.3f);
        e.EndColor = new Color(0.62f, 0.62f, 0.64f, 0f);
        e.EmissionRate = 0f;
        e.MaxParticles = 400;
    }
}
