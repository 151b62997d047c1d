/*
 * Assembles the menu in three stages and hands control back to its caller after each, with a
 * yielded value that climbs to 1. The depot comes first because its camera, coach and criminal are
 * passed on to the sheets and the menu manager. The sheets are then created, and only after that
 * linked, since a sheet's Next or Back may point at one made later. The linked sheets, the depot's
 * objects and the drive record option end up on one MainMenuManager; a sheet named on the command
 * line is only recorded there as an override.
 */
using System.Numerics;
using Zeb.Content.GameData;
using Zeb.Content.Menu;
using Zeb.Engine.Services;
using Zeb.Engine.Audio;
using Zeb.Engine.Core;
using Zeb.Engine.UI;
using Zeb.Foundation;
using Zeb.FrontEnd;

namespace Zeb.Content.Scenes;

/// <summary>
/// The menu: the dusk depot behind every sheet, the sheets with their wiring, the banner and the fader,
/// and the music on "_GameManager_". Development options: <c>--sheet NAME</c> opens that sheet first;
/// <c>--drive-record XP,passengers,distance,crashes[,success]</c> enters as after a drive with that record.
/// </summary>
public sealed class MenuScene : SceneBuilder
{
    public override string Name => LevelLoader.DefaultScene;

    /// <summary>The ids of the vehicle table, one preview rig each.</summary>
    private static IEnumerable<int> VehicleIds(SceneContext context)
    {
        // Ids come from the live game data object when there is one. Otherwise a template is made
        // from the vehicle and level text files and its prototype is read instead. ToArray fixes
        // the list before the garage layout receives it.
        var gd = GameObject.Find(GameDataProperties.ObjectName)?.GetComponent<GameDataProperties>();
        if (gd != null) return gd.Vehicles.Select(v => v.ID).ToArray();
        var res = context.Engine.Services.Get<ContentResources>();
        var t = GameDataTables.CreateTemplate(res.ReadText(GameDataTables.VehiclesFile), res.ReadText(GameDataTables.LevelsFile));
        return t.Prototype.GetComponent<GameDataProperties>()!.Vehicles.Select(v => v.ID).ToArray();
    }

