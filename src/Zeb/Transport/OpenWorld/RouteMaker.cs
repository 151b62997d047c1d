using System.Numerics;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.UI;
using Zeb.Foundation;
using Zeb.OpenWorld;
using static Zeb.OpenWorld.IWManager;

namespace Zeb.Transport;

/// <summary>One cell of the route being built, chained to its neighbours in driving order.</summary>
public sealed class CellRouteData(IWCellData cd, int x, int y, IWCell cell, IWDirection entry, GameObject? go)
{
    public IWCellData CD = cd;
    public int X = x, Y = y;
    public IWCell Cell = cell;
    public IWDirection Entry = entry;
    public IWDirection Exit;
    public CellRouteData? Prev, Next;
    public GameObject? GO = go;
    public bool Stop;

    public override string ToString() => CellKey.Of(X, Y) + (Stop ? " (stop)" : "");
}

/// <summary>
/// The route builder of a custom-route mission: the player picks a start cell on the minimap, then
/// cell by cell the neighbours the lanes reach; the bus stops on the way are counted, the route is
/// trimmed after its last stop, turned into the world's legs and stored as packed cell ids.
/// </summary>
public sealed class RouteMaker : Component
{
    public const int CellMetres = 108;
    public const string MapCentreName = "__RouteMakerPlayerObject__";

    public UiLabel? HintText, DistanceLabel, BusStopsLabel;
    public UiButton? FinishRouteBtn, NewRouteBtn, PlayBtn, ExitBtn;
    public GameObject? MinimapContainer;
    public Template? CellHighlightPrefab, CellRouteStartPrefab, CellRouteFinishPrefab, CellRoutePrefab, BusStopIconPrefab;
    public UiPanel? Minimap;
    public Transform? MinimapParent;

    private IWMinimap? _mm;
    private IWManager? _iw;
    private int _distance, _busstops;
    private bool _finished;
    private UiPanel? _minimap;
    private Transform? _minimapParent;
    private GameObject? _IWPlayerObject;
    private Vector3 _shift;
    private bool _setUp;
    private int _registerIn;
    private readonly List<(GameObject marker, CellRouteData cell)> _cellui = new();
    private readonly List<GameObject> _busstopui = new();
    private CellRouteData? _start, _current;
    private readonly List<IWRouteData> _route = new();
    private List<int>? _savedRoute;
    private string? _startHint;

    public int Distance => _distance;
    public int BusStops => _busstops;
    public bool Finished => _finished;
    public CellRouteData? Start => _start;
    public IReadOnlyList<IWRouteData> Legs => _route;
    /// <summary>The cells offered now (start cells or neighbours), as a click on their marker would pick them.</summary>
    public IReadOnlyList<(GameObject marker, CellRouteData cell)> Offered => _cellui;
    public int BusStopMarkers => _busstopui.Count;
    public GameObject? MapCentre => _IWPlayerObject;

    // ------------------------------------------------------------------ packed ids

    /// <summary>A packed id to its grid position and key; always true.</summary>
    public static bool DecodeCell(int id, out int x, out int y, out string key)
    {
        (x, y) = IWCell.FromSpawnId(id);
        key = CellKey.Of(x, y);
        return true;
    }

    // ------------------------------------------------------------------ opening and closing

    public void Show(List<int>? route)
    {
        // the panel's own first hint, for every new route
        _startHint ??= HintText?.Text;
        _mm = IWMinimap.Instance;
        _iw = IWManager.Instance;
        SetEnabled(FinishRouteBtn, false);
        SetEnabled(NewRouteBtn, false);
        SetEnabled(PlayBtn, false);
        if (_mm != null)
        {
            _minimap = _mm.MinimapPanel;
            _minimapParent = _mm.MinimapParent;
            if (Minimap != null && MinimapParent != null) _mm.ChangeParents(Minimap, MinimapParent);
        }
        _savedRoute = route is { Count: > 0 } ? new List<int>(route) : null;
        _setUp = false;
        GameObject.SetActive(true);
    }

