/*
 * Pins down the timing and pay of checkpoint races, the clock label and the drag run. Most tests
 * work on bare objects: Race builds a CheckpointRace with its gates on a host of 0.1 s frames, At
 * moves the clock on, and the test reports gates by hand. The order is fixed: gates assigned, one
 * frame run, Initialize called, then gates passed. The last class instead drives a whole race
 * mission on the training track and follows its result into the player's profile.
 */
using System.Numerics;
using Zeb.Content.Scenes;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Rendering;
using Zeb.Engine.UI;
using Zeb.Transport;
using Zeb.VehiclePhysics;

namespace Zeb.Tests.Transport;

public class RaceTests
{
    /// <summary>
    /// The pay starts at 2 with nothing left and stops at 22 from 30 s on, infinity included. It
    /// flattens on the way: the first 4 s lift it from 2 to 10, while the 19 s from 10 to 29 add
    /// only 5.
    /// </summary>
    [Theory]
    [InlineData(10f, 16)]
    [InlineData(4f, 10)]
    [InlineData(0f, 2)]
    [InlineData(1.25f, 4)]
    [InlineData(5f, 11)]
    [InlineData(29f, 21)]
    [InlineData(30f, 22)]
    [InlineData(1e9f, 22)]
    [InlineData(float.PositiveInfinity, 22)]
    public void TheBonusPaysLessForEachFourSecondsLeft(float left, int points) => Assert.Equal(points, CheckpointRace.TimeBonus(left));

    /// <summary>
    /// The caller owns the returned host and has to dispose it. The one frame run here comes after
    /// the gates are assigned, so the race's first update already finds them.
    /// </summary>
    private static (HeadlessHost host, CheckpointRace race, Checkpoint[] gates) Race(params float[] limits)
    {
        var host = new HeadlessHost(frameTime: 0.1f);
        var go = new GameObject("Race");
        var race = go.AddComponent<CheckpointRace>();
        var gates = limits.Select((l, i) =>
        {
            var g = new GameObject("Checkpoint " + i);
            g.Transform.SetParent(go.Transform, false);
            var cp = g.AddComponent<Checkpoint>();
            cp.TimeLimit = l;
            return cp;
        }).ToArray();
        race.Checkpoints = gates;
        host.RunFrame();
        return (host, race, gates);
    }

    /// <summary>
    /// Takes an absolute time since the host started; a time already reached returns at once. The
    /// small tolerance absorbs the rounding of many 0.1 s steps, which could otherwise cost one
    /// frame too many.
    /// </summary>
    private static void At(HeadlessHost host, float time)
    {
        while (host.Engine.Time.Time < time - 1e-3) host.RunFrame();
    }

    [Fact]
    public void EachGateAddsItsOwnTimeAndTheTimeLeftAtTheFinishPays()
    {
        var (host, race, gates) = Race(15f, 20f, 30f);
        using var _ = host;
        race.Initialize(null);
        // Initialize leaves just the first gate showing.
        Assert.All(gates.Skip(1), g => Assert.False(g.GameObject.ActiveSelf));
        At(host, 100f);
        race.Checkpoint(gates[0]); // the clock starts here: whatever the first gate added is replaced
        // 100 + 20 = 120: what counts on passing a gate is the limit of the gate ahead, so the
        // first gate's 15 s never show. The second gate then adds 30 to the old end and gives 150.
        Assert.Equal(120f, race.EndTime, 2);
        race.Checkpoint(gates[0]); // a gate already passed counts for nothing
        race.Checkpoint(gates[2]); // nor one further on
        Assert.Equal(1, race.Passed);
        At(host, 118f);
        race.Checkpoint(gates[1]);
        Assert.Equal(150f, race.EndTime, 2);
        At(host, 145f);
        race.Checkpoint(gates[2]);
        // 150 - 145 leaves 5 s, which pay 11.
        Assert.Equal((true, 11), race.Result);
        Assert.Equal(0f, race.EndTime);
    }

