using System.Numerics;
using Zeb.Content.Menu;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Engine.UI;
using Zeb.Foundation;
using Zeb.OpenWorld;
using Zeb.Transport;

namespace Zeb.Content.Driving;

/// <summary>
/// What the open world adds to the driving HUD: the minimap and route-builder buttons, the distance
/// left to a taxi stop and the route builder's panel with its markers.
/// </summary>
public static class OpenWorldHud
{
    public static readonly Color StopBlue = new(0.2f, 0.55f, 1f, 1f);
    public static readonly Color RouteGreen = new(0.3f, 0.9f, 0.4f, 1f);

    public static void Build(Transform ui, IWMinimap minimap)
    {
        var gmh = ui.GameObject.GetComponentInChildren<GameMenuHelper>(true)!;
        var hud = gmh.Transform;
        gmh.Minimap = MenuTheme.Button(hud, "Minimap", "MAP", new Vector2(600f, -98f), new Vector2(72f, 72f));
        gmh.RouteMakerBtn = MenuTheme.Button(hud, "Route Maker", "ROUTE", new Vector2(600f, -180f), new Vector2(72f, 72f));
        gmh.RouteMakerBtn.GameObject.SetActive(false);
        foreach (var b in new[] { gmh.Minimap, gmh.RouteMakerBtn })
            if (MenuTheme.ButtonLabel(b) is { } l) l.FontSize = (float)MenuType.Caption;

        var distance = MenuTheme.Label(hud, "Route Distance", "", new Vector2(0f, 210f), new Vector2(220f, 44f), MenuType.Heading, MenuTheme.Accent);
        var pop = distance.GameObject.AddComponent<UiTweenScale>();
        pop.From = new Vector3(1.3f, 1.3f, 1f);
        pop.To = Vector3.One;
        pop.Duration = 0.4f;
        pop.Enabled = false;
        distance.GameObject.SetActive(false);
        gmh.RouteDistance = distance;

        gmh.RouteMaker = Builder(ui, minimap).GameObject;
        PreparingCaption(ui);
        // the drive's pedals take the bottom right and the layout's caption the bottom left: the map goes above that caption
        if (minimap.MinimapPanel != null) minimap.MinimapPanel.Transform.LocalPosition = new Vector3(-515f, -140f, 0f);
    }

    /// <summary>The black overlay's caption, where the world's preparation shows its percentage; above the black on a panel of its own.</summary>
    private static void PreparingCaption(Transform ui)
    {
        var overlay = ui.GameObject.GetComponentInChildren<OverlayManager>(true)?.Overlay;
        if (overlay == null) return;
        var top = MenuTheme.Node(overlay.Transform, "Caption", Vector2.Zero);
        top.AddComponent<UiPanel>().Depth = MenuTheme.OverlayDepth + 1;
        MenuTheme.Label(top.Transform, "Text", "", new Vector2(0f, -40f), new Vector2(600f, 60f), MenuType.Heading, Color.White);
    }

