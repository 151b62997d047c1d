using System.Numerics;
using Zeb.Content.OpenWorld;
using Zeb.Content.Scenes;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;
using Zeb.Foundation;
using Zeb.OpenWorld;
using Zeb.Tests.Driving;
using Zeb.Transport;

namespace Zeb.Tests.Transport;

public class TaxiDriveTests
{
    /// <summary>
    /// Moves the taxi along its route's lanes at a steady speed, held kinematic, and stops it beside each
    /// stop it reaches: the script presses the door button and waits for the client, as a driver would.
    /// </summary>
    private sealed class Chauffeur(DriveFixture f, TaxiInputManager taxi, IWManager iw)
    {
        private TrafficWaypoint? _lane;
        private readonly Rigidbody _body = taxi.GetComponent<Rigidbody>()!;
        public readonly List<string> Log = new();

        public bool AtStop()
        {
            var dest = taxi.TaxiDestination;
            if (dest == null) return false;
            bool reached = taxi.PassengersAboard.Count > 0 ? taxi.DropOffStop != null : taxi.Client != null;
            return reached && Vector3.Distance(taxi.Transform.Position, dest.Position) < 4.5f;
        }

        /// <summary>One frame of driving: towards the current lane point, on to the one the route wants next.</summary>
        public void Drive(float speed)
        {
            _lane ??= f.Manager.GetPlayerVehicleWaypoint() ?? iw.SpawnWaypoint;
            if (_lane == null) { f.Host.RunFrame(); return; }
            _body.IsKinematic = true;
            var pos = taxi.Transform.Position;
            var to = _lane.Transf.Position + new Vector3(0f, pos.Y - _lane.Transf.Position.Y, 0f);
            float step = speed * f.Host.FrameTime;
            var flat = to - pos;
            if (flat.Length() <= step)
            {
                pos = to;
                _lane = RouteFollower.Next(iw, _lane) ?? _lane;
            }
            else pos += Vector3.Normalize(flat) * step;
            var dir = _lane.Transf.Position - pos;
            dir.Y = 0f;
            var rot = dir.LengthSquared() > 0.01f ? Mathx.LookRotation(Vector3.Normalize(dir), Vector3.UnitY) : taxi.Transform.Rotation;
            _body.Position = pos;
            _body.Rotation = rot;
            taxi.Transform.SetPositionAndRotation(pos, rot);
            f.Host.RunFrame();
        }

        /// <summary>Opens, waits until the client is seated or out, closes.</summary>
        public void Serve()
        {
            var client = taxi.Client!;
            bool dropOff = taxi.PassengersAboard.Count > 0;
            _body.IsKinematic = true;
            taxi.PerformDoorsAction(-1);
            Assert.True(taxi.DoorsOpen, "the door opened " + Vector3.Distance(taxi.Transform.Position, taxi.TaxiDestination!.Position) + " m from the stop");
            Log.Add(dropOff ? "out" : "in");
            f.Host.RunUntil(() => ((NPCTaxiMovement)client).Safe && (dropOff ? taxi.PassengersAboard.Count == 0 : taxi.PassengersAboard.Count == 1), 1500, dropOff ? "the client out" : "the client seated");
            taxi.PerformDoorsAction(-1);
            Assert.False(taxi.DoorsOpen);
        }
    }

    [Fact]
    public void TwoClientsOnOldTownCabsAreServedFromSceneLoadToTheMenu()
    {
        // level 6 (old town cabs), mission 1: two clients from cell 0_1, in the vintage cab
        using var f = DriveFixture.Quiet(1f / 25f, IWWorldScene.SceneName, "--vehicle-id", "1", "--mission", "6:1", "--seed", "3").Ready();
        var taxi = Assert.IsType<TaxiInputManager>(f.Controller);
        var iw = IWManager.Instance!;
        Assert.Equal(4, iw.Route.Count);
        Assert.Equal(2, taxi.Clients);
        var said = new List<string>();
        f.Manager.Notification!.Added += (text, _) => said.Add(text);
        var distance = f.Hud.RouteDistance!;
        var distances = new HashSet<string>();
        var driver = new Chauffeur(f, taxi, iw);
        int frames = 0, afterFirst = -1;
        while (!f.Manager.Ended && frames++ < 6000)
        {
            if (taxi.Client != null && driver.AtStop() && !taxi.DoorsOpen)
            {
                driver.Serve();
                if (afterFirst < 0) afterFirst = f.Manager.Stats.TaxiPassengers;
            }
            else driver.Drive(30f);
            if (distance.GameObject.ActiveSelf) distances.Add(distance.Text);
        }
        Assert.Equal(["in", "out", "in", "out"], driver.Log);
        Assert.Equal(1, afterFirst);
        Assert.Contains("1 more passanger to serve", said);
        Assert.Contains("Destination reached, open door!", said);
        // the distance left falls cell by cell to the stop's own cell
        Assert.Contains("0m", distances);
        Assert.Contains("108m", distances);
        Assert.True(f.Player.ActiveMission!.Success);
        Assert.Equal(2, f.Manager.Stats.TaxiPassengers);
        f.Host.RunUntil(() => f.Engine.Scenes.ActiveScene.Name == "LevelLoader", 600, "the loading scene");
        Assert.Equal("menu", Globals.NextLevelName);
    }
}
