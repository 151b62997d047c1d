using System.Collections;
using System.Numerics;
using Zeb.Engine.Audio;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.VehiclePhysics;

namespace Zeb.Driving;

/// <summary>
/// The cabin gauges: tachometer, speedometer and fuel needles turning about their local z, and the
/// digital speed read-out. Shown (and stepped) only in the cabin view.
/// </summary>
public sealed class VehicleDashboard : Component, IVehicleDashboard
{
    public Transform? TachNeedle, SpeedoNeedle, FuelNeedle;
    public float TachStart;
    public float TachMax = 6000f;
    public float SpeedoStart;
    public float SpeedoMax = 120f;
    public float TachMaxRot, SpeedoMaxRot, FuelMaxRot;
    public int LeftTurnSignalSlot = -1, RightTurnSignalSlot = -1;
    public Drivetrain? _drivetrain;
    public Vector3 _TachRot, _SpeedoRot, _FuelRot;
    public NumberDisplay? _lcd;

    private bool _show = true;

    protected override void OnStart()
    {
        for (var t = Transform; t != null && _drivetrain == null; t = t.Parent) _drivetrain = t.GameObject.GetComponent<Drivetrain>();
        _TachRot = TachNeedle?.LocalEulerAngles ?? Vector3.Zero;
        _SpeedoRot = SpeedoNeedle?.LocalEulerAngles ?? Vector3.Zero;
        _FuelRot = FuelNeedle?.LocalEulerAngles ?? Vector3.Zero;
        _lcd = GetComponent<NumberDisplay>();
    }

    /// <summary>Shows or hides the needles and switches the gauges' frame step with them.</summary>
    public void ShowNeedles(bool show)
    {
        _show = show;
        TachNeedle?.GameObject.SetActive(show);
        SpeedoNeedle?.GameObject.SetActive(show);
        FuelNeedle?.GameObject.SetActive(show);
    }

    /// <summary>Puts the two indicator materials into the dashboard renderer's lamp slots (negative slots are skipped).</summary>
    public void Initialize(Material? left, Material? right)
    {
        var r = GetComponent<Renderer>();
        if (r == null) return;
        if (LeftTurnSignalSlot >= 0) r.SetSharedMaterial(LeftTurnSignalSlot, left);
        if (RightTurnSignalSlot >= 0) r.SetSharedMaterial(RightTurnSignalSlot, right);
    }

    protected override void OnFrame()
    {
        if (!_show || _drivetrain == null) return;
        Sweep(TachNeedle, _TachRot, TachMaxRot, _drivetrain.rpm, TachStart, TachMax);
        float kmh = _drivetrain.FakeVeloKmh;
        Sweep(SpeedoNeedle, _SpeedoRot, SpeedoMaxRot, kmh, SpeedoStart, SpeedoMax);
        if (FuelNeedle != null && _drivetrain.fuelTanks.Count > 0 && _drivetrain.fuelTanks[0] is FuelTank tank && tank.tankCapacity > 0f)
            FuelNeedle.LocalEulerAngles = new Vector3(_FuelRot.X, _FuelRot.Y, _FuelRot.Z + FuelMaxRot * Mathx.Clamp(tank.currentFuel / tank.tankCapacity, 0f, 1f));
        if (_lcd != null) _lcd.Number = (int)MathF.Round(kmh, MidpointRounding.ToEven);
    }

    /// <summary>A needle at rest up to its start value, then sweeping with the value over its span.</summary>
    public static float NeedleAngle(float rest, float maxRot, float value, float start, float span) =>
        value > start && span > 0f ? rest + maxRot * Mathx.Clamp((value - start) / span, 0f, 1f) : rest;

    private static void Sweep(Transform? needle, Vector3 rest, float maxRot, float value, float start, float span)
    {
        if (needle == null) return;
        needle.LocalEulerAngles = new Vector3(rest.X, rest.Y, NeedleAngle(rest.Z, maxRot, value, start, span));
    }
}

/// <summary>A digital read-out: digit objects (units first) that swap digit materials; no leading zeros.</summary>
public sealed class NumberDisplay : Component
{
    public Renderer[] Numbers = [];
    public Material?[] NumberMaterials = new Material?[10];
    public Material? NumberNone;
    public int _number;

    public int Number
    {
        get => _number;
        set
        {
            if (value == _number) return;
            _number = value;
            SetNumberMaterials(value);
        }
    }

    protected override void OnStart() => SetNumberMaterials(_number);

    /// <summary>Draws a number: units in the first digit; digits past its last figure blank; 0 or less all blank.</summary>
    public void SetNumberMaterials(int n)
    {
        for (int i = 0; i < Numbers.Length; i++)
        {
            if (Numbers[i] == null) continue;
            if (n <= 0) { Numbers[i].SharedMaterial = NumberNone; continue; }
            Numbers[i].SharedMaterial = NumberMaterials[n % 10];
            n /= 10;
        }
    }

    /// <summary>Blinks the current number five times (a chime first, when the display has a sound).</summary>
    public void Blink() => StartRoutine(BlinkNumber(_number));

    private IEnumerator BlinkNumber(int number)
    {
        if (number == 0) yield break;
        GetComponent<AudioSource>()?.Play();
        for (int k = 0; k < 5; k++)
        {
            yield return Wait.Seconds(0.5f);
            if (_number != number) { SetNumberMaterials(_number); yield break; }
            SetNumberMaterials(0);
            yield return Wait.Seconds(0.5f);
            if (_number != number) { SetNumberMaterials(_number); yield break; }
            SetNumberMaterials(number);
        }
        SetNumberMaterials(_number);
    }
}
