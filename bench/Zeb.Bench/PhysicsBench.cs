/*
 * Times the physics step under three loads: sprung bodies driving on a road mesh, the same with
 * trigger boxes in their lanes, and thousands of static colliders with nothing moving. In the
 * first two, Measure builds the road and cars, and each car's RaySprings casts rays and adds
 * forces in every physics step while the host runs frames. The springs add their time to a static
 * counter, which Measure clears after the warm-up and reads after the timed run. StaticOverhead
 * instead steps the physics world directly, so frame work outside the step is left out.
 */
using System.Diagnostics;
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Physics;

namespace Zeb.Bench;

/// <summary>
/// 60 dynamic car-sized bodies on a static road mesh, each held up by four ray-cast springs and
/// pushed forward (240 ray casts and 240 forces at points per step): time and bytes per physics step.
/// </summary>
public static class PhysicsBench
{
    private sealed class RaySprings : Component
    {
        /// <summary>
        /// Spring positions in the body's local space, one near each corner of the 1.8 by 4.2 box.
        /// Their number sets the casts per step: 4 for each of 60 bodies makes the 240 named in the
        /// output.
        /// </summary>
        private static readonly Vector3[] Mounts =
        [
            new(-0.8f, -0.3f, 1.3f), new(0.8f, -0.3f, 1.3f), new(-0.8f, -0.3f, -1.3f), new(0.8f, -0.3f, -1.3f),
        ];

        private Rigidbody _rb = null!;
        private float _drive = 1f;
        public int Casts;
        /// <summary>
        /// Shared by all bodies and summed in raw Stopwatch ticks, so it must be cleared after the
        /// warm-up and converted with Stopwatch.Frequency. Casts is kept per body and is measured
        /// as a difference instead.
        /// </summary>
        public static long Ticks;

        /// <summary>
        /// The Rigidbody must be on the object by the time this runs; Measure adds it before this
        /// component.
        /// </summary>
        protected override void OnStart() => _rb = GetComponent<Rigidbody>()!;

        protected override void OnPhysicsStep()
        {
            long t0 = Stopwatch.GetTimestamp();
            Step();
            Ticks += Stopwatch.GetTimestamp() - t0;
        }

        private void Step()
        {
            var down = -Transform.Up;
            for (int i = 0; i < Mounts.Length; i++)
            {
                var mount = Transform.TransformPoint(Mounts[i]);
                Casts++;
                // The mask 1 << 12 selects the road's layer only, so rays pass by cars (layer 9)
                // and waypoints (layer 13). The cast is counted before this test, so a wheel in
                // the air still counts.
                if (!Physics.Raycast(mount, down, out var hit, 1f, 1 << 12)) continue;
                float compression = 1f - hit.Distance;
                float v = Vector3.Dot(_rb.GetPointVelocity(mount), Transform.Up);
                // Compression runs from 0 at full ray length to 1 at the mount. A hit at 0.9 gives
                // 0.1 and a push of 4,000; if the mount rises at 0.5 the damper takes off 1,500
                // and leaves 2,500.
                float force = compression * 40000f - v * 3000f;
                // A spring may push but not pull. When the mount rises fast enough to cancel the
                // push, the side grip is dropped as well.
                if (force <= 0) continue;
                // Spring and damper along the body's up axis, side grip across it.
                float side = Vector3.Dot(_rb.GetPointVelocity(mount), Transform.Right);
                _rb.AddForceAtPosition(Transform.Up * force - Transform.Right * (side * 1500f), hit.Point);
            }
            // Up and down the road at 10 m/s, turning back near its ends.
            float z = Transform.Position.Z;
            // Between the two limits _drive keeps its last value, so a car goes on in its
            // direction until it reaches the other end.
            if (z > 90f) _drive = -1f;
            else if (z < -90f) _drive = 1f;
            // The speed is taken along the driving direction. Just after a turn-back at 10 m/s it
            // reads -10, so the same force first brakes the car and then drives it backwards; the
            // body itself is not turned.
            if (_drive * Vector3.Dot(_rb.Velocity, Transform.Forward) < 10f) _rb.AddForce(Transform.Forward * (3000f * _drive));
        }
    }

