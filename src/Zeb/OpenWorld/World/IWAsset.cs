using Zeb.Engine.Core;

namespace Zeb.OpenWorld;

/// <summary>The component of every object a map document places; base of the world props.</summary>
public class IWAsset : Component
{
    private Transform? _transf;

    /// <summary>Template id, unique among the world's object templates.</summary>
    public int PrefabId { get; set; }
    public IWAssetType Type { get; set; } = IWAssetType.Misc;
    public IWDrawDistance DrawDistance { get; set; } = IWDrawDistance.Near;
    /// <summary>The object's index in its cell, from the map document.</summary>
    public int Idx { get; set; }
    public bool FreeSnap { get; set; }
    public string Prefab { get; set; } = "";

    public Transform Transf => _transf ??= Transform;

    /// <summary>The kind's custom data for a document; none by default.</summary>
    public virtual object? SerializeCustom() => null;

    /// <summary>Takes the document's custom value; nothing by default.</summary>
    public virtual void DeSerializeCustom(object? custom) { }

    public virtual void Show(bool visible) => GameObject.SetActive(visible);
}

/// <summary>A normal and a low-detail object template that stand for one another.</summary>
public sealed class IWQualityData
{
    public Template? Normal { get; set; }
    public Template? Low { get; set; }
}

/// <summary>Alternates a paired template's normal and low ids within one cell.</summary>
public sealed class IWQuality
{
    private readonly int _NormalPrefabId, _LowPrefabId;
    private int _count;

    public IWQuality(int normalPrefabId, int lowPrefabId)
    {
        _NormalPrefabId = normalPrefabId;
        _LowPrefabId = lowPrefabId;
    }

    public int NormalPrefabId => _NormalPrefabId;
    public int LowPrefabId => _LowPrefabId;

    /// <summary>Quality 0: normal. Otherwise every (quality + 1)-th object is normal, the rest low.</summary>
    public int GetNextPrefabId(int quality)
    {
        if (quality == 0) return _NormalPrefabId;
        int c = _count++;
        return c % (quality + 1) == 0 ? _NormalPrefabId : _LowPrefabId;
    }

    public void Reset() => _count = 0;
}

/// <summary>Material overrides that apply on the map whose name contains <see cref="LevelName"/>.</summary>
public sealed class IWLevelMaterial
{
    public string LevelName { get; set; } = "";
    public List<IWMaterialSwap> Swap { get; set; } = new();
    public bool Foldout { get; set; }
}

public sealed class IWMaterialSwap
{
    public Zeb.Engine.Rendering.Material? Base { get; set; }
    public Zeb.Engine.Rendering.Material? Override { get; set; }
}

/// <summary>A shared material switched between two looks (night, snow).</summary>
public sealed class MaterialMap
{
    public Zeb.Engine.Rendering.Material? Target { get; set; }
    public Zeb.Engine.Rendering.Material? Active { get; set; }
    public Zeb.Engine.Rendering.Material? Inactive { get; set; }
}
