using System.Diagnostics;
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Services;
using Zeb.Engine.UI;
using Zeb.FrontEnd;

namespace Zeb.Bench;

/// <summary>
/// The menu on the headless host: the title at rest, the garage at rest with four previews rendering,
/// and the garage while its carousel scrolls. Prints ms per frame and bytes allocated per frame
/// (targets: under 1 ms of the 16.7 ms frame, and nothing allocated at rest).
/// </summary>
public static class MenuBench
{
    public static void Run(string[] args)
    {
        Log.MinimumLevel = LogLevel.Warning;
        Console.WriteLine($"{"menu",-34} {"ms/frame",9} {"bytes/frame",12}");
        for (int i = 0; i < 3; i++)
        {
            var sw = Stopwatch.StartNew();
            using var h = Open("Welcome", settle: false);
            Console.WriteLine($"{"menu scene built and opened",-34} {sw.Elapsed.TotalMilliseconds,9:F1} ms");
        }
        Measure("title at rest", "Welcome", null);
        Measure("garage at rest, four previews", "Cars", host => HalfStep(host, 0f));
        Measure("garage scrolling", "Cars", host => HalfStep(host, 3f));
    }

    private static HeadlessHost Open(string sheet, bool settle = true)
    {
        var o = new LaunchOptions();
        o.Set("sheet", sheet);
        var host = new HeadlessHost(seed: 1, options: o, compose: Zeb.ZebGame.Compose);
        host.Engine.ThrowOnComponentException = false;
        host.Engine.Services.Get<DefaultPreferences>().SetInt(ConsentKeys.LocalChoice, 1);
        host.LoadScene("Menu");
        if (settle) host.RunFrames(240);
        return host;
    }

    private static CarSelectionSheet Garage(HeadlessHost host) => host.Engine.Scenes.FindObjectOfType<CarSelectionSheet>()!;

    /// <summary>Puts the carousel half a pitch off an entry, so four entries show; moves it by <paramref name="speed"/> a frame.</summary>
    private static void HalfStep(HeadlessHost host, float speed)
    {
        var s = Garage(host);
        var view = s.CoC!.Transform.Parent!.GameObject.GetComponent<UiScrollView>()!;
        if (speed == 0f)
        {
            view.DisableSpring();
            view.MoveRelative(new Vector3(-260f - 520f, 0f, 0f));
            host.RunFrames(240);
            return;
        }
        view.MoveRelative(new Vector3(-speed, 0f, 0f));
    }

    private static void Measure(string label, string sheet, Action<HeadlessHost>? each)
    {
        using var host = Open(sheet);
        bool scrolling = label.Contains("scrolling");
        if (!scrolling) each?.Invoke(host);
        const int frames = 1200;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            if (scrolling) each?.Invoke(host);
            host.RunFrame();
        }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        string extra = sheet == "Cars" ? "  (" + Garage(host).CarPaintManagers.Count(r => r.CarObject != null) + " previews)" : "";
        Console.WriteLine($"{label,-34} {sw.Elapsed.TotalMilliseconds / frames,9:F3} {bytes / (double)frames,12:F1}{extra}");
    }
}