    [Fact]
    public void AFinishAfterTheClockRanOutFailsAndAOneGateRaceSucceeds()
    {
        var (host, race, gates) = Race(10f, 5f);
        using (host)
        {
            race.Initialize(null);
            At(host, 1f);
            race.Checkpoint(gates[0]);
            // The first gate at 1 s sets the end to 1 + 5 = 6, so this finish is 0.1 s late.
            At(host, 6.1f);
            race.Checkpoint(gates[1]);
            Assert.Equal((false, 0), race.Result);
        }
        var (host2, one, gate) = Race(8f);
        using (host2)
        {
            one.Initialize(null);
            one.Checkpoint(gate[0]);
            // With a single gate, start and finish coincide. The 2 points are the pay for no time
            // left; its 8 s earn nothing.
            Assert.Equal((true, 2), one.Result);
        }
    }

    [Fact]
    public void TheClockTurnsRedFromFiveSecondsAndShowsOneDecimal()
    {
        using var host = new HeadlessHost();
        var label = new GameObject("Time").AddComponent<UiLabel>();
        // ShowClock gets the last shown value by reference. NaN equals no number, so the first
        // reading cannot pass for one already on the label.
        float shown = float.NaN;
        CheckpointRace.ShowClock(label, 5.04f, ref shown);
        Assert.Equal(("5.0", new Color(1f, 1f, 1f, 1f)), (label.Text, label.Color));
        CheckpointRace.ShowClock(label, 4.96f, ref shown);
        // Both readings round to 5.0, yet the colour has to change: it follows the exact time and
        // not the text.
        Assert.Equal(("5.0", new Color(1f, 0f, 0f, 1f)), (label.Text, label.Color));
        CheckpointRace.ShowClock(label, -1.25f, ref shown);
        // The clock runs on below zero, and a reading halfway between two tenths shows the one
        // nearer zero.
        Assert.Equal("-1.2", label.Text);
    }

    [Fact]
    public void ADragRunStartsFromRestUnderThrottleAndStopsAtTheTargetSpeed()
    {
        using var host = new HeadlessHost(compose: ZebGame.Compose);
        var drag = VehicleTestScene.Spawn("race", Vector3.Zero, 0f).GetComponent<Dragrace>()!;
        // The arguments are speed in m/s, throttle and time in seconds. A throttle of 0.05 is too
        // little to start the run; 0.5 at the same speed starts it at 1 s, so the stop at 5.25 s
        // gives 4.25 s.
        drag.Step(0.3f, 0.05f, 1f);
        Assert.False(drag.Timing);
        drag.Step(0.3f, 0.5f, 1f);
        Assert.True(drag.Timing);
        drag.Step(27.7f, 1f, 4f);
        Assert.True(drag.Timing); // 99.7 km/h
        drag.Step(27.8f, 1f, 5.25f); // 100.08 km/h
        Assert.False(drag.Timing);
        Assert.Equal(4.25f, drag.AccelerationTime, 3);
        drag.Step(0.6f, 1f, 6f);
        Assert.False(drag.Timing); // 0.6 m/s rounds to 1: not at rest, no new run
    }
}

public class FixedMapRaceTests
{
    [Fact]
    public void ARaceMissionOnTheTrainingTrackRunsThroughItsGatesToACompletedDrive()
    {
        using var f = new Zeb.Tests.Driving.DriveFixture(TrainingTrackScene.SceneName, "--vehicle-id", "0", "--mission", "2:2").Ready();
        var race = f.Manager.Races[0];
        Assert.Same(race.Checkpoints[0], race.Next);
        Assert.True(race.Checkpoints[0].GameObject.ActiveSelf);
        // Race.Next moving on is the sign that a gate was taken, so each roll ends there and the
        // gates have to be driven in array order.
        foreach (var gate in race.Checkpoints)
            DriveModeEndToEndTests.RollThrough(f, gate.Transform, () => race.Next != gate, "passing " + gate.Name);
        Assert.NotNull(race.Result);
        Assert.True(race.Result!.Value.success);
        // 2 and 22 are the ends of the bonus range; the exact value depends on how fast the drive
        // went.
        Assert.InRange(race.Result.Value.bonus, 2, 22);
        Assert.True(f.Player.ActiveMission!.Success);
        f.Host.RunUntil(() => DriveModeEndToEndTests.AtMenu(f), 600, "the menu");
        Assert.Equal(Zeb.Foundation.MenuMode.eCompleted, f.Player.MenuMode);
        var stats = f.Player.ActiveProfile.GetNextStats()!;
        Assert.Equal(1, stats.GameCount);
        // XP may hold other earnings besides the bonus, so only a lower bound is checked.
        Assert.True(stats.XP >= race.Result.Value.bonus);
    }
}
