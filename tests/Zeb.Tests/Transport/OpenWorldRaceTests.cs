/*
 * Checks the races of the open world twice over: as data in the generated maps and as a running
 * drive. The map tests parse the JSON from MapGenerator and walk its cells, reading each asset as
 * a positional list, so they depend on the index of every field. The race test starts a headless
 * drive, waits for the vehicle, then hands gates straight to the manager and compares its order,
 * end time and result after each one. The edge test moves a traffic car and then the player's
 * vehicle into a DestroyTrigger and expects only the car to go.
 */
using Zeb.Content.OpenWorld;
using Zeb.Content.Scenes;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Foundation;
using Zeb.OpenWorld;
using Zeb.Tests.Driving;
using Zeb.Transport;

namespace Zeb.Tests.Transport;

public class OpenWorldRaceTests
{
    [Fact]
    public void EveryRaceOfTheMapsHasFourToTenGatesFromItsSpawnCell()
    {
        foreach (var d in MapGenerator.Districts)
        {
            var doc = (IDictionary<string, object?>)QVJson.Parse(MapGenerator.Generate(d)[0].json)!;
            var cells = (IDictionary<string, object?>)doc["Cells"]!;
            var gates = new List<(string key, IList<object?> custom)>();
            // An asset holds its prefab id at index 1 and its custom values at index 5. For a gate
            // those are the seconds at 1, the order at 2, the race number at 3 and the finish flag
            // at 4. The cell key is kept beside them, as the asset list itself is read without its
            // position on the map.
            foreach (var (key, v) in cells)
                if (((IDictionary<string, object?>)v!).TryGetValue("assets", out var a))
                    foreach (IList<object?> asset in (IList<object?>)a!)
                        if (Convert.ToInt32(asset[1]) == WorldIds.RaceGate) gates.Add((key, (IList<object?>)asset[5]!));
            foreach (var race in MapGenerator.Races.Where(r => r.Map == d.Name))
            {
                var mine = gates.Where(g => Convert.ToInt32(g.custom[3]) == race.Number).OrderBy(g => Convert.ToInt32(g.custom[2])).ToList();
                string what = d.Name + " race " + race.Number;
                Assert.InRange(mine.Count, 4, 10);
                // Orders have to run 0, 1, 2 and so on without a gap or a duplicate, since a race
                // only accepts the gate whose order is next.
                Assert.Equal(Enumerable.Range(0, mine.Count), mine.Select(g => Convert.ToInt32(g.custom[2])));
                Assert.Equal(IWGameManager.DecodeSpawn(race.SpawnId), mine[0].key);
                // Collects the indexes of the gates flagged as finish; the list must hold just the
                // last index, so a missing, early or second finish fails.
                Assert.Equal(new[] { mine.Count - 1 }, mine.Select((g, i) => (g, i)).Where(t => Convert.ToInt32(t.g.custom[4]) == 1).Select(t => t.i));
                // The finish is left out because its seconds are not held to this minimum.
                Assert.All(mine.SkipLast(1), g => Assert.True(Convert.ToInt32(g.custom[1]) > MapGenerator.SpareSeconds, what));
                var keys = mine.Select(g => { CellKey.TryParse(g.key, out int x, out int y); return (x, y); }).ToList();
                // Adds the steps in x and y between neighbouring gates, plus one for the starting
                // cell. Gates in 0_0, 0_3 and 2_3 give 3 + 2 + 1 = 6, the shortest span allowed.
                int span = keys.Zip(keys.Skip(1), (p, q) => Math.Abs(p.x - q.x) + Math.Abs(p.y - q.y)).Sum() + 1;
                Assert.InRange(span, 6, 20);
            }
        }
    }

    [Fact]
    public void TerminalCellsHaveAStopOnEachSideOfTheirIsland()
    {
        foreach (var d in MapGenerator.Districts)
        {
            var doc = (IDictionary<string, object?>)QVJson.Parse(MapGenerator.Generate(d)[0].json)!;
            var cells = (IDictionary<string, object?>)doc["Cells"]!;
            // a terminal listed on a crossing street is a junction instead
            foreach (var cell in cells.Values.Cast<IDictionary<string, object?>>().Where(c => Convert.ToInt32(c["id"]) == 15))
            {
                // The first custom value of a stop names its side. Sorting makes the order in the
                // file irrelevant, and the exact match rejects a third stop or two on one side.
                var sides = ((IList<object?>)cell["assets"]!).Cast<IList<object?>>()
                    .Where(a => Convert.ToInt32(a[1]) == WorldIds.CustomStop).Select(a => Convert.ToInt32(((IList<object?>)a[5]!)[0])).OrderBy(v => v);
                Assert.Equal(new[] { 0, 1 }, sides);
            }
        }
    }

