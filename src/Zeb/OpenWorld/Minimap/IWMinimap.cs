/*
 * Draws the map document's cells from above into square tiles, stores the tiles as image files and
 * scrolls them according to the player marker's position. OnStart lists the stored files; the
 * first OnFrame gathers cell keys and bounds and starts Build, which takes a tile from its file or
 * renders it cell by cell over several frames. Once Build has made the widgets and set _done,
 * later OnFrame calls move and turn the tiles and load or drop their images. TileOf ties cells to
 * tiles through _maxx, _miny and _cntpertex, so these must stay fixed once Build has begun.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Data;
using Zeb.Engine.Rendering;
using Zeb.Engine.Services;
using Zeb.Engine.UI;

namespace Zeb.OpenWorld;

/// <summary>One tile on screen.</summary>
public sealed class IWMinimapCellData
{
    public Transform? MinimapCell;
    /// <summary>
    /// Where the tile lies while the marker's offset is zero; OnFrame adds a fresh offset to it
    /// each time, so rounding errors cannot pile up.
    /// </summary>
    public Vector3 BasePos;
    public UiTexture? UITex;
    public IWMinimapTextureData? TextureData;
    public int TexX, TexY;
}

/// <summary>A tile's image (while loaded) and its file.</summary>
public sealed class IWMinimapTextureData(Texture2D? tex, bool cache, string path)
{
    /// <summary>
    /// Null doubles as the "not loaded" state that UpdateTileImage tests.
    /// </summary>
    public Texture2D? tex = tex;
    public bool cache = cache;
    public string path = path;
}

/// <summary>
/// The scrolling, turning minimap: every cell of the map document drawn once from above into tiles of
/// 8 x 8 cells, kept as JPEG files named with the map's version and reused on later runs; a tile's
/// image is loaded only while the panel shows it.
/// </summary>
public sealed class IWMinimap : Component
{
    private static readonly HostSlot<IWMinimap> _instance = new();
    private static readonly Color Fill = Color.FromBytes(113, 130, 93);

    private bool _done, _start = true, _shown = true;
    private IWManager? _iw;
    /// <summary>
    /// Cells still to be drawn; Build removes a finished tile's keys together, so Progress moves in
    /// steps of whole tiles.
    /// </summary>
    private List<string> _keys = new();
    private int _total;
    /// <summary>
    /// Collects the finished tiles by tile key until their widgets exist; Build then sets it to
    /// null, so it can run only once per component.
    /// </summary>
    private Dictionary<string, IWMinimapTextureData>? _txs = new();
    /// <summary>
    /// Bounds start inside out so that the first cell sets all four.
    /// </summary>
    private int _minx = int.MaxValue, _maxx = int.MinValue, _miny = int.MaxValue, _maxy = int.MinValue;
    private int _cntpertex;
    private readonly List<IWMinimapCellData> _minimapCells = new();
    private string[] _cacheFiles = Array.Empty<string>();
    private bool _fog;
    private Color _sunColor, _ambientColor;
    private Vector3 _shift;
    private readonly List<string> _proclst = new();
    private Image? _texture;
    private Routine? _build;

    public static IWMinimap? Instance => _instance.Value;

    public Camera? Cam { get; set; }
    public int Size { get; set; } = 64;
    public int MapTexSize { get; set; } = 512;
    /// <summary>A UI texture widget for one tile, pivot bottom-left.</summary>
    public Template? MinimapCellPrefab { get; set; }
    public Light? SunLight { get; set; }
    public UiPanel? MinimapPanel { get; set; }
    public Transform? MinimapParent { get; set; }
    public GameObject? MinimapArrow { get; set; }

    public int MinX => _minx;
    public int MaxX => _maxx;
    public int MinY => _miny;
    public int MaxY => _maxy;
    public IReadOnlyList<IWMinimapCellData> MinimapCells => _minimapCells;
    /// <summary>Cells rendered into tiles so far in this build (none when every tile came from the cache).</summary>
    public int CellsDrawn { get; private set; }

    protected override void OnCreate() => _instance.Value = this;

    protected override void OnDestroy()
    {
        _instance.ClearIf(this);
    }

    protected override void OnStart()
    {
        // Cells along one side of a tile: 512 / 64 gives 8. It must be set before the first
        // OnFrame starts Build, which divides by it through TileOf.
        _cntpertex = MapTexSize / Size;
        try { _cacheFiles = Storage?.List().ToArray() ?? Array.Empty<string>(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("IWMinimap Start: " + e.Message); }
    }

    private AppStorage? Storage => Engine.Services.TryGet<AppStorage>();

    public bool IsReady() => _done;

    /// <summary>How far the build is, 0 to 100; 100 for a document without cells.</summary>
    public int Progress
    {
        get
        {
            // Until the first frame has counted the cells _total is 0, which ProgressOf would
            // report as 100, so _start is tested first.
            if (IWManager.Instance == null || _start) return 0;
            return ProgressOf(_keys.Count, _total);
        }
    }

    /// <summary>100 - 100 x left / total in integers; 100 for a map without cells.</summary>
    public static int ProgressOf(int left, int total) => total == 0 ? 100 : 100 - 100 * left / total;

    /// <summary>
    /// Adds to the shift already held instead of replacing it; OnFrame subtracts the sum from the
    /// marker's position.
    /// </summary>
    public void SetMapShift(Vector3 shift) => _shift += shift;
    public Vector3 GetMapShift() => _shift;

    /// <summary>The per-frame work, the panel and the arrow on or off together.</summary>
    public void Show(bool show)
    {
        // While this is false OnFrame stops before the image updates, so images loaded at that
        // moment stay loaded until the map is shown again.
        _shown = show;
        MinimapPanel?.GameObject.SetActive(show);
        MinimapArrow?.SetActive(show);
    }

    public void ShowArrow(bool show) => MinimapArrow?.SetActive(show);

    public bool IsVisible() => MinimapPanel != null && MinimapPanel.GameObject.ActiveInHierarchy;

    /// <summary>
    /// Columns count from the largest x because x grows to the west, which puts west on the left;
    /// rows count up from the smallest y. With _maxx 10, _miny 0 and 8 cells a side, cell (1, 9) is
    /// in tile (1, 1) at column 1, row 1. Cells beyond _maxx or below _miny would give negative
    /// results, so callers keep to the bounds.
    /// </summary>
    public (int tx, int ty, int col, int row) TileOf(int x, int y)
    {
        // Avoids a division by zero before OnStart has run or when Size exceeds MapTexSize.
        int c = Math.Max(1, _cntpertex);
        return ((_maxx - x) / c, (y - _miny) / c, (_maxx - x) % c, (y - _miny) % c);
    }

    /// <summary>
    /// Build reads this text back with CellKey.TryParse, so it has to stay in the form of a cell
    /// key.
    /// </summary>
    public static string TileKey(int tx, int ty) => tx.ToString(CultureInfo.InvariantCulture) + "_" + ty.ToString(CultureInfo.InvariantCulture);

    /// <summary>"city" + "1_2" + "-" + version + ".jpg".</summary>
    public string TileFileName(string tileKey) => Stem + tileKey + "-" + (_iw?.LevelVersion ?? 0).ToString(CultureInfo.InvariantCulture) + ".jpg";

    /// <summary>
    /// Lower case is required here, as CachedFile compares the result with lower-cased file names.
    /// </summary>
    private string Stem
    {
        get
        {
            string name = _iw?.MapName ?? "";
            int dot = name.LastIndexOf('.');
            return (dot < 0 ? name : name[..dot]).ToLowerInvariant();
        }
    }

    protected override void OnFrame()
    {
        if (_start)
        {
            _start = false;
            _iw = IWManager.Instance;
            if (_iw == null) return;
            _keys = new List<string>(_iw.Cells.Count);
            foreach (var k in _iw.Cells.Keys)
            {
                // Keys that do not parse count neither towards the total nor the bounds, which is
                // why Build can ignore the result of its own TryParse calls on _keys.
                if (!CellKey.TryParse(k, out int x, out int y)) continue;
                _keys.Add(k);
                _minx = Math.Min(_minx, x);
                _maxx = Math.Max(_maxx, x);
                _miny = Math.Min(_miny, y);
                _maxy = Math.Max(_maxy, y);
            }
            _total = _keys.Count;
            Log.Info("Map size: " + (_maxx - _minx) + " x " + (_maxy - _miny) + ", min=(" + _minx + ", " + _miny + "), max=(" + _maxx + ", " + _maxy + ")");
            _build = StartRoutine(Build());
            return;
        }
        if (!_done || !_shown) return;
        var marker = IWPlayer.Instance;
        if (marker == null || MinimapParent == null) return;
        var p = marker.Transf.Position;
        // World +z is west and +x is north, so walking west slides the tiles right and walking
        // north slides them down. One CellSize of movement equals Size units on the map.
        var off = new Vector3((p.Z - _shift.Z) * Size / IWCell.CellSize, -(p.X - _shift.X) * Size / IWCell.CellSize, 0f);
        foreach (var t in _minimapCells) t.MinimapCell!.LocalPosition = t.BasePos + off;
        // At a Y angle of 90 the parent is unturned and north is up.
        MinimapParent.LocalEulerAngles = new Vector3(0f, 0f, marker.Transf.LocalEulerAngles.Y - 90f);
        foreach (var t in _minimapCells) UpdateTileImage(t);
    }

    /// <summary>
    /// Runs for each tile on each visible frame, and does work only when the tile's visibility and
    /// its loaded state disagree.
    /// </summary>
    private void UpdateTileImage(IWMinimapCellData t)
    {
        var data = t.TextureData!;
        bool shows = MinimapPanel == null || PanelShows(MinimapPanel, t.UITex!);
        if (shows && data.tex == null)
        {
            Log.Debug("IWMinimap: loading " + data.path);
            var img = ReadTile(data.path, "IWMinimap loading: ");
            if (img == null) return;
            data.tex = new Texture2D(img, data.path) { Wrap = TextureWrap.Clamp };
            t.UITex!.Texture = data.tex;
            t.UITex.Enabled = true;
        }
        else if (!shows && data.tex != null)
        {
            t.UITex!.Texture = null;
            data.tex = null;
            t.UITex.Enabled = false;
        }
    }

    /// <summary>Whether the panel's clip region covers any of the widget, enabled or not.</summary>
    private static bool PanelShows(UiPanel panel, UiWidget w)
    {
        if (panel.Clipping == UiClipping.None) return true;
        Span<Vector3> c = stackalloc Vector3[4];
        w.GetWorldCorners(c);
        // The parent turns with the player, so corner order says nothing about left or top; the
        // upright box around the corners is tested instead. It can overlap the clip region
        // slightly before the tile itself does, which only loads an image early.
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return panel.WorldClipRect.Overlaps(UiRect.FromMinMax(x0, y0, x1, y1));
    }

    /// <summary>A stored tile image of the right size, or null (logged with <paramref name="what"/>).</summary>
    private Image? ReadTile(string path, string what)
    {
        var bytes = Storage?.ReadBytes(path);
        if (bytes == null) { Log.Warning(what + path + " unreadable"); return null; }
        Image img;
        try { img = ImageFiles.Decode(bytes); }
        catch (Exception e) when (e is not OutOfMemoryException) { Log.Warning(what + path + ": " + e.Message); return null; }
        // Rejects files written under another MapTexSize, whose cells would lie at other pixels.
        if (img.Width != MapTexSize || img.Height != MapTexSize)
        {
            Log.Warning(what + path + " is " + img.Width + " x " + img.Height + ", not " + MapTexSize + " square");
            return null;
        }
        return img;
    }

    /// <summary>The stored file of the tile, if its name is exactly stem + tile key + "-" + digits + ".jpg".</summary>
    private string? CachedFile(string stem, string tileKey, out int version)
    {
        version = 0;
        // The closing "-" keeps tile 1_2 from matching a file of tile 1_23.
        string prefix = stem + tileKey + "-";
        foreach (var f in _cacheFiles)
        {
            string lower = f.ToLowerInvariant();
            if (!lower.StartsWith(prefix, StringComparison.Ordinal) || !lower.EndsWith(".jpg", StringComparison.Ordinal)) continue;
            // The 4 is the length of ".jpg". The prefix ends in "-", which ".jpg" does not
            // contain, so the two cannot overlap and the length cannot be negative.
            var digits = lower.AsSpan(prefix.Length, lower.Length - prefix.Length - 4);
            if (digits.Length == 0 || digits.ContainsAnyExceptInRange('0', '9')) continue;
            if (!int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out version)) continue;
            return f;
        }
        return null;
    }

    /// <summary>
    /// Each pass of the loop takes the last remaining key, settles the whole tile it belongs to and
    /// removes that tile's keys, so the loop ends when no cell is left.
    /// </summary>
    private IEnumerator Build()
    {
        var env = RenderWorld.Of(Engine).Environment;
        _fog = env.Fog;
        _sunColor = SunLight?.Color ?? Color.White;
        _ambientColor = env.AmbientColor;
        // Fog, sun and ambient colour are neutral while cells are rendered, so stored tiles do not
        // depend on the lighting of the moment; the saved values return after the last tile.
        env.Fog = false;
        if (SunLight != null) SunLight.Color = Color.White;
        env.AmbientColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        string stem = Stem;
        var backend = Engine.Services.TryGet<IRenderBackend>();
        while (_keys.Count > 0)
        {
            CellKey.TryParse(_keys[^1], out int lx, out int ly);
            var (tx, ty, _, _) = TileOf(lx, ly);
            string tileKey = TileKey(tx, ty);
            string own = TileFileName(tileKey);
            var cached = CachedFile(stem, tileKey, out int version);
            if (cached != null)
            {
                // The image is decoded here only to prove it usable and is then let go;
                // UpdateTileImage reads it again when the tile is shown.
                if (version == _iw!.LevelVersion && ReadTile(cached, "IWMinimap cache: ") != null)
                {
                    _keys.RemoveAll(k => InTile(k, tx, ty));
                    _txs![tileKey] = new IWMinimapTextureData(null, true, cached);
                    continue;
                }
                if (!(Storage?.Delete(cached) ?? false)) Log.Warning("IWMinimap delete: " + cached + " could not be deleted");
                // The list was read once in OnStart, so the deleted name has to be taken out by
                // hand.
                _cacheFiles = Array.FindAll(_cacheFiles, f => f != cached);
            }
            _texture ??= new Image(MapTexSize, MapTexSize);
            // One image serves all rendered tiles, so the previous tile must be wiped; places
            // without a cell keep this colour.
            _texture.Fill(Fill);
            foreach (var key in _keys)
                if (InTile(key, tx, ty)) _proclst.Add(key);
            foreach (var key in _proclst)
            {
                CellKey.TryParse(key, out int x, out int y);
                var record = _iw!.Cells[key];
                // Must be read before GetCell, which may make the cell live.
                bool wasLive = record.cell != null;
                var cell = _iw.GetCell(x, y, record.altitude, -1, IWDirection.IWEast);
                if (cell == null) continue;
                if (Cam != null)
                {
                    Cam.Enabled = true;
                    Cam.Transform.SetParent(cell.Transf, false);
                    Cam.Transform.LocalPosition = new Vector3(0f, 100f, 0f);
                }
                // Gives the camera a frame to render the cell before its target is read back.
                yield return Wait.EndOfFrame;
                var (_, _, col, row) = TileOf(x, y);
                if (Cam?.TargetTexture != null && backend != null) RenderMapCell(_texture, col, row, backend.ReadPixels(Cam.TargetTexture));
                CellsDrawn++;
                // The camera is detached before the cell is released, so that it does not stay
                // attached to a released cell.
                Cam?.Transform.SetParent(null, false);
                // A cell that was live before the build (the spawn) stays.
                if (!wasLive && cell.CellData == record) _iw.ReleaseCell(cell);
            }
            _keys.RemoveAll(k => _proclst.Contains(k));
            _proclst.Clear();
            byte[] jpeg = ImageFiles.EncodeJpeg(_texture);
            if (Storage == null || !Storage.WriteBytes(own, jpeg)) Log.Warning("IWMinimap: save " + own + " failed");
            _txs![tileKey] = new IWMinimapTextureData(null, true, own);
        }
        _texture = null;
        foreach (var (tileKey, data) in _txs!)
        {
            CellKey.TryParse(tileKey, out int tx, out int ty);
            MakeTile(tx, ty, data);
        }
        _txs = null;
        env.Fog = _fog;
        if (SunLight != null) SunLight.Color = _sunColor;
        env.AmbientColor = _ambientColor;
        if (Cam != null) Cam.Enabled = false;
        _done = true;
        // The map ends its build hidden; Show(true) is needed before tiles move or load.
        Show(false);
    }

    private void MakeTile(int tx, int ty, IWMinimapTextureData data)
    {
        if (MinimapCellPrefab == null || MinimapParent == null) return;
        var go = MinimapCellPrefab.Instantiate(MinimapParent);
        // Chosen so that the centre of cell (x, y) lands at (-Size * x, Size * y), with cell (0,
        // 0) centred on the parent's origin. With Size 64, _maxx 10 and tx 0 the left edge is at
        // -672, and cell 10, in column 0, has its centre 32 further right at -640.
        var basePos = new Vector3(-Size / 2 + tx * MapTexSize - Size * _maxx, Size * _miny - Size / 2 + ty * MapTexSize, 0f);
        go.Transform.LocalPosition = basePos;
        go.Transform.LocalScale = Vector3.One;
        var tex = go.GetComponent<UiTexture>();
        if (tex != null) tex.Enabled = false;
        _minimapCells.Add(new IWMinimapCellData { MinimapCell = go.Transform, BasePos = basePos, UITex = tex, TextureData = data, TexX = tx, TexY = ty });
    }

    private bool InTile(string key, int tx, int ty)
    {
        if (!CellKey.TryParse(key, out int x, out int y)) return false;
        var t = TileOf(x, y);
        return t.tx == tx && t.ty == ty;
    }

    /// <summary>
    /// Copies a cell's top view into the tile at column <paramref name="x"/>, row <paramref name="y"/>.
    /// The view comes back bottom row first; the tile is kept top row first with north (row up) at the top.
    /// </summary>
    public void RenderMapCell(Image tx, int x, int y, Image view)
    {
        Log.Debug("RenderMapCell: " + x + ", " + y);
        // A view smaller than Size fills only part of the cell's square; a larger one is cropped
        // to it.
        int n = Math.Min(Size, Math.Min(view.Width, view.Height));
        for (int j = 0; j < n; j++)
        {
            // Flips the rows: in a tile 512 high, the bottom line of row 0 goes to 511 and that of
            // row 1 to 447.
            int dstRow = tx.Height - 1 - (Size * y + j);
            if (dstRow < 0 || dstRow >= tx.Height) continue;
            // Offsets are in bytes, four to a pixel. Only rows are checked against the tile, so
            // the column must come from TileOf, which keeps it below _cntpertex.
            Buffer.BlockCopy(view.Pixels, j * view.Width * 4, tx.Pixels, (dstRow * tx.Width + Size * x) * 4, n * 4);
        }
        tx.MarkChanged();
    }

    /// <summary>Pins <paramref name="elem"/> onto the tile of cell (cellx, celly), offsets in world units from the cell's centre.</summary>
    public void AddMinimapElement(int cellx, int celly, int offsetx, int offsety, Transform elem)
    {
        // Before the first frame the bounds are still inside out, so this turns every cell away;
        // until Build has made the tiles, the loop below finds none and leaves the element where
        // it was.
        if (cellx < _minx || cellx > _maxx || celly < _miny || celly > _maxy) return;
        var (tx, ty, col, row) = TileOf(cellx, celly);
        foreach (var t in _minimapCells)
        {
            if (t.TexX != tx || t.TexY != ty) continue;
            elem.SetParent(t.MinimapCell, false);
            elem.LocalScale = Vector3.One;
            // Maps offsets of -54 to 54 onto the cell's square, with positive x to the left (west)
            // and positive y up (north). With Size 64, offset (0, 0) gives 32, 32 and offsetx 27
            // gives 64 * 27 / 108 = 16, before column and row are added.
            elem.LocalPosition = new Vector3(Size * (54 - offsetx) / 108 + Size * col, Size * (offsety + 54) / 108 + Size * row, 0f);
            return;
        }
    }

    public void ChangeParents(UiPanel panel, Transform parent)
    {
        // OnFrame has been turning the old parent, so it is set straight before being left; the
        // new one is turned from the next visible frame on. The tiles keep their local positions,
        // so the new parent's origin takes over the old one's role.
        if (MinimapParent != null) MinimapParent.LocalRotation = Quaternion.Identity;
        MinimapPanel = panel;
        MinimapParent = parent;
        foreach (var t in _minimapCells) t.MinimapCell!.SetParent(parent, false);
    }
}
