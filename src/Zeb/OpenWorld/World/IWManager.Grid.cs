using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Zeb.Driving;
using Zeb.Engine.Core;

namespace Zeb.OpenWorld;

public sealed partial class IWManager
{
    // lane count -> side index (N, S, W, E) -> templates with that many entry lanes on that side
    private readonly Dictionary<int, List<int>[]> _line2entry = new();
    private TrafficWaypoint? _spawnWaypoint;

    public TrafficWaypoint? SpawnWaypoint => _spawnWaypoint;

    private void ClearEntryIndex() => _line2entry.Clear();

    private readonly Dictionary<(int, int), string> _keys = new();

    /// <summary>The key of a grid position, made once.</summary>
    public string Key(int x, int y) => CellKey.Of(x, y, _keys);

    private void IndexEntryLanes(IWCell cell)
    {
        foreach (var side in IWSides.NSWE)
        {
            if (!cell.IsExit(side)) continue;
            int count = cell.EntryLaneCount(side);
            if (!_line2entry.TryGetValue(count, out var bySide))
                _line2entry[count] = bySide = new[] { new List<int>(), new List<int>(), new List<int>(), new List<int>() };
            bySide[IWSides.Index(side)].Add(cell.PrefabId);
        }
    }

    /// <summary>MD5 of the key's UTF-8 bytes, summed as four little-endian words, XOR the world's seed.</summary>
    public uint CalcRandomSeed(int x, int y)
    {
        Span<byte> key = stackalloc byte[24];
        int n = Encoding.UTF8.GetBytes(Key(x, y), key);
        Span<byte> hash = stackalloc byte[16];
        MD5.HashData(key[..n], hash);
        uint sum = 0;
        for (int w = 0; w < 4; w++)
            sum = unchecked(sum + (uint)(hash[w * 4] | hash[w * 4 + 1] << 8 | hash[w * 4 + 2] << 16 | hash[w * 4 + 3] << 24));
        return sum ^ _random;
    }

    /// <summary>The template of a generated cell with <paramref name="lines"/> entry lanes on side <paramref name="entry"/>; -1 when none has.</summary>
    public int GetEntryCell(int lines, IWDirection entry, uint seed)
    {
        int side = IWSides.Index(entry);
        if (side < 0 || !_line2entry.TryGetValue(lines, out var bySide) || bySide[side].Count == 0) return -1;
        var list = bySide[side];
        return list[(int)(seed % (uint)list.Count)];
    }

    /// <summary>
    /// The live cell at (x, y), placed from the pool if needed. A position the table lacks is generated
    /// from a template with <paramref name="lines"/> entry lanes on side <paramref name="entry"/>; null
    /// when no template serves it (logged once per position).
    /// </summary>
    public IWCell? GetCell(int x, int y, int altitude, int lines, IWDirection entry, IWCell? fromCell = null)
    {
        string key = Key(x, y);
        uint seed = CalcRandomSeed(x, y);
        if (_cells.TryGetValue(key, out var record))
        {
            if (record.cell != null) return record.cell;
        }
        else
        {
            int template = GetEntryCell(lines, entry, seed);
            if (template < 0)
            {
                if (_ungeneratable.Add(key))
                    Log.Warning("IWManager: no cell template has " + lines + " entry lanes on side " + IWSides.Name(entry) + " for " + key);
                return null;
            }
            _cells[key] = record = new IWCellData(template);
        }
        if (!_prefabs.TryGetValue(record.prefabid, out var prefab))
        {
            if (_ungeneratable.Add(key)) Log.Warning("IWManager: no cell template has id " + record.prefabid + " for " + key);
            return null;
        }
        if (!_cellCache.TryGetValue(record.prefabid, out var idle)) _cellCache[record.prefabid] = idle = new List<IWCell>();
        if (idle.Count == 0)
        {
            var go = prefab.Instantiate(Transform);
            go.SetActive(false);
            idle.Add(go.GetComponent<IWCell>()!);
        }
        var cell = idle[^1];
        cell.Initialize(x, y, _worldX, _worldY, record.altitude, seed, record);
        cell.GameObject.Name = key;
        cell.EnableDestinations = record.destinations;
        cell.GameObject.SetActive(true);
        idle.RemoveAt(idle.Count - 1);
        record.cell = cell;
        SpawnCellAssets(cell, record);
        if (NPCCap > 0 || _npcCache.Count > 0) SpawnCellNPCs(cell, record);
        _visibleCells.Add(cell);
        if (_routeTarget != null) UpdateNextPathCell(_routeTarget.pathidx + 1, cell);
        return cell;
    }