    private sealed class TriggerCounter : Component
    {
        /// <summary>
        /// Static, so it adds up over all cars, and it includes the enters of the warm-up frames.
        /// </summary>
        public static int Enters;
        protected override void OnTriggerEnter(Collider other) => Enters++;
    }

    public static void Run(string[] args)
    {
        Measure(waypoints: false);
        Console.WriteLine("-- the same with 720 lane-waypoint triggers the bodies drive through");
        Measure(waypoints: true);
        StaticOverhead();
    }

    /// <summary>A city's worth of static colliders (props, kerbs, signs): what the step pays for them when nothing moves.</summary>
    private static void StaticOverhead()
    {
        const int count = 5000;
        using var host = new HeadlessHost(seed: 1, frameTime: 0.02f);
        var city = new GameObject("City");
        for (int i = 0; i < count; i++)
        {
            var prop = new GameObject("Prop");
            // One parent for all props lets a single change of its position move every collider
            // for the shift measurement below.
            prop.Transform.SetParent(city.Transform, false);
            prop.Transform.LocalPosition = new Vector3(i % 100 * 3f, 0.5f, i / 100 * 3f);
            prop.AddComponent<BoxCollider>();
        }
        var world = PhysicsWorld.Of(host.Engine);
        // Unmeasured steps, so that the cost of first taking in the 5,000 colliders stays out of
        // the average.
        for (int i = 0; i < 100; i++) world.PhysicsStep(host.Engine, 0.02f);
        const int steps = 1000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) world.PhysicsStep(host.Engine, 0.02f);
        sw.Stop();
        Console.WriteLine($"-- {count} static colliders, nothing moving: {sw.Elapsed.TotalMilliseconds * 1000 / steps:F0} µs per world step, {(GC.GetAllocatedBytesForCurrentThread() - before) / (double)steps:F1} bytes");
        city.Transform.Position += new Vector3(0, 0, 1); // a floating-origin shift moves them all once
        sw.Restart();
        // Only this one step is timed, since the cost of taking in the moved colliders falls on
        // the first step after the shift.
        world.PhysicsStep(host.Engine, 0.02f);
        Console.WriteLine($"   the step after shifting all of them: {sw.Elapsed.TotalMilliseconds:F2} ms");
    }

    private static void Measure(bool waypoints)
    {
        const int bodies = 60;
        using var host = new HeadlessHost(seed: 1, frameTime: 0.02f);

        // A 240 m square road of 2 m cells (28,800 triangles), gently waved so the springs work.
        const int cells = 120;
        const float cell = 2f;
        // One more vertex than cells on each side: 121 by 121, stored row by row along x, which is
        // the index formula used for the triangles too.
        var verts = new Vector3[(cells + 1) * (cells + 1)];
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                verts[z * (cells + 1) + x] = new Vector3(x * cell - 120f, 0.15f * MathF.Sin(x * 0.3f) * MathF.Cos(z * 0.2f), z * cell - 120f);
        var indices = new List<int>();
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // Corners of one cell: a, then b one row further in z, c beside b, d beside a. The
                // first cell gives 0, 121, 122 and 1. Both triangles run in the same order, so
                // their normals point the same way, up by the right-hand rule.
                int a = z * (cells + 1) + x, b = a + cells + 1, c = b + 1, d = a + 1;
                indices.AddRange([a, b, c, a, c, d]);
            }
        var road = new GameObject("Road") { Layer = 12 };
        road.AddComponent<MeshCollider>().SetMesh(verts, indices.ToArray());

        if (waypoints)
        {
            for (int lane = 0; lane < bodies; lane++)
                for (int k = 0; k < 12; k++)
                {
                    var wp = new GameObject("Waypoint") { Layer = 13 };
                    // Uses the same x formula as the cars, so each lane's twelve boxes lie in the
                    // path of one car. At 3 m wide in a 4 m lane they do not reach into the next
                    // lane.
                    wp.Transform.Position = new Vector3(-118f + lane * 4f, 1f, -110f + k * 20f);
                    var box = wp.AddComponent<BoxCollider>();
                    box.Size = new Vector3(3f, 2f, 0.5f);
                    box.IsTrigger = true;
                }
        }

        var springs = new List<RaySprings>();
        for (int i = 0; i < bodies; i++)
        {
            var car = new GameObject("Car" + i) { Layer = 9 };
            // One 4 m lane each, staggered along the road.
            car.Transform.Position = new Vector3(-118f + i * 4f, 1.2f, -80f + (i % 8) * 20f);
            car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1f, 4.2f);
            var rb = car.AddComponent<Rigidbody>();
            rb.Mass = 1200f;
            // Keeps every body awake, so that no step becomes cheaper because a car has come to
            // rest.
            rb.CanSleep = false;
            springs.Add(car.AddComponent<RaySprings>());
            if (waypoints) car.AddComponent<TriggerCounter>();
        }

        host.RunFrames(200); // settle, JIT, list growth
        const int steps = 1500;
        // The step and cast counters already include the warm-up, so their values are noted here
        // and subtracted later. Dividing by the steps that really ran avoids assuming one step per
        // frame.
        long stepsBefore = host.Engine.Time.PhysicsStepCount;
        int castsBefore = springs.Sum(s => s.Casts);
        RaySprings.Ticks = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        int gen0 = GC.CollectionCount(0);
        var sw = Stopwatch.StartNew();
        host.RunFrames(steps);
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        long ran = host.Engine.Time.PhysicsStepCount - stepsBefore;
        int casts = springs.Sum(s => s.Casts) - castsBefore;

        double castsMs = RaySprings.Ticks * 1000.0 / Stopwatch.Frequency;

        // Bare downward rays on a 1 m grid: every one lands on a triangle edge or vertex of the 2 m road cells.
        int gridHits = 0;
        var swr = Stopwatch.StartNew();
        for (int k = 0; k < 40000; k++)
            if (Physics.Raycast(new Vector3(-100 + k % 200, 1f, -100 + k / 200), -Vector3.UnitY, out _, 2f, 1 << 12)) gridHits++;
        swr.Stop();
        float avgSpeed = springs.Average(s => s.GetComponent<Rigidbody>()!.Velocity.Length());
        float avgHeight = springs.Average(s => s.Transform.Position.Y);
        Console.WriteLine($"bodies: {bodies}, road triangles: {indices.Count / 3}, steps: {ran}, ray casts per step: {casts / (double)ran:F0}");
        Console.WriteLine($"time per physics step (casts, forces, world step, events; whole frame): {sw.Elapsed.TotalMilliseconds / ran:F3} ms");
        // Milliseconds times 1e6 are nanoseconds: 90 ms over 360,000 casts would be 250 ns each.
        // The share of the drive force is included.
        Console.WriteLine($"  of which the 240 casts and forces: {castsMs / ran:F3} ms ({castsMs * 1e6 / casts:F0} ns per cast with its force)");
        Console.WriteLine($"bare ray cast on the road: {swr.Elapsed.TotalMilliseconds * 1e6 / 40000:F0} ns; grid rays that hit: {gridHits} of 40000");
        Console.WriteLine($"allocated per step (steady state): {allocated / (double)ran:F1} bytes; gen0 collections: {GC.CollectionCount(0) - gen0}");
        if (waypoints) Console.WriteLine($"trigger enters seen: {TriggerCounter.Enters}");
        // Shows whether the load was real: cars that stood still or dropped through the road would
        // give a speed or height far from the expected ride, and the timings would mean little.
        Console.WriteLine($"check: mean speed {avgSpeed:F1} m/s, mean ride height {avgHeight:F2} m");
    }
}
