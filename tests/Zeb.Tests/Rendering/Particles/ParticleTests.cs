/*
 * Steps a particle emitter through time under a HeadlessHost and compares counts, positions and
 * averages with figures worked out by hand. The Emitter helper creates the host first and then the
 * emitter, and hands both to the test, which disposes the host at its end. Time moves only through
 * RunFrame and RunSeconds, while Emit and Clear are expected to show in ParticleCount at once.
 */
using Zeb.Content.Effects;
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Rendering.Particles;

namespace Zeb.Tests.Rendering.Particles;

public class ParticleTests
{
    /// <summary>
    /// The frame time sets the step of the simulation, and the tests on bursts and gravity choose
    /// their own. The caller owns the returned host and must dispose it.
    /// </summary>
    private static (HeadlessHost, ParticleEmitter) Emitter(float frame = 1f / 60f)
    {
        var host = new HeadlessHost(frameTime: frame);
        var e = new GameObject("Emitter").AddComponent<ParticleEmitter>();
        return (host, e);
    }

    [Theory]
    [InlineData(100f, 2f, 0f)]
    [InlineData(100f, 0.5f, 0f)]
    [InlineData(300f, 3f, 0f)]
    [InlineData(100f, 2f, 0.5f)] // lifetimes spread over 1..2 s: 1.5 s on average
    public void AtASteadyRateTheEmitterHoldsLifetimeTimesRateParticles(float rate, float lifetime, float variation)
    {
        var (host, e) = Emitter();
        using var _ = host;
        e.EmissionRate = rate;
        e.StartLifetime = lifetime;
        e.LifetimeVariation = variation;
        e.MaxParticles = 5000;
        // One second past the longest lifetime, as many particles die as are born, so the count
        // has levelled out.
        host.RunSeconds(lifetime + 1f);
        var counts = new List<int>();
        for (int i = 0; i < 30; i++) { host.RunFrame(); counts.Add(e.ParticleCount); }
        // Lifetimes spread evenly from (1 - variation) to 1 times the set value, so the mean loses
        // half the variation. For 100, 2 and 0.5 that is 100 * 2 * 0.75 = 150, and the average
        // over 30 frames may lie between 145.5 and 154.5.
        float expected = rate * lifetime * (1f - variation / 2f);
        Assert.InRange(counts.Average(), expected * 0.97f, expected * 1.03f);
    }

    [Fact]
    public void StopLetsParticlesRunOutAndClearEmptiesAtOnce()
    {
        var (host, e) = Emitter();
        using var _ = host;
        e.EmissionRate = 100f;
        e.StartLifetime = 1f;
        host.RunSeconds(1.5f);
        Assert.True(e.ParticleCount > 80);
        e.Stop();
        host.RunSeconds(0.5f);
        // Half a second after the stop only particles born in the last half second before it are
        // left, about 50 of 100. The next 0.6 s takes the wait past the full lifetime of 1 s, so
        // none remain.
        Assert.InRange(e.ParticleCount, 30, 70);
        host.RunSeconds(0.6f);
        Assert.Equal(0, e.ParticleCount);
        e.Play();
        host.RunSeconds(0.5f);
        Assert.True(e.ParticleCount > 30);
        e.Clear();
        Assert.Equal(0, e.ParticleCount);
        // Clear removes the particles but does not stop the emitter.
        Assert.True(e.IsPlaying);
    }

    [Fact]
    public void BurstsFireOnceAtTheirTimeAndThePoolDoesNotGrow()
    {
        var (host, e) = Emitter(0.05f);
        using var _ = host;
        // With no steady emission and a lifetime longer than the test, the count changes only
        // through bursts and Emit.
        e.EmissionRate = 0f;
        e.StartLifetime = 10f;
        e.MaxParticles = 50;
        e.Bursts.Add(new ParticleBurst(0.2f, 20));
        // Added after the later burst on purpose of the check: the list need not be in order of
        // time. This one fires in the first frame, and the one at 0.2 s brings the count to 25.
        e.Bursts.Add(new ParticleBurst(0f, 5));
        host.RunFrame();
        Assert.Equal(5, e.ParticleCount);
        host.RunSeconds(0.3f);
        Assert.Equal(25, e.ParticleCount);
        e.Emit(100);
        // Only 25 of the 100 fit, because MaxParticles caps the pool at 50.
        Assert.Equal(50, e.ParticleCount);
        host.RunSeconds(1f);
        Assert.Equal(50, e.ParticleCount);
    }

