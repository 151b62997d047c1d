/*
 * Checks the traces that driving leaves: skid marks in a ring of 1024 sections, dents in body
 * meshes, and the shadow held above a vehicle. Marks are added directly to pin down the ring and
 * also laid by a braking car. Dents come from made-up collisions sent through the engine, so the
 * strength and direction of each blow are exact. The host in _host has the game's key bindings,
 * which the braking test needs for its held keys.
 */
using System.Numerics;
using Zeb.Content.Scenes;
using Zeb.Content.Vehicles;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Input;
using Zeb.Engine.Physics;
using Zeb.Engine.Rendering;
using Zeb.VehiclePhysics;

namespace Zeb.Tests.VehiclePhysics.Extras;

/// <summary>Skid marks, dents and the blob shadow.</summary>
public class MarksAndDamageTests : IDisposable
{
    private readonly HeadlessHost _host = new HeadlessHost(frameTime: 0.02f).WithGameBindings();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Marks_run_in_a_ring_and_a_new_mark_joins_nothing()
    {
        var marks = new GameObject("marks").AddComponent<Skidmarks>();
        // The last argument is the number of the mark to join, or -1 to start a new run; the
        // returned number is passed on to the next call.
        Assert.Equal(0, marks.AddSkidMark(Vector3.Zero, Vector3.UnitY, 1f, -1));
        Assert.Equal(1, marks.AddSkidMark(new Vector3(0, 0, 0.5f), Vector3.UnitY, 1f, 0));
        Assert.Equal(2, marks.AddSkidMark(new Vector3(0, 0, 1f), Vector3.UnitY, 1f, 1));
        // An intensity of 1 is stored as 0.9. The left edge lies 0.1375 m from the centre line and
        // 0.02 m above the ground.
        Assert.Equal(0.9f, marks.skidmarks![1].intensity);
        Assert.Equal(new Vector3(-0.1375f, 0.02f, 0.5f), marks.skidmarks[1].posl);
        Assert.Equal(marks.skidmarks[1].tangent, marks.skidmarks[0].tangent); // the start takes its follower's edges
        int restart = marks.AddSkidMark(new Vector3(5, 0, 0), Vector3.UnitY, 1f, -1);
        marks.Rebuild();
        // Four marks give two quads: the first run of three has two joints, and the restart joins
        // nothing.
        Assert.Equal(2, marks.QuadCount);
        Assert.Equal(-1, marks.skidmarks[restart].lastIndex);

        int last = restart;
        // Four marks are already in place, so 1020 more fill the ring exactly.
        for (int i = 0; i < 1020; i++) last = marks.AddSkidMark(new Vector3(5, 0, i * 0.1f), Vector3.UnitY, 1f, last);
        Assert.Equal(1024, marks.numMarks);
        // The returned number keeps counting past the ring's size; number 1024 is stored in slot
        // 1024 mod 1024 = 0, over the oldest mark.
        int n = marks.AddSkidMark(new Vector3(6, 0, 0), Vector3.UnitY, 1f, last); // the 1025th
        Assert.Equal(1024, n);
        Assert.Equal(new Vector3(6f, 0.02f, 0f), marks.skidmarks[0].pos);
        marks.Rebuild();
        // the quads behind the overwritten first section are gone; the mesh keeps its size
        Assert.Equal(4096, marks.Mesh!.VertexCount);
        Assert.Equal(1021, marks.QuadCount);
    }

    [Fact]
    public void A_hard_stop_lays_marks_on_the_scene_s_one_mesh()
    {
        VehicleTestScene.BuildGround();
        var car = VehicleTestScene.Spawn("car", new Vector3(0f, 0f, -80f), 0f);
        var body = car.GetComponent<Rigidbody>()!;
        _host.RunSeconds(0.5f);
        car.GetComponent<CarController>()!.ABS = false; // the wheels lock and slide
        body.Velocity = car.Transform.Forward * 25f;
        // Gives the wheels the spin that matches 25 m/s, so they start out rolling and any slide
        // comes from the braking.
        foreach (var w in car.GetComponent<Axles>()!.allWheels) w.angularVelocity = 25f / w.radius;
        _host.PressKey(Key.Space);
        _host.PressKey(Key.S);
        _host.RunSeconds(2f);
        var marks = car.GetComponent<CarDynamics>()!.skidmarks!;
        Assert.Same(marks, Skidmarks.ForScene(_host.Engine));
        Assert.True(marks.numMarks > 10, marks.numMarks + " sections");
        Assert.True(marks.QuadCount > 5);
    }

