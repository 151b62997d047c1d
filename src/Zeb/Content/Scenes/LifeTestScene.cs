/*
 * Lays out a small square where animation, ragdoll physics, sound and particles can be watched
 * side by side, each driven by a little component of its own. Build creates the objects in three
 * stages, yielding its progress after each, and puts the animators and audio sources in place that
 * the components look up on their own object. From then on the components run independently: most
 * keep a running clock and take its remainder to find their place in a repeating cycle, while the
 * waving one uses engine timers and the walkers steer from point to point.
 */
using Zeb.Content.Effects;
using System.Numerics;
using Zeb.Engine.Animation;
using Zeb.Engine.Audio;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;
using Zeb.Engine.Rendering;
using Zeb.Engine.Rendering.Particles;

namespace Zeb.Content.Scenes;

/// <summary>
/// The development scene of sound, animation and particles: walkers on a loop, one hailing, one seated,
/// one that falls as a ragdoll and stands again, a bus door opening and closing, rain with its sound,
/// tyre smoke, and an engine revving between 800 and 5000 rpm.
/// </summary>
public sealed class LifeTestScene : SceneBuilder
{
    public override string Name => "LifeTest";

    public override IEnumerable<float> Build(SceneContext context)
    {
        var env = RenderWorld.Of(context.Engine).Environment;
        env.AmbientColor = new Color(0.38f, 0.4f, 0.46f);
        env.Fog = true;
        env.FogColor = new Color(0.55f, 0.58f, 0.63f);
        env.FogStart = 25f;
        env.FogEnd = 140f;
        var sky = RenderEnvironment.CreateSkyMaterial();
        sky.SetColor("_HorizonColor", new Color(0.62f, 0.65f, 0.7f));
        sky.SetColor("_ZenithColor", new Color(0.33f, 0.38f, 0.47f));
        sky.SetColor("_GroundColor", new Color(0.3f, 0.31f, 0.33f));
        env.Sky = sky;

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0.5f, 3.4f, -11f);
        camGo.Transform.LookAt(new Vector3(0f, 1f, 1.5f));
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.FarClip = 300f;
        camGo.AddComponent<AudioListener>();

        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(45f, 30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(0.95f, 0.95f, 1f);
        light.Intensity = 0.8f;

        // Centred at -0.05 with a thickness of 0.1, so the ground's top lies exactly at y = 0.
        Box("Ground", new Vector3(0f, -0.05f, 0f), new Vector3(40f, 0.1f, 40f), new Color(0.28f, 0.29f, 0.31f), solid: true);
        // The top is at 0.06 + 0.06 = 0.12, the height at which the walkers and the loop's points
        // are placed; change them together.
        Box("Pavement", new Vector3(0f, 0.06f, 3f), new Vector3(16f, 0.12f, 9f), new Color(0.52f, 0.52f, 0.5f), solid: true);
        yield return 0.2f;

        // Walkers on a loop round the pavement.
        var controller = HumanoidAnimations.CreateController();
        Vector3[] loop = [new(-5f, 0.12f, 0f), new(5f, 0.12f, 0f), new(5f, 0.12f, 5f), new(-5f, 0.12f, 5f)];
        Color[] shirts = [new(0.7f, 0.2f, 0.18f), new(0.2f, 0.45f, 0.3f), new(0.85f, 0.7f, 0.25f)];
        float[] speeds = [1.3f, 1.6f, 3.6f];
        for (int i = 0; i < 3; i++)
        {
            var go = new GameObject("Walker " + (i + 1));
            // Walker i starts near corner i, shifted a little along x, so the three are spread
            // round the loop.
            go.Transform.Position = loop[i] + new Vector3(0.4f * i, 0f, 0f);
            HumanoidRig.Build(go, controller, clothes: shirts[i]);
            var w = go.AddComponent<LoopWalker>();
            w.Points = loop;
            // The first target is the corner after the starting one: walker 2 starts at corner 2
            // and heads for 3. The remainder keeps the index inside the array.
            w.Next = (i + 1) % loop.Length;
            w.Speed = speeds[i];
        }

        var waver = new GameObject("Waving walker");
        waver.Transform.Position = new Vector3(-2.2f, 0.12f, -1.6f);
        waver.Transform.EulerAngles = new Vector3(0f, 180f, 0f);
        HumanoidRig.Build(waver, controller, clothes: new Color(0.3f, 0.3f, 0.65f));
        waver.AddComponent<PeriodicWave>();

        Box("Bench", new Vector3(2.6f, 0.35f, -1.2f), new Vector3(1.6f, 0.45f, 0.5f), new Color(0.45f, 0.3f, 0.18f));
        var sitter = new GameObject("Seated walker");
        sitter.Transform.Position = new Vector3(2.6f, 0.12f, -1.25f);
        sitter.Transform.EulerAngles = new Vector3(0f, 180f, 0f);
        HumanoidRig.Build(sitter, controller, clothes: new Color(0.55f, 0.3f, 0.55f));
        sitter.AddComponent<SeatedPose>();

        var faller = new GameObject("Falling walker");
        faller.Transform.Position = new Vector3(-1.2f, 0.12f, 6.6f);
        faller.Transform.EulerAngles = new Vector3(0f, 200f, 0f);
        var fallerRig = HumanoidRig.Build(faller, controller, clothes: new Color(0.15f, 0.6f, 0.7f));
        // Needs the finished rig, and must be in place before RagdollCycler runs, which expects
        // both a Ragdoll and an Animator on this object.
        Ragdoll.Build(fallerRig);
        faller.AddComponent<RagdollCycler>();
        yield return 0.5f;

        // A bus door: two leaves folding open about their outer hinges.
        Box("Bus side", new Vector3(-7.2f, 1.6f, 3f), new Vector3(0.3f, 3f, 6f), new Color(0.85f, 0.62f, 0.1f));
        var door = new GameObject("Bus door");
        door.Transform.Position = new Vector3(-7.0f, 0.3f, 3f);
        // Hinges sit at z = -0.6 and 0.6 and the panels are centred 0.3 inwards. Each panel is
        // 0.58 wide, so the closed leaves leave a gap of about 0.02 in the middle.
        Leaf(door, "Leaf_L", new Vector3(0f, 0f, -0.6f), 0.3f);
        Leaf(door, "Leaf_R", new Vector3(0f, 0f, 0.6f), -0.3f);
        var doorAnim = door.AddComponent<Animator>();
        // The leaf names must match the child objects made above. The angles have opposite signs
        // because the panels extend in opposite directions from their hinges, so both swing out to
        // the same side.
        doorAnim.Controller = MechanismAnimations.DoorController(1.2f,
            new MechanismAnimations.Leaf("Leaf_L", 85f), new MechanismAnimations.Leaf("Leaf_R", -85f));
        door.AddComponent<DoorCycler>();

        // An engine revving, with a gauge.
        Box("Engine block", new Vector3(6.5f, 0.6f, -1.5f), new Vector3(1.4f, 1.1f, 1.0f), new Color(0.25f, 0.27f, 0.3f));
        var engine = new GameObject("Engine");
        engine.Transform.Position = new Vector3(6.5f, 0.6f, -1.5f);
        engine.AddComponent<AudioSource>();
        var rev = engine.AddComponent<EngineRevver>();
        var gauge = new GameObject("Rpm").AddComponent<ScreenText>();
        gauge.Position = new Vector2(24f, 20f);
        gauge.Size = 26f;
        gauge.Color = new Color(1f, 0.9f, 0.5f);
        rev.Gauge = gauge;

        // Tyre smoke from a wheel spinning on the spot.
        Box("Wheel", new Vector3(4.3f, 0.45f, 6.5f), new Vector3(0.3f, 0.9f, 0.9f), new Color(0.08f, 0.08f, 0.08f));
        var smoke = new GameObject("Tyre smoke");
        smoke.Transform.Position = new Vector3(4.3f, 0.1f, 6.2f);
        var se = smoke.AddComponent<ParticleEmitter>();
        ParticlePresets.SkidSmoke(se);
        // Set after the preset, so that this rate holds whatever the preset chose.
        se.EmissionRate = 40f;

        // Rain over the whole square, with its sound.
        var rain = new GameObject("Rain");
        rain.Transform.Position = new Vector3(0f, 11f, 2f);
        var re = rain.AddComponent<ParticleEmitter>();
        ParticlePresets.Rain(re, 30f);
        var rainSound = rain.AddComponent<AudioSource>();
        rainSound.Clip = SoundSynth.Rain();
        rainSound.Loop = true;
        rainSound.Volume = 0.35f;
        rain.AddComponent<PlayOnStart>();

        var title = new GameObject("Title").AddComponent<ScreenText>();
        title.Text = "LifeTest: walkers, ragdoll, door, rain, tyre smoke, engine";
        title.Position = new Vector2(1256f, 20f);
        title.Align = 1f;
        title.Size = 22f;
        yield return 1f;
    }

