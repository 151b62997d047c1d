using Zeb.Driving;
using Zeb.Engine.Animation;
using Zeb.Engine.Audio;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Foundation;

namespace Zeb.Content.Vehicles;

/// <summary>
/// The player's controller on the fixed maps until the bus service takes over the buttons: the horn,
/// the engine button (held, it cranks a stopped engine; pressed while running, it switches off), the
/// indicators through the flasher when the vehicle has one, and the door buttons, which open and
/// close the doors and tint while open. It also puts the record's paint material on the body.
/// </summary>
public sealed class StandInController : ZEBInputManager
{
    public int DoorButtonCount = 1;

    private AudioSource? _horn;
    private readonly EngineButton _engine = new();
    private readonly List<Animator> _doors = new();
    private bool _left, _right;

    public bool Cranking => _engine.Cranking;

    public override void Initialize(VehicleProperties vp, PlayerInput input, int Cam, GearboxType gearbox)
    {
        base.Initialize(vp, input, Cam, gearbox);
        PlayerVehicles.WearPaint(GameObject, vp);
        _doors.Clear();
        _doors.AddRange(FleetCabin.Doors(GameObject));
        input.SetDoorCount(DoorButtonCount);
        input.BindCallbacks(OnDoors, OnDirLeft, OnDirRight, OnHorn, OnEngine);
        _horn = AddComponent<AudioSource>();
        _horn.Clip = SoundSynth.Horn();
        _horn.Loop = true;
        _horn.SpatialBlend = 0f;
        if (drivetrain != null)
        {
            _engine.Remember(drivetrain);
            drivetrain.StartEngine();
        }
    }

    private void OnHorn(object? arg)
    {
        if (_horn == null) return;
        if (arg is true) { if (!_horn.IsPlaying) _horn.Play(); }
        else _horn.Stop();
    }

    private void OnEngine(object? arg)
    {
        if (drivetrain != null) _engine.Press(drivetrain, arg is true);
    }

    private void OnDirLeft() => Indicate(!_left, false);
    private void OnDirRight() => Indicate(false, !_right);

    private void Indicate(bool left, bool right)
    {
        _left = left;
        _right = right;
        var signals = GetComponent<ITurnSignals>();
        if (signals != null) signals.SetDirLights(left, right);
        else _input?.SetDirLights(left, right, left || right);
    }

    /// <summary>A door button: that door (or all, -1) opens when shut and shuts when open.</summary>
    private void OnDoors(object? arg)
    {
        if (_input == null || arg is not int door) return;
        int button = door < 0 ? 0 : door + 1;
        bool open = !_input.IsDoorOpen(button);
        _input.SetDoorsState(open, door);
        for (int i = 0; i < _doors.Count; i++)
            if (door < 0 || i == door) _doors[i].SetBool("OpenDoors", open);
    }

    protected override void GetInput(ref float throttleInput, ref float brakeInput, ref float steerInput, ref float handbrakeInput,
        ref float clutchInput, ref bool startEngineInput, ref int targetGear)
    {
        base.GetInput(ref throttleInput, ref brakeInput, ref steerInput, ref handbrakeInput, ref clutchInput, ref startEngineInput, ref targetGear);
        _engine.Apply(drivetrain!, ref throttleInput, ref startEngineInput);
    }

    protected override void OnPhysicsStep()
    {
        if (_input != null && drivetrain != null && _bgm?.GetGameMode() != GameMode.eRace)
        {
            if (drivetrain.rpm < drivetrain.minRPM) _input.ShowEngineStart(true);
            else _input.ShowEngineStop(drivetrain.velo < 1f);
        }
        base.OnPhysicsStep();
    }
}
