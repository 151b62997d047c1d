/*
 * Turns two JSON tables into a tree of game objects: a root, a child for each vehicle, and under
 * each vehicle children for its paints, upgrades and levels. GetOrCreate reuses a live
 * GameDataProperties if the scenes hold one, and otherwise reads both texts, builds a template and
 * instantiates it. CreateTemplate parses levels into a dictionary keyed by id before any vehicle
 * is built, because BuildVehicle resolves a vehicle's level ids against it. A level that no
 * vehicle lists therefore gets no object. Missing or unusable tables become empty lists, so the
 * root and its component are still made.
 */
using Zeb.Engine.Core;
using Zeb.Engine.Services;
using Zeb.Foundation;

namespace Zeb.Content.GameData;

/// <summary>
/// Builds the "_GameData_" object from the shipped tables: data/levels.json holds the shared level
/// descriptions with their missions, data/vehicles.json the vehicles with paints, upgrades,
/// sections, streamed meshes and the ids of their levels in order (each level opens the next).
/// Malformed entries are logged and skipped; the rest of the table still loads.
/// </summary>
public static class GameDataTables
{
    public const string VehiclesFile = "data/vehicles.json";
    public const string LevelsFile = "data/levels.json";

    /// <summary>The live game-data object, made from the shipped tables on first use and kept across scene loads.</summary>
    public static GameDataProperties GetOrCreate(GameEngine engine)
    {
        // Destroyed instances can still turn up in the search, so they are passed over and a fresh
        // tree is built if nothing else is found.
        foreach (var existing in engine.Scenes.FindObjectsOfType<GameDataProperties>())
            if (!existing.IsDestroyed) return existing;
        var resources = engine.Services.Get<ContentResources>();
        // The component lookup relies on CreateTemplate adding GameDataProperties to the root even
        // when both tables are empty.
        return CreateTemplate(resources.ReadText(VehiclesFile), resources.ReadText(LevelsFile)).Instantiate().GetComponent<GameDataProperties>()!;
    }

    /// <summary>A template of the game-data tree from the two table texts (null when a file is missing).</summary>
    public static Template CreateTemplate(string? vehiclesJson, string? levelsJson)
    {
        // Both texts are parsed here, once, and the lambda below only captures the results. With
        // no levels the vehicles are still built, but each level id they list is warned about and
        // dropped.
        var levels = ReadLevels(levelsJson);
        var vehicles = ReadList(vehiclesJson, "Vehicles", VehiclesFile);
        return new Template(GameDataProperties.ObjectName, root =>
        {
            foreach (var entry in vehicles)
            {
                if (entry is IDictionary<string, object?> v) BuildVehicle(root, v, levels);
                else Log.Warning(VehiclesFile + ": skipped an entry that is not an object");
            }
            // Added after the loop, so the vehicle children already exist when the component
            // arrives.
            root.AddComponent<GameDataProperties>();
        });
    }

    private static List<object?> ReadList(string? json, string key, string file)
    {
        if (json == null)
        {
            Log.Error(file + " is missing; the table is empty");
            return [];
        }
        var doc = QVJson.TryParseObject(json, file);
        // Three cases end here with the same empty result: text that did not parse to an object, a
        // missing key, and a key whose value is not a list.
        if (doc == null || !doc.TryGetValue(key, out var list) || list is not List<object?> items)
        {
            Log.Error(file + " is not a JSON object with a \"" + key + "\" list; the table is empty");
            return [];
        }
        return items;
    }

    /// <summary>
    /// Holds the values that BuildVehicle copies onto each vehicle's own LevelProperties, next to
    /// the LevelData that all vehicles listing the level are given.
    /// </summary>
    private sealed record LevelEntry(LevelData Data, int UnlockMission, bool DayNight, bool Locked);

