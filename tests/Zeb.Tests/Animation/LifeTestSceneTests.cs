/*
 * Plays the whole "LifeTest" scene in a headless host made with the game's own composition and
 * checks that its parts come alive together. Objects are found by name, sampled on every frame for
 * passing states and extremes, and judged after the loop.
 */
using System.Numerics;
using Zeb.Content.Scenes;
using Zeb.Engine.Animation;
using Zeb.Engine.Audio;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Rendering.Particles;

namespace Zeb.Tests.Animation;

public class LifeTestSceneTests
{
    [Fact]
    public void TheSceneWalksWavesSitsOpensRainsAndRevs()
    {
        // Compose registers the scenes of the game's assembly, which lets the scene be loaded by
        // name.
        using var host = new HeadlessHost(compose: Zeb.ZebGame.Compose);
        host.LoadScene("LifeTest");
        host.RunFrame();
        var walker = GameObject.Find("Walker 1")!;
        var start = walker.Transform.Position;
        var waver = GameObject.Find("Waving walker")!.GetComponent<Animator>()!;
        var door = GameObject.Find("Bus door")!.GetComponent<Animator>()!;
        var revver = GameObject.Find("Engine")!.GetComponent<EngineRevver>()!;
        var faller = GameObject.Find("Falling walker")!.GetComponent<Ragdoll>()!;
        bool waved = false, doorMoved = false, fell = false;
        float minRpm = float.MaxValue, maxRpm = 0f;
        // Waving, the door's movement and the fall may be over before the last of the 360 frames,
        // so each is latched once seen.
        for (int i = 0; i < 60 * 6; i++)
        {
            host.RunFrame();
            waved |= waver.GetCurrentStateInfo().Name == HumanoidAnimations.Waving;
            doorMoved |= door.IsInTransition;
            // Low hips count only once the ragdoll has stopped being kinematic.
            fell |= !faller.IsKinematic && faller.Bodies[HumanBones.Hips].Position.Y < 0.5f;
            minRpm = MathF.Min(minRpm, revver.Rpm);
            maxRpm = MathF.Max(maxRpm, revver.Rpm);
        }
        Assert.True(Vector3.Distance(start, walker.Transform.Position) > 1f, "the walker moved");
        Assert.True(waved, "the waving walker waved");
        Assert.True(doorMoved, "the door moved");
        Assert.True(fell, "the ragdoll fell");
        Assert.Equal(HumanoidAnimations.Sit, GameObject.Find("Seated walker")!.GetComponent<Animator>()!.GetCurrentStateInfo().Name);
        Assert.True(GameObject.Find("Rain")!.GetComponent<ParticleEmitter>()!.ParticleCount > 500);
        // Both extremes are needed to show that the engine swept its range instead of holding one
        // speed.
        Assert.InRange(minRpm, 790f, 900f);
        Assert.InRange(maxRpm, 4900f, 5001f);
        Assert.Contains(host.Audio.Calls, c => c.Kind == AudioCallKind.Play && c.Clip == "engine");
        Assert.Contains(host.Audio.Calls, c => c.Kind == AudioCallKind.Pitch && c.Clip == "engine" && c.Value > 2f);
    }
}