    /// <summary>
    /// The box is drawn at the given size, and gets a collider of that same size only when solid;
    /// the others are scenery that bodies pass through.
    /// </summary>
    private static void Box(string name, Vector3 at, Vector3 size, Color color, bool solid = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var b = go.AddComponent<ColorBox>();
        b.Size = size;
        b.Color = color;
        if (solid) go.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>
    /// Makes an empty hinge object with the visible panel as its child, so that turning the hinge
    /// swings the panel about its edge instead of its middle. Only the Z of the hinge argument is
    /// used.
    /// </summary>
    private static void Leaf(GameObject door, string name, Vector3 hinge, float toCentre)
    {
        var leaf = new GameObject(name);
        leaf.Transform.SetParent(door.Transform, false);
        leaf.Transform.LocalPosition = new Vector3(0f, 0f, hinge.Z);
        var panel = new GameObject(name + " panel");
        panel.Transform.SetParent(leaf.Transform, false);
        panel.Transform.LocalPosition = new Vector3(0.05f, 1.2f, toCentre);
        var b = panel.AddComponent<ColorBox>();
        b.Size = new Vector3(0.06f, 2.3f, 0.58f);
        b.Color = new Color(0.35f, 0.45f, 0.5f);
    }
}

/// <summary>Walks a closed path by root motion, turning toward the next point as a walker does.</summary>
public sealed class LoopWalker : Component
{
    /// <summary>
    /// Null until OnStart has run; OnFrame does nothing before then.
    /// </summary>
    private LocomotionBlender? _blend;

