using System.Globalization;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Foundation;

namespace Zeb.Transport;

/// <summary>
/// A race of the fixed maps: a chain of gates against the clock. Each gate adds its own time when it
/// becomes the next one; the clock starts at the first gate, and the time left at the last one pays a
/// bonus. Running out of time does not stop the race: success is decided at the finish.
/// </summary>
public sealed class CheckpointRace : Component
{
    public Transform? Spawn;
    public Checkpoint[] Checkpoints = [];

    private Checkpoint? _active;
    private int _idx;
    private float _startTime;
    private float _endTime;
    private BusGameManager? _bgm;
    private float _shownLeft = float.NaN;

    public int Passed => _idx;
    public float EndTime => _endTime;
    public Checkpoint? Next => _active;
    /// <summary>How the last finish went (null before one): success, and the bonus paid.</summary>
    public (bool success, int bonus)? Result { get; private set; }

    protected override void OnStart()
    {
        foreach (var cp in Checkpoints)
        {
            cp.Initialize(this);
            if (cp != _active) cp.Deactivate();
        }
    }

    /// <summary>Starts the race for the scene manager (none in tests: then only the clock and the result run).</summary>
    public void Initialize(BusGameManager? bgm)
    {
        foreach (var cp in Checkpoints) cp.Initialize(this);
        _bgm = bgm;
        _idx = 0;
        if (Checkpoints.Length > 0) ActivateCheckpoint(Checkpoints[0]);
        // Before the first gate the clock counts against its own limit, from now.
        if (_endTime > 0f) _endTime += (float)Time.Time;
        bgm?.TimeLabel?.GameObject.SetActive(true);
    }

    public void ActivateCheckpoint(Checkpoint cp)
    {
        if (cp.TimeLimit > 0f) _endTime += cp.TimeLimit;
        _active = cp;
        cp.Activate();
    }

    /// <summary>
    /// Whether a body entering a gate is the racer: traffic shares the player's layer on these maps,
    /// so only the scene manager's vehicle (any of its sections) passes gates.
    /// </summary>
    public bool Accepts(Engine.Physics.Collider other)
    {
        var vehicle = _bgm?.LocalVehicle;
        if (vehicle == null) return _bgm == null;
        var t = (other.AttachedRigidbody?.GameObject ?? other.GameObject).Transform;
        return t == vehicle.Transform || t.IsChildOf(vehicle.Transform);
    }

    public void Checkpoint(Checkpoint cp)
    {
        // Only the next gate counts: one passed again, or one further on, is ignored.
        if (cp != _active) return;
        float now = (float)Time.Time;
        cp.Deactivate();
        if (_idx == 0) _startTime = _endTime = now;
        _idx++;
        if (_idx < Checkpoints.Length)
        {
            ActivateCheckpoint(Checkpoints[_idx]);
            return;
        }
        _active = null;
        if (_idx > 1) UpdateClock();
        float left = _endTime - now;
        int bonus = left >= 0f ? TimeBonus(left) : 0;
        if (left >= 0f) _bgm?.LocalVehicle?.GetComponent<Zeb.Driving.ZEBInputManager>()?.UpdateScore(bonus);
        Result = (left >= 0f, bonus);
        _bgm?.OnMissionCompleted(left >= 0f);
        _endTime = 0f;
        Log.Info("Finish! [" + (now - _startTime).ToString(CultureInfo.InvariantCulture) + "]");
    }

    protected override void OnFrame()
    {
        if (_endTime > 0f) UpdateClock();
    }

    private void UpdateClock() => ShowClock(_bgm?.TimeLabel, _endTime - (float)Time.Time, ref _shownLeft);

    /// <summary>
    /// The clock label: white above 5 s left, red from 5 s down to 0 (the colour follows the exact time),
    /// and the time left to one decimal. The text is rebuilt only when the shown value changes.
    /// </summary>
    public static void ShowClock(Engine.UI.UiLabel? label, float left, ref float shown)
    {
        if (label == null) return;
        if (left > 5f) label.Color = new Color(1f, 1f, 1f, 1f);
        else if (left > 0f) label.Color = new Color(1f, 0f, 0f, 1f);
        float tenth = MathF.Round(left, 1, MidpointRounding.ToEven);
        if (tenth == shown) return;
        shown = tenth;
        label.Text = tenth.ToString("N1", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Points for <paramref name="left"/> seconds left: 2, then each 4-second block pays 0.6 times the
    /// rate of the one before (rate 2 a second at first), rounded half to even; at most 22.
    /// </summary>
    public static int TimeBonus(float left)
    {
        // Beyond 100 s nothing more can be earned (the blocks' pay has died away); the clamp keeps a
        // huge or endless time from looping.
        float remaining = MathF.Min(left, 100f);
        float b = 2f, rate = 2f;
        while (remaining > 0f)
        {
            if (remaining < 4f)
            {
                b += rate * remaining;
                break;
            }
            remaining -= 4f;
            b += rate * 4f;
            rate *= 0.6f;
        }
        return (int)MathF.Round(b, MidpointRounding.ToEven);
    }
}
