using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;
using Zeb.Engine.Rendering;

namespace Zeb.Transport;

/// <summary>
/// The trigger on the player's bus: tells the bus which stop area it entered or left, and which lane
/// point it crossed (the route's begin and end among them).
/// </summary>
public sealed class BusTrigger : Component
{
    public BusInputManager? Bus;

    protected override void OnTriggerEnter(Collider other)
    {
        var bus = Bus;
        if (bus == null) return;
        var area = other.GetComponent<BusStopTriggerArea>();
        if (area != null)
        {
            bus.BusStop = area;
            return;
        }
        var wp = other.GetComponent<TrafficWaypoint>();
        if (wp == null) return;
        var bgm = GameManager.Instance as BusGameManager;
        // begin and end are tested apart: a round that ends where it began still completes
        if (bgm != null && wp == bgm.BeginRoute) bus.StartBusRoute();
        if (bgm != null && wp == bgm.EndRoute) bus.FinishBusRoute();
        bus.OnBusTrigger(other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var bus = Bus;
        if (bus == null) return;
        var area = other.GetComponent<BusStopTriggerArea>();
        if (area != null && area == bus.BusStop) bus.BusStop = null;
    }
}

/// <summary>The lamps of a stop sign lighting one after another, each fading in over a third of a second.</summary>
public sealed class BusStopSign : Component
{
    public const float StepSeconds = 0.5f, FadeRate = 3f;

    public Material[] Lights = [];

    private int _idx;
    private double _time;
    private float _intensity;
    private Material? _prevMat;
    private bool _on;

    public bool On => _on;
    public int Index => _idx;

    /// <summary>Switches the lamp cycle on or off (bound in the stop's scene data).</summary>
    public void OnStopOpen()
    {
        Reset();
        _on = !_on;
        if (_on) _time = Time.Time + StepSeconds;
    }

    public void Reset()
    {
        foreach (var m in Lights) m?.SetFloat(Material.IntensityName, 0f);
        _idx = 0;
        _prevMat = null;
        _intensity = 0f;
    }

    protected override void OnFrame()
    {
        if (!_on || Lights.Length == 0) return;
        if (Time.Time > _time)
        {
            _prevMat = Lights[_idx];
            _idx = (_idx + 1) % Lights.Length;
            _time = Time.Time + StepSeconds;
            _intensity = 0f;
            return;
        }
        _intensity = Mathx.MoveTowards(_intensity, 1f, FadeRate * Time.DeltaTime);
        if (_intensity >= 1f) return;
        Lights[_idx]?.SetFloat(Material.IntensityName, _intensity);
        _prevMat?.SetFloat(Material.IntensityName, 1f - _intensity);
    }
}
