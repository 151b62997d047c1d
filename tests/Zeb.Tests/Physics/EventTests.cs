using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;

namespace Zeb.Tests.PhysicsLayer;

public class EventTests : PhysicsTestBase
{
    /// <summary>A body flying along +x through a thin trigger at x = 10, without gravity.</summary>
    private (Recorder trigger, Recorder body) Flythrough(float speed, float triggerThickness)
    {
        Physics.Gravity = Vector3.Zero;
        var gate = StaticBox(new Vector3(10, 0, 0), new Vector3(triggerThickness, 3, 3), trigger: true, name: "Gate");
        var rb = Box(Vector3.Zero, new Vector3(1, 1, 1), name: "Car");
        rb.Velocity = new Vector3(speed, 0, 0);
        return (gate.AddComponent<Recorder>(), rb.GameObject.AddComponent<Recorder>());
    }

    [Theory]
    [InlineData(3f, 0.5f)]
    [InlineData(30f, 0.2f)] // 0.6 m per step: the body skips clean over the gate between two steps
    public void BodyPassingThroughATriggerEntersAndExitsOnce(float speed, float thickness)
    {
        var (gate, car) = Flythrough(speed, thickness);
        Host.RunUntil(() => car.Transform.Position.X > 14f, 1000, "past the gate");
        Step(5);
        Assert.Equal(new[] { "enter Car", "exit Car" }, gate.Events);
        Assert.Equal(new[] { "enter Gate", "exit Gate" }, car.Events);
    }

    [Fact]
    public void TriggerOnABodyEntersAStaticTrigger()
    {
        // The lane-waypoint case: the vehicle carries a trigger volume and drives through a static waypoint trigger.
        Physics.Gravity = Vector3.Zero;
        var waypoint = StaticBox(new Vector3(5, 0, 0), new Vector3(0.5f, 2, 2), trigger: true, name: "Waypoint").AddComponent<Recorder>();
        var rb = Box(Vector3.Zero, name: "Bus");
        rb.GetComponent<BoxCollider>()!.IsTrigger = true;
        var bus = rb.GameObject.AddComponent<Recorder>();
        rb.Velocity = new Vector3(10, 0, 0);
        Step(100);
        Assert.Equal(new[] { "enter Waypoint", "exit Waypoint" }, bus.Events);
        Assert.Equal(new[] { "enter Bus", "exit Bus" }, waypoint.Events);
    }

    [Fact]
    public void TriggerEventsReachTheBodyObjectOfAChildCollider()
    {
        Physics.Gravity = Vector3.Zero;
        var gate = StaticBox(new Vector3(3, 0, 0), new Vector3(0.5f, 3, 3), trigger: true, name: "Gate");
        var root = new GameObject("Car");
        var rb = root.AddComponent<Rigidbody>();
        var hitbox = new GameObject("Hitbox");
        hitbox.Transform.SetParent(root.Transform, false);
        hitbox.AddComponent<BoxCollider>();
        var onRoot = root.AddComponent<Recorder>();
        var onChild = hitbox.AddComponent<Recorder>();
        rb.Velocity = new Vector3(5, 0, 0);
        Step(100);
        Assert.Equal(new[] { "enter Gate", "exit Gate" }, onRoot.Events);
        Assert.Equal(new[] { "enter Gate", "exit Gate" }, onChild.Events);
        Assert.Empty(gate.GetComponent<BoxCollider>()!.GameObject.GetComponents<Recorder>());
    }

    [Fact]
    public void IgnoredLayersAndDisabledTriggersSendNothingNew()
    {
        var (gate, car) = Flythrough(3f, 0.5f);
        car.GameObject.Layer = 5;
        Physics.IgnoreLayerCollision(0, 5);
        Step(300);
        Assert.Empty(gate.Events);

        // Disabling a trigger while inside it: the body sees it leave.
        Physics.IgnoreLayerCollision(0, 5, false);
        car.GetComponent<Rigidbody>()!.Transform.Position = new Vector3(10, 0, 0);
        car.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        Step(2);
        gate.GetComponent<BoxCollider>()!.Enabled = false;
        Step(2);
        Assert.Equal(new[] { "enter Gate", "exit Gate" }, car.Events);
    }

    [Fact]
    public void ContactBeginsOnceWithPointsNormalVelocityAndImpulse()
    {
        var ground = Ground().AddComponent<Recorder>();
        var rb = Box(new Vector3(0, 1.5f, 0), mass: 2f, name: "Crate");
        var crate = rb.GameObject.AddComponent<Recorder>();
        rb.Velocity = new Vector3(0, -5, 0);
        Step(100);
        Assert.Equal(new[] { "hit Ground" }, crate.Events);
        Assert.Equal(new[] { "hit Crate" }, ground.Events);

        Assert.True(crate.ContactPoints >= 1);
        Assert.True(Vector3.Distance(crate.LastNormal, Vector3.UnitY) < 0.01f, "normal faces the crate: " + crate.LastNormal);
        Assert.True(Vector3.Distance(ground.LastNormal, -Vector3.UnitY) < 0.01f, "normal faces the ground: " + ground.LastNormal);
        Assert.InRange(crate.LastPoint.Y, -0.05f, 0.05f);
        Assert.InRange(crate.LastSeparation, -0.05f, 0.001f);
        // Thrown down at 5 m/s from 1 m up, it lands at about 6.7 m/s: the ground sees the crate come down, the crate sees the ground come up.
        Assert.InRange(crate.LastRelativeVelocity.Y, 6f, 7.2f);
        Assert.InRange(ground.LastRelativeVelocity.Y, -7.2f, -6f);
        // The solver stops 2 kg at that speed: an upward impulse near 13 N s on the crate.
        Assert.InRange(crate.LastImpulse.Y, 7f, 20f);
        Assert.Equal(-crate.LastImpulse, ground.LastImpulse);
    }

    private sealed class Wrecker : Component
    {
        public readonly List<string> Hit = new();
        protected override void OnCollision(Collision collision)
        {
            Hit.Add(collision.OtherCollider!.Name);
            // Take both bodies out of the world from inside the event.
            if (collision.Rigidbody != null) collision.Rigidbody.Enabled = false;
            GetComponent<Rigidbody>()!.Enabled = false;
        }
    }

    [Fact]
    public void HandlersMayRemoveBodiesWhileContactsAreBeingSent()
    {
        Ground();
        var wreckers = new List<Wrecker>();
        for (int i = 0; i < 4; i++)
        {
            // All land in the same step; each one's handler takes it out of the world.
            var a = Box(new Vector3(i * 3, 0.6f, 0), name: "A" + i);
            wreckers.Add(a.GameObject.AddComponent<Wrecker>());
        }
        Step(60);
        Assert.All(wreckers, w => Assert.Equal(new[] { "Ground" }, w.Hit));
    }
}
