using System.Numerics;
using Zeb.Engine.Rendering;

namespace Zeb.Content.Vehicles;

/// <summary>
/// The truck's load bed behind its cab: a plank floor at kerb-to-bed climbing height, low boards round
/// it and a canvas tilt on hoops, open at the back over the tailgate, its kerb-side curtain rolled up
/// over the drop-down hatch. Heights are above the road; lengths along the section (front +z).
/// </summary>
public static class TruckBed
{
    public const float CabLength = 2.35f, Gap = 0.12f;
    /// <summary>The floor stands a kerb plus one climb above the road, clear of the wheels.</summary>
    public const float FloorHeight = 1.15f, BoardHeight = 0.6f, Board = 0.05f;
    /// <summary>The hatch in the kerb-side board, between these two lengths.</summary>
    public const float HatchRear = -2.3f, HatchFront = -0.1f;

    public static float FrontZ(ModelDesign m) => m.Sections[0].Length / 2f - CabLength - Gap;
    public static float RearZ(ModelDesign m) => -m.Sections[0].Length / 2f;

    /// <summary>The bed's mesh in the body's frame (centred on the body box), on the body's paint and trim slots.</summary>
    public static void Build(MeshBuilder mb, ModelDesign m)
    {
        float centre = m.BodyBottom + m.Height / 2f; // the body box's centre above the road
        float Y(float aboveRoad) => aboveRoad - centre;
        float hw = m.Width / 2f, front = FrontZ(m), rear = RearZ(m), len = front - rear, mid = (front + rear) / 2f;
        float floor = Y(FloorHeight), top = Y(FloorHeight + BoardHeight), roof = m.Height / 2f;

        // the chassis and the floor
        mb.SubMesh(BodyMeshes.Trim);
        mb.Box(new Vector3(0f, floor - 0.12f, mid), new Vector3(m.Width - 0.1f, 0.24f, len));
        for (int s = -1; s <= 1; s += 2) mb.Box(new Vector3(s * 0.45f, floor - 0.36f, mid), new Vector3(0.16f, 0.24f, len));
        // the hoops: posts up each side and bows over the roof
        for (int k = 0; k < 5; k++)
        {
            float z = rear + 0.08f + k * (len - 0.16f) / 4f;
            for (int s = -1; s <= 1; s += 2)
                mb.Box(new Vector3(s * (hw - 0.06f), (top + roof) / 2f, z), new Vector3(0.05f, roof - top, 0.06f));
            mb.Box(new Vector3(0f, roof - 0.06f, z), new Vector3(m.Width - 0.1f, 0.05f, 0.06f));
        }

        // boards and canvas take the paint's plain colour (the top of the texture, above its window band)
        mb.SubMesh(BodyMeshes.Paint);
        float uv = mb.UvScale;
        mb.UvScale = 0f;
        mb.Box(new Vector3(-hw + Board / 2f, (floor + top) / 2f, mid), new Vector3(Board, top - floor, len));
        mb.Box(new Vector3(hw - Board / 2f, (floor + top) / 2f, (front + HatchFront) / 2f), new Vector3(Board, top - floor, front - HatchFront));
        mb.Box(new Vector3(hw - Board / 2f, (floor + top) / 2f, (HatchRear + rear) / 2f), new Vector3(Board, top - floor, HatchRear - rear));
        mb.Box(new Vector3(0f, (floor + roof) / 2f, front - Board / 2f), new Vector3(m.Width, roof - floor, Board));
        // the tilt: the roof, the far side, the kerb side but for the hatch's opening, a valance over the open back
        mb.Box(new Vector3(0f, roof - 0.02f, mid), new Vector3(m.Width, 0.04f, len));
        mb.Box(new Vector3(-hw + 0.02f, (top + roof) / 2f, mid), new Vector3(0.03f, roof - top, len));
        mb.Box(new Vector3(hw - 0.02f, (top + roof) / 2f, (front + HatchFront) / 2f), new Vector3(0.03f, roof - top, front - HatchFront));
        mb.Box(new Vector3(hw - 0.02f, (top + roof) / 2f, (HatchRear + rear) / 2f), new Vector3(0.03f, roof - top, HatchRear - rear));
        mb.Box(new Vector3(hw - 0.02f, roof - 0.2f, (HatchFront + HatchRear) / 2f), new Vector3(0.03f, 0.4f, HatchFront - HatchRear));
        mb.Box(new Vector3(0f, roof - 0.15f, rear + 0.02f), new Vector3(m.Width, 0.3f, 0.03f));
        mb.UvScale = uv;
        // the rolled-up curtain over the hatch
        mb.SubMesh(BodyMeshes.Trim);
        mb.Cylinder(new Vector3(hw - 0.05f, roof - 0.45f, (HatchFront + HatchRear) / 2f), Vector3.UnitZ, 0.08f, HatchFront - HatchRear, 12);
    }
}
