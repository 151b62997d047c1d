using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Engine.Services;
using Zeb.Foundation;

namespace Zeb.OpenWorld;

public sealed partial class IWManager
{
    /// <summary>Grid rows the packed cell id can hold: |y| stays below this.</summary>
    public const int MaxRow = 256;

    private List<IWSubLevel> _subLevels = new();
    private readonly List<(Material target, Material saved)> _materialUndo = new();

    /// <summary>The file name part of the last loaded map name.</summary>
    public string MapName { get; private set; } = "";
    public int LevelVersion { get; private set; }
    public List<IWSubLevel> SubLevels => _subLevels;

    /// <summary>The resource name of a document: the file name after the last "/" or "\", up to its last ".".</summary>
    public static string ResourceName(string name)
    {
        string file = FileName(name);
        int dot = file.LastIndexOf('.');
        return dot < 0 ? file : file[..dot];
    }

    public static string FileName(string name)
    {
        int slash = Math.Max(name.LastIndexOf('/'), name.LastIndexOf('\\'));
        return slash < 0 ? name : name[(slash + 1)..];
    }

    /// <summary>Where a document's text is shipped: content/maps/NAME.json.</summary>
    public static string ResourcePath(string resourceName) => "maps/" + resourceName + ".json";

    /// <summary>
    /// Loads the main document and its sub-levels into the cell table. A bad cell or sub-level is
    /// logged with the document and cell and skipped; false only when the main document cannot be
    /// read at all (missing, malformed, no "Cells"), in which case the table is left as it was.
    /// </summary>
    public bool LoadWorld(string name)
    {
        MapName = FileName(name);
        ForgetSpawn();
        string docName = ResourceName(name);
        var doc = ReadDocument(docName);
        if (doc == null) return false;
        var cells = (IDictionary<string, object?>)doc["Cells"]!;
        LoadCells(cells, null, docName);
        if (doc.ContainsKey("version")) LevelVersion = QVTools.GetDictInt("version", doc);
        if (doc.TryGetValue("SubLevels", out var subs))
        {
            var list = new List<IWSubLevel>();
            if (subs is IList<object?> sl)
                foreach (var item in sl) LoadSubLevel(item, docName, list);
            else Log.Warning("Map " + docName + ": \"SubLevels\" is a " + MapFormat.Describe(subs) + ", not a list; ignored");
            _subLevels = list;
        }
        SetLevelMaterials(MapName);
        if (IWMinimap.Instance == null && !string.IsNullOrEmpty(SpawnCell)) InitializeSpawn(SpawnCell, 0);
        return true;
    }

    private void LoadSubLevel(object? item, string docName, List<IWSubLevel> list)
    {
        if (item is not IDictionary<string, object?> d)
        {
            Log.Warning("Map " + docName + ": a sub-level entry is a " + MapFormat.Describe(item) + ", not an object; skipped");
            return;
        }
        IWSubLevel sub;
        try { sub = new IWSubLevel(d); }
        catch (MapFormatException e)
        {
            Log.Warning("Map " + docName + ": sub-level " + QVTools.GetDictString("name", d) + ": " + e.Message + "; skipped");
            return;
        }
        list.Add(sub);
        string subName = ResourceName(sub.Name);
        var subDoc = ReadDocument(subName);
        if (subDoc == null) return;
        sub.LoadCells = sub.LoadAssets = true;
        LoadCells((IDictionary<string, object?>)subDoc["Cells"]!, sub, subName);
    }

    /// <summary>The parsed document with a "Cells" object, or null (logged).</summary>
    private OrderedDictionary<string, object?>? ReadDocument(string docName)
    {
        var res = Engine.Services.TryGet<ContentResources>();
        string path;
        try { path = ResourcePath(docName); if (res == null || !res.Exists(path)) { Log.Error("Map " + docName + ": no such document"); return null; } }
        catch (ArgumentException e) { Log.Error("Map " + docName + ": " + e.Message); return null; }
        string? text = res.ReadText(path);
        if (text == null) return null;
        object? parsed;
        try { parsed = QVJson.Parse(text); }
        catch (System.Text.Json.JsonException e) { Log.Error("Map " + docName + ": malformed JSON: " + e.Message); return null; }
        if (parsed is not OrderedDictionary<string, object?> doc) { Log.Error("Map " + docName + ": the document is not an object"); return null; }
        if (!doc.TryGetValue("Cells", out var cells) || cells is not IDictionary<string, object?>)
        {
            Log.Error("Map " + docName + ": no \"Cells\" object");
            return null;
        }
        foreach (var key in MapKeys.Repeated(text))
            Log.Warning("Map " + docName + ": cell " + key + " given more than once; the last one is used");
        return doc;
    }

    /// <summary>Merges one "Cells" object into the table (a later document wins over an earlier one).</summary>
    public void LoadCells(IDictionary<string, object?> cells, IWSubLevel? sublvl) => LoadCells(cells, sublvl, sublvl?.Name ?? MapName);

    private void LoadCells(IDictionary<string, object?> cells, IWSubLevel? sublvl, string docName)
    {
        foreach (var (rawKey, value) in cells)
        {
            string where = "Map " + docName + ", cell " + rawKey + ": ";
            if (!CellKey.TryParse(rawKey, out int kx, out int ky) || !CellKey.IsCanonical(rawKey, kx, ky))
            {
                Log.Warning(where + "not a cell key (column_row in plain decimal); skipped");
                continue;
            }
            string key = sublvl != null ? sublvl.GetKey(rawKey)! : rawKey;
            CellKey.TryParse(key, out _, out int gy);
            if (gy <= -MaxRow || gy >= MaxRow)
            {
                Log.Warning(where + "row " + gy + " is beyond the +-" + (MaxRow - 1) + " the grid holds; skipped");
                continue;
            }
            if (value is not IDictionary<string, object?> cellObject)
            {
                Log.Warning(where + "a " + MapFormat.Describe(value) + ", not a cell object; skipped");
                continue;
            }
            var staged = new IWCellData(0);
            try { staged.Fill(cellObject, w => Log.Warning(where + w)); }
            catch (MapFormatException e)
            {
                Log.Warning(where + e.Message + "; skipped");
                continue;
            }
            if (_prefabs.Count > 0 && !_prefabs.ContainsKey(staged.prefabid))
            {
                Log.Warning(where + "no cell template has id " + staged.prefabid + "; skipped");
                continue;
            }
            if (!_cells.TryGetValue(key, out var record)) _cells[key] = record = new IWCellData(0);
            record.sublevel = sublvl;
            record.Fill(cellObject, null);
        }
    }

    /// <summary>The first entry whose level name contains <paramref name="name"/> gives its materials their overrides (undone when the manager ends).</summary>
    public void SetLevelMaterials(string name)
    {
        foreach (var lm in LevelMaterials)
        {
            if (!lm.LevelName.Contains(name, StringComparison.Ordinal)) continue;
            foreach (var swap in lm.Swap)
            {
                if (swap.Base == null || swap.Override == null) continue;
                if (!_materialUndo.Exists(u => u.target == swap.Base)) _materialUndo.Add((swap.Base, new Material(swap.Base)));
                QVTools.CopyMaterial(swap.Base, swap.Override);
            }
            IWClimate.Instance?.UpdateMaterials(lm.Swap);
            return;
        }
    }

    private void UndoLevelMaterials()
    {
        foreach (var (target, saved) in _materialUndo) target.CopyPropertiesFrom(saved, takeShader: true);
        _materialUndo.Clear();
    }
}
