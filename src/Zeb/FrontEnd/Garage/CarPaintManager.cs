using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Engine.UI;
using Zeb.Foundation;

namespace Zeb.FrontEnd;

/// <summary>
/// The live preview of one garage entry: a camera and a light that render the vehicle's menu model into
/// a render texture the entry shows. Loads the body meshes and the paint only while the entry is
/// visible, and only once the carousel has been still a moment; frees everything when hidden.
/// A locked vehicle's preview is tinted dark on the entry (the 2D overlay has no shaders).
/// </summary>
public sealed class CarPaintManager : Component
{
    public const float FirstDelay = 0.25f, MoveDelay = 1f;
    public const float ModelYaw = 135f;
    /// <summary>The tint of a locked vehicle's preview: a dark blue silhouette.</summary>
    public static readonly Color LockedTint = new(0.16f, 0.2f, 0.32f, 1f);

    public int VehicleID;
    public GameObject? CarObject;
    public Template? CarTemplate;
    public Light? ItemLight;
    public Camera? ItemCamera;
    public Zeb.Driving.LCDHelper? LCD;

    private int _layer;
    private bool _locked = true;
    private readonly VehicleAssetRequests _requests = new();
    private PaintProperties? _nextPaint, _loadedPaint;
    private VehicleProperties? _vehicle;
    private float _visibleStart = -1f;
    private CarItem? _uiItem;
    private RenderTexture? _rt;
    private Shader? _lockedShader, _unlockedShader;

    public CarItem? UICarItem => _uiItem;
    public GameObject RenderParent => GameObject;
    public bool Locked => _locked;
    public bool IsPending => _visibleStart > 0f;
    public VehicleAssetRequests Requests => _requests;
    public RenderTexture? Target => _rt;
    public int Layer => _layer;

    public CarPaintManager()
    {
        _requests.PaintArrived = ad =>
        {
            if (_visibleStart > 0f) CarObject?.GetComponent<MenuVehicleModel>()?.SetPaintTexture(ad.AsTexture2D);
            else _requests.ReleasePaint();
        };
    }

    /// <summary>Splits "bundle|object" at the first "|"; false (both none) for an empty id or one without "|".</summary>
    public static bool ParseVehicleAsset(string? asset, out string? bundle, out string? obj)
    {
        bundle = obj = null;
        if (string.IsNullOrEmpty(asset)) return false;
        int i = asset.IndexOf('|');
        if (i < 0) return false;
        bundle = asset[..i];
        obj = asset[(i + 1)..];
        return true;
    }

    public void Initialize(int layer, RenderTexture rtex, CarItem uiItem, Shader? unlockedShader, Shader? lockedShader)
    {
        _rt = rtex;
        _layer = layer;
        _uiItem = uiItem;
        _unlockedShader = unlockedShader;
        _lockedShader = lockedShader;
        if (uiItem.Tex != null) uiItem.Tex.Texture = rtex;
        if (ItemCamera != null)
        {
            ItemCamera.TargetTexture = null;
            ItemCamera.CullingMask = 1 << layer;
        }
        if (ItemLight != null) ItemLight.CullingMask = 1 << layer;
        SetLayer(Transform, layer);
        SetLocked(_locked);
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        foreach (var c in t.Children) SetLayer(c, layer);
    }

    public void SetLocked(bool locked)
    {
        _locked = locked;
        if (_uiItem?.Tex != null) _uiItem.Tex.Color = locked ? LockedTint : Color.White;
    }

    public void SetPaint(PaintProperties? p)
    {
        if (p == _nextPaint || p == _loadedPaint) return;
        _nextPaint = p;
    }

