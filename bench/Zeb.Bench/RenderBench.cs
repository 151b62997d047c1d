/*
 * Measures what instancing saves by timing one block of boxes twice in a desktop window, with the
 * world's instancing switch off and then on. The same block is then built again on a headless host
 * to get the processor time and allocations without a window. Populate takes no host as a
 * parameter, so each call comes after the creation of the host it is meant to fill.
 */
using System.Diagnostics;
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Raylib;
using Zeb.Engine.Rendering;

namespace Zeb.Bench;

/// <summary>
/// A city block of 5,000 boxes made from 20 meshes, drawn one by one and then instanced in the same run:
/// draw calls and frame time of each, and the ratio. Needs a display (run under xvfb-run).
/// </summary>
public static class RenderBench
{
    public static void Run(string[] args)
    {
        const int boxes = 5000, meshes = 20, frames = 120;
        using var host = new DesktopHost(Zeb.ZebGame.Identity with { Title = "render bench" }, LaunchOptions.Parse(new[] { "--fps", "0" }, out _), 1);
        var renderer = (RaylibRenderer)host.Engine.Services.Get<IRenderBackend>();
        var world = RenderWorld.Of(host.Engine);
        Populate(boxes, meshes);

        (double ms, int calls) Measure(bool instancing)
        {
            world.Instancing = instancing;
            // These 20 frames go untimed, so the work of changing mode stays out of the average.
            host.Run(20, null);
            var sw = Stopwatch.StartNew();
            host.Run(frames, null);
            sw.Stop();
            // Time is averaged over the timed frames, while the draw calls are read once after the
            // last of them and not divided.
            return (sw.Elapsed.TotalMilliseconds / frames, renderer.DrawCalls);
        }

        host.Run(30, null); // uploads and JIT
        var naive = Measure(false);
        var instanced = Measure(true);
        Console.WriteLine($"boxes: {boxes}, meshes: {meshes}, frames per run: {frames}, window {renderer.ScreenWidth}x{renderer.ScreenHeight}");
        Console.WriteLine($"naive:     {naive.calls,5} draw calls, {naive.ms,8:F2} ms per frame");
        Console.WriteLine($"instanced: {instanced.calls,5} draw calls, {instanced.ms,8:F2} ms per frame");
        // A ratio above 1 means instancing came out cheaper. The cast keeps the draw call ratio
        // from being cut to a whole number by integer division.
        Console.WriteLine($"ratio (naive / instanced): {naive.ms / instanced.ms:F1}x frame time, {naive.calls / (double)instanced.calls:F0}x draw calls");

        // The CPU share: culling, sorting and batching the same block on the headless back-end.
        using var headless = new Zeb.Engine.Hosting.HeadlessHost();
        Populate(boxes, meshes);
        headless.RunFrames(30);
        // Counts only what this thread allocates; allocations on other threads do not show in the
        // figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var cpu = Stopwatch.StartNew();
        headless.RunFrames(frames);
        cpu.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"culling and batching {boxes} boxes (headless): {cpu.Elapsed.TotalMilliseconds / frames:F2} ms per frame, {bytes / (double)frames:F0} bytes allocated per frame, {headless.Renderer.DrawCalls} draw calls");
    }

    private static void Populate(int boxes, int meshes)
    {
        var camGo = new GameObject("cam");
        camGo.Transform.Position = new Vector3(0f, 60f, -90f);
        camGo.Transform.LookAt(new Vector3(0f, 0f, 10f));
        var cam = camGo.AddComponent<Camera>();
        // Far enough for the whole block: the farthest box centres lie about 167 units from the
        // camera.
        cam.FarClip = 400f;
        cam.ClearFlags = CameraClear.SolidColor;
        var sun = new GameObject("sun");
        sun.Transform.EulerAngles = new Vector3(50f, 30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;

        var shapes = new Mesh[meshes];
        // The remainder picks one of five widths and the integer quotient one of four heights, so
        // 20 meshes all differ. Mesh 7 gets 1.6 by 1.8.
        for (int i = 0; i < meshes; i++)
            shapes[i] = new MeshBuilder().Box(Vector3.Zero, new Vector3(1f + i % 5 * 0.3f, 1f + i / 5 * 0.8f, 1.2f)).ToMesh("Block " + i);
        var mat = new Material(Shader.Lit, "Concrete") { Color = new Color(0.7f, 0.68f, 0.64f) };
        for (int i = 0; i < boxes; i++)
        {
            var go = new GameObject("Box");
            // Rows of 100, one unit apart in x and two in z; the integer division gives the row.
            // Box 250 stands at x 0, z -36.
            go.Transform.Position = new Vector3(i % 100 - 50f, 0f, i / 100 * 2f - 40f);
            var r = go.AddComponent<Renderer>();
            // Meshes are dealt out in turn, 250 boxes to each, so boxes sharing a mesh are
            // scattered over the block rather than created in a run.
            r.Mesh = shapes[i % meshes];
            r.SharedMaterial = mat;
        }

    }
}
