using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Foundation;

namespace Zeb.FrontEnd;

/// <summary>
/// One screen of the menu: owns a set of scene objects, switches them on when it becomes the active
/// sheet and off when it leaves. The manager above it fades between sheets through black; a sheet
/// ignores input until its fade-in has ended (<see cref="IsSheetVisible"/>).
/// </summary>
public class MenuSheet : Component
{
    /// <summary>Ambient used when a sheet sets none: the dusk depot's.</summary>
    public const uint DefaultAmbient = 0x5A6078FF;

    /// <summary>Everything the sheet shows.</summary>
    public GameObject?[] Objs = [];
    public MenuSheet? NextSheet;
    public MenuSheet? PrevSheet;
    /// <summary>The scene's ambient light while the sheet is active, as RGBA bytes (0xRRGGBBAA).</summary>
    public uint Ambient = DefaultAmbient;

    protected MenuSheetManager? _manager;
    protected LocalPlayer _local = null!;
    protected APIManager? _api;
    protected bool _sheetVisible;
    protected GameDataProperties _data = null!;

    public MenuSheetManager? Manager => _manager;
    public bool IsSheetVisible => _sheetVisible;
    public LocalPlayer Player => _local;
    public GameDataProperties Data => _data;

    protected override void OnCreate()
    {
        _manager = GameObject.GetComponentInParent<MenuSheetManager>();
        DeactivateSheet();
    }

    public virtual void Initialize(MenuSheetManager mgr, APIManager? api, LocalPlayer local, GameDataProperties gd)
    {
        _local = local;
        _api = api;
        _manager = mgr;
        _data = gd;
    }

    public virtual void ActivateSheet()
    {
        for (int i = 0; i < Objs.Length; i++) Objs[i]?.SetActive(true);
        uint a = Ambient;
        RenderWorld.Of(Engine).Environment.AmbientColor =
            new Color((a >> 24 & 0xFF) / 255f, (a >> 16 & 0xFF) / 255f, (a >> 8 & 0xFF) / 255f, (a & 0xFF) / 255f);
    }

    public virtual void DeactivateSheet()
    {
        for (int i = 0; i < Objs.Length; i++) Objs[i]?.SetActive(false);
        _sheetVisible = false;
    }

    public virtual void OnFadeInCompleted() => _sheetVisible = true;
    public virtual void OnFadeInStarted() { }
    public virtual void OnFadeOutStarted() { }
    public virtual void OnFadeOutCompleted() { }

    public virtual void OnNextButton()
    {
        if (NextSheet != null) _manager?.ActivateSheet(NextSheet);
    }

    public virtual void OnPrevButton()
    {
        if (PrevSheet != null) _manager?.ActivateSheet(PrevSheet);
    }

    /// <summary>The player's ad manager, when one runs.</summary>
    protected AdsManager? Ads => _local?.Ads as AdsManager;

    /// <summary>The menu banner, through the manager.</summary>
    protected QVNotification? Notification => _manager?.Notification;

    /// <summary>Shows a text on the banner at once (replacing what is shown).</summary>
    protected void Show(string text) => Notification?.Add(text, false);

    /// <summary>Queues a text behind the banner's current message.</summary>
    protected void Queue(string text) => Notification?.Add(text, true);
}