    private readonly HashSet<string> _ungeneratable = new();

    /// <summary>Gives a live cell and everything in it back to the pools.</summary>
    public void ReleaseCell(IWCell cell)
    {
        cell.GameObject.SetActive(false);
        cell.GameObject.Name = "_cached_";
        if (cell.CellData != null && cell.CellData.cell == cell) cell.CellData.cell = null;
        foreach (var a in cell.Assets)
        {
            a.Transform.SetParent(Transform, false);
            a.GameObject.SetActive(false);
            PoolOf(_assetCache, a.PrefabId).Add(a);
        }
        TrafficSystem.Instance()?.ReleaseCell(cell.Transf);
        ReleaseCellNPCs(cell);
        int prefabId = cell.CellData?.prefabid ?? cell.PrefabId;
        cell.Reset();
        PoolOf(_cellCache, prefabId).Add(cell);
        _visibleCells.Remove(cell);
    }

    private static List<T> PoolOf<T>(Dictionary<int, List<T>> pools, int id)
    {
        if (!pools.TryGetValue(id, out var l)) pools[id] = l = new List<T>();
        return l;
    }

    /// <summary>Places the record's objects in the cell and fills its destination slots.</summary>
    public void SpawnCellAssets(IWCell cell, IWCellData record)
    {
        foreach (var q in _assetQuality.Values) q.Reset();
        foreach (var ad in record.assets) SpawnAsset(cell, ad);
        if (!record.destinations || record.destassets == null) return;
        for (int i = 0; i < record.destassets.Count && i < cell.Destinations.Count; i++)
        {
            int v = record.destassets[i];
            if (v >= 0) cell.Destinations[i].Asset = cell.GetAsset(v);
        }
    }

    public void SpawnAsset(IWCell cell, IWAssetData ad)
    {
        var a = GetCellAsset(ad.prefabid);
        if (a == null) return;
        a.Idx = ad.idx;
        a.Transform.SetParent(cell.Transf, false);
        a.Transform.LocalPosition = new Vector3(ad.pos0, ad.pos2, ad.pos1);
        a.Transform.LocalEulerAngles = new Vector3(ad.rot1, ad.rot, ad.rot2);
        a.DeSerializeCustom(ad.custom);
        a.Show(true);
        cell.AddAsset(a);
    }

    /// <summary>An object of the template (its low twin where the quality says so) from the pool, or none for an unknown id.</summary>
    public IWAsset? GetCellAsset(int prefabId)
    {
        if (_assetQuality.TryGetValue(prefabId, out var q)) prefabId = q.GetNextPrefabId(_iwQuality);
        var idle = PoolOf(_assetCache, prefabId);
        if (idle.Count == 0)
        {
            if (!_asset2Prefab.TryGetValue(prefabId, out var t)) return null;
            var go = t.Instantiate(Transform);
            go.SetActive(false);
            idle.Add(go.GetComponent<IWAsset>()!);
        }
        var a = idle[^1];
        idle.RemoveAt(idle.Count - 1);
        a.GameObject.SetActive(true);
        return a;
    }

    public IWAsset? GetRandomCellAsset(IWAssetType type, uint seed)
    {
        if (!_assetPrefabs.TryGetValue(type, out var list) || list.Count == 0) return null;
        var proto = list[(int)(seed % (uint)list.Count)].Prototype.GetComponent<IWAsset>()!;
        return GetCellAsset(proto.PrefabId);
    }

