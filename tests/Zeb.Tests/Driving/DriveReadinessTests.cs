/*
 * Runs drives without a window for many seconds of game time to check two time limits: the switch
 * to low quality after a spell of low frame rate, and the start of a drive whose streamed body
 * cannot load. The first test takes a drive that is already ready and feeds it frame rates by
 * hand. The second builds its own host, because the vehicle's streaming entry has to be changed
 * before the scene loads.
 */
using Zeb.Content.Scenes;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Foundation;
using Zeb.Transport;

namespace Zeb.Tests.Driving;

/// <summary>The drive's readiness rules that take many seconds of game time.</summary>
public class DriveReadinessTests
{
    [Fact]
    public void A_frame_rate_below_20_for_3_s_switches_to_low_quality_and_any_good_frame_restarts_the_spell()
    {
        using var f = DriveFixture.Quiet().Ready();
        var stats = f.Manager.PerfStats!;
        // Switched off so that its own measuring does not replace the rates Spell writes.
        stats.Enabled = false;
        f.Player.GameQuality = ZEBQuality.eAuto;
        void Spell(float fps, float seconds)
        {
            stats.FPS = fps;
            f.Host.RunSeconds(seconds);
        }
        Spell(15f, 2.9f);
        // One good frame must clear the count: 2.9 s on either side would otherwise add up to 5.8
        // s. The last 0.3 s then brings the second spell to 3.2 s.
        Spell(25f, 0.02f);
        Spell(15f, 2.9f);
        Assert.False(f.Manager.AutoLowQuality);
        Spell(15f, 0.3f);
        Assert.True(f.Manager.AutoLowQuality);
        Assert.Equal(ZEBQuality.eLow, f.Player.GameQuality);
        Assert.Equal(125f, f.Manager.MainCamera!.GetComponent<Zeb.Engine.Rendering.Camera>()!.FarClip);
    }


    [Fact]
    public void Without_its_streamed_body_the_drive_starts_after_20_s_with_the_template_s_own()
    {
        using var log = new LogCapture(LogLevel.Warning);
        using var host = new HeadlessHost(frameTime: 0.25f, compose: ZebGame.Compose);
        var gd = Zeb.Content.GameData.GameDataTables.GetOrCreate(host.Engine);
        // This has to be in place before LoadScene, since the drive looks for the body while it
        // gets ready.
        gd.GetVehicle(0).MeshAssets = [new StreamingMeshData { BodyAsset = "nosuch:body", BodyMeshObject = "Body" }];
        LocalPlayer.Instance.VehicleID = 0;
        host.LoadScene(TrainingTrackScene.SceneName);
        // Steps of 0.25 s reach 19 s, short of the limit; 1.5 s more makes 20.5 s.
        host.RunSeconds(19f);
        var bgm = (BusGameManager)GameManager.Instance!;
        Assert.False(bgm.Initialized);
        host.RunSeconds(1.5f);
        Assert.True(bgm.Initialized);
        Assert.Contains(log.Texts(LogLevel.Warning), t => t.Contains("did not load within 20"));
        host.RunFrames(2);
        Assert.NotNull(bgm.LocalVehicle!.Transform.FindDeep("Body")!.GameObject.GetComponent<Zeb.Engine.Rendering.Renderer>()!.Mesh);
    }
}
