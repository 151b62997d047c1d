using System.Globalization;
using System.Numerics;
using Zeb.Engine.Audio;
using Zeb.Engine.Core;
using Zeb.Engine.Services;
using Zeb.VehiclePhysics;

namespace Zeb.Content.Vehicles;

/// <summary>
/// The fleet's sounds: a six-cylinder diesel for the buses and the truck, a four for the taxi and a
/// high-revving eight for the racer, each as a pulling and an overrun clip built at the engine speed
/// where the controller's pitch is 1; the buses and truck add the reverse beeper and the air brakes.
/// Clips are made once per host.
/// </summary>
public sealed class FleetSounds
{
    private readonly Dictionary<string, AudioClip> _clips = new();

    private AudioClip Get(string key, Func<AudioClip> make)
    {
        if (!_clips.TryGetValue(key, out var c)) _clips[key] = c = make();
        return c;
    }

    /// <summary>The engine speed whose pitch is 1: r x factor + 0.5 = 1 with r = rpm / reference.</summary>
    public static float PitchOneRpm(float referenceRpm, float pitchFactor = 1f) => 0.5f / pitchFactor * referenceRpm;

    /// <summary>The reference of the engine pitch as the model's set-up file gives it (shift-up speed; the limit for a manual box).</summary>
    public static float ReferenceRpm(ModelDesign m)
    {
        var content = GameEngine.Current.Services.TryGet<ContentResources>();
        string text = content?.Exists(Fleet.SetupFile(m.Model)) == true ? content.ReadText(Fleet.SetupFile(m.Model)) ?? "" : "";
        bool automatic = !string.Equals(Setup.ValueIn(text, "automatic", "transmission").Trim(), "False", StringComparison.OrdinalIgnoreCase);
        string v = automatic ? Setup.ValueIn(text, "shiftUpRPM", "transmission") : Setup.ValueIn(text, "maxRPM", "engine");
        return float.TryParse(v.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float r) && r > 0f ? r : m.Car ? 6000f : 2100f;
    }

    /// <summary>Gives a vehicle of the fleet its sound controller with the model's clips.</summary>
    public static SoundController Fit(GameObject root, ModelDesign m)
    {
        var set = GameEngine.Current.Services.GetOrAdd(() => new FleetSounds());
        var sc = root.AddComponent<SoundController>();
        (int cylinders, bool diesel) = m.Model switch { "taxi" => (4, false), "race" => (8, false), _ => (6, true) };
        float rpm = PitchOneRpm(ReferenceRpm(m));
        string e = cylinders + (diesel ? "d" : "p") + rpm.ToString("0", CultureInfo.InvariantCulture);
        sc.engineThrottle = set.Get("load" + e, () => SoundSynth.EngineClip(cylinders, rpm, 1f, diesel, name: m.Model + " engine load"));
        sc.engineNoThrottle = set.Get("over" + e, () => SoundSynth.EngineClip(cylinders, rpm, 0f, diesel, name: m.Model + " engine overrun"));
        sc.startEngine = set.Get("starter", () => SoundSynth.Starter());
        sc.EngineStop = set.Get("stop", () => SoundSynth.EngineStop());
        sc.transmission = set.Get("whine", () => SoundSynth.TransmissionWhine());
        sc.brakeNoise = set.Get("brakes", () => SoundSynth.BrakeNoise());
        sc.skid = set.Get("skid", () => SoundSynth.Skid());
        sc.rollingNoiseGrass = set.Get("grass", () => SoundSynth.Rolling(SoundSynth.Surface.Grass));
        sc.rollingNoiseSand = set.Get("sand", () => SoundSynth.Rolling(SoundSynth.Surface.Sand));
        sc.rollingNoiseOffroad = set.Get("offroad", () => SoundSynth.Rolling(SoundSynth.Surface.Offroad));
        sc.crashHiSpeed = set.Get("crash hi", () => SoundSynth.Crash(true));
        sc.crashLowSpeed = set.Get("crash lo", () => SoundSynth.Crash(false));
        sc.scrapeNoise = set.Get("scrape", () => SoundSynth.Scrape());
        sc.ABSTrigger = set.Get("abs", () => SoundSynth.AbsClick());
        sc.shiftTrigger = set.Get("gear", () => SoundSynth.GearClick());
        sc.grindGears = set.Get("grind", () => SoundSynth.GearGrind());
        sc.wind = set.Get("wind", () => SoundSynth.Wind());

        var front = m.Sections[0];
        float zFront = front.CentreZ + front.Length / 2f, zRear = front.CentreZ - front.Length / 2f;
        if (m.Car)
        {
            sc.enginePosition = Marker(root, "EngineSound", new Vector3(0f, 0.2f, zFront - 0.8f));
            sc.engineThrottleVolume = m.Model == "race" ? 0.55f : 0.4f;
            sc.engineNoThrottleVolume = 0.35f;
            sc.transmissionVolume = sc.transmissionVolumeReverse = 0.15f;
        }
        else
        {
            sc.enginePosition = Marker(root, "EngineSound", new Vector3(0f, 0.4f, m.Model == "truck" ? zFront - 1f : zRear + 1f));
            sc.engineThrottleVolume = 0.6f;
            sc.engineNoThrottleVolume = 0.45f;
            sc.transmissionVolume = sc.transmissionVolumeReverse = 0.25f;
            sc.reverse = set.Get("beeper", () => Zeb.Content.Sounds.BusSounds.ReverseBeeper());
            sc.pressure = set.Get("air", () => Zeb.Content.Sounds.BusSounds.AirBrakeHiss());
            sc.reversePosition = Marker(root, "ReverseSound", new Vector3(0f, 0.6f, zRear + 0.2f));
            sc.pressurePosition = Marker(root, "AirSound", new Vector3(0f, -0.2f, (front.AxleZ[0] + front.AxleZ[1]) / 2f));
        }
        return sc;
    }

    private static Transform Marker(GameObject root, string name, Vector3 at) => FleetCabin.Empty(root, name, at).Transform;
}
