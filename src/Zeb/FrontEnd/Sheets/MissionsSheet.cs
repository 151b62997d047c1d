/*
 * Lets the player pick a level and mission in a scrolling carousel, then hands over to the loading
 * sheet; two further sheets start scene loads. Activation rebuilds one carousel item per level and
 * RefreshData fills its mission buttons. Scrolling then reaches OnMove, which follows the nearest
 * level, and OnCenterLevel, which settles the buttons once centring finishes. Mission toggles come
 * back through MissionHelper to OnMissionSelected. The handlers share the vehicle's ActiveLevel
 * and each level's ActiveMission, and OnNextButton reads these to set the mission, save and choose
 * the next sheet.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.UI;
using Zeb.Foundation;

namespace Zeb.FrontEnd;

/// <summary>A mission button: its toggle tells the sheet which mission of which level was chosen.</summary>
public sealed class MissionHelper : Component
{
    /// <summary>
    /// RefreshData fills these fields, and OnMissionSelected reads them back from the toggle that
    /// fired. MissionIdx and Level are zero-based.
    /// </summary>
    public MissionData? Mission;
    public int MissionIdx;
    public int Level;
    public GameObject? Locked;
    public UiLabel? NumberLabel;
    public UiSprite? Background;
    public Action? OnCheckedCallback;

    public void OnChecked() => OnCheckedCallback?.Invoke();
}

/// <summary>
/// Picks a level and a mission of the player's vehicle: a carousel of levels, each with a row of mission
/// buttons, with the level's day/night choice and the rain switch. Next goes, through the first-drive
/// choices when needed, to the loading sheet.
/// </summary>
public sealed class MissionsSheet : MenuSheet
{
    public UiCenterOnChild? CoC;
    public UiButton? NextButton;
    public UiLabel? LevelName;
    public UiButton? DayNightBtn;
    public UiSprite? DayNightSprite;
    public UiButton? WeatherBtn;
    public UiSprite? WeatherSprite;
    public GameObject?[] BackGroundVehicles = [];
    public SelectInputSheet? InputSheet;
    public GearboxSheet? Gearbox;
    public Template? LevelItemTemplate;
    public UiSprite? KeyProgress;
    public UiLabel? KeyProgressLbl, TokenText;

    private UiScrollView? _panel;
    private Transform _transf = null!;
    /// <summary>
    /// Carousel items in the order of the vehicle's levels, so an index here is also an index into
    /// Levels. It is empty when the grid or the template is missing, hence the range checks before
    /// it is used.
    /// </summary>
    private readonly List<Transform> _levels = new();
    private VehicleProperties? _vehicle;
    private Action<UiPanel>? _onMove;
    private Action? _onCenter, _onMissionChecked;

    public IReadOnlyList<Transform> Levels => _levels;
    public VehicleProperties? Vehicle => _vehicle;

    /// <summary>
    /// Both delegates are kept in fields. OnDestroy needs the very same _onMove instance, since a
    /// newly written lambda would not match the one subscribed to ClipMoved.
    /// </summary>
    protected override void OnCreate()
    {
        base.OnCreate();
        _transf = Transform;
        if (CoC != null)
        {
            _panel = CoC.Transform.Parent?.GameObject.GetComponentInParent<UiScrollView>();
            _onMove = _ => OnMove();
            _onCenter = OnCenterLevel;
            if (_panel != null) _panel.Panel.ClipMoved += _onMove;
            CoC.OnFinished.Add(_onCenter);
        }
    }

    protected override void OnDestroy()
    {
        if (_panel != null && _onMove != null && !_panel.IsDestroyed) _panel.Panel.ClipMoved -= _onMove;
    }

    /// <summary>
    /// Looks the vehicle up on first use and then keeps it. ActivateSheet fetches it again, without
    /// which a change of VehicleID would go unnoticed.
    /// </summary>
    private VehicleProperties V => _vehicle ??= _data.GetVehicle(_local.VehicleID);

    public override void ActivateSheet()
    {
        base.ActivateSheet();
        foreach (var b in BackGroundVehicles) b?.SetActive(false);
        var grid = CoC?.Transform;
        // The children are copied to an array first, so the loop does not walk a collection that
        // destroying them may change.
        if (grid != null)
            foreach (var c in grid.Children.ToArray()) { c.GameObject.SetActive(false); GameObject.Destroy(c.GameObject); }
        _vehicle = _data.GetVehicle(_local.VehicleID);
        _levels.Clear();
        if (grid != null && LevelItemTemplate != null)
            for (int i = 0; i < _vehicle.Levels.Count; i++)
            {
                var item = GameObject.Instantiate(LevelItemTemplate, grid);
                item.Name = "Level " + i;
                _levels.Add(item.Transform);
            }
        // The first level's mode picks the backdrop: 0 for bus, 1 for taxi and 2 for anything
        // else, including a vehicle without levels, where mode is null.
        var mode = _vehicle.Levels.Count > 0 ? _vehicle.Levels[0].FirstMissionMode : null;
        int bg = mode == GameMode.eBus ? 0 : mode == GameMode.eTaxi ? 1 : 2;
        if (bg < BackGroundVehicles.Length) BackGroundVehicles[bg]?.SetActive(true);
        var g = grid?.GameObject.GetComponent<UiGrid>();
        g?.Reposition();
        RefreshData();
        // Centring waits for the end of the frame, after the grid has placed the new items;
        // CenterOn needs their final positions.
        StartRoutine(CenterAtFrameEnd());
    }

    private IEnumerator CenterAtFrameEnd()
    {
        yield return Wait.EndOfFrame;
        // The cast to uint turns a negative index into a huge number, so one comparison rejects
        // both -1 and an index past the end. The same test is used throughout this class.
        if (CoC != null && (uint)V.ActiveLevel < (uint)_levels.Count) CoC.CenterOn(_levels[V.ActiveLevel]);
    }

    /// <summary>
    /// Rewrites the existing items from the level data without creating any, so it can be called
    /// again when progress changes. Levels without an item, or items without a WidgetHelper, are
    /// passed over.
    /// </summary>
    public void RefreshData()
    {
        var v = V;
        for (int i = 0; i < _levels.Count && i < v.Levels.Count; i++)
        {
            var level = v.Levels[i];
            var buttons = _levels[i].GameObject.GetComponent<WidgetHelper>()?.Objects ?? [];
            // The smaller count wins: 8 buttons and 5 missions show 5 buttons, while 8 buttons and
            // 10 missions show the first 8.
            int count = Math.Min(buttons.Length, level.LevelData.Missions.Length);
            for (int j = 0; j < buttons.Length; j++)
            {
                var go = buttons[j];
                if (go == null) continue;
                // As many buttons as the level has missions; the rest are hidden.
                go.SetActive(j < count);
                if (j >= count) continue;
                var mh = go.GetComponent<MissionHelper>();
                if (mh == null) continue;
                var mission = level.LevelData.Missions[j];
                _onMissionChecked ??= OnMissionSelected;
                mh.OnCheckedCallback = _onMissionChecked;
                mh.MissionIdx = j;
                mh.Level = i;
                mh.Mission = mission;
                // MaxMission is the highest open index: 2 opens missions 0, 1 and 2, and -1 opens
                // none. A locked level locks its whole row whatever MaxMission says.
                bool locked = j > level.MaxMission || level.Locked;
                mh.Locked?.SetActive(locked);
                mh.NumberLabel?.GameObject.SetActive(!locked);
                // The group number is offset by the level index, so level 0 uses 1000 and level 2
                // uses 1002, and a choice in one row leaves the other rows alone.
                var toggle = go.GetComponent<UiToggle>();
                if (toggle != null)
                {
                    // The buttons of one level are one choice.
                    toggle.Group = 1000 + i;
                    toggle.IsEnabled = !locked;
                }
                if (mh.Background != null) mh.Background.SpriteName = locked ? "LockedButton" : "Button_128";
                // Custom is tested before the mode, so a custom free drive reads "Make!". Numbers
                // start at one: index 0 shows "1".
                if (mh.NumberLabel != null)
                    mh.NumberLabel.Text = mission.Custom ? "Make!" : mission.Mode == GameMode.eFreedrive ? "Free!" : (j + 1).ToString(CultureInfo.InvariantCulture);
            }
        }
        if ((uint)v.ActiveLevel < (uint)v.Levels.Count) ShowLevel(v.Levels[v.ActiveLevel]);
        MenuKeys.Show(_local, KeyProgressLbl, KeyProgress, TokenText);
    }

    /// <summary>
    /// For an unlocked level, l should already be the active level: the button row is found through
    /// ActiveLevel, while the mission index comes from l. OnMove therefore sets ActiveLevel before
    /// calling this.
    /// </summary>
    private void ShowLevel(LevelProperties l)
    {
        if (LevelName != null) LevelName.Text = UiLabel.Escape(l.LevelData.Name);
        var v = V;
        if (!l.Locked && (uint)v.ActiveLevel < (uint)_levels.Count)
        {
            var buttons = _levels[v.ActiveLevel].GameObject.GetComponent<WidgetHelper>()?.Objects ?? [];
            // The toggle is switched on if the active mission is open, and off otherwise: with
            // MaxMission 2, mission 2 is on and mission 3 is off.
            if ((uint)l.ActiveMission < (uint)buttons.Length && buttons[l.ActiveMission]?.GetComponent<UiToggle>() is { } t)
                t.Set(l.MaxMission >= l.ActiveMission, true);
        }
        DayNightBtn?.GameObject.SetActive(l.DayNight);
        WeatherBtn?.GameObject.SetActive(l.LevelID != 2);
        if (l.DayNight && DayNightSprite != null)
            DayNightSprite.SpriteName = l.DayTime switch { 1 => "Time_Day", 2 => "Time_Night", _ => "Time_Auto" };
        ShowRain();
    }

    /// <summary>
    /// Level 4 shows rain whatever the player chose and disables the switch. _local.Weather itself
    /// is left alone, so the player's choice returns on other levels.
    /// </summary>
    private void ShowRain()
    {
        var active = V.GetActiveLevel();
        if (WeatherBtn != null) WeatherBtn.IsEnabled = active.LevelID != 4;
        if (WeatherSprite != null) WeatherSprite.SpriteName = _local.Weather || active.LevelID == 4 ? "Rain_Button" : "Clouds_Button";
    }

    /// <summary>
    /// Returns the index of the item closest to the middle of the panel, or -1 with distance 0 when
    /// there is no panel or no item. On a tie the lower index wins.
    /// </summary>
    private int NearestLevel(out float distance)
    {
        distance = 0f;
        if (_panel == null || _levels.Count == 0) return -1;
        Span<Vector3> c = stackalloc Vector3[4];
        _panel.Panel.GetWorldCorners(c);
        // Corners 0 and 2 are taken as opposite ones, so their average is the centre.
        var centre = (c[0] + c[2]) * 0.5f;
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < _levels.Count; i++)
        {
            // Squared distances are enough for comparing; the root is taken once, for the winner.
            float d = Vector3.DistanceSquared(_levels[i].Position, centre);
            if (d < bestD) { bestD = d; best = i; }
        }
        distance = MathF.Sqrt(bestD);
        return best;
    }

    /// <summary>Half the distance between the first two entries; 0 with fewer than two.</summary>
    private float Pitch => _levels.Count < 2 ? 0f : MathF.Abs(_levels[1].Position.X - _levels[0].Position.X) * 0.5f;

    /// <summary>
    /// Runs whenever the panel's clip moves. ActiveLevel therefore changes during the scroll, as
    /// soon as another item is nearest, and not just when centring ends.
    /// </summary>
    public void OnMove()
    {
        int i = NearestLevel(out float d);
        if (i < 0) return;
        // Half the spacing is where the nearest item changes. With items 400 apart f is 200: a
        // distance of 50 gives scale 0.75 and 200 gives 0, so the name and buttons shrink away
        // just as the level behind them is swapped.
        float f = Pitch;
        // With fewer than two entries nothing scrolls: the one entry is fully in view.
        float w = f > 0f ? 1f - d / f : 1f;
        var v = V;
        if (i != v.ActiveLevel && i < v.Levels.Count)
        {
            v.ActiveLevel = i;
            ShowLevel(v.Levels[i]);
        }
        // At zero or below the last scale is kept, so the controls are not mirrored by a negative
        // one.
        if (w > 0f)
        {
            var s = new Vector3(w, w, 1f);
            if (LevelName != null) LevelName.Transform.LocalScale = s;
            if (DayNightBtn != null) DayNightBtn.Transform.LocalScale = s;
            if (WeatherBtn != null) WeatherBtn.Transform.LocalScale = s;
        }
    }

    public void OnCenterLevel()
    {
        var centred = CoC?.CenteredObject;
        // IndexOf gives -1 for an object that is not in the current list, such as an item from
        // before a rebuild, and the method then leaves everything as it was.
        int i = centred != null ? _levels.IndexOf(centred.Transform) : -1;
        var v = V;
        if (i < 0 || i >= v.Levels.Count) return;
        var l = v.Levels[i];
        // A level with no open mission is treated like a locked one: Next is disabled and the
        // banner is cleared.
        if (l.MaxMission < 0 || l.Locked)
        {
            Notification?.CancelActiveMessage(true);
            if (NextButton != null) NextButton.IsEnabled = false;
            if (DayNightBtn != null) DayNightBtn.IsEnabled = false;
            if (WeatherBtn != null) WeatherBtn.IsEnabled = false;
        }
        else
        {
            if (i != v.ActiveLevel)
            {
                v.ActiveLevel = i;
                Notification?.CancelActiveMessage(true);
            }
            if (NextButton != null) NextButton.IsEnabled = true;
            if (DayNightBtn != null) DayNightBtn.IsEnabled = true;
            if (WeatherBtn != null) WeatherBtn.IsEnabled = l.LevelID != 4;
        }
        ShowLevel(l);
    }

    /// <summary>The text a chosen mission announces.</summary>
    public static string MissionText(MissionData m)
    {
        if (m.Custom) return "Build your own route!";
        return m.Mode switch
        {
            GameMode.eBus => m.MaxStops + (m.MaxStops == 1 ? " bus stop!" : " bus stops!"),
            GameMode.eTaxi => m.MaxStops + (m.MaxStops == 1 ? " passenger to serve!" : " passengers to serve!"),
            GameMode.eFreedrive => "Free drive!",
            _ => "Reach finish in time!",
        };
    }

    /// <summary>
    /// Reached through MissionHelper.OnCheckedCallback, which carries no argument, so the button is
    /// found through UiToggle.Current. A toggle being turned off is ignored.
    /// </summary>
    public void OnMissionSelected()
    {
        var t = UiToggle.Current;
        if (t == null || !t.Value) return;
        var mh = t.GetComponent<MissionHelper>();
        if (mh == null || mh.Mission == null) return;
        var v = V;
        if ((uint)mh.Level >= (uint)v.Levels.Count) return;
        v.Levels[mh.Level].ActiveMission = mh.MissionIdx;
        // This comparison has to precede the assignment to ActiveLevel below; afterwards the
        // levels would be equal and the carousel would not move to the chosen mission's level.
        if (mh.Level != v.ActiveLevel && CoC != null && mh.Level < _levels.Count) CoC.CenterOn(_levels[mh.Level]);
        v.ActiveLevel = mh.Level;
        _local.ActiveMission = mh.Mission;
        mh.Mission.Success = false;
        Show(MissionText(mh.Mission));
    }

    /// <summary>
    /// Gives the active level whatever the answer; the result tells whether its chosen mission is
    /// within the open ones.
    /// </summary>
    private bool ActiveOpen(out LevelProperties l)
    {
        l = V.GetActiveLevel();
        return l.ActiveMission <= l.MaxMission;
    }

    public void OnDayNightButton()
    {
        if (!ActiveOpen(out var l)) return;
        // Steps through 0, 1, 2 and back to 0, that is automatic, day and night. Nothing is saved
        // here; Save is called in OnNextButton.
        l.DayTime = l.DayTime == 2 ? 0 : l.DayTime + 1;
        Show(l.DayTime switch { 0 => "Automatic Day / Night", 1 => "Always Day", _ => "Always Night" });
        if (DayNightSprite != null) DayNightSprite.SpriteName = l.DayTime switch { 1 => "Time_Day", 2 => "Time_Night", _ => "Time_Auto" };
    }

    public void OnWeatherButton()
    {
        if (!ActiveOpen(out _)) return;
        // The message is picked from the value before the flip: with rain on it says "Rain
        // disabled", and the next line turns it off. ShowRain must follow the flip to draw the new
        // state.
        Show(_local.Weather ? "Rain disabled" : "Rain enabled");
        _local.Weather = !_local.Weather;
        ShowRain();
    }

    /// <summary>
    /// Sets the mission from the level's own index, so it works even if no button was pressed on
    /// this visit. Saving comes before the switch of sheets.
    /// </summary>
    public override void OnNextButton()
    {
        var l = V.GetActiveLevel();
        if (l.Locked || l.ActiveMission > l.MaxMission) return;
        // As Continue does: the mission to drive is the active level's, not yet driven successfully.
        if ((uint)l.ActiveMission < (uint)l.LevelData.Missions.Length)
        {
            _local.ActiveMission = l.LevelData.Missions[l.ActiveMission];
            _local.ActiveMission.Success = false;
        }
        _local.Save(_data);
        Globals.NextLevelName = l.LevelID == 2 ? "TrainingTrack" : "IW_World";
        // A player with 0 XP goes to the controls sheet, which checks the gearbox itself. With XP
        // above 0 and gearbox eNone the gearbox sheet follows directly; otherwise NextSheet does.
        if (_local.XP == 0 && InputSheet != null) _manager?.ActivateSheet(InputSheet);
        else if (_local.Gearbox != GearboxType.eNone || Gearbox == null) base.OnNextButton();
        else
        {
            Gearbox.PrevSheet = this;
            _manager?.ActivateSheet(Gearbox);
        }
    }

    /// <summary>Moves the carousel one level to the side (the arrow buttons and the focus keys).</summary>
    public void StepLevel(int direction)
    {
        // The empty case must leave first, because Math.Clamp throws when its upper bound, here
        // -1, is below its lower one. At either end the step stays on the same level.
        if (CoC == null || _levels.Count == 0) return;
        int i = Math.Clamp(V.ActiveLevel + direction, 0, _levels.Count - 1);
        CoC.CenterOn(_levels[i]);
    }

    /// <summary>
    /// OnCreate also calls this, possibly before Initialize, so it must not touch _local or _data.
    /// </summary>
    public override void DeactivateSheet()
    {
        base.DeactivateSheet();
        if (_manager != null) Notification?.CancelActiveMessage(true);
    }
}

/// <summary>Loads the drive: gives back every bundle and opens the loading scene.</summary>
public sealed class LoadLevelSheet : MenuSheet
{
    /// <summary>
    /// On a switch from another sheet, that sheet has already been deactivated behind the black
    /// overlay. The bundles are released before the loading scene is requested.
    /// </summary>
    public override void ActivateSheet()
    {
        base.ActivateSheet();
        QVBundleManager.Instance.UnloadAll();
        Engine.Scenes.LoadScene("Levelloader");
    }
}

/// <summary>A placeholder for a choice of fixed maps: it loads the fixed-map scene.</summary>
public sealed class MapSelectionSheet : MenuSheet
{
    public UiLabel? XPValue;

    public override void ActivateSheet()
    {
        base.ActivateSheet();
        if (XPValue != null) XPValue.Text = _local.XP.ToString(CultureInfo.InvariantCulture);
    }

    public override void OnFadeInCompleted()
    {
        base.OnFadeInCompleted();
        // Queued rather than shown at once, so a message already on the banner is not replaced.
        Queue("Map selection is coming soon!");
    }

    /// <summary>
    /// Does not call the base method: it leaves the menu by loading a scene, so NextSheet plays no
    /// part. The level name is set before the load begins.
    /// </summary>
    public override void OnNextButton()
    {
        _local.Save(_data);
        Globals.NextLevelName = "BusPro";
        Engine.Scenes.LoadSceneAsync("LevelLoader");
    }
}
