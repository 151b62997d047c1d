using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Foundation;

namespace Zeb.FrontEnd;

/// <summary>
/// The bundle requests of one shown vehicle: its body meshes and its paint texture. Each request is
/// given back exactly once, and a request that arrives after it was forgotten is ignored, so a bundle
/// that another view still uses stays loaded.
/// </summary>
public sealed class VehicleAssetRequests
{
    private readonly Dictionary<QVAssetData, StreamingMeshData> _mad = new();
    private readonly QVTools.CallbackArg _meshArrived, _paintArrived;
    private QVAssetData? _paint;

    public VehicleAssetRequests()
    {
        _meshArrived = a => { if (a is QVAssetData ad && _mad.ContainsKey(ad)) MeshArrived?.Invoke(ad); };
        _paintArrived = a => { if (a is QVAssetData ad && ad == _paint) PaintArrived?.Invoke(ad); };
    }

    /// <summary>Called when a request still held arrives.</summary>
    public Action<QVAssetData>? MeshArrived, PaintArrived;

    public IReadOnlyDictionary<QVAssetData, StreamingMeshData> Meshes => _mad;
    public bool HasMeshRequests => _mad.Count > 0;
    public QVAssetData? Paint => _paint;

    /// <summary>True when every mesh request has its mesh (and none is missing).</summary>
    public bool MeshesLoaded
    {
        get
        {
            foreach (var ad in _mad.Keys)
                if (ad.asset == null) return false;
            return true;
        }
    }

    /// <summary>No paint was asked for, or its texture is here.</summary>
    public bool PaintLoaded => _paint == null || _paint.asset != null;

    private static QVBundleManager Bundles => QVBundleManager.Instance;

    public void RequestMeshes(VehicleProperties v)
    {
        ReleaseMeshes();
        foreach (var m in v.MeshAssets)
        {
            var ad = Bundles.GetAsset<Mesh>(m.BodyAsset, _meshArrived);
            if (ad != null) _mad[ad] = m;
            else Log.Warning("Menu: no body mesh for '" + m.BodyAsset + "' of " + v.Name);
        }
    }

    /// <summary>Asks for a paint's texture, giving the previous one back; a paint without an asset asks for nothing.</summary>
    public void RequestPaint(PaintProperties? p)
    {
        ReleasePaint();
        if (p == null || string.IsNullOrEmpty(p.Asset)) return;
        _paint = Bundles.GetAsset<Texture2D>(p.Asset, _paintArrived);
    }

    public void ReleasePaint()
    {
        if (_paint != null) Bundles.Unload(_paint);
        _paint = null;
    }

    public void ReleaseMeshes()
    {
        foreach (var ad in _mad.Keys) Bundles.Unload(ad);
        _mad.Clear();
    }

    public void ReleaseAll()
    {
        ReleasePaint();
        ReleaseMeshes();
    }

    /// <summary>Gives each loaded mesh to the child its description names (the asset's name when it names none).</summary>
    public void ApplyMeshes(GameObject root)
    {
        foreach (var (ad, m) in _mad)
        {
            string name = string.IsNullOrEmpty(m.BodyMeshObject) ? ad.name : m.BodyMeshObject;
            var t = QVTools.FindChildTransform(name, root.Transform, true);
            var r = t?.GameObject.GetComponent<Renderer>();
            if (r != null && ad.AsMesh is { } mesh) r.Mesh = mesh;
        }
    }
}

/// <summary>
/// The parts of a menu model the menu drives: the body renderer that takes the bundle mesh, its paint
/// material, the destination displays and the turntable rotator.
/// </summary>
public sealed class MenuVehicleModel : Component
{
    public Renderer? Body;
    /// <summary>The paint material every section of this copy shares.</summary>
    public Material? Paint;
    /// <summary>The destination displays, none on cars.</summary>
    public Zeb.Driving.LCDHelper? LCD;
    /// <summary>The turntable that turns the model in the garage; the title removes it.</summary>
    public Component? Rotator;

    /// <summary>Shows the player's destination texts on every display.</summary>
    public void ShowDisplays(LocalPlayer p) => LCD?.SetTexts(p.LCDLong, p.LCDShort);

    /// <summary>Puts the paint texture on the body (a paint without texture keeps the body's own).</summary>
    public void SetPaintTexture(Texture? tex)
    {
        if (tex != null && Paint != null) Paint.MainTexture = tex;
    }
}