    [Fact]
    public void AnOpenWorldRaceStartsBehindItsFirstGateAndDecidesSuccessAtTheFinish()
    {
        // level 9 (the street circuit on downtown), race 0, in the race car
        using var f = new DriveFixture(IWWorldScene.SceneName, "--vehicle-id", "7", "--mission", "9:0");
        var m = (IWGameManager)f.Manager;
        // The vehicle appears only after some frames. The cap turns a world that never gets ready
        // into a failed assertion instead of an endless loop.
        int frames = 0;
        while (m.LocalVehicle == null && frames++ < 2000) f.Host.RunFrame();
        Assert.NotNull(m.LocalVehicle);
        Assert.Equal(0, m.RaceNumber);
        Assert.True(m.RaceGates.ContainsKey(0));
        var start = f.Engine.Scenes.FindObjectsOfType<IWCheckpoint>().Single(c => c.RaceNumber == 0 && c.Order == 0 && c.Visible);
        var spawn = m.SpawnPointInUse!;
        // The expected spawn is 10 units behind the gate against its forward direction and 0.5 up,
        // compared within 0.05.
        var back = start.Transform.Position - start.Transform.Forward * 10f;
        Assert.True(Vector3Near(spawn.Position, back + new System.Numerics.Vector3(0f, 0.5f, 0f)));
        Assert.True(m.TimeLabel!.GameObject.ActiveSelf);
        Assert.Equal(0, m.BusStopIconsPinned);
        // gates of other races stay hidden
        Assert.All(f.Engine.Scenes.FindObjectsOfType<IWCheckpoint>().Where(c => c.RaceNumber != 0), c => Assert.False(c.GameObject.ActiveSelf));

        // gates of 15, 20 and 30 s passed at 0, 18 and 45 s: the finish comes 10 s late
        IWCheckpoint Gate(int order, int limit, bool finish)
        {
            // These gates stand outside the map and are passed by calling the manager directly, so
            // the times depend on the test and not on driving.
            var cp = new GameObject("test gate " + order).AddComponent<IWCheckpoint>();
            cp.Order = order;
            cp.TimeLimit = limit;
            cp.Finish = finish;
            return cp;
        }
        var g0 = Gate(0, 15, false);
        var g1 = Gate(1, 20, false);
        var g2 = Gate(2, 30, true);
        // Order 1 comes before order 0 has been passed, so it must leave the race where it was.
        m.OnIWRaceCheckpoint(g1);
        Assert.Equal(0, m.RaceOrder);
        float t0 = (float)f.Engine.Time.Time;
        m.OnIWRaceCheckpoint(g0);
        Assert.Equal(t0 + 15f, m.RaceEndTime, 3);
        // The same gate again must not advance the order to 2.
        m.OnIWRaceCheckpoint(g0);
        Assert.Equal(1, m.RaceOrder);
        f.Host.RunSeconds(18f);
        m.OnIWRaceCheckpoint(g1);
        // The 20 s are added to the old end time, 15 + 20 = 35, not to the moment of passing,
        // which would give 38.
        Assert.Equal(t0 + 35f, m.RaceEndTime, 3);
        f.Host.RunSeconds(27f);
        m.OnIWRaceCheckpoint(g2);
        Assert.Equal((false, 0), m.RaceResult);
        Assert.Equal(0f, m.RaceEndTime);
        Assert.True(m.Ended);
    }

    private static bool Vector3Near(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b) < 0.05f;
}

public class EdgeVolumeTests
{
    [Fact]
    public void ATrafficCarAtTheEdgeOfTheMapIsTakenAwayAndForgottenThePlayersVehicleIsNot()
    {
        using var f = new DriveFixture(TrainingTrackScene.SceneName).Ready();
        var ts = TrafficSystem.Instance()!;
        f.Host.RunUntil(() => ts.Running.Count > 0, 600, "a traffic car");
        var car = ts.Running[0];
        var drain = f.Engine.Scenes.FindObjectsOfType<DestroyTrigger>().First();
        // Counts running and waiting cars together, so a car that merely went back to the pool
        // would leave the sum unchanged and fail the check below.
        int pool = ts.Running.Count + ts.Available.Count;
        car.Transform.Position = drain.Transform.Position;
        // The body is moved along with the transform so that both hold the same position when the
        // next physics step runs.
        if (car.GetComponent<Zeb.Engine.Physics.Rigidbody>() is { } rb) rb.Position = drain.Transform.Position;
        var player = f.Manager.LocalVehicle!;
        var at = drain.Transform.Position + new System.Numerics.Vector3(0f, 0f, 0f);
        f.Host.RunUntil(() => car.IsDestroyed, 100, "the car's removal");
        Assert.DoesNotContain(car, ts.Running);
        Assert.DoesNotContain(car, ts.Available);
        Assert.Equal(pool - 1, ts.Running.Count + ts.Available.Count);
        if (player.GetComponent<Zeb.Engine.Physics.Rigidbody>() is { } prb) prb.Position = at;
        player.Transform.Position = at;
        // There is no event to wait for when nothing should happen, so a fixed number of frames
        // gives the trigger its chance.
        f.Host.RunFrames(20);
        Assert.False(player.IsDestroyed);
    }
}
