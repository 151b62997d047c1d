using System.Numerics;
using Zeb.Content.Scenes;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Foundation;
using Zeb.Transport;
using Zeb.VehiclePhysics;

namespace Zeb.Tests.Driving;

/// <summary>A composed host with a fixed map loaded and its vehicle spawned.</summary>
public sealed class DriveFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;

    public DriveFixture(string scene = TrainingTrackScene.SceneName, params string[] args) : this(scene, true, args) { }

    private DriveFixture(string scene, bool traffic, string[] args, float frameTime = 1f / 50f)
    {
        Host = new HeadlessHost(frameTime: frameTime, options: LaunchOptions.Parse(args, out _), compose: ZebGame.Compose);
        LocalPlayer.Instance.Traffic = traffic;
        Host.LoadScene(scene);
    }

    /// <summary>The drive alone, without its traffic sub-scene (for tests of the drive's own logic).</summary>
    public static DriveFixture Quiet(string scene = TrainingTrackScene.SceneName, params string[] args) => new(scene, false, args);

    /// <summary>The drive alone at a coarser frame (a long scripted drive in fewer frames).</summary>
    public static DriveFixture Quiet(float frameTime, string scene, params string[] args) => new(scene, false, args, frameTime);

    public LocalPlayer Player => LocalPlayer.Instance;
    public BusGameManager Manager => (BusGameManager)GameManager.Instance!;
    public ZEBInputManager? Controller => Manager.LocalVehicle?.GetComponent<ZEBInputManager>();
    public Drivetrain Drivetrain => Manager.LocalVehicle!.GetComponent<Drivetrain>()!;
    public GameMenuHelper Hud => GameMenuHelper.Instance!;

    /// <summary>Runs until the vehicle is spawned and the scene has faded in.</summary>
    public DriveFixture Ready(int frames = 200)
    {
        Host.RunUntil(() => Manager.LocalVehicle != null, frames, "the vehicle's spawn");
        Host.RunFrames(60);
        return this;
    }

    public Vector3 VehiclePosition => Manager.LocalVehicle!.Transform.Position;

    public void Dispose() => Host.Dispose();
}
