/*
 * Draws one row per wheel of the vehicle's Axles, reading the wheels' fields afresh on each draw,
 * so it keeps no copy that could go stale.
 */
using System.Numerics;
using Zeb.Engine.DevGui;

namespace Zeb.VehiclePhysics;

/// <summary>A live table of the vehicle's wheels: load, slips, forces and speed.</summary>
public sealed class DebugTable : DevGuiWindow
{
    private static readonly string[] Headers = ["wheel", "load N", "slip", "angle", "Fx N", "Fy N", "rpm"];

    public Axles? axles;

    protected override void OnCreate() => axles ??= GetComponent<Axles>();

    protected override void OnDevGui(DevGui gui)
    {
        if (axles == null) return;
        bool open = true;
        gui.Begin("Wheels", ref open, new Vector2(420f, 10f), 460f);
        // The column count comes from Headers, so each wheel row below has to emit the same seven
        // cells in the same order.
        gui.BeginTable(Headers.Length);
        foreach (var h in Headers) gui.Cell(h, header: true);
        foreach (var w in axles.allWheels)
        {
            gui.Cell(w.GameObject.Name);
            gui.Cell(w.normalForce.ToString("F0"));
            gui.Cell(w.slipRatio.ToString("F3"));
            gui.Cell(w.slipAngle.ToString("F2"));
            gui.Cell(w.Fx.ToString("F0"));
            gui.Cell(w.Fy.ToString("F0"));
            // Spin is held in rad/s: 100 rad/s shows as 955 rpm.
            gui.Cell((w.angularVelocity * Drivetrain.angularVelo2RPM).ToString("F0"));
        }
        gui.EndTable();
        gui.End();
        if (!open) Visible = false;
    }
}