    private static Dictionary<int, LevelEntry> ReadLevels(string? json)
    {
        var levels = new Dictionary<int, LevelEntry>();
        foreach (var item in ReadList(json, "Levels", LevelsFile))
        {
            if (item is not IDictionary<string, object?> l) continue;
            int id = QVTools.GetDictInt("LevelID", l);
            // The cast to uint turns a negative id into a huge number, so one comparison rejects
            // both ends: -1 becomes 4294967295. For a repeated id the first entry wins.
            if ((uint)id >= VehicleProperties.LevelIdCount || levels.ContainsKey(id))
            {
                Log.Warning(LevelsFile + ": skipped level " + id + " (out of 0..15 or listed twice)");
                continue;
            }
            // Items that are not objects are dropped and the rest close up: an object, a number
            // and an object give two missions, at indexes 0 and 1.
            var missions = new List<MissionData>();
            if (l.TryGetValue("Missions", out var m) && m is List<object?> ms)
                foreach (var md in ms)
                    if (md is IDictionary<string, object?> d) missions.Add(ReadMission(d));
            // TrafficLimit falls back to 4 only when the key is absent, so an explicit 0 stays 0.
            var data = new LevelData
            {
                LevelID = id,
                Name = Text(l, "Name"),
                Map = Text(l, "Map"),
                TrafficLimit = l.ContainsKey("TrafficLimit") ? QVTools.GetDictInt("TrafficLimit", l) : 4,
                BonusXP = QVTools.GetDictInt("BonusXP", l),
                Missions = missions.ToArray(),
            };
            // Absent keys mean UnlockMission 11 and DayNight true.
            levels[id] = new LevelEntry(data,
                l.ContainsKey("UnlockMission") ? QVTools.GetDictInt("UnlockMission", l) : 11,
                !l.ContainsKey("DayNight") || QVTools.GetDictBool("DayNight", l),
                QVTools.GetDictBool("Locked", l));
        }
        return levels;
    }

    private static MissionData ReadMission(IDictionary<string, object?> d)
    {
        var m = new MissionData();
        // Mode may be a name, matched with its exact case, or a whole number, cast without
        // checking that GameMode defines it. Anything else, a fraction or null included, leaves
        // the value MissionData starts with.
        if (d.TryGetValue("Mode", out var mode))
        {
            if (mode is string s && Enum.TryParse(s, out GameMode parsed)) m.Mode = parsed;
            else if (mode is long or int) m.Mode = (GameMode)QVTools.ToInt(mode);
            else Log.Warning(LevelsFile + ": unknown mission mode '" + mode + "'; free drive used");
        }
        // The fields guarded by ContainsKey keep MissionData's own initial value when the key is
        // absent; MinimumScore and Custom are assigned either way.
        if (d.ContainsKey("ReachFinish")) m.ReachFinish = QVTools.GetDictBool("ReachFinish", d);
        m.MinimumScore = QVTools.GetDictInt("MinimumScore", d);
        if (d.ContainsKey("SpawnPoint")) m.SpawnPoint = QVTools.GetDictInt("SpawnPoint", d);
        if (d.ContainsKey("MaxStops")) m.MaxStops = QVTools.GetDictInt("MaxStops", d);
        if (d.ContainsKey("MaxDistance")) m.MaxDistance = QVTools.GetDictInt("MaxDistance", d);
        m.Custom = QVTools.GetDictBool("Custom", d);
        return m;
    }

