/*
 * Holds one grid cell's contents and converts them to and from the dictionary form of a map
 * document, and shifts cell keys between a sub-level and the grid. Reading goes through Fill,
 * which has Parse build a separate record and copies it over only once the whole object has been
 * accepted. Writing goes through the Data getter, which leaves out empty or zero parts. IWSubLevel
 * reads its two anchor points and uses their difference to translate keys in both directions.
 */
using System.Globalization;
using Zeb.Foundation;

namespace Zeb.OpenWorld;

/// <summary>One grid position of the world's cell table, from a map document or generated.</summary>
public sealed class IWCellData
{
    public int prefabid;
    /// <summary>The live cell shown here now, or null; never part of a document.</summary>
    public IWCell? cell;
    /// <summary>
    /// Follows the presence of "dst" in the document, not its contents: an empty list still sets
    /// it.
    /// </summary>
    public bool destinations;
    public int altitude;
    public List<int>? destassets;
    public List<IWAssetData> assets = new();
    public List<IWNPCData>? npctargets;
    /// <summary>
    /// Bounds on pedestrians; after Parse, 0 &lt;= minnpcs &lt;= maxnpcs holds.
    /// </summary>
    public int maxnpcs, minnpcs;
    /// <summary>
    /// Neither this nor randomseed is written by Data or changed by Fill, so both survive a re-read
    /// of the cell.
    /// </summary>
    public IWSubLevel? sublevel;
    public uint randomseed;

    public IWCellData(int prefabid, IWCell? cell = null)
    {
        this.prefabid = prefabid;
        this.cell = cell;
    }

    public override string ToString() => prefabid.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The cell object of a document. Reading throws <see cref="MapFormatException"/> on a value that
    /// breaks the format; <see cref="Read"/> fills a record whole or not at all.
    /// </summary>
    public IDictionary<string, object?> Data
    {
        get
        {
            var d = new OrderedDictionary<string, object?> { ["id"] = (long)prefabid };
            if (destinations)
            {
                // Written even when empty, because the key itself carries the flag.
                var dst = new List<object?>();
                if (destassets != null) foreach (int v in destassets) dst.Add((long)v);
                d["dst"] = dst;
            }
            if (altitude != 0) d["alt"] = (long)altitude;
            if (assets.Count > 0)
            {
                var al = new List<object?>();
                foreach (var a in assets) al.Add(a.Data);
                d["assets"] = al;
            }
            // The bounds are written only together with waypoints; a cell without any loses its
            // min and max in the document.
            if (npctargets is { Count: > 0 })
            {
                var tl = new List<object?>();
                foreach (var n in npctargets) tl.Add(n.Data);
                d["npcs"] = new OrderedDictionary<string, object?> { ["min"] = (long)minnpcs, ["max"] = (long)maxnpcs, ["targets"] = tl };
            }
            return d;
        }
        set => Fill(value, null);
    }

    /// <summary>
    /// Fills the record from a cell object. <paramref name="warn"/> hears of values that were clamped
    /// or dropped ("min" above "max", a waypoint naming an unknown or repeated id); a value that breaks
    /// the format throws before anything of the record has changed.
    /// </summary>
    public void Fill(IDictionary<string, object?> cell, Action<string>? warn)
    {
        // Everything that can reject the input happens here, on a record of its own, so an
        // exception leaves this one as it was.
        var parsed = Parse(cell, warn ?? (_ => { }));
        prefabid = parsed.prefabid;
        destinations = parsed.destinations;
        if (parsed.destassets != null)
        {
            // Existing lists are refilled, not replaced, so code holding a reference to one sees
            // the new contents.
            destassets ??= new List<int>();
            destassets.Clear();
            destassets.AddRange(parsed.destassets);
        }
        else if (!destinations) destassets?.Clear();
        // Reached with the old destassets intact in one case: "dst" is present but not a list, so
        // the cell is a destination without a new list.
        altitude = parsed.altitude;
        assets.Clear();
        assets.AddRange(parsed.assets);
        minnpcs = parsed.minnpcs;
        maxnpcs = parsed.maxnpcs;
        if (parsed.npctargets != null)
        {
            npctargets ??= new List<IWNPCData>();
            npctargets.Clear();
            npctargets.AddRange(parsed.npctargets);
        }
        else npctargets?.Clear();
    }