    public override IEnumerable<float> Build(SceneContext context)
    {
        var depot = MenuDepot.Build(context.Engine);
        // Clears just the PreviewMask bits, so the preview layers stay out of the depot view while
        // the other layers keep their setting.
        depot.Camera.CullingMask &= ~MenuLayout.PreviewMask;
        yield return 0.4f;

        var music = new GameObject(MenuMusicFade.MusicObject);
        var src = music.AddComponent<AudioSource>();
        src.Clip = MenuMusic.Clip;
        src.Loop = true;
        // Playback begins at zero volume and the fade component below starts disabled; nothing in
        // this method makes the music audible.
        src.Volume = 0f;
        src.Play();

        var root = UiRoot.Create("UI");
        var ui = root.Transform;
        var sheetsGo = new GameObject("Sheets");
        var mgr = sheetsGo.AddComponent<MenuSheetManager>();
        var layout = new MenuLayout(ui, sheetsGo);
        var menuGo = new GameObject("_Menu_");
        menuGo.AddComponent<APIManager>();
        var fade = menuGo.AddComponent<MenuMusicFade>();
        fade.Duration = 2.5f;
        fade.Enabled = false;
        var menu = menuGo.AddComponent<MainMenuManager>();
        var res = context.Engine.Services.Get<ContentResources>();
        // The menu gets its own template from the two text files, whether or not VehicleIds finds
        // live data later on.
        menu.GameDataPrefab = GameDataTables.CreateTemplate(res.ReadText(GameDataTables.VehiclesFile), res.ReadText(GameDataTables.LevelsFile));

        var title = layout.Title(depot);
        var options = layout.Options();
        var adv = layout.AdvOptions();
        var input = layout.SelectInput();
        var gearbox = layout.Gearbox();
        var cookies = layout.Cookies();
        var tracking = layout.Tracking(menu);
        var exit = layout.Exit();
        var rate = layout.Rate();
        var teaser = layout.Teaser();
        var missions = layout.Missions(depot);
        var load = layout.LoadLevel();
        var maps = layout.MapSelection();
        var results = layout.Completed();
        var garage = layout.Garage(VehicleIds(context), depot);
        var changeName = layout.ChangeName();
        var getProfile = layout.GetProfile();
        var selectSave = layout.SelectSave();
        var photos = layout.Photos();
        var boards = layout.Leaderboards();
        var offer = layout.AdOffer();
        yield return 0.8f;

        // Wiring: where each sheet's Next and Back lead.
        title.PrevSheet = exit;
        title.Options = options;
        title.Gearbox = gearbox;
        title.InputSheet = input;
        title.LoadSheet = load;
        title.MainMenu = menu;
        options.PrevSheet = title;
        options.NextSheet = adv;
        adv.PrevSheet = options;
        input.Gearbox = gearbox;
        input.NextSheet = load;
        gearbox.NextSheet = load;
        gearbox.PrevSheet = title;
        cookies.NextSheet = title;
        cookies.PrevSheet = title;
        tracking.NextSheet = title;
        missions.PrevSheet = title;
        missions.NextSheet = load;
        missions.InputSheet = input;
        missions.Gearbox = gearbox;
        maps.PrevSheet = title;
        results.PrevSheet = title;
        results.Teaser = teaser;
        results.Rate = rate;
        results.Missions = missions;
        results.Cars = garage;
        garage.PrevSheet = title;
        // With the links around it this makes one chain: Next runs title, garage, missions, load,
        // and Back runs missions, garage, title, exit. A sheet put into the chain needs both
        // directions set on its neighbours.
        garage.NextSheet = missions;
        missions.PrevSheet = garage;
        title.NextSheet = garage;
        title.ChangeProfile = changeName;
        title.GetProfile = getProfile;
        title.SelectSave = selectSave;
        title.Photos = photos;
        title.Leaderboards = boards;
        changeName.SelectSave = getProfile.SelectSave = selectSave;
        changeName.PrevSheet = getProfile.PrevSheet = photos.PrevSheet = boards.PrevSheet = offer.PrevSheet = title;
        // Both directions return to the title, so choosing a save and backing out end on the same
        // sheet.
        selectSave.NextSheet = selectSave.PrevSheet = title;
        offer.MainMenu = title;
        garage.Offer = offer;

        mgr.Notification = MenuTheme.Banner(ui);
        mgr.Overlay = MenuTheme.Overlay(ui);

        menu.MenuSheets = mgr;
        menu.Welcome = title;
        menu.Missions = missions;
        menu.Completed = results;
        menu.Cars = garage;
        menu.DriveRecord = context.Options.Get("drive-record");
        menu.Leaderboards = boards;
        menu.Teaser = teaser;
        menu.CookiesSheet = cookies;
        menu.TrackingSheet = tracking;
        menu.Coach = depot.Coach;
        menu.Criminal = depot.Criminal;
        menu.MenuCamera = depot.Camera;
        menu.MenuModels = MenuVehicles.For;
        menu.UIBase = ui.GameObject.GetComponent<UiWidget>();
        rate.NextSheet = rate.PrevSheet = title;
        teaser.NextSheet = title;

        // A missing or empty option skips this block and leaves FirstSheetOverride untouched.
        if (context.Options.Get("sheet") is { Length: > 0 } first)
        {
            // The name is looked up among the objects under "Sheets", so it must match the sheet's
            // object name. An unknown name, or an object without a MenuSheet, gives null: the
            // warning is logged and the override is set to null.
            var found = sheetsGo.Transform.Find(first)?.GameObject.GetComponent<MenuSheet>();
            if (found == null) Log.Warning("Menu: no sheet named '" + first + "'");
            menu.FirstSheetOverride = found;
        }
        yield return 1f;
    }
}