    private static void BuildVehicle(GameObject root, IDictionary<string, object?> d, Dictionary<int, LevelEntry> levels)
    {
        int id = QVTools.GetDictInt("ID", d);
        var go = new GameObject("Vehicle " + id);
        go.Transform.SetParent(root.Transform, false);
        var v = go.AddComponent<VehicleProperties>();
        v.ID = id;
        v.Name = Text(d, "Name");
        v.Model = Text(d, "Model");
        // At this call only ID, Name and Model have been filled from the entry; costs, slots and
        // child lists follow.
        Vehicles.PlayerVehicles.Assign(v);
        v.UnlockCost = QVTools.GetDictInt("UnlockCost", d);
        v.SpriteName = Text(d, "SpriteName");
        v.BrakePaintSlot = Slot(d, "BrakePaintSlot");
        v.ReversePaintSlot = Slot(d, "ReversePaintSlot");
        v.DirLeftSlot = Slot(d, "DirLeftSlot");
        v.DirRightSlot = Slot(d, "DirRightSlot");

        var meshes = new List<StreamingMeshData>();
        foreach (var m in Objects(d, "MeshAssets"))
            meshes.Add(new StreamingMeshData { BodyAsset = Text(m, "BodyAsset"), BodyMeshObject = Text(m, "BodyMeshObject"), BodyAsCollider = QVTools.GetDictBool("BodyAsCollider", m) });
        v.MeshAssets = meshes.ToArray();

        var sections = new List<ExtraSection>();
        foreach (var s in Objects(d, "Sections"))
            sections.Add(new ExtraSection
            {
                SectionName = Text(s, "SectionName"),
                BrakePaintSlot = Slot(s, "BrakePaintSlot"),
                ReversePaintSlot = Slot(s, "ReversePaintSlot"),
                DirLeftSlot = Slot(s, "DirLeftSlot"),
                DirRightSlot = Slot(s, "DirRightSlot"),
                PaintDataIdx = Slot(s, "PaintDataIdx"),
            });
        v.Sections = sections.ToArray();

        var paints = new List<PaintProperties>();
        foreach (var p in Objects(d, "Paints"))
        {
            // The number counts accepted paints, not positions in the JSON, so names run from 0
            // without gaps and match the index in v.Paints. Upgrades below work the same way.
            var pg = Child(go, "Paint " + paints.Count);
            var paint = pg.AddComponent<PaintProperties>();
            paint.Name = Text(p, "Name");
            paint.UnlockCost = QVTools.GetDictInt("UnlockCost", p);
            paint.SpriteName = Text(p, "SpriteName");
            paint.Asset = Text(p, "Asset");
            paints.Add(paint);
        }
        v.Paints = paints.ToArray();

        var upgrades = new List<UpgradeProperties>();
        foreach (var u in Objects(d, "Upgrades"))
        {
            var ug = Child(go, "Upgrade " + upgrades.Count);
            var upgrade = ug.AddComponent<UpgradeProperties>();
            upgrade.Name = Text(u, "Name");
            upgrade.UnlockCost = QVTools.GetDictInt("UnlockCost", u);
            upgrade.SpriteName = Text(u, "SpriteName");
            upgrades.Add(upgrade);
        }
        v.Upgrades = upgrades.ToArray();

        // Links the levels into a chain in list order. With ids 3, 99, 5 and no level 99, level 3
        // gets UnlockLevel 5 as if 99 were not listed, and the last level's UnlockLevel is not set
        // here.
        LevelProperties? previous = null;
        if (d.TryGetValue("Levels", out var lv) && lv is List<object?> ids)
        {
            foreach (var item in ids)
            {
                int levelId = QVTools.ToInt(item);
                if (!levels.TryGetValue(levelId, out var entry))
                {
                    Log.Warning(VehiclesFile + ": vehicle " + id + " lists level " + levelId + ", which " + LevelsFile + " does not describe");
                    continue;
                }
                var lg = Child(go, "Level " + levelId);
                var level = lg.AddComponent<LevelProperties>();
                level.LevelData = entry.Data;
                level.UnlockMission = entry.UnlockMission;
                level.DayNight = entry.DayNight;
                level.Locked = entry.Locked;
                level.MapName = entry.Data.Map;
                // Only the first level that resolves starts at 0; the later ones start at -1.
                level.MaxMission = previous == null ? 0 : -1;
                if (previous != null) previous.UnlockLevel = level;
                previous = level;
            }
        }
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>
    /// A missing key or a value that is not a list yields nothing, so the arrays built from this
    /// are empty rather than null.
    /// </summary>
    private static IEnumerable<IDictionary<string, object?>> Objects(IDictionary<string, object?> d, string key)
    {
        if (!d.TryGetValue(key, out var v) || v is not List<object?> list) yield break;
        foreach (var item in list)
            if (item is IDictionary<string, object?> o) yield return o;
    }

    private static string Text(IDictionary<string, object?> d, string key) => QVTools.GetDictString(key, d) ?? "";

    /// <summary>
    /// -1 marks an absent key, which keeps it distinct from a slot given as 0.
    /// </summary>
    private static int Slot(IDictionary<string, object?> d, string key) => d.ContainsKey(key) ? QVTools.GetDictInt(key, d) : -1;
}
