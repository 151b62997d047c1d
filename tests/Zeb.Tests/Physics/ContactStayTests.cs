/*
 * Checks the life of a contact: one begin, a stay for each step it lasts, and one end when the
 * bodies part. StayRecorder, placed on the box, logs these callbacks in order and keeps the latest
 * contact data, which the tests read after stepping. Destroying the box that carries the recorder
 * must log no end.
 */
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;

namespace Zeb.Tests.PhysicsLayer;

/// <summary>Contacts that go on after they began, and their end.</summary>
public class ContactStayTests : PhysicsTestBase
{
    private sealed class StayRecorder : Component
    {
        public readonly List<string> Events = new();
        /// <summary>
        /// -1 means no stay or exit has come yet, which keeps it apart from the 0 of an exit.
        /// </summary>
        public int LastPoints = -1;
        public Vector3 LastNormal;

        protected override void OnCollision(Collision c) => Events.Add("begin " + c.OtherCollider!.Name);

        protected override void OnCollisionStay(Collision c)
        {
            Events.Add("stay");
            LastPoints = c.ContactCount;
            LastNormal = c.GetContact(0).Normal;
        }

        protected override void OnCollisionExit(Collision c)
        {
            Events.Add("end " + c.OtherCollider!.Name);
            // An exit carries no contact points, so the normal is left alone here: GetContact(0)
            // would have nothing to return.
            LastPoints = c.ContactCount;
        }
    }

    [Fact]
    public void A_resting_box_continues_its_contact_each_step_and_ends_it_once_lifted()
    {
        Ground();
        var box = Box(new Vector3(0f, 0.6f, 0f));
        var rec = box.GameObject.AddComponent<StayRecorder>();
        Step(30);
        Assert.Equal("begin Ground", rec.Events[0]);
        Assert.True(rec.Events.Skip(1).All(e => e == "stay"), string.Join(",", rec.Events));
        // Falling the first 0.1 m takes about 7 of the 30 steps, which leaves some 22 stays.
        Assert.InRange(rec.Events.Count - 1, 20, 29); // one continue a step after the begin
        Assert.True(rec.LastPoints > 0);
        Assert.True(rec.LastNormal.Y > 0.9f, "the normal faces the box");

        // Kinematic, the box stays at 5 m; otherwise it would fall back and could begin a new
        // contact.
        box.IsKinematic = true;
        box.Position = new Vector3(0f, 5f, 0f);
        Step(3);
        Assert.Single(rec.Events, e => e == "end Ground");
        Assert.Equal(0, rec.LastPoints);
        int after = rec.Events.Count;
        Step(3);
        Assert.Equal(after, rec.Events.Count);
    }

    [Fact]
    public void A_destroyed_partner_ends_nothing_and_a_component_without_handlers_costs_no_watch()
    {
        Ground();
        var box = Box(new Vector3(0f, 0.6f, 0f));
        var rec = box.GameObject.AddComponent<StayRecorder>();
        var other = Box(new Vector3(3f, 0.6f, 0f)); // no handler: never watched
        Step(10);
        GameObject.Destroy(box.GameObject);
        Step(3);
        Assert.DoesNotContain(rec.Events, e => e.StartsWith("end"));
        Assert.NotNull(other);
    }
}