    public void SetItemVisible(VehicleProperties? v, bool visible)
    {
        _vehicle = v;
        float now = (float)Time.Time;
        if (visible)
        {
            if (_visibleStart > 0f) _visibleStart = now + MoveDelay;
            else
            {
                _visibleStart = now + FirstDelay;
                _uiItem?.Loading?.GameObject.SetActive(true);
            }
            // Shown before anyone chose a paint for it: the vehicle's own.
            if (_nextPaint == null && _loadedPaint == null) _nextPaint = v?.GetActivePaint();
            GameObject.SetActive(true);
            return;
        }
        _visibleStart = -1f;
        if (ItemCamera != null) { ItemCamera.TargetTexture = null; ItemCamera.Enabled = false; }
        if (ItemLight != null) ItemLight.Enabled = false;
        if (CarObject != null) GameObject.Destroy(CarObject);
        CarObject = null;
        LCD = null;
        _nextPaint = _loadedPaint = null;
        _requests.ReleaseAll();
        // A hidden preview shows opaque black, not its last picture.
        _rt?.Clear(Color.Black);
        GameObject.SetActive(false);
    }

    protected override void OnFrame()
    {
        var v = _vehicle;
        if (v == null) return;
        if (_visibleStart > 0f && Time.Time >= _visibleStart)
        {
            if (!_requests.HasMeshRequests && v.MeshAssets.Length > 0)
            {
                Log.Info("PaintManager Start Loading: " + v.Name);
                _requests.RequestMeshes(v);
                return;
            }
            if (_loadedPaint != _nextPaint)
            {
                _loadedPaint = _nextPaint;
                _requests.RequestPaint(_loadedPaint);
                return;
            }
        }
        // A paint without a texture asset asks for nothing; the model then keeps its own paint.
        if (CarObject == null && _visibleStart > 0f && _requests.HasMeshRequests && _requests.MeshesLoaded && _loadedPaint == _nextPaint && _requests.PaintLoaded)
            Spawn(v);
    }

    private void Spawn(VehicleProperties v)
    {
        var template = CarTemplate ?? v.MenuPrefab;
        if (template == null) return;
        var go = GameObject.Instantiate(template, Transform);
        go.Transform.LocalPosition = new Vector3(0f, go.GetComponent<Zeb.Driving.Tag>()?.FloatValue ?? 0f, 0f);
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, ModelYaw * MathF.PI / 180f);
        SetLayer(go.Transform, _layer);
        CarObject = go;
        var model = go.GetComponent<MenuVehicleModel>();
        LCD = model?.LCD;
        UpdateLCDText(LCD);
        _requests.ApplyMeshes(go);
        model?.SetPaintTexture(_requests.Paint?.AsTexture2D);
        _uiItem?.Loading?.GameObject.SetActive(false);
        if (_uiItem?.Tex != null) _uiItem.Tex.Texture = _rt;
        if (ItemCamera != null) { ItemCamera.TargetTexture = _rt; ItemCamera.Enabled = true; }
        if (ItemLight != null) ItemLight.Enabled = true;
    }

    public void UpdateLCDText(Zeb.Driving.LCDHelper? lh)
    {
        var p = LocalPlayer.Instance;
        lh?.SetTexts(p.LCDLong, p.LCDShort);
    }
}

/// <summary>A garage entry: the preview texture, its loading indicator and the unlock button.</summary>
public sealed class CarItem : Component
{
    public UiButton? UnlockButton;
    public UiTweenAlpha? TweenUnlock;
    public UiTexture? Tex;
    public UiSprite? Loading;

    public void ShowUnlock(bool show, bool instant) { }
}

/// <summary>A paint button of the garage: the paint's swatch, or a padlock while the vehicle's XP is short.</summary>
public sealed class PaintHelper : Component
{
    public UiSprite? Background;
    public UiSprite? Face;
    /// <summary>The tint a swatch sprite stands for (content knows the colours).</summary>
    public Func<string?, Color>? SwatchColor;
    /// <summary>The atlas of the swatches (the padlock comes from the toolkit's own).</summary>
    public UiAtlas? SwatchAtlas;

    private bool _locked;
    private UiButton? _button;
    private QVNotification? _notification;
    private PaintProperties? _paintprops;
    private Action<PaintHelper>? _selectedCallback;
    private int _idx;