    public Vector3[] Points { get; set; } = [];
    /// <summary>
    /// Index into Points of the corner being walked to; it must be less than Points.Length.
    /// </summary>
    public int Next { get; set; }
    public float Speed { get; set; } = 1.5f;
    /// <summary>
    /// Degrees per second.
    /// </summary>
    public float TurnSpeed { get; set; } = 180f;

    protected override void OnStart() => _blend = new LocomotionBlender(GetComponent<Animator>()!);

    protected override void OnFrame()
    {
        if (_blend == null || Points.Length == 0) return;
        var target = Points[Next];
        var to = target - Transform.Position;
        // Height is dropped, so distance and bearing are measured on the ground plane only.
        to.Y = 0f;
        // Within 0.6 of the corner counts as arrived, so the walker need not hit the point
        // exactly. The next corner is chosen and steering resumes on the following frame.
        if (to.Length() < 0.6f)
        {
            Next = (Next + 1) % Points.Length;
            return;
        }
        // In the walker's own frame Z is ahead and X is to the side, so the angle is 0 straight
        // ahead and signed by side: a local direction of (1, 0, 1) gives 45 degrees.
        var local = Transform.InverseTransformDirection(to);
        float angle = MathF.Atan2(local.X, local.Z) * Mathx.Rad2Deg;
        // Small errors are left alone, which keeps the walker from twitching about its heading.
        if (MathF.Abs(angle) > 5f)
        {
            // Limited to the angle that remains, so a turn cannot overshoot. At 180 degrees a
            // second and 60 frames a second, the step is at most 3 degrees.
            float step = MathF.Min(MathF.Abs(angle), TurnSpeed * Time.DeltaTime) * MathF.Sign(angle);
            Transform.Rotate(new Vector3(0f, step, 0f), true);
        }
        // No position is written here: speed and bearing go to the blender, and the animation's
        // root motion moves the body. The angle is the one measured before this frame's turn.
        _blend.Set(Speed, angle, Time.DeltaTime);
    }
}

/// <summary>Hails every few seconds: "Wave" set for a quarter of a second.</summary>
public sealed class PeriodicWave : Component
{
    /// <summary>
    /// Made once in the constructor and reused for each wave, instead of allocating a new delegate
    /// every time.
    /// </summary>
    private readonly Action _waveOff;
    private TimerHandle? _off;
    private Animator? _animator;

    public PeriodicWave() => _waveOff = () => _animator!.SetBool("Wave", false);

    protected override void OnStart() => Engine.Timers.Every(4f, () =>
    {
        var a = GetComponent<Animator>();
        // Without an animator this wave is skipped, but the repeating timer carries on.
        if (a == null) return;
        // Stored before the timer below is set, because the callback uses the field without
        // checking it for null.
        _animator = a;
        a.SetBool("Wave", true);
        // A quarter of a second is well inside the 4 s period, so the flag is down again before
        // the next wave raises it.
        Engine.Timers.After(ref _off, 0.25f, _waveOff, owner: this);
    }, owner: this);
}

/// <summary>Sits down at once and stays seated.</summary>
public sealed class SeatedPose : Component
{
    protected override void OnStart()
    {
        var a = GetComponent<Animator>()!;
        // The flag is not cleared anywhere in this component, so nothing here ends the pose.
        a.SetBool("Sit", true);
        a.Play(HumanoidAnimations.Sit, 0.3f);
    }
}

/// <summary>Every 7 s: stands 2 s, is knocked over as a ragdoll, lies 3.5 s, and is animated again.</summary>
public sealed class RagdollCycler : Component
{
    private float _t;