    /// <summary>
    /// Builds a collision with a single contact, which lets a test choose the impact without
    /// simulating a crash.
    /// </summary>
    private static Collision Hit(Vector3 point, Vector3 relative, Vector3 normal)
    {
        var c = new Collision { RelativeVelocity = relative };
        c.ContactList.Add(new ContactPoint(point, normal, 0f));
        return c;
    }

    [Fact]
    public void A_weak_impact_leaves_the_body_and_a_crash_dents_it_no_deeper_than_the_limit()
    {
        VehicleTestScene.BuildGround();
        var taxi = VehicleTestScene.Spawn("taxi", Vector3.Zero, 0f);
        var damage = taxi.GetComponent<CarDamage>()!;
        _host.RunFrames(2);
        var bodyMesh = taxi.Transform.Find("Body")!.GameObject.GetComponent<Renderer>()!.Mesh!;
        // A point on the nose in the taxi's own space, turned into world space as a contact point
        // would be.
        var nose = taxi.Transform.TransformPoint(new Vector3(0f, 0.4f, 2.35f));
        // 4.9 after damping: nothing moves
        _host.Engine.SendCollision(damage, Hit(nose, new Vector3(0f, 0f, -4.9f), Vector3.UnitZ));
        Assert.Equal(4.9f, damage.lastImpact, 4);
        Assert.True(damage.sleep);
        Assert.Equal(0f, damage.LargestDent());
        // the up part of a blow on a roof-like contact is damped away
        _host.Engine.SendCollision(damage, Hit(nose, new Vector3(0f, -30f, 0f), Vector3.UnitY));
        // The blow runs wholly along the upward normal, so nothing of its 30 m/s is left.
        Assert.Equal(0f, damage.lastImpact, 4);

        var before = (Vector3[])bodyMesh.Positions.Clone();
        // Repeated blows on one spot add up, so this tries the depth limit and not just a single
        // dent.
        for (int i = 0; i < 12; i++) _host.Engine.SendCollision(damage, Hit(nose, new Vector3(0f, 0f, -40f), Vector3.UnitZ));
        Assert.False(damage.sleep);
        float deepest = damage.LargestDent();
        Assert.InRange(deepest, 0.2f, damage.maxDeform + 1e-4f);
        // the shared body mesh of the model is untouched: the dents are this car's own
        var shared = FleetMeshes.Body(Fleet.Design("taxi")!, Fleet.Design("taxi")!.Sections[0], true, true);
        Assert.NotSame(shared, taxi.Transform.Find("Body")!.GameObject.GetComponent<Renderer>()!.Mesh);
        Assert.Equal(before.Length, shared.Positions.Length);

        // The flag starts a gradual return over the following frames. It ends in sleep once the
        // dents are within bounceBackSleepCap, so a small remainder is allowed.
        damage.repair = true;
        _host.RunSeconds(1f);
        Assert.True(damage.sleep);
        Assert.True(damage.LargestDent() <= damage.bounceBackSleepCap);
    }

    [Fact]
    public void The_shadow_sits_8_246965_m_above_its_vehicle_looking_down()
    {
        VehicleTestScene.BuildGround();
        // Placed off the origin and turned by 30 degrees, so that a shadow ignoring the bus's
        // position or heading would fail.
        var bus = VehicleTestScene.Spawn("bus", new Vector3(3f, 0f, 4f), 30f);
        _host.RunFrames(3);
        var shadow = bus.GetComponentInChildren<BlobShadowController>()!.Transform;
        Assert.Equal(bus.Transform.Position.Y + 8.246965f, shadow.Position.Y, 4);
        Assert.Equal(bus.Transform.Position.X, shadow.Position.X, 4);
        // 0.999 allows a tilt of about 2.6 degrees from straight down, and 0.99 about 8 degrees
        // between the shadow's up and the bus's heading.
        Assert.True(Vector3.Dot(shadow.Forward, -Vector3.UnitY) > 0.999f);
        Assert.True(Vector3.Dot(shadow.Up, bus.Transform.Forward) > 0.99f);
    }
}
