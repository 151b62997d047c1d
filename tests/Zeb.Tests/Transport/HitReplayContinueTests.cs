/*
 * Stages a hit in the bus scene, then checks that Continue restores the end of the recording. The
 * nearest stop supplies a waiting walker, who is moved into the bus's path; once struck, the
 * replay opens and its slider is dragged to the start before Continue is clicked.
 */
using System.Numerics;
using Zeb.Content.Scenes;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Foundation;
using Zeb.Transport;

namespace Zeb.Tests.Transport;

public class HitReplayContinueTests
{
    [Fact]
    public void ContinueAfterDraggingTheSliderLeavesTheStruckWalkerAtItsFinalRecordedPose()
    {
        using var d = new BusDrive(BusProScene.SceneName, new MissionData { Mode = GameMode.eFreedrive, SpawnPoint = 0 });
        foreach (var p in GameEngine.Current.Scenes.FindObjectsOfType<NPCAgent>()) p.GameObject.SetActive(false);
        d.Pilot.Enabled = false;
        var bus = d.Bus.Transform;
        var stop = GameEngine.Current.Scenes.FindObjectsOfType<BusStopTriggerArea>().MinBy(s => Vector3.Distance(s.Transform.Position, bus.Position))!;
        stop.Initialize(d.Manager.Passengers);
        var victim = stop.Passengers[0];
        var hips = QVTools.FindChildTransform("Hips", victim.Transf, true)!;
        d.Host.RunFrames(5);
        // steps into the bus's front
        victim.Transf.Position = (bus.Position + bus.Forward * 5f) with { Y = victim.Transf.Position.Y };
        Assert.True(d.RunUntil(() => victim.IsDead, 50), "the bus never struck the walker");
        var replay = d.Manager.Replay!;
        Assert.True(d.RunUntil(() => replay.ActiveSelf, 150));
        // Read before the slider moves the hips, so the last recorded sample stays the reference
        // for both distance checks.
        var final = victim.GetComponent<SceneRecorder>()!.Samples[hips][^1].pos;

        d.Manager.ReplaySlider!.Set(0f);
        // Without this gap a Continue that moved nothing would still pass the final check.
        Assert.True(Vector3.Distance(final, hips.Position) > 0.05f, "the replay's start looks like its end");
        d.Manager.ReplayContinue!.Click();
        Assert.False(d.Bus.InReplay);
        Assert.Equal(final, hips.Position, new Vec3Near(0.001f));
    }

    private sealed class Vec3Near(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        /// <summary>
        /// Positions within eps count as equal, so a constant hash keeps equal values from hashing
        /// apart.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
