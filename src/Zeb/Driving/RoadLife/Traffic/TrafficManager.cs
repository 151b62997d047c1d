using Zeb.Engine.Core;

namespace Zeb.Driving;

/// <summary>One set of a junction: the signal heads and the lane points that go and stop together.</summary>
public sealed class TrafficSet
{
    public TrafficLight?[] Lights = [];
    public TrafficWaypoint?[] Waypoints = [];
}

/// <summary>
/// The light cycle of one junction: each set in turn has green for <see cref="CycleTime"/>, its green
/// blinks, shows yellow, and the next set gets red and yellow before its green. Lane points of every set
/// but the active one carry the red-light flag; flags change only when the active set changes.
/// </summary>
public sealed class TrafficManager : Component
{
    public const float BlinkPhase = 0.3f, YellowTime = 0.5f, RedYellowTime = 0.5f;

    public float CycleTime = 10f;
    public TrafficSet[]? Sets;
    private int _activeIdx;
    private int _phase;
    private double _phaseAt = -1;

    public int ActiveIndex => _activeIdx;

    protected override void OnEnable()
    {
        SetActiveSet();
        _phase = 0;
        _phaseAt = Time.Time + CycleTime;
    }

    // the cycle stops with the junction and starts afresh when it is enabled again
    protected override void OnDisable() => _phaseAt = -1;

    protected override void OnFrame()
    {
        if (Sets == null || Sets.Length == 0 || _phaseAt < 0) return;
        double now = Time.Time + 1e-9;
        while (_phaseAt >= 0 && now >= _phaseAt) Advance();
    }

    private void Advance()
    {
        switch (_phase)
        {
            case 0: case 2: case 4:
                BlinkGreen(true);
                _phaseAt += BlinkPhase;
                break;
            case 1: case 3:
                BlinkGreen(false);
                _phaseAt += BlinkPhase;
                break;
            case 5:
                SetLights(false, true, false);
                _phaseAt += YellowTime;
                break;
            case 6:
                _activeIdx = (_activeIdx + 1) % Sets!.Length;
                SetLights(true, true, false);
                _phaseAt += RedYellowTime;
                break;
            default:
                SetActiveSet();
                _phase = -1;
                _phaseAt += CycleTime;
                break;
        }
        _phase++;
    }

    public void SetActiveSet()
    {
        if (Sets == null || _activeIdx >= Sets.Length) return;
        for (int i = 0; i < Sets.Length; i++)
        {
            var set = Sets[i];
            if (set == null) continue;
            bool active = i == _activeIdx;
            foreach (var w in set.Waypoints)
                if (w != null) w.Stop = !active;
            foreach (var l in set.Lights)
            {
                if (l == null) continue;
                if (active) l.SetGreen();
                else l.SetRed();
            }
        }
    }

    public void BlinkGreen(bool off)
    {
        if (Sets == null || _activeIdx >= Sets.Length) return;
        foreach (var l in Sets[_activeIdx].Lights)
            l?.SetLights(false, false, !off);
    }

    public void SetLights(bool red, bool yellow, bool green)
    {
        if (Sets == null || _activeIdx >= Sets.Length) return;
        foreach (var l in Sets[_activeIdx].Lights)
            l?.SetLights(red, yellow, green);
    }
}