    protected override void OnFrame()
    {
        var ragdoll = GetComponent<Ragdoll>()!;
        var anim = GetComponent<Animator>()!;
        // The phase before and after this frame's step; comparing the two finds the moment a mark
        // is passed, so each change is made once and not on every frame.
        float before = _t % 7f;
        _t += Time.DeltaTime;
        float now = _t % 7f;
        // Passing the 2 s mark, for example from 1.99 to 2.01, starts the fall. The body then
        // stays a ragdoll until the cycle wraps at 7 s.
        if (before < 2f && now >= 2f)
        {
            // The animator is stopped first, so that it does not pose the bones physics is about
            // to move.
            anim.Enabled = false;
            ragdoll.IsKinematic = false;
            // A push on the spine alone, 2.5 backwards and 1 upwards, tips the figure over. As a
            // velocity change it does not depend on the body's mass.
            ragdoll.Bodies[HumanBones.Spine].AddForce(Transform.Forward * -2.5f + Vector3.UnitY, ForceMode.VelocityChange);
        }
        else if (now < before)
        {
            // The phase has wrapped, for example from 6.99 to 0.01. The steps are undone in
            // reverse: the bodies leave physics before the animator takes the bones back.
            ragdoll.IsKinematic = true;
            anim.Enabled = true;
        }
    }
}

/// <summary>Opens and closes the door every few seconds.</summary>
public sealed class DoorCycler : Component
{
    private float _t;

    protected override void OnFrame()
    {
        _t += Time.DeltaTime;
        // Open for the first 3 s of each 6 s and closed for the rest: at 7.5 s the phase is 1.5,
        // so the door is open. Setting the flag on each frame needs no memory of the last state.
        GetComponent<Animator>()!.SetBool("OpenDoors", (_t % 6f) < 3f);
    }
}

/// <summary>Revs the engine tone from 800 to 5000 rpm and back; the pitch follows the rpm.</summary>
public sealed class EngineRevver : Component
{
    private AudioSource? _source;
    private float _t;

    public ScreenText? Gauge { get; set; }
    public float Rpm { get; private set; } = 800f;

    protected override void OnStart()
    {
        _source = GetComponent<AudioSource>()!;
        _source.Clip = SoundSynth.EngineTone(6);
        _source.Loop = true;
        _source.SpatialBlend = 0.5f;
        _source.MinDistance = 4f;
        _source.MaxDistance = 60f;
        _source.Volume = 0.7f;
        _source.Play();
        // Fills the text cache with the 85 readings from 800 to 5000, so that no strings are built
        // while the gauge runs.
        for (int rpm = 800; rpm <= 5000; rpm += 50) GaugeText(rpm);
    }

    protected override void OnFrame()
    {
        _t += Time.DeltaTime;
        // 2 s up, 1 s held, 2 s down, 1 s idle.
        float c = _t % 6f;
        // k is the throttle's place between 0 and 1. At c = 1 it is 0.5 on the way up, and at c =
        // 4 it is 0.5 again on the way down.
        float k = c < 2f ? c / 2f : c < 3f ? 1f : c < 5f ? 1f - (c - 3f) / 2f : 0f;
        // Smoothing eases the start and end of each ramp. The result stays between 800 and 5000,
        // and k = 0.5 gives 2900.
        Rpm = 800f + 4200f * Mathx.SmoothStep(0f, 1f, k);
        // The recorded tone stands for EngineToneRpm, so the pitch is 1 at that speed and doubles
        // when the rpm doubles.
        if (_source != null) _source.Pitch = Rpm / SoundSynth.EngineToneRpm;
        // The gauge reads in 50 rpm steps; each reading's text is made once.
        int shown = (int)MathF.Round(Rpm / 50f) * 50;
        // The label is touched only when the rounded reading changes; 2913 rounds to 2900, as does
        // 2890.
        if (Gauge != null && shown != _shownRpm)
        {
            _shownRpm = shown;
            Gauge.Text = GaugeText(shown);
        }
    }

    /// <summary>
    /// -1 is a reading that cannot occur, so the first frame always writes the gauge.
    /// </summary>
    private int _shownRpm = -1;
    private readonly Dictionary<int, string> _gaugeTexts = new();

    /// <summary>
    /// Looks the text up and builds it only if it is missing. The invariant culture keeps the
    /// digits the same on any system.
    /// </summary>
    private string GaugeText(int rpm)
    {
        if (!_gaugeTexts.TryGetValue(rpm, out var text))
            _gaugeTexts[rpm] = text = "Engine " + rpm.ToString(System.Globalization.CultureInfo.InvariantCulture) + " rpm";
        return text;
    }
}

/// <summary>Plays its object's audio source when the scene starts.</summary>
public sealed class PlayOnStart : Component
{
    /// <summary>
    /// An object without an audio source is passed over silently.
    /// </summary>
    protected override void OnStart() => GetComponent<AudioSource>()?.Play();
}