    public void Hide()
    {
        Reset();
        UIHelper.Instance.RemoveAll(Transform);
        if (_mm != null)
        {
            if (_setUp) _mm.SetMapShift(_shift);
            if (_minimap != null && _minimapParent != null) _mm.ChangeParents(_minimap, _minimapParent);
            _mm.Show(false);
            _mm.ShowArrow(true);
        }
        if (_IWPlayerObject != null) GameObject.Destroy(_IWPlayerObject);
        _IWPlayerObject = null;
        _setUp = false;
        Minimap?.GameObject.SetActive(false);
        GameObject.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (_registerIn > 0 && --_registerIn == 0) UIHelper.Instance.AddAll(Transform, false);
        if (_setUp || _mm == null || !_mm.IsReady() || _mm.IsVisible()) return;
        _setUp = true;
        _shift = _mm.GetMapShift();
        _mm.SetMapShift(-_shift);
        Minimap?.GameObject.SetActive(true);
        _mm.Show(true);
        _mm.ShowArrow(false);
        _IWPlayerObject = new GameObject(MapCentreName);
        int cx = _mm.MaxX - (_mm.MaxX - _mm.MinX) / 2, cy = _mm.MaxY - (_mm.MaxY - _mm.MinY) / 2;
        _IWPlayerObject.Transform.SetPositionAndRotation(new Vector3(cy * CellMetres, 0f, cx * CellMetres), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        _IWPlayerObject.AddComponent<IWPlayer>();
        SetEnabled(NewRouteBtn, true);
        if (_savedRoute != null) LoadRoute(true);
        else OnNewRoute();
        _registerIn = 2;
    }

    /// <summary>A drag on the map scrolls it by moving the map centre.</summary>
    public void OnMapDrag(Vector2 delta)
    {
        var t = _IWPlayerObject?.Transform;
        if (t == null) return;
        t.Position += t.TransformDirection(new Vector3(-delta.X, 0f, -delta.Y));
    }

    // ------------------------------------------------------------------ building

    public void OnNewRoute()
    {
        Reset();
        if (HintText != null && _startHint != null) HintText.Text = _startHint;
        var iw = _iw ??= IWManager.Instance;
        if (iw == null) return;
        foreach (var (key, cd) in iw.Cells)
        {
            if (!CellKey.TryParse(key, out int x, out int y)) continue;
            var t = iw.PrefabCell(cd.prefabid);
            if (t == null || t.AltitudeOffset != 0) continue;
            bool stop = false;
            for (int i = 0; i < t.Destinations.Count; i++)
            {
                if (t.Destinations[i].Type != IWDestinationType.IWDestination1 || StopAsset(cd, i) is not { } a) continue;
                stop = true;
                if (BusStopIconPrefab != null) _busstopui.Add(Pin(BusStopIconPrefab, x, y, a.pos1, a.pos0));
            }
            if (stop || !IsStartPiece(t.Exits)) continue;
            Offer(new CellRouteData(cd, x, y, t, 0, null));
        }
    }

    /// <summary>A straight north-south or west-east piece, or a dead end.</summary>
    private static bool IsStartPiece(IWDirection exits)
    {
        int count = 0;
        foreach (var s in IWSides.NSWE) if ((exits & s) != 0) count++;
        bool ns = (exits & (IWDirection.IWNorth | IWDirection.IWSouth)) != 0, we = (exits & (IWDirection.IWWest | IWDirection.IWEast)) != 0;
        return count <= 2 && !(ns && we);
    }

    /// <summary>The placed object that serves destination slot <paramref name="slot"/> of the cell, or none.</summary>
    private static IWAssetData? StopAsset(IWCellData cd, int slot)
    {
        if (cd.destassets == null || slot >= cd.destassets.Count) return null;
        int idx = cd.destassets[slot];
        if (idx < 0) return null;
        foreach (var a in cd.assets) if (a.idx == idx) return a;
        return null;
    }

    /// <summary>A bus stop served from exactly the entry side (a slot served from two sides never counts).</summary>
    public static bool ServesStop(IWCellData cd, IWCell template, IWDirection entry)
    {
        if (!cd.destinations) return false;
        for (int i = 0; i < template.Destinations.Count; i++)
        {
            var d = template.Destinations[i];
            if (d.Type == IWDestinationType.IWDestination1 && d.AccessFrom == entry && StopAsset(cd, i) != null) return true;
        }
        return false;
    }

    /// <summary>Selects an offered cell, as a click on its marker does.</summary>
    public void Select(CellRouteData cell)
    {
        if (_start == null) OnStartCellSelected(cell);
        else OnRouteCellSelected(cell);
    }

    private void OnStartCellSelected(CellRouteData c)
    {
        ClearOffered();
        if (HintText != null) HintText.Text = "Place your route!";
        c.GO = CellRouteStartPrefab != null ? Pin(CellRouteStartPrefab, c.X, c.Y, 0, 0) : null;
        _start = _current = c;
        foreach (var side in IWSides.NSWE)
            if (c.Cell.IsExit(side)) SpawnHighlightCell(c, side);
    }

    /// <summary>Offers the neighbour of <paramref name="from"/> through <paramref name="side"/>: not one already in the route, nor one the map lacks.</summary>
    private void SpawnHighlightCell(CellRouteData from, IWDirection side)
    {
        var (dx, dy) = IWSides.Step(side);
        int x = from.X + dx, y = from.Y + dy;
        for (var c = from; c != null; c = c.Prev)
            if (c.X == x && c.Y == y) return;
        var iw = _iw;
        if (iw == null || !iw.Cells.TryGetValue(CellKey.Of(x, y), out var cd)) return;
        var t = iw.PrefabCell(cd.prefabid);
        if (t == null) return;
        var entry = IWSides.Opposite(side);
        Offer(new CellRouteData(cd, x, y, t, entry, null) { Prev = from, Stop = ServesStop(cd, t, entry) });
    }

    private void Offer(CellRouteData c)
    {
        GameObject? marker = CellHighlightPrefab != null ? Pin(CellHighlightPrefab, c.X, c.Y, 0, 0) : new GameObject("Offered " + CellKey.Of(c.X, c.Y));
        var listener = marker.GetComponent<UiEventListener>() ?? marker.AddComponent<UiEventListener>();
        listener.OnClick = _ => Select(c);
        _cellui.Add((marker, c));
        UIHelper.Instance.Add(marker);
    }

    private void OnRouteCellSelected(CellRouteData c)
    {
        ClearOffered();
        var prev = c.Prev!;
        prev.Next = c;
        prev.Exit = IWSides.Opposite(c.Entry);
        TurnArrow(prev);
        _current = c;
        _distance++;
        if (DistanceLabel != null) DistanceLabel.Text = (_distance * CellMetres).ToString(System.Globalization.CultureInfo.InvariantCulture) + "m";
        if (c.Stop)
        {
            _busstops++;
            if (BusStopsLabel != null) BusStopsLabel.Text = _busstops.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        int offered = SpawnAdjescentCells(c);
        if (offered > 0)
        {
            c.GO = CellRoutePrefab != null ? Pin(CellRoutePrefab, c.X, c.Y, 0, 0) : null;
            SetEnabled(FinishRouteBtn, _busstops > 0 && _distance > 2);
            return;
        }
        if (HintText != null) HintText.Text = _busstops > 0 ? "Route finished - no more cells available!" : "Route incomplete - no bus stops!";
        var end = Trim();
        if (end != null && CellRouteFinishPrefab != null) end.GO = Pin(CellRouteFinishPrefab, end.X, end.Y, 0, 0);
        _finished = true;
        OnFinishRoute();
        // without a stop the trimmed route has no end, so nothing to play
        if (end == null) _route.Clear();
    }

    /// <summary>Offers every side that a lane entering on the cell's entry side reaches; the number offered.</summary>
    private int SpawnAdjescentCells(CellRouteData c)
    {
        int before = _cellui.Count;
        var iw = _iw!;
        var t = c.Cell;
        foreach (var side in IWSides.NSWE)
        {
            if (side == c.Entry || !t.IsExit(side)) continue;
            if (iw.IsExitAvailable(t.EntryLanes(c.Entry), t.ExitLanes(side), t.Transform)) SpawnHighlightCell(c, side);
        }
        return _cellui.Count - before;
    }

    /// <summary>The route-cell marker's arrow points along the exit.</summary>
    private static void TurnArrow(CellRouteData c)
    {
        if (c.GO == null) return;
        var sprites = c.GO.GetComponentsInChildren<UiSprite>(true);
        if (sprites.Count != 2) return;
        float angle = c.Exit switch { IWDirection.IWNorth => 90f, IWDirection.IWSouth => 270f, IWDirection.IWWest => 180f, _ => 0f };
        sprites[1].Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
        sprites[1].GameObject.SetActive(true);
        sprites[0].GameObject.SetActive(false);
    }

    /// <summary>Cuts the route after its last stop (markers of the cut cells go); the new end, or none without stops.</summary>
    private CellRouteData? Trim()
    {
        var last = _start;
        while (last?.Next != null) last = last.Next;
        for (var c = last; c != null; c = c.Prev)
        {
            DestroyMarker(c);
            if (!c.Stop) continue;
            // the route ends at this stop, as a stored route rebuilt from its ids does
            c.Next = null;
            c.Exit = 0;
            return c;
        }
        return null;
    }

    public void OnFinishRoute()
    {
        if (_start == null || _busstops <= 0 || _distance <= 2)
        {
            if (!_finished) return;
        }
        else if (!_finished)
        {
            _finished = true;
            var last = _start;
            while (last.Next != null) last = last.Next;
            DestroyMarker(last);
            var end = Trim();
            if (end != null && CellRouteFinishPrefab != null) end.GO = Pin(CellRouteFinishPrefab, end.X, end.Y, 0, 0);
            if (HintText != null) HintText.Text = "Route finished!";
            _local.Achievements.SetProgress("route", true);
        }
        ClearOffered();
        ClearBusStops();
        SetEnabled(PlayBtn, _busstops > 0 && _distance > 2);
        SetEnabled(FinishRouteBtn, false);
        if (_start == null) return;
        // the start is entered from behind its exit once the route is complete, as a stored route is
        if (_start.Entry == 0 && _start.Next != null) _start.Entry = IWSides.Opposite(_start.Exit);
        BuildIWRoute();
    }

    private LocalPlayer _local => LocalPlayer.Instance;

    /// <summary>The legs: each stop with a cell after it closes one; the last cell closes the final leg.</summary>
    private void BuildIWRoute()
    {
        _route.Clear();
        var pathStart = _start;
        for (var c = _start; c != null; c = c.Next)
        {
            if ((c.Stop && c.Next != null) || c.Next == null)
            {
                _route.Add(CreateRouteData(pathStart!, c));
                pathStart = c;
            }
        }
    }

    private static IWRouteData CreateRouteData(CellRouteData from, CellRouteData to)
    {
        var rd = new IWRouteData(to.X, to.Y, to.Entry) { pathidx = 0, celldata = to.CD, type = IWDestinationType.IWDestination1, exit = to.Exit };
        for (var c = from; c != null; c = c.Next)
        {
            rd.path.Add(new IWPathData(c.X, c.Y, c.Entry, c.CD) { exit = c.Exit });
            if (c == to) break;
        }
        return rd;
    }

    public void OnPlay()
    {
        if (_route.Count == 0 || GameManager.Instance is not IWGameManager iwg) return;
        var ids = new List<int>();
        for (var c = _start; c != null; c = c.Next) ids.Add(IWCell.SpawnId(c.X, c.Y));
        var legs = new List<IWRouteData>(_route);
        Hide();
        iwg.PlayCustomRoute(legs, ids);
    }

    // ------------------------------------------------------------------ stored routes

    /// <summary>
    /// Rebuilds a stored route from its ids. False (logged, nothing kept) when it has fewer than two
    /// ids, a cell the map lacks, or two consecutive cells that are not neighbours.
    /// </summary>
    private bool LoadRoute(bool ui)
    {
        var ids = _savedRoute;
        var iw = _iw;
        if (ids == null || ids.Count < 2 || iw == null)
        {
            if (ids != null) Log.Warning("RouteMaker: the stored route has " + ids.Count + " cell(s); a route needs two");
            return false;
        }
        CellRouteData? prev = null;
        foreach (int id in ids)
        {
            DecodeCell(id, out int x, out int y, out string key);
            if (!iw.Cells.TryGetValue(key, out var cd) || iw.PrefabCell(cd.prefabid) is not { } t)
            {
                Log.Warning("RouteMaker: the stored route's cell " + key + " is not on the map " + iw.MapName);
                return false;
            }
            if (prev != null && Math.Abs(prev.X - x) + Math.Abs(prev.Y - y) != 1)
            {
                Log.Warning("RouteMaker: the stored route jumps from " + CellKey.Of(prev.X, prev.Y) + " to " + key);
                return false;
            }
            var c = new CellRouteData(cd, x, y, t, 0, null) { Prev = prev };
            if (prev == null) _start = c;
            else
            {
                prev.Next = c;
                _distance++;
            }
            prev = c;
        }
        for (var c = _start; c != null; c = c.Next)
        {
            if (ui)
            {
                var prefab = c == _start ? CellRouteStartPrefab : c.Next == null ? CellRouteFinishPrefab : CellRoutePrefab;
                if (prefab != null) c.GO = Pin(prefab, c.X, c.Y, 0, 0);
            }
            if (c.Next == null) break;
            var n = c.Next;
            n.Entry = n.X > c.X ? IWDirection.IWEast : n.X < c.X ? IWDirection.IWWest : n.Y > c.Y ? IWDirection.IWSouth : n.Y < c.Y ? IWDirection.IWNorth : 0;
            c.Exit = IWSides.Opposite(n.Entry);
            c.Stop = ServesStop(c.CD, c.Cell, c.Entry);
            if (c.Stop) _busstops++;
            if (ui && c != _start) TurnArrow(c);
        }
        _start!.Entry = IWSides.Opposite(_start.Exit);
        var last = prev!;
        last.Stop = ServesStop(last.CD, last.Cell, last.Entry);
        if (last.Stop) _busstops++;
        if (ui && _IWPlayerObject != null) _IWPlayerObject.Transform.Position = new Vector3(_start.Y * CellMetres, 0f, _start.X * CellMetres);
        _finished = true;
        if (ui)
        {
            // a stored route is a finished one
            if (HintText != null) HintText.Text = "Route finished!";
            if (DistanceLabel != null) DistanceLabel.Text = (_distance * CellMetres).ToString(System.Globalization.CultureInfo.InvariantCulture) + "m";
            if (BusStopsLabel != null) BusStopsLabel.Text = _busstops.ToString(System.Globalization.CultureInfo.InvariantCulture);
            SetEnabled(PlayBtn, true);
            SetEnabled(FinishRouteBtn, false);
            OnFinishRoute();
        }
        return true;
    }

    /// <summary>
    /// The legs of a stored route without showing it; none (logged) when the route cannot be rebuilt on
    /// this map or gives no leg, which counts as no stored route.
    /// </summary>
    public static List<IWRouteData>? ConvertToIWRoute(IWManager? iw, List<int> ids)
    {
        var rm = new RouteMaker { _iw = iw, _savedRoute = ids };
        if (!rm.LoadRoute(false)) return null;
        rm.BuildIWRoute();
        if (rm._route.Count == 0)
        {
            Log.Warning("RouteMaker: the stored route gives no leg");
            return null;
        }
        return new List<IWRouteData>(rm._route);
    }

    // ------------------------------------------------------------------ markers

    private GameObject Pin(Template prefab, int x, int y, int ox, int oy)
    {
        var go = GameObject.Instantiate(prefab);
        go.SetActive(true);
        _mm?.AddMinimapElement(x, y, ox, oy, go.Transform);
        return go;
    }

    private static void DestroyMarker(CellRouteData c)
    {
        if (c.GO != null) GameObject.Destroy(c.GO);
        c.GO = null;
    }

    private void ClearOffered()
    {
        foreach (var (m, _) in _cellui)
        {
            UIHelper.Instance.Remove(m);
            GameObject.Destroy(m);
        }
        _cellui.Clear();
    }

    private void ClearBusStops()
    {
        foreach (var m in _busstopui) GameObject.Destroy(m);
        _busstopui.Clear();
    }

    private void Reset()
    {
        for (var c = _start; c != null; c = c.Next) DestroyMarker(c);
        _start = _current = null;
        ClearOffered();
        ClearBusStops();
        _route.Clear();
        _busstops = _distance = 0;
        if (BusStopsLabel != null) BusStopsLabel.Text = "0";
        if (DistanceLabel != null) DistanceLabel.Text = "0m";
        SetEnabled(FinishRouteBtn, false);
        SetEnabled(PlayBtn, false);
        _finished = false;
        _savedRoute = null;
    }

    private static void SetEnabled(UiButton? b, bool on)
    {
        if (b != null) b.IsEnabled = on;
    }
}
