using System.Numerics;
using Zeb.Content.RoadLife;
using Zeb.Content.Town;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;
using Zeb.Engine.Rendering;
using Zeb.Transport;

namespace Zeb.Content.OpenWorld;

/// <summary>
/// The taxi stand as a stop: its volume over the kerbside lane, the client's spot on the pavement beside
/// the pole facing the road, the glowing bay and chevron that show the stop, and the clients' looks.
/// The stand's frame faces away from the road; it stands 0.8 m behind the kerb.
/// </summary>
public static class TaxiStands
{
    /// <summary>From the stand back to the middle of the kerbside lane.</summary>
    public const float ToLane = 0.8f + CellLanes.LaneOffset;
    public const float BayLength = 7f, BayWidth = 2.4f;
    public static readonly Color Glow = new(1f, 0.82f, 0.12f, 1f);

    /// <summary>Clients: every street look but the jogger, each a taxi rider.</summary>
    public static readonly Template[] Clients = Enumerable.Range(0, 6)
        .Select(i => new Template("Taxi client " + WalkerLooks.Looks[i].Name, root => BuildClient(root, i))).ToArray();

    private static void BuildClient(GameObject root, int look)
    {
        var w = WalkerLooks.BuildInto<NPCTaxiMovement>(root, look);
        w.Speed = MathF.Min(w.Speed, 1.4f);
        w.IdleWaveDistance = 45f;
        root.AddComponent<NPCCharacterLookAt>().LookAtDistance = 30f;
        root.AddComponent<Zeb.Driving.Tag>();
        var rec = root.AddComponent<SceneRecorder>();
        rec.Objects = [root.Transform];
    }

    public static void Fit(GameObject go)
    {
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0f, 1.1f, -ToLane);
        box.Size = new Vector3(BayLength + 5f, 2.2f, CellLanes.LaneOffset * 2f);
        box.Enabled = false;

        var spawn = new GameObject("SpawnPoint");
        spawn.Transform.SetParent(go.Transform, false);
        spawn.Transform.LocalPosition = new Vector3(0.9f, TownKit.KerbHeight, -0.2f);
        spawn.Transform.LocalRotation = Mathx.Euler(0f, 180f, 0f);
        var spot = spawn.AddComponent<TaxiPathTarget>();
        spot.MinDistance = 0.35f;
        spot.SnapFinalTarget = true;

        var area = go.AddComponent<TaxiStopArea>();
        area.Passengers = Clients;
        area.SpawnPoint = spawn.Transform;
        area.Ground = TownKit.GroundMask;
        area.Effect = Marker(go.Transform);
        area.Effect.SetActive(false);
    }

    /// <summary>A glowing bay on the lane where the taxi stops and a chevron over the client's spot.</summary>
    private static GameObject Marker(Transform parent)
    {
        var fx = new GameObject("Effect");
        fx.Transform.SetParent(parent, false);
        var mat = new Material(Shader.Unlit, "taxi stop glow") { Color = Glow };
        float hx = BayLength / 2f, z0 = -ToLane - BayWidth / 2f + 0.5f, z1 = z0 + BayWidth;
        float y = TownKit.MarkY + 0.01f;
        var bay = new MeshBuilder()
            .Box(new Vector3(-hx, y, (z0 + z1) / 2f), new Vector3(0.2f, 0.02f, BayWidth))
            .Box(new Vector3(hx, y, (z0 + z1) / 2f), new Vector3(0.2f, 0.02f, BayWidth))
            .Box(new Vector3(0f, y, z0), new Vector3(BayLength, 0.02f, 0.2f));
        // "TAXI"-yellow dashes along the kerb edge
        for (float x = -hx + 0.6f; x < hx - 0.3f; x += 1.2f) bay.Box(new Vector3(x, y, z1 - 0.1f), new Vector3(0.6f, 0.02f, 0.16f));
        Part(fx, "Bay", bay.ToMesh("taxi bay"), mat);
        var chevron = new MeshBuilder();
        chevron.SubMesh(0);
        // two slanted bars meeting in a point over the spot
        for (int s = -1; s <= 1; s += 2)
        {
            var bar = new MeshBuilder().Box(Vector3.Zero, new Vector3(0.14f, 0.62f, 0.14f)).ToMesh("chevron bar");
            chevron.Merge(bar, Matrix4x4.CreateRotationZ(s * 0.75f) * Matrix4x4.CreateTranslation(s * 0.2f, 0.22f, 0f));
        }
        var c = Part(fx, "Chevron", chevron.ToMesh("taxi chevron"), mat);
        c.Transform.LocalPosition = new Vector3(0.9f, 2.9f, -0.2f);
        c.GameObject.AddComponent<Bob>();
        return fx;
    }

    private static Renderer Part(GameObject parent, string name, Mesh mesh, Material mat)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var r = go.AddComponent<Renderer>();
        r.Mesh = mesh;
        r.SharedMaterial = mat;
        r.CastShadows = false;
        return r;
    }

    /// <summary>The chevron turns and bobs so it catches the eye from down the street.</summary>
    public sealed class Bob : Component
    {
        private Vector3 _home;
        private bool _homed;

        protected override void OnFrame()
        {
            var t = Transform;
            if (!_homed) { _home = t.LocalPosition; _homed = true; }
            float now = (float)Time.Time;
            t.LocalPosition = _home + new Vector3(0f, 0.15f * MathF.Sin(now * 2.4f), 0f);
            t.LocalRotation = Mathx.Euler(0f, now * 90f % 360f, 0f);
        }
    }
}
