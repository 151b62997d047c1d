using Zeb.Content.Vehicles;

namespace Zeb.Bench;

/// <summary>
/// How every vehicle kind drives, as a player feels it: stops from a true 50 km/h with the full and a
/// 60% brake pedal, the 0.1 s deceleration windows of the full stop, the full-lock circle at walking
/// pace, how the body settles after the hard stop, and pulling away. Each on the long strip, through
/// the bindings (see <see cref="HandlingTrial"/>). "bench handling [kind...]" picks kinds.
/// </summary>
public static class HandlingBench
{
    public static void Run(string[] args)
    {
        Zeb.Engine.Core.Log.MinimumLevel = Zeb.Engine.Core.LogLevel.Warning;
        var kinds = args.Length > 0 ? args : HandlingTrial.Kinds;
        Console.WriteLine("kind           full brake from 50 (m, mean, peak, 0.1 s windows)   60%      hinge  circle wheel/corner   settle  rocks  pitch   0-50    top");
        foreach (var kind in kinds)
        {
            // A car's top speed needs more road than the strip has.
            var s = HandlingTrial.Measure(kind, topSpeed: !HandlingTrial.IsCar(kind));
            Console.WriteLine($"{kind,-14} {s.Full.Distance,5:F1} m {s.Full.MeanDecel,5:F1} {s.Full.PeakDecel,5:F1} m/s2  {s.Full.WindowLow,5:F1} .. {s.Full.WindowHigh,5:F1}      " +
                $"{s.Partial.MeanDecel,5:F1}    {MathF.Max(s.Full.MaxHinge, s.Partial.MaxHinge),4:F1}   {s.Circle.Wheel,5:F1} / {s.Circle.Corner,5:F1} m" +
                $"{(s.Circle.MaxHinge > 0f ? $" ({s.Circle.MaxHinge:F0})" : "     ")}  {s.Full.SettleSeconds,5:F2} s  {s.Full.Rocks,3}  {s.Full.MaxPitch,5:F2}   {s.ZeroTo50,5:F1} s  {(s.Top > 0f ? $"{s.Top,4:F0} km/h" : "   -")}");
        }
        Console.WriteLine("(mean = v0^2 / 2d; windows after the first 0.3 s; settle = from standstill until the pitch stays within 0.05 deg; circle = diameters at full right lock, about 5 km/h; hinge in degrees)");
    }
}
