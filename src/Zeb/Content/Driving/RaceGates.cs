using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;
using Zeb.Engine.Rendering;
using Zeb.Transport;

namespace Zeb.Content.Driving;

/// <summary>The race gates: a lit arch over the road with a trigger volume across it; the finish is chequered.</summary>
public static class RaceGates
{
    public const float Height = 4.6f, PostWidth = 0.35f, BeamHeight = 0.7f;
    private static readonly Color Amber = new(1f, 0.62f, 0.1f);

    public static Checkpoint Gate(Transform parent, string name, Vector3 roadPoint, float heading, float width, float timeLimit, bool finish)
    {
        var gate = new GameObject(name);
        gate.Transform.SetParent(parent, false);
        gate.Transform.SetPositionAndRotation(roadPoint, Mathx.Euler(0f, heading, 0f));
        var cp = gate.AddComponent<Checkpoint>();
        cp.TimeLimit = timeLimit;

        // The volume is on the gate itself, so its trigger events reach the gate.
        var box = gate.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0f, 2f, 0f);
        box.Size = new Vector3(width, 4f, 1f);

        Arch(gate, width, finish);
        gate.SetActive(false);
        return cp;
    }

    /// <summary>The lit arch of a gate; the finish's chequered band on the road is its "FinishEffect" child.</summary>
    public static GameObject? Arch(GameObject gate, float width, bool finish)
    {
        float half = width / 2f + PostWidth;
        Part(gate, "Post L", new Vector3(-half, Height / 2f, 0f), new Vector3(PostWidth, Height, PostWidth), Lit);
        Part(gate, "Post R", new Vector3(half, Height / 2f, 0f), new Vector3(PostWidth, Height, PostWidth), Lit);
        Part(gate, "Beam", new Vector3(0f, Height - BeamHeight / 2f, 0f), new Vector3(width + 2f * PostWidth + 0.4f, BeamHeight, 0.3f), finish ? Chequered : Lit);
        return finish ? FinishBand(gate, width) : null;
    }

    /// <summary>The chequered band across the road under a finish arch.</summary>
    public static GameObject FinishBand(GameObject gate, float width) =>
        Part(gate, "FinishEffect", new Vector3(0f, 0.02f, 0f), new Vector3(width, 0.02f, 1.2f), Chequered);

    private static GameObject Part(GameObject gate, string name, Vector3 at, Vector3 size, Material material)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(gate.Transform, false);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = size;
        var r = go.AddComponent<Renderer>();
        r.Mesh = UnitBox;
        r.SharedMaterial = material;
        r.CastShadows = false;
        return go;
    }

    // Shared by every gate, so repeated posts and beams draw instanced.
    private static readonly Mesh UnitBox = MeshBuilder.CreateBox(Vector3.One);
    private static readonly Texture2D Chequer = MakeChequer();
    private static readonly Material Lit = Glowing(Amber, 2.4f, null);
    private static readonly Material Chequered = Glowing(Color.White, 0.5f, Chequer);

    private static Material Glowing(Color color, float intensity, Texture2D? texture)
    {
        var m = new Material(Shader.Lit, "race gate");
        m.SetColor(Material.ColorName, color);
        m.SetColor(Material.EmissionColorName, color);
        m.SetFloat("_Intensity", intensity);
        if (texture != null) m.SetTexture(Material.BaseTexName, texture);
        return m;
    }

    private static Texture2D MakeChequer()
    {
        var img = new Image(64, 16);
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 64; x++)
                img.SetPixel(x, y, ((x / 8) + (y / 8)) % 2 == 0 ? Color.White : new Color(0.05f, 0.05f, 0.05f));
        return new Texture2D(img, "chequer");
    }
}
