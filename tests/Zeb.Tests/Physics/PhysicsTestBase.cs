/*
 * Gives physics tests a small world to build in and a way to advance it. The host is made by a
 * field initializer, so it exists before a derived test's body runs, and the static builders take
 * no host argument. A test places its objects, calls Step to let the simulation act on them, then
 * reads the results. One step is 0.02 s, so Step(50) covers one second.
 */
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Physics;

namespace Zeb.Tests.PhysicsLayer;

/// <summary>A headless host stepping exactly one 0.02 s physics step per frame, with small scene builders.</summary>
public abstract class PhysicsTestBase : IDisposable
{
    protected readonly HeadlessHost Host = new(frameTime: 0.02f);

    public virtual void Dispose() => Host.Dispose();

    protected void Step(int steps = 1) => Host.RunFrames(steps);

    /// <summary>
    /// The box is 1 m thick and centred at y = -0.5, so its top face lies at y = 0 and heights in
    /// tests read as heights above ground.
    /// </summary>
    protected static GameObject Ground(float size = 50f, int layer = 0)
    {
        var go = new GameObject("Ground") { Layer = layer };
        go.Transform.Position = new Vector3(0, -0.5f, 0);
        go.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
        return go;
    }

    /// <summary>
    /// A null size gives a unit cube, whose centre rests 0.5 above the ground.
    /// </summary>
    protected static Rigidbody Box(Vector3 position, Vector3? size = null, float mass = 1f, string name = "Box")
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    protected static GameObject StaticBox(Vector3 position, Vector3 size, bool trigger = false, string name = "Static", int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return go;
    }

    /// <summary>Records trigger and contact steps in order.</summary>
    protected sealed class Recorder : Component
    {
        public readonly List<string> Events = new();
        public readonly List<Collision> Contacts = new();
        public Vector3 LastNormal, LastRelativeVelocity, LastImpulse, LastPoint;
        public float LastSeparation;
        public int ContactPoints;

        protected override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Name);
        protected override void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);

        protected override void OnCollision(Collision collision)
        {
            // Reads contact 0 alone and overwrites the Last fields, so they describe the latest
            // collision, while Events keeps the whole sequence.
            Events.Add("hit " + collision.OtherCollider!.Name);
            LastNormal = collision.GetContact(0).Normal;
            LastPoint = collision.GetContact(0).Point;
            LastSeparation = collision.GetContact(0).Separation;
            LastRelativeVelocity = collision.RelativeVelocity;
            LastImpulse = collision.Impulse;
            ContactPoints = collision.ContactCount;
        }
    }
}
