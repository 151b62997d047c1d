/*
 * Runs a garage carousel in which the vehicle list, the entries on screen and the preview rigs
 * share one index. RefreshData builds all three from the filters and must run again whenever the
 * filter or the wanted vehicle changes. Scrolling then calls OnMove, which finds the entry nearest
 * the panel's centre and shows its paints and upgrades or its unlock box. Once the carousel
 * settles, OnCenterVehicle makes an owned vehicle the player's and hands the visible rigs their
 * paint. DeactivateSheet frees the previews and saves.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Engine.UI;
using Zeb.Foundation;

namespace Zeb.FrontEnd;

/// <summary>
/// The garage: a carousel of vehicles with live previews. An owned vehicle centred in it becomes the
/// player's; one not owned can be unlocked with a key. Under the carousel: the paints and upgrades the
/// vehicle's own XP unlocks, the filters by kind and the destination display editor.
/// </summary>
public sealed class CarSelectionSheet : MenuSheet
{
    /// <summary>
    /// Checked against text that is already upper-cased, so lower-case letters need no place here.
    /// </summary>
    public const string ValidChars = "ABCDEFGHIJKLMNOPRSTUVXYZW 1234567890()*+,.-!@";

    public GameObject? MenuCarsRoot;
    public RenderTexture?[] RenderTexs = [];
    public int[] Layers = [];
    public Template? EntryTemplate;
    public UiCenterOnChild? CoC;
    public UiButton? NextButton;
    public UiWidget? PaintContainer, UpgradeContainer;
    public UiLabel? XPValue;
    public MenuSheet? Offer;
    public UiButton? EditDisplayBtn;
    public GameObject? LCDInput;
    public UiInput? LongLCD, ShortLCD;
    public UiLabel? VehicleCounter;
    public Shader? LockedShader, UnlockedShader;
    public UiLabel? TokenText;
    public Zeb.Engine.Rendering.Particles.ParticleEmitter? UnlockEffect;
    public UiTweenScale? TokenTween;
    public UiLabel? UnlockBtnLbl, UnlockInfoLbl;
    public UiButton? UnlockBtn;
    public UiWidget? UnlockContainer;
    public UiSprite? KeyProgress;
    public UiLabel? KeyProgressLbl;
    public UiToggle? FBus, FTaxi, FRace, FArt, FNew;

    private readonly List<PaintHelper> _paintUpgrades = new();
    private readonly List<VehicleUpgradeHelper> _vehicleUpgrades = new();
    private readonly List<Transform> _vehiclesUI = new(64);
    private readonly List<VehicleProperties> _vehicles = new(64);
    /// <summary>
    /// Steer the light ramp in OnFrame; _fadein ends when the fade completes, _fadeout only when
    /// the sheet is deactivated.
    /// </summary>
    private bool _fadein, _fadeout;
    private UiScrollView? _panel;
    /// <summary>
    /// Position in Globals.NewVehicles that the next OnNewVehicle call will select.
    /// </summary>
    private int _newidx;
    /// <summary>
    /// A vehicle ID, unlike _activeVehicle, which is an index into _vehicles. The ID survives a
    /// rebuild of the list; the index does not, so RefreshData derives it anew.
    /// </summary>
    private int _selectedVehicle;
    private int _activeVehicle = -1;
    /// <summary>
    /// What VehicleCounter last showed. OnMove compares against these before building a new text.
    /// </summary>
    private int _counterIndex = -1, _counterXP = -1, _counterCount = -1;
    /// <summary>
    /// True while paints or upgrades are being set up. Filling an upgrade helper can run its change
    /// callback, and this flag keeps that from being taken for a player's choice.
    /// </summary>
    private bool _upgradeInit;
    private readonly List<CarPaintManager> _carPaintManagers = new(64);
    private Action<UiPanel>? _onMove;
    private Action? _onCenter, _onUnlock;
    private Action<PaintHelper>? _onPaint;
    private Action<UiToggle, bool>? _onUpgrade;

    public IReadOnlyList<CarPaintManager> CarPaintManagers => _carPaintManagers;
    public IReadOnlyList<VehicleProperties> Vehicles => _vehicles;
    public int ActiveVehicle => _activeVehicle;
    public int SelectedVehicle => _selectedVehicle;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (CoC != null)
        {
            _panel = CoC.Transform.Parent?.GameObject.GetComponentInParent<UiScrollView>();
            _onMove = _ => OnMove();
            _onCenter = OnCenterVehicle;
            if (_panel != null) _panel.Panel.ClipMoved += _onMove;
            CoC.OnFinished.Add(_onCenter);
            // Whatever already sits under the grid goes, so the carousel holds only entries that
            // RefreshData makes.
            ClearEntries();
        }
        _carPaintManagers.Clear();
        // Inactive ones are included because a rig switches its own object off while its preview
        // is hidden.
        MenuCarsRoot?.GetComponentsInChildren(_carPaintManagers, includeInactive: true);
        CoC?.GetComponent<UiGrid>()?.Reposition();
        _paintUpgrades.Clear();
        // The buttons are a fixed pool collected once; their order among the children decides
        // which paint index each shows, and their count caps how many paints can appear.
        if (PaintContainer != null)
            foreach (var c in PaintContainer.Transform.Children)
                if (c.GameObject.GetComponent<PaintHelper>() is { } ph) _paintUpgrades.Add(ph);
        _vehicleUpgrades.Clear();
        if (UpgradeContainer != null)
            foreach (var c in UpgradeContainer.Transform.Children)
                if (c.GameObject.GetComponent<VehicleUpgradeHelper>() is { } vh) _vehicleUpgrades.Add(vh);
    }

    protected override void OnDestroy()
    {
        // The panel may already be gone when the sheet is destroyed, so it is touched only while
        // it still exists.
        if (_panel != null && _onMove != null && !_panel.IsDestroyed) _panel.Panel.ClipMoved -= _onMove;
    }

    private void ClearEntries()
    {
        var grid = CoC?.Transform;
        if (grid == null) return;
        // The loop runs over a copy, so it does not depend on what Destroy does to the live child
        // list.
        foreach (var c in grid.Children.ToArray()) { c.GameObject.SetActive(false); GameObject.Destroy(c.GameObject); }
        _vehiclesUI.Clear();
    }

    public override void ActivateSheet()
    {
        base.ActivateSheet();
        // Set before RefreshData, which keeps this vehicle in the list whatever the filters say
        // and centres on it.
        _selectedVehicle = _local.VehicleID;
        MenuCarsRoot?.SetActive(true);
        // One bit per filter, and a lit toggle hides its kind: 5 = 1 + 4 lights the bus and race
        // toggles and hides those two kinds.
        int f = _local.MenuCarFilter;
        FBus?.Set((f & 1) != 0, false);
        FTaxi?.Set((f & 2) != 0, false);
        FRace?.Set((f & 4) != 0, false);
        FArt?.Set((f & 8) != 0, false);
        LCDInput?.SetActive(false);
        RefreshData();
    }

    /// <summary>Whether the filters hide a vehicle; its kind is that of its active level's first mission.</summary>
    public static bool Hidden(VehicleProperties v, int filter)
    {
        // Without levels there is no mission to take a kind from, so no filter hides the vehicle.
        if (v.Levels.Count == 0) return false;
        var mode = v.GetActiveLevel().FirstMissionMode;
        bool sections = v.Sections.Length > 0;
        // Bit 1 covers bus vehicles without sections and bit 8 those with them: filter 1 leaves
        // the sectioned ones in view, filter 9 hides both. A mode other than these three stays
        // visible.
        return ((filter & 1) != 0 && !sections && mode == GameMode.eBus)
            || ((filter & 2) != 0 && mode == GameMode.eTaxi)
            || ((filter & 4) != 0 && mode == GameMode.eRace)
            || ((filter & 8) != 0 && sections && mode == GameMode.eBus);
    }

    /// <summary>Owned first, then by unlock cost, then by id.</summary>
    public static int Compare(VehicleProperties a, VehicleProperties b)
    {
        // The operands are swapped because false sorts before true; this way round owned vehicles
        // come first. The ID at the end settles equal costs, which matters because List.Sort does
        // not keep the order of equal items.
        int c = b.Owned.CompareTo(a.Owned);
        if (c != 0) return c;
        c = a.UnlockCost.CompareTo(b.UnlockCost);
        return c != 0 ? c : a.ID.CompareTo(b.ID);
    }

    public void RefreshData()
    {
        // Rigs are hidden before their entries are destroyed, which also releases their models,
        // meshes and paints.
        foreach (var r in _carPaintManagers) r.SetItemVisible(null, false);
        _vehicles.Clear();
        // The player's own vehicle and the selected one stay in the list even when the filter
        // would hide them, so there is an entry to centre on.
        foreach (var v in _data.Vehicles)
            if (v.ID == _local.VehicleID || v.ID == _selectedVehicle || !Hidden(v, _local.MenuCarFilter)) _vehicles.Add(v);
        ClearEntries();
        // No real index equals -1, so the next OnMove rewrites the counter even if index, XP and
        // count happen to match those of the old list.
        _counterIndex = -1;
        _vehicles.Sort(Compare);
        var grid = CoC?.Transform;
        if (grid != null && EntryTemplate != null)
            foreach (var v in _vehicles)
            {
                var e = GameObject.Instantiate(EntryTemplate, grid);
                e.Name = "Vehicle " + v.ID;
                var item = e.GetComponent<CarItem>();
                // One delegate serves all entries. It carries no entry of its own: OnUnlockButton
                // acts on _activeVehicle.
                _onUnlock ??= OnUnlockButton;
                item?.UnlockButton?.OnClick.Set(_onUnlock);
                // The padlock marks the entries that a key would open.
                item?.UnlockButton?.GameObject.SetActive(!v.Owned);
                e.GetComponent<UiButton>()?.OnClick.Set(OnSelectVehicle);
                _vehiclesUI.Add(e.Transform);
            }
        grid?.GameObject.GetComponent<UiGrid>()?.Reposition();
        // The rigs follow the list's order.
        for (int i = 0; i < _vehicles.Count; i++)
        {
            // Searching from i leaves the rigs already placed alone. With vehicles 7, 3 and rigs
            // 3, 5, 7, the first pass swaps to 7, 5, 3 and the second to 7, 3, 5.
            int at = _carPaintManagers.FindIndex(i, r => r.VehicleID == _vehicles[i].ID);
            if (at > i) (_carPaintManagers[i], _carPaintManagers[at]) = (_carPaintManagers[at], _carPaintManagers[i]);
        }
        int n = Math.Min(_vehicles.Count, _carPaintManagers.Count);
        for (int i = 0; i < n; i++)
        {
            var item = _vehiclesUI[i].GameObject.GetComponent<CarItem>();
            // Layers and textures are dealt out in turn: with 3 textures, entries 0 and 3 both get
            // texture 0. Rigs that share one would draw over each other if both were visible.
            if (item != null && RenderTexs.Length > 0 && Layers.Length > 0)
                _carPaintManagers[i].Initialize(Layers[i % Layers.Length], RenderTexs[i % RenderTexs.Length]!, item, UnlockedShader, LockedShader);
        }
        // Stays -1 if the selected vehicle gets no match below; OnMove then sets up whichever
        // entry is nearest.
        _activeVehicle = -1;
        for (int i = 0; i < n; i++)
        {
            _carPaintManagers[i].SetLocked(!_vehicles[i].Owned);
            if (_vehicles[i].ID != _selectedVehicle) continue;
            _activeVehicle = i;
            SetUpVehicle(_vehicles[i]);
            StartRoutine(CenterAtFrameEnd(_vehiclesUI[i]));
        }
        ShowKeys();
    }

    private void ShowKeys()
    {
        // This is the player's XP. Paints and upgrades are unlocked by the XP of the vehicle
        // itself.
        if (XPValue != null) XPValue.Text = _local.XP.ToString(CultureInfo.InvariantCulture);
        MenuKeys.Show(_local, KeyProgressLbl, KeyProgress, TokenText);
    }

    private IEnumerator CenterAtFrameEnd(Transform entry)
    {
        yield return Wait.EndOfFrame;
        // Another RefreshData in the same frame may have destroyed this entry; the stale request
        // then skips centring, while OnMove still reads the current list.
        if (CoC != null && !entry.GameObject.IsDestroyed) CoC.CenterOn(entry);
        OnMove();
    }

    private void SetUpVehicle(VehicleProperties v)
    {
        SetUpPaints(v);
        SetUpUpgrades(v);
        SetUpUnlock(v);
    }

    // ---------------------------------------------------------------- scrolling

    private int Nearest(out float distance)
    {
        // Gives the index of the entry closest to the panel's centre and its distance, or -1 and 0
        // without a panel or entries. Opposite corners are averaged to get the centre.
        distance = 0f;
        if (_panel == null || _vehiclesUI.Count == 0) return -1;
        Span<Vector3> c = stackalloc Vector3[4];
        _panel.Panel.GetWorldCorners(c);
        var centre = (c[0] + c[2]) * 0.5f;
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < _vehiclesUI.Count; i++)
        {
            // Squared distances are enough to compare, so the root is taken once at the end. On a
            // tie the lower index wins.
            float d = Vector3.DistanceSquared(_vehiclesUI[i].Position, centre);
            if (d < bestD) { bestD = d; best = i; }
        }
        distance = MathF.Sqrt(bestD);
        return best;
    }

    public void OnMove()
    {
        int i = Nearest(out float d);
        if (i < 0 || i >= _vehicles.Count) return;
        // Half the spacing of two neighbours, which is as far off centre as the nearest entry gets
        // between them. With entries 400 apart f is 200, so a distance of 50 gives a weight of 1 -
        // 50 / 200 = 0.75, and midway it reaches 0.
        float f = _vehiclesUI.Count < 2 ? 0f : MathF.Abs(_vehiclesUI[1].Position.X - _vehiclesUI[0].Position.X) * 0.5f;
        var v = _vehicles[i];
        // The text is made only when what it says changes, so scrolling does not build strings every frame.
        if (VehicleCounter != null && (i != _counterIndex || v.XP != _counterXP || _vehicles.Count != _counterCount))
        {
            _counterIndex = i;
            _counterXP = v.XP;
            _counterCount = _vehicles.Count;
            VehicleCounter.Text = UiLabel.Escape(v.Name) + " [" + v.XP.ToString(CultureInfo.InvariantCulture) + "XP] - " + (i + 1) + " / " + _vehicles.Count;
        }
        // With fewer than two entries nothing scrolls: the one entry is fully in view.
        float w = f > 0f ? 1f - d / f : 1f;
        // The nearest entry changes about midway, where the containers are scaled close to
        // nothing, so their contents are exchanged almost out of sight.
        if (i != _activeVehicle)
        {
            _activeVehicle = i;
            SetUpVehicle(v);
        }
        // At zero or below the last scale is kept, so the containers never get a zero or mirrored
        // scale.
        if (w > 0f)
        {
            var s = new Vector3(w, w, 1f);
            if (PaintContainer != null) PaintContainer.Transform.LocalScale = s;
            if (UpgradeContainer != null) UpgradeContainer.Transform.LocalScale = s;
            if (UnlockContainer != null) UnlockContainer.Transform.LocalScale = s;
        }
        PaintContainer?.GameObject.SetActive(v.Owned);
        UpgradeContainer?.GameObject.SetActive(v.Owned);
        UnlockContainer?.GameObject.SetActive(!v.Owned);
        ShowPreviews(false);
    }

    /// <summary>Every preview shows exactly while its entry is visible in the panel; centred, each gets its paint.</summary>
    private void ShowPreviews(bool paint)
    {
        var panel = _panel?.Panel;
        int n = Math.Min(_vehicles.Count, _carPaintManagers.Count);
        for (int i = 0; i < n; i++)
        {
            var w = _vehiclesUI[i].GameObject.GetComponent<UiWidget>();
            bool visible = panel != null && w != null && panel.IsVisible(w);
            var rig = _carPaintManagers[i];
            // Each call on a rig already showing pushes its loading back by MoveDelay, so nothing
            // loads while the carousel keeps moving. Rigs both out of view and already inactive
            // are skipped, which spares them repeated teardown.
            if (visible || rig.GameObject.ActiveSelf) rig.SetItemVisible(_vehicles[i], visible);
            if (paint && visible) rig.SetPaint(_vehicles[i].GetActivePaint());
        }
    }

    public void OnCenterVehicle()
    {
        var centred = CoC?.CenteredObject;
        // A centred object that is not among the current entries gives -1 and is ignored.
        int i = centred != null ? _vehiclesUI.IndexOf(centred.Transform) : -1;
        if (i < 0 || i >= _vehicles.Count) return;
        var v = _vehicles[i];
        if (v.Owned)
        {
            // Settling again on the player's current vehicle must not repeat its name message or
            // refill the buttons.
            if (v.ID != _local.VehicleID)
            {
                _local.VehicleID = v.ID;
                Notification?.CancelActiveMessage(true);
                Queue(v.Name);
                SetUpPaints(v);
                SetUpUpgrades(v);
            }
            if (EditDisplayBtn != null) EditDisplayBtn.IsEnabled = v.Levels.Count > 0 && v.GetDefaultGameMode() == GameMode.eBus;
            if (NextButton != null) NextButton.IsEnabled = true;
        }
        else
        {
            if (EditDisplayBtn != null) EditDisplayBtn.IsEnabled = false;
            // Centring a vehicle that is not owned leaves _local.VehicleID at the previous one,
            // and the way forward is closed until an owned vehicle is centred or this one is
            // unlocked.
            if (NextButton != null) NextButton.IsEnabled = false;
        }
        ShowPreviews(true);
        OnMove();
    }

    // ---------------------------------------------------------------- paints and upgrades

    private void SetUpPaints(VehicleProperties v)
    {
        _upgradeInit = true;
        _onPaint ??= OnCarPaintSelected;
        // A loaded choice beyond the vehicle's paints falls back to the first.
        if ((uint)v.ActivePaint >= (uint)Math.Max(1, v.Paints.Length)) v.ActivePaint = 0;
        // Paints beyond the number of buttons are not shown, and buttons beyond the number of
        // paints are switched off below.
        int count = Math.Min(v.Paints.Length, _paintUpgrades.Count);
        for (int i = 0; i < _paintUpgrades.Count; i++)
        {
            var ph = _paintUpgrades[i];
            ph.GameObject.SetActive(i < count);
            if (i >= count) continue;
            var p = v.Paints[i];
            // XP equal to the cost is enough: 500 XP unlocks a paint that costs 500.
            bool locked = v.XP < p.UnlockCost;
            ph.Initialize(Notification, p, locked, i == v.ActivePaint, i, _onPaint);
            // A chosen paint that is still locked is not passed to the rig here, just as its
            // toggle stays unlit.
            if (i == v.ActivePaint && !locked) RigOf(v)?.SetPaint(p);
        }
        _upgradeInit = false;
    }

    private CarPaintManager? RigOf(VehicleProperties v) => GetMenuVehicle(v.ID);

    /// <summary>
    /// Searches by VehicleID rather than by list position, and gives null when no rig belongs to
    /// the vehicle, so callers must allow for that.
    /// </summary>
    public CarPaintManager? GetMenuVehicle(int id)
    {
        foreach (var r in _carPaintManagers) if (r.VehicleID == id) return r;
        return null;
    }

    private void OnCarPaintSelected(PaintHelper ph)
    {
        if (_upgradeInit || ph.PaintProps?.Vehicle is not { } v) return;
        v.ActivePaint = ph.Index;
        // Only records the wanted paint; the rig requests its texture from its own OnFrame once
        // its delay has passed.
        RigOf(v)?.SetPaint(ph.PaintProps);
        Show(ph.PaintProps.Name);
        // Index 0 is the vehicle's first paint and does not count as a new colour.
        if (ph.Index > 0) AchievementManager.Instance.SetProgress("new_color", true);
    }

    private void SetUpUpgrades(VehicleProperties v)
    {
        _upgradeInit = true;
        _onUpgrade ??= OnVehicleUpgradeChanged;
        int count = Math.Min(v.Upgrades.Length, _vehicleUpgrades.Count);
        for (int i = 0; i < _vehicleUpgrades.Count; i++)
        {
            var vh = _vehicleUpgrades[i];
            vh.GameObject.SetActive(i < count);
            // Initialize may correct UpgradeProperties.Active, for instance switching a locked
            // upgrade off, and reports it through _onUpgrade; the flag set above keeps that
            // silent.
            if (i < count) vh.Initialize(Notification, v.Upgrades[i], v.XP < v.Upgrades[i].UnlockCost, _onUpgrade);
        }
        _upgradeInit = false;
    }

    private void OnVehicleUpgradeChanged(UiToggle t, bool on)
    {
        // The helper has already stored the new state before calling here, so an early return
        // loses only the message and the achievement.
        if (_upgradeInit || !_sheetVisible) return;
        var vh = t.GetComponent<VehicleUpgradeHelper>();
        var u = vh?.UpgradeProperties;
        if (u == null || vh!.IsLocked) return;
        // The cast turns -1 into a huge number, so one comparison rejects both a missing and an
        // outdated index.
        if (on && (uint)_activeVehicle < (uint)_vehicles.Count)
        {
            var v = _vehicles[_activeVehicle];
            // The achievement goes by position: the second upgrade in the array counts, so
            // reordering a vehicle's upgrades changes which one earns it.
            if (v.Upgrades.Length > 1 && v.Upgrades[1] == u) AchievementManager.Instance.SetProgress("upgrade_seatbelt", true);
        }
        Show(u.Name);
    }

    private void SetUpUnlock(VehicleProperties v)
    {
        if (v.Owned) return;
        if (_local.Tokens > 0)
        {
            if (UnlockBtnLbl != null) UnlockBtnLbl.Text = "Unlock";
            if (UnlockInfoLbl != null) UnlockInfoLbl.Text = "Use key to unlock this vehicle!";
            _onUnlock ??= OnUnlockButton;
            UnlockBtn?.OnClick.Set(_onUnlock);
            if (UnlockBtn != null) UnlockBtn.IsEnabled = true;
        }
        else
        {
            // Without a key: how far the next key is, and the button waits.
            if (UnlockBtnLbl != null) UnlockBtnLbl.Text = "Locked";
            if (UnlockInfoLbl != null) UnlockInfoLbl.Text = "Earn a key with XP to unlock this vehicle: " + MenuKeys.Percent(_local).ToString(CultureInfo.InvariantCulture) + "% to the next one";
            // Bound without a key as well, so a press that gets through is answered with the
            // message about missing tokens.
            _onUnlock ??= OnUnlockButton;
            UnlockBtn?.OnClick.Set(_onUnlock);
        }
    }

    public void OnUnlockButton()
    {
        if ((uint)_activeVehicle >= (uint)_vehicles.Count) return;
        var v = _vehicles[_activeVehicle];
        if (_local.Tokens <= 0) { Show("Not enough tokens!"); return; }
        // Checked before anything is spent, so pressing again on an unlocked vehicle costs no
        // second key.
        if (v.Owned) return;
        v.Owned = true;
        _local.Tokens -= 1;
        _local.UpdateLevels(_data);
        // Ownership and the spent key are both changed by now, so they are saved together.
        _local.Save(_data);
        UnlockEffect?.Play();
        RigOf(v)?.SetLocked(false);
        if (NextButton != null) NextButton.IsEnabled = true;
        // The vehicle is already in view, so it becomes the player's at once instead of waiting
        // for the next OnCenterVehicle.
        _local.VehicleID = v.ID;
        if (TokenTween != null) { TokenTween.ResetToBeginning(); TokenTween.PlayForward(); }
        if (TokenText != null) TokenText.Text = "x" + _local.Tokens.ToString(CultureInfo.InvariantCulture);
        Queue(v.Name + " Unlocked!");
        // OnMove switches these containers only when it runs, and an unlock moves nothing, so they
        // are switched here.
        PaintContainer?.GameObject.SetActive(true);
        UpgradeContainer?.GameObject.SetActive(true);
        UnlockContainer?.GameObject.SetActive(false);
        SetUpPaints(v);
        SetUpUpgrades(v);
    }

    // ---------------------------------------------------------------- filters and new vehicles

    private void Filter(int bit, UiToggle? t)
    {
        if (t == null) return;
        int before = _local.MenuCarFilter;
        // Only this filter's bit changes: from 5, switching bit 4 off gives 1, and switching bit 8
        // on gives 13.
        int f = t.Value ? before | bit : before & ~bit;
        // A toggle that merely repeats the stored state causes no rebuild and no message.
        if (f == before) return;
        _local.MenuCarFilter = f;
        // Worked out before RefreshData, because _activeVehicle still indexes the old list. If the
        // new filter hides the vehicle in view, the carousel goes to the player's own; otherwise
        // it stays where it is.
        bool viewHidden = (uint)_activeVehicle < (uint)_vehicles.Count && Hidden(_vehicles[_activeVehicle], f);
        _selectedVehicle = viewHidden || (uint)_activeVehicle >= (uint)_vehicles.Count ? _local.VehicleID : _vehicles[_activeVehicle].ID;
        RefreshData();
        Show("Filter changed");
        OnMove();
    }

    /// <summary>
    /// The bits here must match those Hidden tests and ActivateSheet shows on the toggles.
    /// </summary>
    public void OnFilterBuses() => Filter(1, FBus);
    public void OnFilterTaxi() => Filter(2, FTaxi);
    public void OnFilterRace() => Filter(4, FRace);
    public void OnFilterArt() => Filter(8, FArt);

    public void OnNewVehicle()
    {
        var list = Globals.NewVehicles;
        if (list.Length == 0) return;
        // Brings the position back into range should the list have become shorter since the last
        // call.
        _newidx %= list.Length;
        int v = list[_newidx];
        if (v == _selectedVehicle) return;
        // Being selected keeps the vehicle in the rebuilt list despite the filters. It becomes the
        // player's only if OnCenterVehicle finds it owned.
        _selectedVehicle = v;
        RefreshData();
        Show("Selecting new vehicle " + (_newidx + 1) + " / " + list.Length);
        OnMove();
        // Wraps round: with three new vehicles the positions run 0, 1, 2, 0. It advances after the
        // message, which counts from 1.
        _newidx = (_newidx + 1) % list.Length;
    }

    public void OnSelectVehicle() { }
    public void OnRouteNameChanged() { }
    public void OnRouteNumberChanged() { }

    public void OnOfferButton()
    {
        if (Offer == null) return;
        // Set before the switch, so the offer sheet knows where it was opened from when it is
        // activated.
        Offer.PrevSheet = this;
        _manager?.ActivateSheet(Offer);
    }

    /// <summary>Steps the carousel one vehicle to a side (the arrow buttons).</summary>
    public void StepVehicle(int direction)
    {
        if (CoC == null || _vehiclesUI.Count == 0) return;
        // No active entry counts as the first, and the ends do not wrap: from index 4 of five
        // entries a step of 1 stays at 4.
        int i = Math.Clamp((_activeVehicle < 0 ? 0 : _activeVehicle) + direction, 0, _vehiclesUI.Count - 1);
        CoC.CenterOn(_vehiclesUI[i]);
    }

    // ---------------------------------------------------------------- destination displays

    public void OnEditVehicleDisplays()
    {
        LCDInput?.SetActive(true);
        LongLCD?.SetValue(_local.LCDLong, false);
        ShortLCD?.SetValue(_local.LCDShort, false);
        // While the editor is open the keys move only between its fields.
        var focus = UiFocus.Of(Engine);
        focus.SetScope([LCDInput]);
        if (LongLCD != null) focus.Focus(LongLCD.GameObject);
    }

    public void OnEditDisplayCompleted()
    {
        string text = (LongLCD?.Value ?? "").ToUpperInvariant();
        foreach (char c in text)
            if (!ValidChars.Contains(c))
            {
                Queue("Invalid character '" + UiLabel.Escape(c.ToString()) + "', valid characters are: " + ValidChars);
                return;
            }
        _local.LCDLong = text;
        string shortText = ShortLCD?.Value ?? "";
        // Three characters still pass: "123" is accepted, "1234" refused.
        if (shortText.Length > 3)
        {
            Queue("Short display maximum length is 3 numbers!");
            return;
        }
        _local.LCDShort = shortText;
        CloseEditor();
        _local.Save(_data);
        // The rig has no LCD until its model is spawned, and UpdateLCDText accepts null; a model
        // spawned later reads the new texts by itself.
        if ((uint)_activeVehicle < (uint)_vehicles.Count && RigOf(_vehicles[_activeVehicle]) is { } rig) rig.UpdateLCDText(rig.LCD);
        AchievementManager.Instance.SetProgress("lcd", true);
        Queue("Display text updated!");
    }

    private void CloseEditor()
    {
        LCDInput?.SetActive(false);
        var focus = UiFocus.Of(Engine);
        // Hands the keys back to the sheet's own objects; otherwise they would stay confined to
        // the editor just hidden.
        focus.SetScope(Objs);
        focus.FocusFirst();
    }

    // ---------------------------------------------------------------- fades

    public override void OnFadeInStarted()
    {
        base.OnFadeInStarted();
        _fadein = true;
    }

    public override void OnFadeInCompleted()
    {
        base.OnFadeInCompleted();
        _fadein = false;
        // The ramp in OnFrame stops at 0.5, and the lights step up to full strength here. Clearing
        // _fadein first keeps OnFrame from pulling them down again.
        foreach (var r in _carPaintManagers) if (r.ItemLight != null) r.ItemLight.Intensity = 0.85f;
    }

    public override void OnFadeOutStarted()
    {
        base.OnFadeOutStarted();
        _fadeout = true;
    }

    protected override void OnFrame()
    {
        if (!_fadein && !_fadeout) return;
        // The step is the frame time, so intensity changes by 1 per second: 0 to 0.5 takes half a
        // second, 0.85 to 0 takes 0.85 seconds. If both flags are set, fading in wins.
        float target = _fadein ? 0.5f : 0f, step = Time.DeltaTime;
        foreach (var r in _carPaintManagers)
            if (r.ItemLight is { } l) l.Intensity = MoveTowards(l.Intensity, target, step);
    }

    /// <summary>
    /// Lands exactly on the target once it is within one step, so the light cannot overshoot and
    /// flicker: 0.49 towards 0.5 with a step of 0.016 gives 0.5.
    /// </summary>
    private static float MoveTowards(float v, float target, float step) =>
        MathF.Abs(target - v) <= step ? target : v + MathF.Sign(target - v) * step;

    public override void DeactivateSheet()
    {
        base.DeactivateSheet();
        if (_manager == null || _data == null) return; // the hidden state at creation
        Notification?.CancelActiveMessage(true);
        foreach (var r in _carPaintManagers)
        {
            if (r.ItemLight != null) r.ItemLight.Intensity = 0f;
            // Releases each rig's model and assets; RefreshData starts them afresh on the next
            // activation.
            r.SetItemVisible(null, false);
        }
        MenuCarsRoot?.SetActive(false);
        _fadeout = false;
        // Centring a vehicle, choosing a paint, switching an upgrade and changing a filter do not
        // save by themselves; this call follows them all.
        _local.Save(_data);
    }
}