    [Fact]
    public void GravityDirectionAndSpaceMoveParticlesAsExpected()
    {
        var (host, e) = Emitter(0.02f);
        using var _ = host;
        e.EmissionRate = 0f;
        e.StartLifetime = 5f;
        e.SpreadAngle = 0f;
        e.StartSpeedMin = e.StartSpeedMax = 2f;
        e.Direction = Vector3.UnitZ;
        e.GravityModifier = 1f;
        e.Transform.Rotation = Mathx.Euler(0, 90, 0); // the emitter's forward is world +x
        host.RunFrame();
        e.Emit(1);
        host.RunSeconds(1f);
        var p = e.WorldPosition(e.Particles[0]);
        Assert.Equal(2f, p.X, 1);
        // Falling for 1 s gives -4.905. Precision 0 rounds both sides to whole numbers, which
        // leaves room for the error of stepping in 0.02 s frames.
        Assert.Equal(-0.5f * 9.81f, p.Y, 0);
        Assert.Equal(0f, p.Z, 2);

        // In local space the particles ride along with the emitter.
        e.Clear();
        e.Space = ParticleSpace.Local;
        e.GravityModifier = 0f;
        e.Emit(1);
        host.RunSeconds(0.5f);
        var before = e.WorldPosition(e.Particles[0]);
        e.Transform.Position += new Vector3(0, 0, 10);
        // No frame runs between the move and this line, so WorldPosition has to use the emitter's
        // transform as it is now.
        Assert.Equal(before + new Vector3(0, 0, 10), e.WorldPosition(e.Particles[0]));
        // The culling box goes with them.
        Assert.True(e.WorldBounds.Contains(e.WorldPosition(e.Particles[0])));
        e.Space = ParticleSpace.World;
        e.Emit(1);
        // The local particle is still at index 0, so the new one is at index 1.
        Assert.True(e.WorldBounds.Contains(e.WorldPosition(e.Particles[1])), "a particle emitted between steps is inside the box");
    }

    [Fact]
    public void TheWeatherPresetsFallAndTheSmokeRisesAndSwells()
    {
        var host = new HeadlessHost(frameTime: 0.02f);
        using var _ = host;
        ParticleEmitter Make(Action<ParticleEmitter> preset)
        {
            var e = new GameObject("fx").AddComponent<ParticleEmitter>();
            e.Transform.Position = new Vector3(0, 10, 0);
            preset(e);
            return e;
        }
        var rain = Make(e => ParticlePresets.Rain(e));
        var snow = Make(e => ParticlePresets.Snow(e));
        var smoke = Make(ParticlePresets.SkidSmoke);
        smoke.EmissionRate = 50f;
        host.RunSeconds(0.8f);
        // The mean is used because single particles may differ in speed.
        float MeanVy(ParticleEmitter e) => e.Particles.ToArray().Average(p => p.Velocity.Y);
        Assert.InRange(MeanVy(rain), -14f, -8f);
        Assert.InRange(MeanVy(snow), -1.5f, -0.2f);
        // The emitters stand at y = 10, so this allows a drop of 0.1.
        Assert.True(smoke.Particles.ToArray().All(p => p.Position.Y >= 9.9f), "smoke should not sink");
        // The oldest particle is furthest through its life, so growth and fading show most clearly
        // on it.
        var old = smoke.Particles.ToArray().MaxBy(p => p.Age);
        Assert.True(smoke.SizeAt(old) > old.Size * 1.5f);
        Assert.True(smoke.ColorAt(ParticleEmitter.Life(old)).A < smoke.StartColor.A);
    }
}
