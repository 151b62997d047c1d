using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Engine.UI;
using Zeb.Foundation;

namespace Zeb.OpenWorld;

/// <summary>A parked vehicle with a fixed or random paint.</summary>
public sealed class IWVehicle : IWAsset
{
    public int MaterialIndex { get; set; } = -1;
    public Material[] Mats { get; set; } = Array.Empty<Material>();
    public int MaterialSlot { get; set; }
    public Renderer? VehicleMesh { get; set; }

    public override object? SerializeCustom() => new List<object?> { MaterialIndex };

    public override void DeSerializeCustom(object? custom)
    {
        if (custom is not IList<object?> l || l.Count == 0) return;
        MaterialIndex = QVTools.ToInt(l[0]);
        SetMaterial(MaterialIndex);
    }

    /// <summary>-1 picks a random paint; an index outside the paints (or no paints at all) keeps the one there.</summary>
    public void SetMaterial(int idx)
    {
        if (idx < -1 || idx >= Mats.Length || Mats.Length == 0 || VehicleMesh == null) return;
        if (idx == -1) idx = Engine.Random.Range(0, Mats.Length);
        VehicleMesh.SetSharedMaterial(MaterialSlot, Mats[idx]);
    }
}

/// <summary>A street lamp: its lights burn at night while the world's lamps follow the climate.</summary>
public sealed class IWStreetLight : IWAsset
{
    private readonly List<Light> _lights = new();
    private IWClimate? _climate;
    internal int LampIndex = -1;

    protected override void OnCreate() => GameObject.GetComponentsInChildren(_lights, true);

    protected override void OnEnable()
    {
        var iw = IWManager.Instance;
        if (iw == null || !iw.LampsFollowNight) return;
        _climate = IWClimate.Instance;
        if (_climate == null) return;
        _climate.AddLamp(this);
        OnNight(_climate.Night);
    }

    protected override void OnDisable()
    {
        _climate?.RemoveLamp(this);
        _climate = null;
    }

    internal void OnNight(bool night)
    {
        foreach (var l in _lights) l.Enabled = night;
    }

    public bool Lit => _lights.Count > 0 && _lights[0].Enabled;
}

/// <summary>A decoration whose lights step through their materials.</summary>
public sealed class IWXmasTree : IWAsset
{
    private int _midx;
    private double _changeTime;

    public Renderer? LightsRenderer { get; set; }
    public Material[] Mats { get; set; } = Array.Empty<Material>();
    public int MaterialSlot { get; set; }
    public float CycleTime { get; set; } = 1f;

    protected override void OnStart() => _changeTime = Time.Time + CycleTime;

    protected override void OnFrame()
    {
        if (Time.Time < _changeTime || Mats.Length == 0) return;
        _changeTime = Time.Time + CycleTime;
        _midx = (_midx + 1) % Mats.Length;
        LightsRenderer?.SetSharedMaterial(MaterialSlot, Mats[_midx]);
    }
}

/// <summary>Marks a fuel station's forecourt.</summary>
public sealed class IWFuelStation : IWAsset;

/// <summary>A billboard of turning prism sections: every few seconds each section turns to its next face, one after another.</summary>
public sealed class SpinningAd : Component
{
    private TimerHandle? _event;
    private System.Numerics.Vector3 _adState;
    private int _next = -1;
    private double _nextAt;
    private Action? _tick;

    public System.Numerics.Vector3 SectionStartRot { get; set; }
    /// <summary>Added to every section's rotation per switch, degrees.</summary>
    public System.Numerics.Vector3 ChangeRot { get; set; } = new(0f, 120f, 0f);
    public float SectionDelay { get; set; } = 0.25f;
    public float AdRotationInterval { get; set; } = 8f;
    public UiTweenRotation[] Sections { get; set; } = Array.Empty<UiTweenRotation>();

    protected override void OnCreate()
    {
        if (Sections.Length > 0) _adState = Sections[0].From;
    }

    protected override void OnEnable()
    {
        foreach (var s in Sections)
        {
            s.From = _adState;
            s.To = _adState;
            s.Sample(1f, false);
        }
        _next = -1;
        _event = Engine.Timers.Every(AdRotationInterval, _tick ??= Tick, owner: this);
    }

    private void Tick()
    {
        if (!IsActiveAndEnabled) return;
        _next = 0;
        _nextAt = Time.Time;
    }

    /// <summary>The switch: each section in turn starts from where it stands and turns on by <see cref="ChangeRot"/>, a quarter second apart.</summary>
    protected override void OnFrame()
    {
        while (_next >= 0 && _next < Sections.Length && Time.Time + 1e-9 >= _nextAt)
        {
            var s = Sections[_next];
            s.From = s.To;
            s.To += ChangeRot;
            s.ResetToBeginning();
            s.PlayForward();
            _next++;
            _nextAt += 0.25;
        }
        if (_next >= Sections.Length) _next = -1;
    }

    protected override void OnDisable()
    {
        _event?.Cancel();
        if (Sections.Length > 0) _adState = Sections[0].To;
    }

    protected override void OnDestroy() => _event?.Cancel();
}

/// <summary>Sharpens or softens the listed textures.</summary>
public sealed class TextureMipMapBias : Component
{
    public Texture[] Textures { get; set; } = Array.Empty<Texture>();
    public float Bias { get; set; }

    protected override void OnStart()
    {
        foreach (var t in Textures) t.MipMapBias = Bias;
    }
}
