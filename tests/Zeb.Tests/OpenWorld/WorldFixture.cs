using Zeb.Content.OpenWorld;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Services;
using Zeb.OpenWorld;

namespace Zeb.Tests.OpenWorld;

/// <summary>Small cell and object templates, a world manager over them, and map documents in a private content folder.</summary>
public static class WorldFixture
{
    public const IWDirection N = IWDirection.IWNorth, S = IWDirection.IWSouth, W = IWDirection.IWWest, E = IWDirection.IWEast;

    public static Template Cell(string name, int id, IWDirection exits, CellLaneShape shape = CellLaneShape.Junction, Action<GameObject>? extra = null) =>
        new(name, go =>
        {
            var c = go.AddComponent<IWCell>();
            c.PrefabId = id;
            CellLanes.Build(c, exits, shape);
            extra?.Invoke(go);
        });

    public static Template Cell<T>(string name, int id, IWDirection exits, Action<GameObject, T>? extra = null, CellLaneShape shape = CellLaneShape.Junction) where T : IWCell, new() =>
        new(name, go =>
        {
            var c = go.AddComponent<T>();
            c.PrefabId = id;
            CellLanes.Build(c, exits, shape);
            extra?.Invoke(go, c);
        });

    public static Template Asset(string name, int id, IWAssetType type = IWAssetType.Misc, IWDrawDistance draw = IWDrawDistance.Near) =>
        new(name, go =>
        {
            var a = go.AddComponent<IWAsset>();
            a.PrefabId = id;
            a.Type = type;
            a.DrawDistance = draw;
        });

    /// <summary>A straight north-south road (id 1), a west-east one (id 2), an X junction (id 3) and a bend N-W (id 4).</summary>
    public static List<Template> BasicCells() => new()
    {
        Cell("NS", 1, N | S),
        Cell("WE", 2, W | E),
        Cell("X", 3, N | S | W | E),
        Cell("NW bend", 4, N | W),
    };

    public static IWManager Manager(IEnumerable<Template>? cells = null, IEnumerable<Template>? assets = null, int seed = 0, Action<IWManager>? setup = null)
    {
        var go = new GameObject("IW_World");
        go.SetActive(false);
        var m = go.AddComponent<IWManager>();
        m.RandomSeed = seed;
        m.CellPrefabs = (cells ?? BasicCells()).ToList();
        if (assets != null) m.Assets = assets.ToList();
        setup?.Invoke(m);
        go.SetActive(true);
        return m;
    }

    /// <summary>Writes the documents to content/maps of a fresh folder that the host reads from.</summary>
    public static void Documents(HeadlessHost host, params (string name, string json)[] docs)
    {
        string root = Path.Combine(host.Paths.DataDirectory, "content");
        Directory.CreateDirectory(Path.Combine(root, "maps"));
        foreach (var (name, json) in docs) File.WriteAllText(Path.Combine(root, "maps", name + ".json"), json);
        host.Engine.Services.Register(new ContentResources(root));
    }

    /// <summary>A document of the given cells: key -> template id.</summary>
    public static string Doc(params (string key, int id)[] cells) =>
        "{\"version\":1,\"Cells\":{" + string.Join(",", cells.Select(c => "\"" + c.key + "\":{\"id\":" + c.id + "}")) + "}}";
}
