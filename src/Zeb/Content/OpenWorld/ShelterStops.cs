using System.Numerics;
using Zeb.Content.Buses;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;
using Zeb.Engine.Rendering;
using Zeb.Transport;

namespace Zeb.Content.OpenWorld;

/// <summary>
/// The live stop of an open-world shelter: the area the bus halts in, the waiting spots in front of the
/// shelter facing the road, and the bay's marker with a beacon over the pole. A shelter stands 2.3 m
/// behind the kerb facing away from the road; in its frame the traffic it serves runs along −x.
/// </summary>
public static class ShelterStops
{
    /// <summary>The lane's centre line in the shelter's frame: the kerb at −2.3, the lane 1.75 m out from it.</summary>
    public const float LaneZ = -(2.3f + CellGeometry.RoadHalf - CellLanes.LaneOffset);
    /// <summary>The waiting spots' line: under the roof, clear of the pavement's walkway 1.5 m from the kerb.</summary>
    public const float SpotZ = 0.1f;

    /// <summary>One shelter kind's pole and waiting spots along its front, in the shelter's frame.</summary>
    public sealed record Layout(Vector3 Pole, float[] SpotsX);

    public static readonly Layout Single = new(new Vector3(-3f, 0f, -0.3f), [-1.8f, -0.6f, 0.6f, 1.8f]);
    public static readonly Layout PoleBehind = new(new Vector3(4.5f, 0f, -0.4f), [-1.8f, -0.6f, 0.6f, 1.8f]);
    public static readonly Layout Double = new(new Vector3(6f, 0f, -0.4f), [-3.6f, -1.8f, 0f, 1.8f, 3.6f]);
    public static readonly Layout Bollards = new(new Vector3(-3f, 0f, -0.3f), [-1.5f, 0f, 1.5f]);
    public static readonly Layout PoleOnly = new(Vector3.Zero, [1.5f, 3f, 4.5f]);

    /// <summary>Shared looks: every pooled copy of every shelter draws its marker with these.</summary>
    private sealed class Looks
    {
        public readonly Mesh Outline = BusService.BayOutline(1.6f, 7.5f);
        public readonly Mesh Beacon = BusService.BeaconMesh();
        public readonly Material Line, Beam;

        public Looks() => (Line, Beam) = BusService.BayMaterials();
    }

    private static Looks L => GameEngine.Current.Services.GetOrAdd(() => new Looks());

    /// <summary>
    /// Fits the stop under <paramref name="shelter"/>: its area stands 10.85 m behind the pole on the lane's
    /// centre line, as on the fixed maps, so a bus halting with its front door at the pole scores.
    /// </summary>
    public static BusStopTriggerArea Fit(GameObject shelter, Layout layout)
    {
        var pole = layout.Pole;
        var areaGo = new GameObject("BusStopArea");
        areaGo.Transform.SetParent(shelter.Transform, false);
        // the area faces the traffic's way, −x of the shelter
        areaGo.Transform.LocalPosition = new Vector3(pole.X + BusService.AreaBehindPole, BusService.AreaHeight, LaneZ);
        areaGo.Transform.LocalEulerAngles = new Vector3(0f, -90f, 0f);
        var box = areaGo.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // from 24 m before the pole to 3 m past it, the lane's width and a bus's height
        box.Size = new Vector3(3.6f, 4f, 27f);
        box.Center = new Vector3(0f, 2f - BusService.AreaHeight, BusService.AreaBehindPole - 10.5f);
        var area = areaGo.AddComponent<BusStopTriggerArea>();

        var spots = new NPCMovementTarget[layout.SpotsX.Length];
        float areaX = pole.X + BusService.AreaBehindPole;
        for (int i = 0; i < spots.Length; i++)
        {
            var t = BusService.WaitingSpot(areaGo.Transform, i);
            // in the area's frame: x across the road (out to the kerb), z along the traffic
            t.Transform.LocalPosition = new Vector3(SpotZ - LaneZ, -BusService.AreaHeight, areaX - layout.SpotsX[i]);
            // facing the road
            t.Transform.LocalEulerAngles = new Vector3(0f, -90f, 0f);
            spots[i] = t;
        }
        area.WaitingSpots = spots;

        // the marker on the road where the bus stands, its beacon over the pole
        var l = L;
        var marker = BusService.BayMarker(areaGo.Transform, l.Outline, l.Beacon, l.Line, l.Beam,
            new Vector3(pole.Z - LaneZ, 3.57f + pole.Y, 7f));
        marker.Transform.LocalPosition = new Vector3(0f, 0.03f - BusService.AreaHeight, BusService.AreaBehindPole - 7f);
        marker.SetActive(false);
        area.StopEffect = marker;
        return area;
    }
}
