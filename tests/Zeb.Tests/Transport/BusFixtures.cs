/*
 * Builds the small scenes that the transport tests share: waypoints, walkers, stops, junctions,
 * doors and a bus without a model. ScriptedBus derives from the real controller, replaces its
 * speed with a formula and opens protected fields and steps, so a test can set one state and run
 * one piece of logic. The helpers create their objects directly in the current scene, so a host
 * has to exist first.
 */
using System.Numerics;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;
using Zeb.Transport;

namespace Zeb.Tests.Transport;

/// <summary>A bus controller on a bare body whose speed the test sets, with its lists open to the test.</summary>
public sealed class ScriptedBus : BusInputManager
{
    public float V;
    /// <summary>
    /// Holds V while T0 is negative, then falls in a straight line from T0 on. With V = 15 and
    /// Decel = 200 it reads 5 after 0.05 s. Nothing stops it at zero, so a test ends the braking by
    /// setting Decel back to 0.
    /// </summary>
    protected override float Speed => T0 < 0 ? V : V - Decel * (float)(Time.Time - T0);

    /// <summary>
    /// This is the controller's own list and not a copy: adding a walker here puts it aboard.
    /// </summary>
    public List<NPCMovement> Aboard => _passengers;
    public List<NPCMovement> NewPassengers => _newpassengers;
    public void Step() => HarmStep();
    public void SetLeg(BusRouteData leg) => _busRouteData = leg;
    public void SetPrevious(BusStopTriggerArea? s) => _prevBusStop = s;
    public void Serving(bool on) => _inStation = on;
    public void SetDoors() => SetDoorsFromFields();
    /// <summary>
    /// Sets the speed remembered from the step before, against which the next step measures its
    /// change.
    /// </summary>
    public void Prime(float v) => _prevVelocity = v;
    public float Decel;
    public double T0 = -1;

    public void SetBanner(Zeb.Foundation.QVNotification banner) => _notification = banner;
    public void SetLevel(Zeb.Foundation.LevelData level) => _level = level;
    public void SetCameraTween(Zeb.Engine.UI.UiTweenTransform tween) => _camTween = tween;
    public List<Zeb.VehiclePhysics.Wheel> Wheels => _allWheels;
    public void SetRoute(List<BusRouteData> route) => _route = route;
    /// <summary>
    /// Starts the lowering as a routine, so it moves on only as the host runs frames; Rise does the
    /// same for the way back up.
    /// </summary>
    public Zeb.Engine.Core.Routine Kneel() => StartRoutine(LowerSuspension());
    public Zeb.Engine.Core.Routine Rise() => StartRoutine(RestoreSuspension());
}

public static class BusFixtures
{
    /// <summary>
    /// Waypoints lie on the ground plane, so only x and z are given and the height is 0.
    /// </summary>
    public static TrafficWaypoint Wp(string name, float x = 0f, float z = 0f)
    {
        var w = new GameObject(name).AddComponent<TrafficWaypoint>();
        w.Transform.Position = new Vector3(x, 0f, z);
        return w;
    }

    public static ScriptedBus Bus()
    {
        var go = new GameObject("Bus");
        // Added before the controller, so that the body is already there when the controller looks
        // for it.
        go.AddComponent<Rigidbody>();
        return go.AddComponent<ScriptedBus>();
    }

    public static NPCMovement Walker(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        return go.AddComponent<NPCMovement>();
    }

    public static NPCMovementTarget Target(string name, Vector3 at, Transform? parent = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        // Set after the parent, so the given point is a world position wherever the parent stands.
        go.Transform.Position = at;
        return go.AddComponent<NPCMovementTarget>();
    }

    /// <summary>The three turn arrows of a bus, left, right and straight on.</summary>
    public static Template[] Arrows() => [new Template("ArrowLeft", r => { }), new Template("ArrowRight", r => { }), new Template("ArrowStraight", r => { })];

    /// <summary>A road section holding a junction piece and its arrow anchor "DirectionsPos" at <paramref name="anchorAt"/>.</summary>
    public static (Transform piece, GameObject anchor) Junction(string name, Vector3 anchorAt)
    {
        var road = new GameObject(name);
        var piece = new GameObject("piece");
        piece.Transform.SetParent(road.Transform, false);
        var anchor = new GameObject("DirectionsPos");
        // The anchor hangs under the road beside the piece, not below it, so code that starts from
        // a waypoint in the piece has to go up to the road to find it.
        anchor.Transform.SetParent(road.Transform, false);
        anchor.Transform.Position = anchorAt;
        return (piece.Transform, anchor);
    }

    public static BusStopTriggerArea Stop(string name, int spots)
    {
        var go = new GameObject(name);
        var stop = go.AddComponent<BusStopTriggerArea>();
        var list = new NPCMovementTarget[spots];
        // Spots stand one unit apart along x: three spots lie at 0, 1 and 2. With 0 spots the stop
        // gets an empty array, not null.
        for (int i = 0; i < spots; i++) list[i] = Target(name + " spot " + i, new Vector3(i, 0f, 0f), go.Transform);
        stop.WaitingSpots = list;
        return stop;
    }
}

public static class DoorFixtures
{
    /// <summary>
    /// Gives a bare object the mechanism door controller, so that door logic can be tested without
    /// a bus model. Without a parent the door stands at the scene's root.
    /// </summary>
    public static Zeb.Engine.Animation.Animator Door(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var a = go.AddComponent<Zeb.Engine.Animation.Animator>();
        a.Controller = Zeb.Engine.Animation.MechanismAnimations.DoorController(1f);
        return a;
    }
}
