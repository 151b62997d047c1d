using System.Numerics;
using Zeb.Content.OpenWorld;
using Zeb.Content.Scenes;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Input;
using Zeb.Engine.Physics;
using Zeb.Foundation;
using Zeb.OpenWorld;
using Zeb.Tests.Driving;
using Zeb.Transport;

namespace Zeb.Tests.Transport;

/// <summary>Drives of each kind from the scene's load to the menu's, on the headless host.</summary>
public class DriveModeEndToEndTests
{
    public static bool AtMenu(DriveFixture f) => f.Engine.Scenes.ActiveScene.Name.Equals("Menu", StringComparison.OrdinalIgnoreCase);

    /// <summary>Puts the vehicle 8 m short of the gate, headed through it at 12 m/s, and runs until it counts.</summary>
    public static void RollThrough(DriveFixture f, Transform gate, Func<bool> passed, string what)
    {
        var body = f.Manager.LocalVehicle!.GetComponent<Rigidbody>()!;
        body.Position = gate.Position - gate.Forward * 8f + new Vector3(0f, 1.2f, 0f);
        body.Rotation = gate.Rotation;
        body.Velocity = gate.Forward * 12f;
        body.AngularVelocity = Vector3.Zero;
        f.Host.RunUntil(passed, 150, what);
    }

    /// <summary>The world step of one grid step in x (or y), from two live cells a step apart.</summary>
    private static Vector3 GridAxis(IWManager iw, bool x)
    {
        foreach (var a in iw.VisibleCells)
            foreach (var b in iw.VisibleCells)
                if (x ? a.Y == b.Y && b.X == a.X + 1 : a.X == b.X && b.Y == a.Y + 1)
                    return b.Transform.Position - a.Transform.Position;
        return Vector3.Zero;
    }

    [Fact]
    public void AnOpenWorldRaceOnDowntownThroughItsGatesToTheMenu()
    {
        // the racer on the street circuit, race 0
        using var f = new DriveFixture(IWWorldScene.SceneName, "--vehicle-id", "7", "--mission", "9:0").Ready(2000);
        var m = (IWGameManager)f.Manager;
        var iw = IWManager.Instance!;
        // the race's gates by the map document: order -> cell
        var cells = new SortedDictionary<int, (int x, int y)>();
        foreach (var (key, cd) in iw.Cells)
            foreach (var a in cd.assets)
                if (a.prefabid == WorldIds.RaceGate && a.custom is IList<object?> c && Convert.ToInt32(c[3]) == m.RaceNumber && CellKey.TryParse(key, out int x, out int y))
                    cells[Convert.ToInt32(c[2])] = (x, y);
        Assert.InRange(cells.Count, 4, 10);

        IWCheckpoint? Live(int order) => f.Engine.Scenes.FindObjectsOfType<IWCheckpoint>()
            .FirstOrDefault(g => g.RaceNumber == m.RaceNumber && g.Order == order && g.GameObject.ActiveInHierarchy);
        var body = m.LocalVehicle!.GetComponent<Rigidbody>()!;
        foreach (var (order, (gx, gy)) in cells)
        {
            // cell by cell over to the gate's: the world builds the neighbours of the cell whose lane the vehicle crossed last
            for (int hop = 0; hop < 40 && Live(order) == null; hop++)
            {
                var cell = iw.VisibleCells.MinBy(c => Math.Abs(c.X - gx) + Math.Abs(c.Y - gy))!;
                var lanes = new List<IWRoadData>();
                cell.GetAllTrafficEntries(lanes, new List<IWRoadData>());
                // the lane headed most nearly toward the gate's cell, by where the live cells lie
                var toward = (gx - cell.X) * GridAxis(iw, true) + (gy - cell.Y) * GridAxis(iw, false);
                var lane = lanes.Where(l => l.waypoint != null).MaxBy(l => Vector3.Dot(l.waypoint!.Transform.Forward, toward))!.waypoint!.Transform;
                RollThrough(f, lane, () => m.LastWaypoint?.Transform == lane, "a lane of " + cell.GameObject.Name);
                f.Host.RunFrames(5);
            }
            bool finish = order == cells.Keys.Last();
            RollThrough(f, Live(order)!.Transform, () => finish ? m.RaceResult != null : m.RaceOrder > order, "gate " + order);
        }
        Assert.Equal(true, m.RaceResult!.Value.success);
        Assert.InRange(m.RaceResult.Value.bonus, 2, 22);
        f.Host.RunUntil(() => AtMenu(f), 600, "the menu");
        Assert.Equal(MenuMode.eCompleted, f.Player.MenuMode);
        Assert.True(f.Player.ActiveMission!.Success);
        var stats = f.Player.ActiveProfile.GetNextStats()!;
        Assert.Equal(1, stats.GameCount);
        Assert.True(stats.XP >= m.RaceResult.Value.bonus);
    }

    [Fact]
    public void AFreeDriveInTheRacerTimesADragRunAndCountsAsCompletedWhenQuit()
    {
        // the street circuit's free drive (mission 6), full throttle from the spawn
        using var f = new DriveFixture(IWWorldScene.SceneName, "--vehicle-id", "7", "--mission", "9:6", "--input", "buttons").Ready(2000);
        var drag = f.Manager.LocalVehicle!.GetComponent<Dragrace>()!;
        Assert.Equal(0f, drag.AccelerationTime);
        f.Host.PressKey(Key.W);
        f.Host.RunUntil(() => drag.AccelerationTime > 0f, 900, "100 km/h");
        f.Host.ReleaseKey(Key.W);
        Assert.InRange(drag.AccelerationTime, 2f, 15f);
        Assert.False(drag.Timing);

        f.Host.TapKey(Key.Escape);
        Assert.True(f.Manager.QuitConfirm!.ActiveSelf);
        f.Hud.QuitYes!.Click();
        f.Host.RunUntil(() => AtMenu(f), 600, "the menu");
        Assert.Equal(MenuMode.eCompleted, f.Player.MenuMode);
        Assert.True(f.Player.ActiveMission!.Success);
        var stats = f.Player.ActiveProfile.GetNextStats()!;
        Assert.Equal(1, stats.GameCount);
        Assert.True(stats.Distance > 30, "drove " + stats.Distance + " m");
    }
}
