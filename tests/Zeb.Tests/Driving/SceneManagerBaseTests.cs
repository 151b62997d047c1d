/*
 * Checks how CarGameManager and GameManager behave across scene loads: reading the save, spawning
 * the local vehicle and giving up the static slot. Scene describes a small world with ground, a
 * spawn point and a manager, and each test registers such scenes on a fresh host, loads them by
 * name and runs a frame before looking at the result. LocalPlayer.Instance and
 * GameManager.Instance are static, so the tests set the player values they depend on themselves.
 */
using System.Numerics;
using Zeb.Content.Town;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Physics;
using Zeb.Foundation;

namespace Zeb.Tests.Driving;

public class SceneManagerBaseTests
{
    /// <summary>
    /// A unit box is enough for a vehicle here, and its object name lets a test count how many were
    /// spawned.
    /// </summary>
    private static readonly Template Marker = new("Marker", root => root.AddComponent<BoxCollider>().Size = Vector3.One);

    /// <summary>A scene with a car manager, ground on its layer at y = 0, and optionally a box on the default layer.</summary>
    private static DelegateSceneBuilder Scene(string name, bool load, Vector3 spawn, bool otherLayer = false) => new(name, (SceneContext _) =>
    {
        var ground = new GameObject("Ground") { Layer = TownKit.GroundLayer };
        // A box 1 m high with its centre at -0.5 has its top face at y = 0.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
        if (otherLayer)
        {
            var roof = new GameObject("Roof");
            roof.Transform.Position = new Vector3(200f, 3f, 0f); // beyond the ground
            roof.AddComponent<BoxCollider>().Size = new Vector3(10f, 1f, 10f);
        }
        var point = new GameObject("Spawn");
        point.Transform.Position = spawn;
        var go = new GameObject("Manager");
        // The object stays inactive until LoadSavedData and LocalSpawnPoints are set, so the
        // manager finds both in place when it is activated.
        go.SetActive(false);
        var m = go.AddComponent<CarGameManager>();
        m.LoadSavedData = load;
        m.LocalSpawnPoints = [point];
        go.SetActive(true);
    });

    private static HeadlessHost Host()
    {
        var host = new HeadlessHost(compose: ZebGame.Compose);
        return host;
    }

    /// <summary>
    /// Looked up on each use because the slot changes with the scene; it is meant for use while a
    /// scene with a CarGameManager is loaded.
    /// </summary>
    private static CarGameManager Manager => (CarGameManager)GameManager.Instance!;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Two_scenes_in_a_row_load_the_save_once_and_off_still_marks_it_loaded(bool load)
    {
        using var host = Host();
        var player = LocalPlayer.Instance;
        var gd = Zeb.Content.GameData.GameDataTables.GetOrCreate(host.Engine);
        player.InitializeNewGame();
        player.XP = 5;
        player.Save(gd);
        // The save holds 5 and memory now holds 9, so the XP after scene One tells whether the
        // save was read.
        player.XP = 9;
        player.SaveGameLoaded = false;
        host.Engine.Scenes.Register(Scene("One", load, Vector3.Zero));
        host.Engine.Scenes.Register(Scene("Two", true, Vector3.Zero));
        host.LoadScene("One");
        host.RunFrame();
        Assert.True(player.SaveGameLoaded);
        Assert.Equal(load ? 5 : 9, player.XP);
        // 7 is neither the saved 5 nor the earlier 9, so a second read of the save in scene Two
        // would show up as 5.
        player.XP = 7;
        host.LoadScene("Two");
        host.RunFrame();
        Assert.Equal(7, player.XP); // the second scene does not load again
        // Scene Two asks for loading in both cases, yet Read follows scene One's setting, because
        // SaveGameLoaded was already true by then.
        Assert.Equal(load, GameManager.SaveState.Read);
        Assert.Single(host.Engine.Scenes.FindObjectsOfType<GameDataProperties>());
    }

    /// <summary>
    /// From 2 m the ground is within reach and the vehicle ends at 0.8. From 12 m the ground is
    /// more than 10 m below, and over the roof the surface below is on the default layer, so in
    /// both cases the spawn height stays.
    /// </summary>
    [Theory]
    [InlineData(2f, false, 0.8f)]
    [InlineData(12f, false, 12f)]
    [InlineData(6f, true, 6f)]
    public void A_spawn_drops_onto_the_ground_layer_within_10_m_and_a_second_spawn_does_nothing(float height, bool overRoof, float expectedY)
    {
        using var host = Host();
        host.Engine.Scenes.Register(Scene("Pad", true, new Vector3(overRoof ? 200f : 0f, height, 0f), overRoof));
        host.LoadScene("Pad");
        host.RunFrame();
        var gd = Manager.GameData;
        // The prefab goes into the manager's own table, so this has to wait until the scene has
        // run a frame and the table exists.
        gd.GetVehicle(0).Prefab = Marker;
        Manager.SpawnLocalVehicle(0);
        var first = Manager.LocalVehicle!;
        Assert.Equal(expectedY, first.Transform.Position.Y, 3);
        Assert.Equal(height, Manager.LocalSpawnPoints[0].Transform.Position.Y); // the point is put back
        Manager.SpawnLocalVehicle(0);
        Assert.Same(first, Manager.LocalVehicle);
        // Counting by name catches a second vehicle that was created but not stored in
        // LocalVehicle, which the reference check above would miss.
        Assert.Single(host.Engine.Scenes.FindObjectsOfType<BoxCollider>(), b => b.GameObject.Name == "Marker");
        Assert.Same(gd, Manager.GameData);
    }

    [Fact]
    public void A_failed_spawn_logs_keeps_the_spawn_point_and_leaves_room_for_another_try()
    {
        using var host = Host();
        host.Engine.Scenes.Register(Scene("Pad", true, new Vector3(0f, 2f, 0f)));
        host.LoadScene("Pad");
        host.RunFrame();
        using var log = new LogCapture(LogLevel.Error);
        Manager.SpawnLocalVehicle(999);
        Assert.Null(Manager.LocalVehicle);
        Assert.Contains(log.Texts(LogLevel.Error), t => t.Contains("999"));
        Assert.Equal(2f, Manager.LocalSpawnPoints[0].Transform.Position.Y);
        // LocalVehicle is still null after the failure, so the second-spawn guard must let this
        // call through.
        Manager.GameData.GetVehicle(0).Prefab = Marker;
        Manager.SpawnLocalVehicle(0);
        Assert.NotNull(Manager.LocalVehicle);
    }

    [Fact]
    public void The_manager_leaves_its_slot_when_its_scene_ends_and_depth_first_search_finds_the_first_name()
    {
        using var host = Host();
        host.Engine.Scenes.Register(Scene("Pad", true, Vector3.Zero));
        host.LoadScene("Pad");
        host.RunFrame();
        Assert.NotNull(GameManager.Instance);
        host.LoadScene("Start");
        host.RunFrame();
        Assert.Null(GameManager.Instance);

        var root = new GameObject("Root").Transform;
        var a = new GameObject("A").Transform;
        a.SetParent(root, false);
        var deep = new GameObject("X").Transform;
        deep.SetParent(a, false);
        var late = new GameObject("X").Transform;
        late.SetParent(root, false);
        // Depth first goes down into A before it looks at the root's second child, so the X under
        // A is found; a breadth-first search would return late.
        Assert.Same(deep, GameManager.FindChildTransform("X", root));
    }
}
