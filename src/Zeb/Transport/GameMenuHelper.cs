using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.UI;

namespace Zeb.Transport;

/// <summary>The driving HUD's references, one per driving scene, reached through <see cref="Instance"/>.</summary>
public sealed class GameMenuHelper : Component
{
    public UiButton? ExitButton, QuitYes, QuitNo, PausePhoto, ReplayPhoto, DriverCamera, DevCompleteMission, Headlights;
    public UiLabel? CameraName;
    public UiButton? Hazards, Minimap, RouteMakerBtn;
    public GameObject? RouteMaker;
    public UiButton? Wipers, HandBrake;
    public GameObject? RequestStop;
    public AdjustSeatUI? AdjustSeat;
    public UiButton? AdjustSeatBtn;
    public GameObject? PassengerMoving;
    public GameObject? HandBrakeParent;
    public UiLabel? RouteDistance;
    public GameObject? XPControl;

    private static readonly HostSlot<GameMenuHelper> _instance = new();
    public static GameMenuHelper? Instance => _instance.Value;

    protected override void OnCreate()
    {
        // the scene manager appends its own handlers at its start step
        foreach (var b in new[] { ExitButton, QuitNo, QuitYes, PausePhoto, ReplayPhoto, DriverCamera, DevCompleteMission, Headlights })
            b?.OnClick.Clear();
        _instance.Value = this;
    }

    protected override void OnDestroy() => _instance.ClearIf(this);
}

/// <summary>A vehicle template's wrapper: the vehicle itself and objects that travel with it but must not stay under it.</summary>
public sealed class ExtractChildObjects : Component
{
    public GameObject? MainObject;
    public GameObject[] Objects = [];
}