    /// <summary>
    /// Makes <paramref name="cellkey"/> the spawn: re-centres the world on it and picks the spawn lane
    /// (a random entry lane for side 0, else the first of that side). Key, record, cell and lane are
    /// checked before anything moves; on failure nothing changes and the shift is zero.
    /// </summary>
    public Vector3 InitializeSpawn(string cellkey, IWDirection entry)
    {
        if (_spawnPoint != null) return Vector3.Zero;
        if (!CellKey.TryParse(cellkey, out int x, out int y) || !_cells.TryGetValue(cellkey, out var record))
        {
            Log.Error("IWManager: spawn cell " + cellkey + " is not in the map");
            return Vector3.Zero;
        }
        if (!_prefabCells.TryGetValue(record.prefabid, out var proto) || PickSpawnLane(proto, entry) < 0)
        {
            Log.Error("IWManager: spawn cell " + cellkey + " has no entry lane" + (entry == 0 ? "" : " on side " + IWSides.Name(entry)));
            return Vector3.Zero;
        }
        var shift = SetWorldOrigin(x, y);
        var cell = GetCell(x, y, 0, -1, IWDirection.IWEast);
        if (cell == null) return shift;
        var lanes = new List<IWRoadData>();
        cell.GetAllTrafficEntries(lanes, new List<IWRoadData>());
        TrafficWaypoint? w = null;
        if (entry == 0) w = lanes[Engine.Random.Range(0, lanes.Count)].waypoint;
        else foreach (var l in cell.EntryLanes(entry)!) if (l != null) { w = l; break; }
        if (w!.Destinations is { Length: > 0 } next && next[0] != null && !cell.IsAnyExit(next[0]!)) w = next[0]!;
        var go = new GameObject("iwspawnpoint");
        _spawnPoint = go.Transform;
        SpawnCell = cellkey;
        _spawnPoint.SetPositionAndRotation(w.Transf.Position, w.Transf.Rotation);
        _spawnWaypoint = w;
        return shift;
    }

    /// <summary>How many candidate spawn lanes a template offers for the side (all sides for 0); -1 for none.</summary>
    private static int PickSpawnLane(IWCell proto, IWDirection entry)
    {
        int count = 0;
        foreach (var side in IWSides.NSWE)
        {
            if (!proto.IsExit(side) || (entry != 0 && side != entry)) continue;
            foreach (var l in proto.EntryLanes(side)!) if (l != null) count++;
        }
        return count > 0 ? count : -1;
    }

    /// <summary>Moves the world origin to grid (x, y) and returns the shift the caller applies to what it keeps in world space.</summary>
    public Vector3 SetWorldOrigin(int x, int y)
    {
        if (x == _worldX && y == _worldY) return Vector3.Zero;
        int ox = _worldX, oy = _worldY;
        _worldX = x;
        _worldY = y;
        foreach (var c in _visibleCells) c.ResetOrigin(x, y);
        return new Vector3((oy - y) * IWCell.CellSize, 0f, (ox - x) * IWCell.CellSize);
    }

    /// <summary>Drops the spawn and releases every live cell; the next spawn re-centres the world.</summary>
    public void ResetMap()
    {
        ForgetSpawn();
        foreach (var c in _visibleCells.ToArray()) ReleaseCell(c);
        _visibleCells.Clear();
    }

    private void ForgetSpawn()
    {
        if (_spawnPoint != null) GameObject.Destroy(_spawnPoint.GameObject);
        _spawnPoint = null;
        _spawnWaypoint = null;
    }

    public void ClearWorld()
    {
        foreach (var c in _visibleCells.ToArray()) ReleaseCell(c);
        foreach (var l in _cellCache.Values) foreach (var c in l) GameObject.Destroy(c.GameObject);
        foreach (var l in _assetCache.Values) foreach (var a in l) GameObject.Destroy(a.GameObject);
        _cellCache.Clear();
        _assetCache.Clear();
        foreach (var r in _cells.Values) r.cell = null;
        _cells.Clear();
        _visibleCells.Clear();
        _ungeneratable.Clear();
        ForgetSpawn();
        _worldX = _worldY = 0;
    }

    public bool IsCellVisible(string key) => _cells.TryGetValue(key, out var r) && r.cell != null;

    /// <summary>Hands the spawn cell and lane to the player's tracker and brings in the spawn cell's nearest missing neighbour.</summary>
    public void InitializePlayer(IWPlayer player)
    {
        if (string.IsNullOrEmpty(SpawnCell) || _spawnWaypoint == null) return;
        if (!_cells.TryGetValue(SpawnCell, out var r) || r.cell == null) return;
        player.Initialize(r.cell, _spawnWaypoint);
        r.cell.SpawnNeighbours(player.Transf.Position);
    }

    /// <summary>True when there is no minimap or it has built its tiles.</summary>
    public bool IsReady() => IWMinimap.Instance == null || IWMinimap.Instance.IsReady();
}