    /// <summary>The route builder: hint, distance and stops, four buttons and its own large map panel.</summary>
    private static RouteMaker Builder(Transform ui, IWMinimap minimap)
    {
        // the whole screen: the drive's buttons would show round a smaller panel
        var panel = MenuTheme.Panel(ui, "Route Maker", Vector2.Zero, new Vector2(1280f, 720f));
        panel.GameObject.AddComponent<UiPanel>().Depth = DrivingHud.HudDepth + 5;
        var rm = panel.GameObject.AddComponent<RouteMaker>();
        var t = panel.Transform;
        MenuTheme.Label(t, "Title", "ROUTE MAKER", new Vector2(-330f, 295f), new Vector2(460f, 50f), MenuType.Heading, MenuTheme.Accent);
        rm.HintText = MenuTheme.Label(t, "Hint", "Choose where your route starts!", new Vector2(-230f, 245f), new Vector2(660f, 40f), MenuType.Body);
        MenuTheme.Label(t, "Distance Caption", "DISTANCE", new Vector2(440f, 240f), new Vector2(220f, 30f), MenuType.Small, MenuTheme.Muted);
        rm.DistanceLabel = MenuTheme.Label(t, "Distance", "0m", new Vector2(440f, 200f), new Vector2(220f, 44f), MenuType.Heading);
        MenuTheme.Label(t, "Stops Caption", "BUS STOPS", new Vector2(440f, 140f), new Vector2(220f, 30f), MenuType.Small, MenuTheme.Muted);
        rm.BusStopsLabel = MenuTheme.Label(t, "Bus Stops", "0", new Vector2(440f, 100f), new Vector2(220f, 44f), MenuType.Heading);
        rm.FinishRouteBtn = MenuTheme.Button(t, "Finish Route", "Finish", new Vector2(440f, 10f), new Vector2(220f, 64f), onClick: rm.OnFinishRoute);
        rm.NewRouteBtn = MenuTheme.Button(t, "New Route", "New route", new Vector2(440f, -70f), new Vector2(220f, 64f), onClick: rm.OnNewRoute);
        rm.PlayBtn = MenuTheme.Button(t, "Play", "Play", new Vector2(440f, -150f), new Vector2(220f, 64f), MenuButtonStyle.Primary, rm.OnPlay);
        rm.ExitBtn = MenuTheme.Button(t, "Exit", "Exit", new Vector2(440f, -260f), new Vector2(220f, 56f), MenuButtonStyle.Quiet);

        // the builder's map: a clipped panel the minimap's tiles hang under while building
        var mapGo = new GameObject("Route Map");
        mapGo.Transform.SetParent(t, false);
        mapGo.Transform.LocalPosition = new Vector3(-150f, -40f, 0f);
        var clip = mapGo.AddComponent<UiPanel>();
        clip.Clipping = UiClipping.Hard;
        clip.ClipSize = new Vector2(820f, 520f);
        clip.Depth = DrivingHud.HudDepth + 6;
        var back = MenuTheme.Sprite(mapGo.Transform, "Map Back", "White", Vector2.Zero, new Vector2(820f, 520f), new Color(0.1f, 0.12f, 0.1f, 1f));
        back.Depth = -1;
        var drag = back.GameObject;
        UiCollider.Ensure(drag);
        drag.AddComponent<UiEventListener>().OnDrag = (_, d) => rm.OnMapDrag(d);
        rm.MinimapContainer = drag;
        var tiles = new GameObject("Route Map Tiles");
        tiles.Transform.SetParent(mapGo.Transform, false);
        rm.Minimap = clip;
        rm.MinimapParent = tiles.Transform;

        rm.CellHighlightPrefab = Marker("Offered cell", "Rounded_8", new Color(1f, 0.85f, 0.2f, 0.55f), 58f, clickable: true);
        rm.CellRouteStartPrefab = Marker("Route start", "Circle", RouteGreen, 40f);
        rm.CellRouteFinishPrefab = Marker("Route finish", "Ring", new Color(1f, 0.3f, 0.25f, 1f), 44f);
        rm.CellRoutePrefab = new Template("Route cell", go =>
        {
            Sprite(go.Transform, "Dot", "Circle", RouteGreen, 18f);
            Sprite(go.Transform, "Arrow", "Arrow_Right", RouteGreen, 40f).GameObject.SetActive(false);
        });
        rm.BusStopIconPrefab = Marker("Bus stop", "Circle", StopBlue, 22f);
        mapGo.SetActive(false);
        panel.GameObject.SetActive(false);
        return rm;
    }

    /// <summary>The bus stop's icon on the drive's minimap.</summary>
    public static Template BusStopIcon() => Marker("Bus stop icon", "Circle", StopBlue, 14f);

    /// <summary>A marker that is itself its sprite, so that a click on it reaches it.</summary>
    private static Template Marker(string name, string sprite, Color color, float size, bool clickable = false) => new(name, go =>
    {
        var s = go.AddComponent<UiSprite>();
        s.SpriteName = sprite;
        s.Size = new Vector2(size, size);
        s.Color = color;
        s.Depth = 30;
        if (clickable) UiCollider.Ensure(go);
    });

    private static UiSprite Sprite(Transform parent, string name, string sprite, Color color, float size)
    {
        var s = MenuTheme.Sprite(parent, name, sprite, Vector2.Zero, new Vector2(size, size), color);
        s.Depth = 30;
        return s;
    }
}
