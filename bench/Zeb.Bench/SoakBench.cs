/*
 * Runs each chosen map through Soak, which advances a BusSoak one game minute at a time and
 * records the heap at intervals. A map passes when no exception escaped, no error lines were
 * collected and the heap stayed near its baseline. Run combines the results into one closing
 * verdict.
 */
using System.Diagnostics;
using Zeb.Content.Buses;
using Zeb.Engine.Core;

namespace Zeb.Bench;

/// <summary>
/// The long run: the open-world bus driven by the road-life driver and the autopilot, tour after tour,
/// for two hours of game time on the old town and on downtown (as fast as the headless host runs).
/// Reports stops served, rounds, cells streamed, error lines, and the heap after full collections,
/// which after the first ten minutes should stay within 5% of its ten-minute value.
/// <c>--minutes N</c> shortens the run; <c>--map oldtown|downtown</c> runs one map.
/// </summary>
public static class SoakBench
{
    private static readonly (string map, int level)[] Maps = [("oldtown", 0), ("downtown", 15)];

    public static void Run(string[] args)
    {
        Log.MinimumLevel = LogLevel.Warning;
        double minutes = 120;
        int i = Array.IndexOf(args, "--minutes");
        // The invariant culture makes "2.5" read the same under any regional setting; text that is
        // not a number throws.
        if (i >= 0 && i + 1 < args.Length) minutes = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
        int m = Array.IndexOf(args, "--map");
        string? only = m >= 0 && m + 1 < args.Length ? args[m + 1] : null;
        bool ok = true;
        // The compound assignment still calls Soak after an earlier map has failed, so one failure
        // does not hide the other map's result.
        foreach (var (map, level) in Maps)
            if (only == null || only == map) ok &= Soak(map, level, minutes);
        Console.WriteLine(ok ? "soak: passed" : "soak: FAILED");
    }

    private static long Heap()
    {
        // The first collection finds objects with finalizers, the wait lets those finalizers run,
        // and the second collection reclaims what they released. Without this, garbage awaiting
        // finalization would count as heap growth.
        GC.Collect(2, GCCollectionMode.Forced, true, true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, true, true);
        return GC.GetTotalMemory(true);
    }

    private static bool Soak(string map, int level, double minutes)
    {
        var wall = Stopwatch.StartNew();
        var heaps = new List<(double minute, long bytes)>();
        string? failure = null;
        // Filled from the soak only once the last minute is done. After an exception they still
        // read zero in the summary, while the heap readings taken so far are kept.
        int stops = 0, rounds = 0, cells = 0, stalls = 0, notLaid = 0, errors = 0, replays = 0;
        string mapName = "";
        try
        {
            using var soak = new BusSoak(level).Start();
            mapName = soak.Map;
            for (double minute = 1; minute <= minutes; minute++)
            {
                soak.Run(60);
                // A run of 25 minutes is sampled at 10, 20 and 25.
                if (minute % 10 == 0 || minute == minutes)
                {
                    heaps.Add((minute, Heap()));
                    var objects = soak.ObjectsByRoot();
                    Console.WriteLine($"  {map} {minute,4:F0} min: {objects.Values.Sum()} objects; most: " + string.Join(", ", objects.OrderByDescending(o => o.Value).Take(6).Select(o => o.Key + " " + o.Value)));
                    Console.WriteLine($"  {map} {minute,4:F0} min: " + soak.WorldPools());
                    Console.WriteLine($"  {map} {minute,4:F0} min: {heaps[^1].bytes / 1048576.0,7:F1} MB heap, {soak.StopsServed} stops, {soak.Rounds} rounds, {soak.CellsStreamed} cells, {wall.Elapsed.TotalMinutes:F1} min wall");
                }
            }
            (stops, rounds, cells, stalls, notLaid, errors, replays) = (soak.StopsServed, soak.Rounds, soak.CellsStreamed, soak.Stalls, soak.ToursNotLaid, soak.Errors.Count, soak.Replays);
            // Prints at most five lines as a sample; the verdict uses the full count.
            foreach (var e in soak.Errors.Take(5)) Console.WriteLine("  error line: " + e.text);
        }
        catch (Exception e)
        {
            failure = e.GetType().Name + ": " + e.Message;
        }
        // With no reading at ten minutes or later this is the default tuple, and its zero bytes
        // mark the run as too short below.
        var baseline = heaps.FirstOrDefault(h => h.minute >= 10);
        double drift = 0;
        // Keeps the largest change in either direction, so shrinking counts as well as growth.
        // From a baseline of 200 MB, readings of 204 and 192 give 0.02 and 0.04, so drift ends at
        // 0.04 and passes.
        foreach (var (minute, bytes) in heaps)
            if (baseline.bytes > 0 && minute > baseline.minute) drift = Math.Max(drift, Math.Abs(bytes - baseline.bytes) / (double)baseline.bytes);
        bool flat = baseline.bytes == 0 || drift <= 0.05;
        Console.WriteLine($"soak {map} ({mapName}): {minutes:F0} game minutes in {wall.Elapsed.TotalMinutes:F1} min wall; {stops} stops served, {rounds} rounds, {cells} cells streamed, {stalls} stalls (the bus set back on its lane), {replays} replays continued, {notLaid} tours not laid; {errors} error lines; "
            + (baseline.bytes > 0 ? $"heap {baseline.bytes / 1048576.0:F1} MB at {baseline.minute:F0} min, largest change after it {drift * 100:F1}%" : "run too short for the heap check")
            + (failure != null ? "; EXCEPTION " + failure : ""));
        // Stalls, replays and tours not laid are reported only; they do not fail the run.
        return failure == null && errors == 0 && flat;
    }
}
