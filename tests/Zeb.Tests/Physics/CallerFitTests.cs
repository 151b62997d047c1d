using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;

namespace Zeb.Tests.PhysicsLayer;

/// <summary>How the vehicle, stop, walker and ragdoll code drive the layer: run-time joint changes, kinematic holds inside triggers, moved triggers.</summary>
public class CallerFitTests : PhysicsTestBase
{
    private static List<string> TriggerEvents(Recorder r) => r.Events.Where(e => !e.StartsWith("hit ")).ToList();

    [Fact]
    public void HandHoldHingeGripsAnArmWhenConnectedAndLetsGoWhenCleared()
    {
        // The rail is a kinematic body carrying a hinge; a thrown passenger's arm is hooked to it for a while.
        var rail = Box(new Vector3(0, 3, 0), new Vector3(0.1f, 0.1f, 0.1f), name: "Rail");
        rail.IsKinematic = true;
        var hinge = rail.GameObject.AddComponent<HingeJoint>();
        hinge.BreakForce = 1000;
        hinge.BreakTorque = 1000;
        var arm = Box(new Vector3(0, 2.5f, 0), new Vector3(0.1f, 0.6f, 0.1f), mass: 3f, name: "LoArm_R");
        Step();

        hinge.ConnectedBody = arm;
        Step(50);
        Assert.InRange(arm.Transform.Position.Y, 2.3f, 2.7f);
        Assert.True(hinge.IsActive);

        hinge.ConnectedBody = null;
        Step(25);
        Assert.True(arm.Transform.Position.Y < 1.5f, "released arm falls, at " + arm.Transform.Position.Y);
        Assert.Equal(new Vector3(0, 3, 0), rail.Transform.Position);
        Assert.False(hinge.IsBroken);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HoldingABodyKinematicInsideATriggerSendsNoExtraEvents(bool sleepFirst)
    {
        // The bus is held kinematic at a stop while it sits in the stop area, then drives off.
        Ground();
        var area = StaticBox(new Vector3(0, 1, 0), new Vector3(6, 2, 6), trigger: true, name: "Stop").AddComponent<Recorder>();
        var bus = Box(new Vector3(0, 0.5f, 0), name: "Bus");
        var rec = bus.GameObject.AddComponent<Recorder>();
        Step(sleepFirst ? 200 : 10);
        bus.IsKinematic = true;
        Step(20);
        bus.IsKinematic = false;
        Step(20);
        Assert.Equal(new[] { "enter Bus" }, area.Events);

        bus.IsKinematic = true;
        for (int i = 0; i < 60; i++) { bus.MovePosition(bus.Position + new Vector3(0.2f, 0, 0)); Step(); }
        Assert.Equal(new[] { "enter Bus", "exit Bus" }, area.Events);
        Assert.Equal(new[] { "enter Stop", "exit Stop" }, TriggerEvents(rec));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TriggerMovedByItsTransformReportsABodyItReaches(bool bodyAsleep)
    {
        // A walker's hit volume follows the walker (no body of its own); cars and buses strike it.
        Ground();
        var car = Box(new Vector3(0, 0.5f, 0), new Vector3(2, 1, 4), mass: 1000, name: "Car");
        var carRec = car.GameObject.AddComponent<Recorder>();
        Step(bodyAsleep ? 200 : 5);
        var walker = StaticBox(new Vector3(5, 1, 0), new Vector3(0.5f, 1.8f, 0.5f), trigger: true, name: "HitTrigger");
        var walkerRec = walker.AddComponent<Recorder>();
        Step(5);
        for (int i = 0; i < 40; i++) { walker.Transform.Position += new Vector3(-0.1f, 0, 0); Step(); }
        Assert.Equal(new[] { "enter Car" }, walkerRec.Events);
        Assert.Equal(new[] { "enter HitTrigger" }, TriggerEvents(carRec));
    }

    [Fact]
    public void UnlimitedDownwardRayListsEveryHitBelow()
    {
        // The ragdoll finds the highest ground under its hips with an endless ray straight down.
        Ground();
        StaticBox(new Vector3(0, 1, 0), new Vector3(2, 2, 2), name: "Crate");
        var hits = new List<RaycastHit>();
        int n = Physics.RaycastAll(new Vector3(0, 500, 0), -Vector3.UnitY, hits);
        Assert.Equal(2, n);
        Assert.Equal(2f, hits.Max(h => h.Point.Y), 3);
        Assert.True(Physics.Raycast(new Vector3(0, 5000, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("Crate", hit.Collider.Name);
    }

    [Fact]
    public void MovingIntoAnIgnoredLayerInsideATriggerExitsIt()
    {
        // A boarder changes layer while standing in a volume that ignores its new layer.
        const int boarding = 21;
        Physics.Gravity = Vector3.Zero;
        Physics.IgnoreLayerCollision(0, boarding);
        try
        {
            var area = StaticBox(Vector3.Zero, new Vector3(4, 4, 4), trigger: true, name: "Door").AddComponent<Recorder>();
            var body = Box(Vector3.Zero, name: "Walker");
            Step(3);
            body.GameObject.Layer = boarding;
            Step(3);
            body.GameObject.Layer = 0;
            Step(3);
            Assert.Equal(new[] { "enter Walker", "exit Walker", "enter Walker" }, area.Events);
        }
        finally { Physics.IgnoreLayerCollision(0, boarding, false); }
    }

    private sealed class CentreOfMassReader : Component
    {
        public Vector3 AtCreation, AtStart;
        protected override void OnCreate() => AtCreation = GetComponent<Rigidbody>()!.CenterOfMass;
        protected override void OnStart() => AtStart = GetComponent<Rigidbody>()!.CenterOfMass;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AutomaticCentreOfMassIsWholeInTheCreationStep(bool readerFirst)
    {
        // The vehicle hub remembers the automatic centre of mass when it is created, before the body's
        // child colliders have woken.
        var template = new Template("Car", go =>
        {
            if (readerFirst) go.AddComponent<CentreOfMassReader>();
            go.AddComponent<Rigidbody>().Mass = 1000;
            if (!readerFirst) go.AddComponent<CentreOfMassReader>();
            var shell = new GameObject("Shell");
            shell.Transform.SetParent(go.Transform, false);
            shell.Transform.LocalPosition = new Vector3(0, 1, 0.5f);
            shell.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 4);
            var chassis = new GameObject("Chassis");
            chassis.Transform.SetParent(go.Transform, false);
            chassis.Transform.LocalPosition = new Vector3(0, 0, 0.5f);
            chassis.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 4);
            var sensor = new GameObject("Sensor");
            sensor.Transform.SetParent(go.Transform, false);
            sensor.Transform.LocalPosition = new Vector3(0, 5, 5);
            var trigger = sensor.AddComponent<BoxCollider>();
            trigger.IsTrigger = true; // triggers carry no mass
        });
        var car = GameObject.Instantiate(template, new Vector3(10, 0, 0), Mathx.Euler(0, 90, 0), null);
        var reader = car.GetComponent<CentreOfMassReader>()!;
        Step();
        var expected = new Vector3(0, 0.5f, 0.5f);
        Assert.True(Vector3.Distance(expected, reader.AtCreation) < 1e-4f, "at creation " + reader.AtCreation);
        Assert.True(Vector3.Distance(expected, reader.AtStart) < 1e-4f, "at start " + reader.AtStart);
        Assert.True(Vector3.Distance(expected, car.GetComponent<Rigidbody>()!.CenterOfMass) < 1e-4f);
    }

    private sealed class WheelRay : Component
    {
        public Vector3 Origin;
        public float HitY = float.NaN;
        protected override void OnPhysicsStep() =>
            HitY = Physics.Raycast(Origin, -Vector3.UnitY, out var h, 20f) ? h.Point.Y : float.NaN;
    }

    [Theory]
    [InlineData(false, 0f, 2f, 0f, 2f)]      // road raised under a standing wheel
    [InlineData(false, 100f, 0f, 100f, 0f)]  // world shifted: the wheel casts at the road's new place
    [InlineData(false, 100f, 0f, 0f, float.NaN)] // ... and the old place is empty
    [InlineData(true, 100f, 0f, 100f, 0f)]   // the same for a body moved by its transform
    public void WheelCastsInTheNextStepSeeWhatTheLastFrameMoved(bool body, float dx, float dy, float castX, float expectedY)
    {
        Physics.Gravity = Vector3.Zero;
        var road = StaticBox(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), name: "Road");
        if (body) road.AddComponent<Rigidbody>().IsKinematic = true;
        var wheel = new GameObject("Wheel").AddComponent<WheelRay>();
        wheel.Origin = new Vector3(castX, 5, 0);
        Step(2);
        road.Transform.Position += new Vector3(dx, dy, 0);
        Step();
        if (float.IsNaN(expectedY)) Assert.True(float.IsNaN(wheel.HitY), "hit at " + wheel.HitY);
        else Assert.Equal(expectedY, wheel.HitY, 3);
    }

    [Theory]
    [InlineData("collide", true)]
    [InlineData("layers ignored", false)]      // a boarder on its own layer passes the door blockers
    [InlineData("pair ignored", false)]        // a character's capsule ignores its own ragdoll parts
    [InlineData("detection off", true)]       // an alighter still walks on and against the world
    public void WalkerMovesObeyLayerAndPairRules(string rule, bool stops)
    {
        const int walkers = 21, blockers = 9;
        Ground();
        var wall = StaticBox(new Vector3(0, 1.5f, 2), new Vector3(4, 3, 0.5f), name: "Blocker", layer: blockers);
        var go = new GameObject("Walker") { Layer = walkers };
        var cc = go.AddComponent<CharacterController>();
        cc.Height = 1.8f;
        cc.Radius = 0.3f;
        cc.Center = new Vector3(0, 0.9f, 0);
        Step();
        try
        {
            if (rule == "layers ignored") Physics.IgnoreLayerCollision(walkers, blockers);
            if (rule == "pair ignored") Physics.IgnoreCollision(cc, wall.GetComponent<BoxCollider>()!);
            if (rule == "detection off") cc.DetectCollisions = false;
            for (int i = 0; i < 80; i++) cc.Move(new Vector3(0, -0.05f, 0.05f));
            if (stops) Assert.InRange(cc.Transform.Position.Z, 1.3f, 1.5f);
            else Assert.True(cc.Transform.Position.Z > 3.5f, "at " + cc.Transform.Position.Z);
        }
        finally { Physics.IgnoreLayerCollision(walkers, blockers, false); }
    }
}
