using System.Numerics;
using Zeb.Content.Vehicles;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Foundation;
using Zeb.FrontEnd;

namespace Zeb.Content.Menu;

/// <summary>
/// The menu models of the fleet's nine bodies, built from the fleet's own parts without its physics: a
/// "Body" slot that takes the bundle mesh, the trailing sections' bodies, the fleet's materials, doors and
/// fittings, the wheels, destination displays on the buses and a turntable. The model's <see cref="Tag"/>
/// carries the height its root stands at above the ground.
/// </summary>
public static class MenuVehicles
{
    /// <summary>One template per body model and host.</summary>
    private sealed class Cache
    {
        public readonly Dictionary<string, Template> Templates = new(StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>The menu model of a vehicle, by its body model (the standard bus when unknown).</summary>
    public static Template? For(VehicleProperties v) => ForModel(v.Model);

    public static Template ForModel(string? model)
    {
        var design = Fleet.Design(model ?? "") ?? Fleet.Models[0];
        var cache = GameEngine.Current.Services.GetOrAdd(() => new Cache()).Templates;
        if (cache.TryGetValue(design.Model, out var t)) return t;
        t = new Template("Menu " + design.Model, go => Build(go, design));
        cache[design.Model] = t;
        return t;
    }

    private static void Build(GameObject root, ModelDesign m)
    {
        var model = root.AddComponent<MenuVehicleModel>();
        root.AddComponent<Tag>().FloatValue = Fleet.MountHeight(m);
        var looks = FleetLooks.For(m);
        float y = Fleet.BodyCentreY(m);
        var tyre = looks.Tyre;
        var rim = looks.Rim;

        GameObject parent = root;
        for (int k = 0; k < m.Sections.Length; k++)
        {
            var s = m.Sections[k];
            GameObject section = root;
            if (k > 0)
            {
                section = new GameObject(s.Name + "Section");
                section.Transform.SetParent(parent.Transform, false);
                section.Transform.LocalPosition = new Vector3(0f, 0f, s.HingeZ);
                FleetCabin.Joint(section, parent, m, looks);
            }
            var body = new GameObject(k == 0 ? "Body" : "Body" + s.Name);
            body.Transform.SetParent(section.Transform, false);
            body.Transform.LocalPosition = new Vector3(0f, y, s.CentreZ);
            var r = body.AddComponent<Renderer>();
            r.SharedMaterials = looks.BodyMaterials;
            // The front body comes from the bundle; the trailing sections are not in the table's assets.
            if (k == 0) model.Body = r;
            else r.Mesh = FleetMeshes.Body(m, s, false, k == m.Sections.Length - 1);
            if (s.DoorZ != null)
                foreach (float z in s.DoorZ) FleetCabin.Door(section, m, z, looks);

            var wheels = new MeshBuilder();
            float x = (m.Width - m.WheelWidth) / 2f + (m.Car ? -0.01f : 0.03f);
            foreach (float z in s.AxleZ)
                foreach (float side in new[] { -1f, 1f })
                    wheels.Wheel(new Vector3(side * x, -Fleet.MountAboveWheel, z), m.WheelRadius, m.WheelWidth, 20, 0, 1);
            var wgo = new GameObject("Wheels");
            wgo.Transform.SetParent(section.Transform, false);
            var wr = wgo.AddComponent<Renderer>();
            wr.Mesh = wheels.ToMesh("menu wheels " + m.Model);
            wr.SharedMaterials = [tyre, rim];
            parent = section;
        }
        model.Paint = looks.Paint;
        // The fittings look their trailing sections up by their physics bodies; the menu's have none.
        if (m.Car) FleetCabin.CarExtras(root, m, looks);
        else if (m.Sections.Length == 1 || !m.RoofUnits) FleetCabin.BusExtras(root, m, looks);

        // The fleet's own destination displays, on the buses.
        if (Fleet.IsBus(m))
        {
            FleetDisplays.Destinations(root, m);
            model.LCD = root.GetComponent<LCDHelper>();
        }

        // The garage's turntable.
        var spin = root.AddComponent<RotateObject>();
        spin.AxisSpeed = new Vector3(0f, 15f, 0f);
        model.Rotator = spin;
    }
}