    private static IWCellData Parse(IDictionary<string, object?> cell, Action<string> warn)
    {
        // The one key that must be present; the other parts may be missing.
        if (!cell.ContainsKey("id")) throw new MapFormatException("no \"id\"");
        var r = new IWCellData(QVTools.GetDictInt("id", cell));
        if (cell.TryGetValue("dst", out var dst))
        {
            r.destinations = true;
            if (dst is IList<object?> dl)
            {
                r.destassets = new List<int>(dl.Count);
                foreach (var v in dl) r.destassets.Add(MapFormat.StrictInt(v));
            }
        }
        r.altitude = QVTools.GetDictInt("alt", cell);
        // A null "assets" counts as none, whereas a null "npcs" below fails its type test and
        // throws.
        if (cell.TryGetValue("assets", out var assets) && assets != null)
        {
            if (assets is not IList<object?> al) throw new MapFormatException("\"assets\" is a " + MapFormat.Describe(assets) + ", not a list");
            foreach (var a in al)
            {
                if (a is not IList<object?> one) throw new MapFormatException("an asset entry is a " + MapFormat.Describe(a) + ", not a list");
                r.assets.Add(new IWAssetData(one));
            }
        }
        if (cell.TryGetValue("npcs", out var npcsValue))
        {
            if (npcsValue is not IDictionary<string, object?> npcs) throw new MapFormatException("\"npcs\" is a " + MapFormat.Describe(npcsValue) + ", not an object");
            if (!npcs.TryGetValue("targets", out var tv) || tv is not IList<object?> tl) throw new MapFormatException("\"npcs\" without a \"targets\" list");
            r.minnpcs = QVTools.GetDictInt("min", npcs);
            r.maxnpcs = QVTools.GetDictInt("max", npcs);
            // Negatives are raised first, so the next test compares valid bounds: 5..-1 becomes
            // 5..0 here and then 0..0, while 4..2 becomes 2..2.
            if (r.minnpcs < 0 || r.maxnpcs < 0)
            {
                warn("negative pedestrian bounds " + r.minnpcs + ".." + r.maxnpcs + " read as 0");
                r.minnpcs = Math.Max(0, r.minnpcs);
                r.maxnpcs = Math.Max(0, r.maxnpcs);
            }
            if (r.minnpcs > r.maxnpcs)
            {
                warn("\"min\" " + r.minnpcs + " above \"max\" " + r.maxnpcs + ", clamped to " + r.maxnpcs);
                r.minnpcs = r.maxnpcs;
            }
            r.npctargets = new List<IWNPCData>(tl.Count);
            // Ids are gathered over the whole list before links are checked, since a waypoint may
            // name one that comes later. Of repeated ids the first is kept.
            var ids = new HashSet<int>();
            foreach (var t in tl)
            {
                if (t is not IList<object?> one) throw new MapFormatException("a waypoint entry is a " + MapFormat.Describe(t) + ", not a list");
                var n = new IWNPCData(one);
                if (!ids.Add(n.id)) { warn("waypoint id " + n.id + " repeated; the repeat is dropped"); continue; }
                r.npctargets.Add(n);
            }
            // Runs backwards so that a removal does not shift entries still to be checked: in [2,
            // 9, 3] with 9 unknown, 3 is checked, 9 removed, then 2 checked at its unchanged
            // index.
            foreach (var n in r.npctargets)
                for (int i = n.targets.Count - 1; i >= 0; i--)
                    if (!ids.Contains(n.targets[i]))
                    {
                        warn("waypoint " + n.id + " names unknown waypoint " + n.targets[i] + "; dropped");
                        n.targets.RemoveAt(i);
                    }
        }
        return r;
    }
}

/// <summary>A sub-level document merged into the grid at an offset.</summary>
public sealed class IWSubLevel
{
    public string Name = "";
    /// <summary>
    /// AttachLocation is a position in the grid and AnchorLocation the matching one in the
    /// sub-level's own document; GetKey maps the anchor cell onto the attach cell.
    /// </summary>
    public System.Numerics.Vector2 AttachLocation, AnchorLocation;
    public bool LoadCells, LoadAssets;
    public bool AttachFoldout, AnchorFoldout, Foldout;

    public IWSubLevel() { }

    /// <summary>From a sub-level object; throws <see cref="MapFormatException"/> when "attach" or "anchor" is not two integers.</summary>
    public IWSubLevel(IDictionary<string, object?> d)
    {
        Name = QVTools.GetDictString("name", d) ?? "";
        AttachLocation = Pair(d, "attach");
        AnchorLocation = Pair(d, "anchor");
        LoadCells = QVTools.GetDictBool("loadcells", d);
        LoadAssets = QVTools.GetDictBool("loadassets", d);
    }

    private static System.Numerics.Vector2 Pair(IDictionary<string, object?> d, string key)
    {
        // Items past the second are ignored; a missing key, another type or a shorter list throws.
        if (!d.TryGetValue(key, out var v) || v is not IList<object?> { Count: >= 2 } l)
            throw new MapFormatException("sub-level \"" + key + "\" is not a list of two integers");
        return new System.Numerics.Vector2(MapFormat.StrictInt(l[0]), MapFormat.StrictInt(l[1]));
    }

    /// <summary>
    /// Attach minus anchor, each rounded to whole cells first. Attach (10, 4) and anchor (2, 1)
    /// give (8, 3).
    /// </summary>
    private (int dx, int dy) Offset() =>
        (QVTools.RoundToInt(AttachLocation.X) - QVTools.RoundToInt(AnchorLocation.X),
         QVTools.RoundToInt(AttachLocation.Y) - QVTools.RoundToInt(AnchorLocation.Y));

    /// <summary>A key of the sub-level's document as a key of the grid; null when it is not a key.</summary>
    public string? GetKey(string key)
    {
        // With an offset of (8, 3), "0_5" becomes "8_8". The result is in canonical form even if
        // the input was written like "00_5".
        if (!CellKey.TryParse(key, out int a, out int b)) return null;
        var (dx, dy) = Offset();
        return CellKey.Of(a + dx, b + dy);
    }

    /// <summary>
    /// The inverse of GetKey, from a grid key back to the sub-level's: with an offset of (8, 3),
    /// "8_8" becomes "0_5". Null when the text is not a key. The result may lie outside the
    /// sub-level, as no bounds are checked.
    /// </summary>
    public string? GetReverseKey(string key)
    {
        if (!CellKey.TryParse(key, out int a, out int b)) return null;
        var (dx, dy) = Offset();
        return CellKey.Of(a - dx, b - dy);
    }
}
