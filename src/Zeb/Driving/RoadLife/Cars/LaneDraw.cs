using Zeb.Engine.Rendering;

namespace Zeb.Driving;

/// <summary>How traffic cars pick their way through the lane graph and show it on their lamps.</summary>
public static class LaneDraw
{
    public const int MaxDraws = 101;

    /// <summary>
    /// A usable successor of <paramref name="wp"/>: drawn again while the draw is an empty slot or a
    /// point kept off traffic, at most 101 draws; when every draw fails, the first usable entry, else none.
    /// </summary>
    public static TrafficWaypoint? Next(TrafficWaypoint wp)
    {
        var d = wp.Destinations;
        if (d == null || d.Length == 0) return null;
        for (int i = 0; i < MaxDraws; i++)
        {
            var w = wp.GetNextWaypoint();
            if (w != null && w.SpeedLimit >= 0f) return w;
        }
        foreach (var w in d)
            if (w != null && w.SpeedLimit >= 0f) return w;
        return null;
    }
}

/// <summary>The indicator blink shared by both kinds of traffic car: 0.4 s phases.</summary>
public static class TurnLamps
{
    public const float Phase = 0.4f;

    public static void Update(ref float intensity, ref double blinkAt, TurnDirection turn, double now, Material? left, Material? right)
    {
        if (left == null || right == null) return;
        if (turn != TurnDirection.None)
        {
            if (now < blinkAt) return;
            blinkAt = now + Phase;
            intensity = intensity == 0f ? 1f : 0f;
            left.SetFloat(Material.IntensityName, turn == TurnDirection.Right ? 0f : intensity);
            right.SetFloat(Material.IntensityName, turn == TurnDirection.Left ? 0f : intensity);
        }
        else if (intensity != 0f)
        {
            intensity = 0f;
            left.SetFloat(Material.IntensityName, 0f);
            right.SetFloat(Material.IntensityName, 0f);
        }
    }
}