    public bool Locked => _locked;
    public PaintProperties? PaintProps => _paintprops;
    public int Index => _idx;

    public void Initialize(QVNotification? banner, PaintProperties paint, bool locked, bool selected, int idx, Action<PaintHelper> selectedCallback)
    {
        _notification = banner;
        _paintprops = paint;
        _locked = locked;
        _idx = idx;
        _selectedCallback = selectedCallback;
        _button ??= GetComponent<UiButton>();
        var toggle = GetComponent<UiToggle>();
        if (locked)
        {
            if (Background != null)
            {
                Background.Atlas = UiAtlas.Default;
                Background.SpriteName = "LockedButton";
                Background.Color = new Color(0.3f, 0.32f, 0.4f);
            }
            if (Face != null) { Face.SpriteName = "Padlock"; Face.GameObject.SetActive(true); }
        }
        else
        {
            if (Background != null)
            {
                Background.Atlas = SwatchAtlas ?? UiAtlas.Default;
                Background.SpriteName = paint.SpriteName;
                Background.Color = SwatchColor?.Invoke(paint.SpriteName) ?? Color.White;
            }
            Face?.GameObject.SetActive(false);
        }
        toggle?.Set(selected && !locked, false);
    }

    /// <summary>
    /// Bound to the button's click: an unlocked paint becomes the chosen one of its group (its toggle
    /// only shows the choice and takes no touches); a locked one says how much XP is missing.
    /// </summary>
    public void OnPaintSelected()
    {
        if (_locked) { OnLockClicked(); return; }
        GetComponent<UiToggle>()?.Set(true, false);
        _selectedCallback?.Invoke(this);
    }

    public void OnLockClicked()
    {
        var v = _paintprops?.Vehicle;
        if (_paintprops == null || v == null) return;
        _notification?.Add((_paintprops.UnlockCost - v.XP) + " XP short", false);
    }
}

/// <summary>An upgrade toggle of the garage: on and off while unlocked, a lock while the vehicle's XP is short.</summary>
public sealed class VehicleUpgradeHelper : Component
{
    public static readonly Color OnColor = new(1f, 235f / 255f, 4f / 255f, 1f);

    public UiSprite? Face;
    public GameObject? Locked;

    private Action<UiToggle, bool>? _onUpgradeChanged;
    private UpgradeProperties? _props;
    private QVNotification? _notification;
    private bool _locked;

    public UpgradeProperties? UpgradeProperties => _props;
    public bool IsLocked => _locked;

    public void Initialize(QVNotification? banner, UpgradeProperties upgrade, bool locked, Action<UiToggle, bool> onUpgradeChanged)
    {
        _notification = banner;
        _props = upgrade;
        _locked = locked;
        _onUpgradeChanged = onUpgradeChanged;
        if (Face != null) Face.SpriteName = upgrade.SpriteName;
        Face?.GameObject.SetActive(!locked);
        Locked?.SetActive(locked);
        var t = GetComponent<UiToggle>();
        if (t != null)
        {
            t.IsEnabled = true;
            // Setting the toggle runs its handler on a change, so Active follows what is shown (a locked one goes off).
            t.Set(!locked && upgrade.Active, true);
            if (t.Value == upgrade.Active) ShowFace(t.Value);
            else OnUpgradeChanged();
        }
    }

    private void ShowFace(bool on)
    {
        if (Face != null) Face.Color = on ? OnColor : Color.White;
    }

    /// <summary>Bound to the toggle's change.</summary>
    public void OnUpgradeChanged()
    {
        var t = GetComponent<UiToggle>();
        if (t == null || _props == null) return;
        if (_locked && t.Value) { t.Set(false, false); OnLockClicked(); }
        ShowFace(t.Value);
        _props.Active = t.Value;
        _onUpgradeChanged?.Invoke(t, t.Value);
    }

    public void OnLockClicked()
    {
        var v = _props?.Vehicle;
        if (_props == null || v == null) return;
        _notification?.Add((_props.UnlockCost - v.XP) + " XP short", false);
    }
}
