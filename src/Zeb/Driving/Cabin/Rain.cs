/*
 * Runs rain on a vehicle's windscreen as a small state machine advanced once per frame.
 * SetRaining, Pause, Resume, SetCamraLocation and SwitchWipers mostly set shared fields, and
 * OnFrame turns those into blade position, sound volume and shader values. The wipers move whether
 * or not it rains, while the sound fade and the drops are worked out only while the windscreen
 * object is active. AddDroplets2 is the step that passes a layer's strength and the blade state to
 * the material, whose shader draws the drops and leaves out the wiped band. OnStart must run
 * before rain begins, because it records the full volumes and then mutes both sources.
 */
using Zeb.Engine.Animation;
using Zeb.Engine.Audio;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Foundation;

namespace Zeb.Driving;

/// <summary>
/// Windscreen rain: two layers of drops that build up while it rains and dry off after, wipers that
/// sweep them (off, normal, fast), and a rain sound fading over 4 s through the in-cabin or the outside
/// source by the camera. Everything happens in the frame step.
/// </summary>
public sealed class Rain : Component, IRain
{
    public GameObject? Windscreen;
    public Material? Mat;
    public Animator? WipersAnim;
    public float FogStart, FogEnd = 50f, CameraPlane = 60f;
    public AudioSource? RainInCar, RainOutside;
    /// <summary>
    /// The drop layer now changing: 0 is the first, 1 the second, and 2 means both are full. With
    /// _alpha it forms one wetness scale that rain climbs and drying descends.
    /// </summary>
    public int _set;
    public float _alpha;
    /// <summary>
    /// Blade position along the stroke, from 0 (parked) to 1 (far end). While the wipers are on,
    /// the near end is 0.01 instead of 0.
    /// </summary>
    public float _wiper;
    /// <summary>
    /// Direction of travel: 1 outwards, -1 back, 0 parked. It keeps its value during the rest at
    /// either end.
    /// </summary>
    public float _wiperstep;
    public int _wipersstate;
    public bool _raining;
    /// <summary>
    /// Time at which the current sound fade began; 0 means that no fade is running.
    /// </summary>
    public float _rainTransitionTime;
    /// <summary>
    /// The time at which the rest at the end of a stroke is over, not its length; 0 means the
    /// blades are not resting.
    /// </summary>
    public float _wiperpause;
    /// <summary>
    /// Extra refill of the wiped band, growing by 2 a second while the blades rest and cleared when
    /// they set off again.
    /// </summary>
    public float _rainaddbonus;
    public float _defRainInCarVolume, _defRainOutsideVolume;
    public AudioSource? _rainAudio;
    public float _rainAudioVolume;
    public bool _pause;
    public float _transitionTime = 4f;

    // environment values the editor kept; nothing applies them
    public Color _fogColor, _sunColor;
    public float _sunlight;
    public Camera? _maincamera;
    public Color FogColor { set => _fogColor = value; }
    public Color SunColor { set => _sunColor = value; }
    public float SunLight { set => _sunlight = value; }
    public Camera? MainCamera { set => _maincamera = value; }

    /// <summary>
    /// These names must match the uniforms declared in WindscreenProgram.
    /// </summary>
    public const string Drops1 = "_Drops1", Drops2 = "_Drops2", WiperDir = "_WiperDir", WiperAlpha = "_WiperAlpha", WiperAdd = "_WiperAdd";

    private float Now => (float)Time.Time;

    protected override void OnStart()
    {
        float fx = LocalPlayer.Instance.SoundFxVolume;
        // The full volume has to be read before the source is muted, since later fades scale from
        // this stored value.
        if (RainInCar != null) { _defRainInCarVolume = RainInCar.Volume * fx; RainInCar.Volume = 0f; }
        if (RainOutside != null) { _defRainOutsideVolume = RainOutside.Volume * fx; RainOutside.Volume = 0f; }
        Windscreen?.SetActive(false);
        ResetMaterial();
    }

    private void ResetMaterial()
    {
        if (Mat == null) return;
        Mat.SetFloat(Drops1, 0f);
        Mat.SetFloat(Drops2, 0f);
        Mat.SetFloat(WiperDir, 1f);
        Mat.SetFloat(WiperAlpha, 0f);
        Mat.SetFloat(WiperAdd, 0f);
    }

    private bool Shown => Windscreen != null && Windscreen.ActiveSelf;

    /// <summary>Rain starts (only when dry) or stops (only when raining) falling on the vehicle.</summary>
    public void SetRaining(bool rain, bool incar)
    {
        if (rain)
        {
            // A repeated call must not restart the fade or wipe the drops already built up.
            if (_raining) return;
            _raining = true;
            _rainTransitionTime = Now;
            Windscreen?.SetActive(true);
            ResetMaterial();
            var wanted = incar ? RainInCar : RainOutside;
            if (_rainAudio != null && _rainAudio != wanted) _rainAudio.Stop();
            _rainAudio = wanted;
            _rainAudioVolume = incar ? _defRainInCarVolume : _defRainOutsideVolume;
            if (_rainAudio != null)
            {
                _rainAudio.Volume = 0f;
                if (!_rainAudio.IsPlaying) _rainAudio.Play();
            }
        }
        else
        {
            if (!_raining) return;
            _raining = false;
            _rainTransitionTime = Now;
            // Level 2 exists only in rain. Stepping down to 1 lets the second layer dry first,
            // from the strength in _alpha.
            if (_set > 1) _set = 1;
            // The paused branch of OnFrame has no step of its own that hides the dried pane, so
            // drying after rain goes through the ordinary branch.
            _pause = false;
        }
    }

    public void Pause() => _pause = true;

    public void Resume() => _pause = false;

    /// <summary>Swaps the rain sound between the cabin and the outside source, keeping where the fade is.</summary>
    public void SetCamraLocation(bool incar)
    {
        // Without rain no source is wanted, so a call during the fade-out stops the sound at once.
        var wanted = _raining ? (incar ? RainInCar : RainOutside) : null;
        if (wanted != _rainAudio)
        {
            _rainAudio?.Stop();
            _rainAudio = wanted;
            _rainAudioVolume = incar ? _defRainInCarVolume : _defRainOutsideVolume;
        }
        if (_rainAudio == null) return;
        // The same rising fade as in OnFrame, so the new source joins at the right level: 1 s into
        // the 4 s fade gives a quarter of its full volume.
        _rainAudio.Volume = _rainTransitionTime > 0f
            ? _rainAudioVolume * Mathx.Clamp((Now - _rainTransitionTime) / _transitionTime, 0f, 1f)
            : _rainAudioVolume;
        if (!_rainAudio.IsPlaying) _rainAudio.Play();
    }

    /// <summary>Off, normal, fast, off...; a new state above 0 sets the wipers moving outwards.</summary>
    public int SwitchWipers()
    {
        _wipersstate = (_wipersstate + 1) % 3;
        // Only parked blades need a push. Blades still finishing a stroke after being switched off
        // keep their direction.
        if (_wipersstate > 0 && _wiperstep == 0f) _wiperstep = 1f;
        return _wipersstate;
    }

    /// <summary>
    /// Here f is a percentage held to 0-100, and the added part is truncated: lerp(0, 5, 50) gives
    /// 2.
    /// </summary>
    public static int lerp(int a, int b, float f) => a + (int)(Math.Clamp(f, 0f, 100f) * (b - a) / 100f);

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime, now = Now;
        // 1-3: the wipers
        if (_wiperpause > 0f)
        {
            _rainaddbonus += 2f * dt;
            if (now >= _wiperpause)
            {
                // The clamped position tells which end the blades rest at: 1 sends them back, 0.01
                // sends them out again.
                if (_wiper >= 1f) _wiperstep = -1f;
                else if (_wiper <= 0.011f) _wiperstep = 1f;
                _wiperpause = 0f;
                _rainaddbonus = 0f;
            }
        }
        else if (_wiperstep != 0f) _wiper += _wiperstep * dt * (_wipersstate == 2 ? 2f : 1f);
        // The limits below are strict, so blades held at exactly 1 or 0.01 do not start a second
        // rest in the frame that releases them.
        if (_wiperpause <= 0f)
        {
            // A normal stroke takes 1 s plus a 0.4 s rest, a fast one 0.5 s plus 0.1 s, so a full
            // cycle lasts about 2.8 s or 1.2 s.
            float rest = _wipersstate == 2 ? 0.1f : 0.4f;
            if (_wipersstate == 0)
            {
                // Switched off in mid-stroke, the blades still run to the far end, rest, return
                // and only then park at 0.
                if (_wiper > 1f) { _wiper = 1f; _wiperpause = now + 0.4f; }
                else if (_wiper < 0f) { _wiper = 0f; _wiperstep = 0f; _set = 0; }
            }
            else
            {
                if (_wiper > 1f) { _wiper = 1f; _wiperpause = now + rest; }
                else if (_wiper < 0f) { _wiper = 0.01f; _wiperpause = now + rest; }
            }
        }
        // 4
        if (_wiper != 0f && WipersAnim != null) WipersAnim.Play(MechanismAnimations.WiperState, _wiper);
        // 5
        if (!Shown) return;
        // 6: the sound fade
        if (_rainTransitionTime > 0f)
        {
            float k = (now - _rainTransitionTime) / _transitionTime;
            if (_raining)
            {
                if (k >= 1f) { SetVolume(_rainAudioVolume); _rainTransitionTime = 0f; }
                else SetVolume(_rainAudioVolume * k);
            }
            else if (k >= 1f)
            {
                SetVolume(0f);
                _rainTransitionTime = 0f;
                // If the second layer is still drying, the pane stays and the drying step at the
                // end of this method hides it later.
                if (_set == 0) Windscreen?.SetActive(false);
            }
            else SetVolume(_rainAudioVolume * (1f - k));
        }
        // Tested again because the end of the fade may just have hidden the pane.
        if (!Shown) return;
        if (_pause)
        {
            // 7: under cover; heavy rain's full second layer is the one that dries first
            if (_set > 1) { _set = 1; _alpha = 1f; }
            AddDroplets2(_set, _alpha, _wiper, _wiperstep >= 0f);
            // The second layer dries in half a second, the first in two. At level 0 the strength
            // then stays at 0, and building resumes from there after Resume.
            _alpha -= (_set == 0 ? 0.5f : 2f) * dt;
            if (_alpha <= 0f)
            {
                _alpha = 0f;
                if (_set > 0) { _set--; _alpha = 1f; }
            }
        }
        else if (_set > 1)
        {
            // 8: heavy rain flickers the first layer over the full second
            AddDroplets2(0, GameObject.Engine.Random.Range(0.7f, 1f), _wiper, _wiperstep >= 0f);
            // The second layer is held full while the first varies between 0.7 and 1 each frame.
            AddDroplets2(1, 1f, _wiper, _wiperstep >= 0f);
            if (!_raining) { _set = 1; _alpha = 1f; }
        }
        else
        {
            // 9
            AddDroplets2(_set, _alpha, _wiper, _wiperstep >= 0f);
            if (_raining)
            {
                // Each layer takes one second to build, so a dry screen reaches heavy rain after
                // about two.
                _alpha = MathF.Min(1f, _alpha + dt);
                if (_alpha >= 1f)
                {
                    _set++;
                    // The second layer starts from nothing, but on reaching level 2 the strength
                    // stays at 1 so that drying can start from a full layer.
                    if (_set == 1) _alpha = 0f;
                    else _alpha = 1f;
                }
            }
            else
            {
                _alpha = MathF.Max(0f, _alpha - dt);
                if (_alpha <= 0f)
                {
                    if (_set == 0)
                    {
                        // Drying from full takes about 2 s and the sound fade 4 s, so the pane
                        // must wait here for the fade to end.
                        if (_rainTransitionTime <= 0f)
                        {
                            SetVolume(0f);
                            Windscreen?.SetActive(false);
                        }
                    }
                    else { _set--; _alpha = 1f; }
                }
            }
        }
    }

    private void SetVolume(float v)
    {
        if (_rainAudio != null) _rainAudio.Volume = v;
    }

    /// <summary>Draws one drop layer and the wipers' clearing into the windscreen material.</summary>
    public void AddDroplets2(int set, float alpha, float wiper, bool positivewipe)
    {
        if (Mat == null || !Shown) return;
        // Only the given layer is written. The other keeps its last value, which is how the first
        // layer stays visible while the second builds.
        Mat.SetFloat(set == 0 ? Drops1 : Drops2, alpha);
        if (_wipersstate == 2)
        {
            // Fast wipers show a fixed wiped band instead of following the blade. In the shader it
            // is fully clear over the last 0.125 of the stroke (0.15 / 1.2) and fades to nothing
            // at the rest side.
            Mat.SetFloat(WiperDir, 1f);
            Mat.SetFloat(WiperAlpha, 1f);
            Mat.SetFloat(WiperAdd, -0.15f);
            return;
        }
        Mat.SetFloat(WiperDir, positivewipe ? 1f : 0f);
        if (wiper > 0f)
        {
            Mat.SetFloat(WiperAlpha, wiper);
            // A larger value makes the wiped band fill in sooner. At the far end it starts at 0.33
            // and gains 0.8 over the 0.4 s rest, passing 1, so the drops are fully back before the
            // return stroke. Under cover this refill is left out.
            Mat.SetFloat(WiperAdd, _pause ? 0f : wiper / 3f + _rainaddbonus);
        }
        else
        {
            // With both values at 0 the shader skips the blades, so parked wipers clear nothing.
            Mat.SetFloat(WiperAlpha, 0f);
            Mat.SetFloat(WiperAdd, 0f);
        }
    }

    /// <summary>The windscreen program: two layers of drops and the band the wiper blades have cleared.</summary>
    public const string WindscreenProgram = @"#version 330
in vec3 fragWorld;
in vec3 fragNormal;
in vec2 fragUv;
in vec4 fragColor;
uniform vec4 _Color;
uniform float _Drops1;
uniform float _Drops2;
uniform float _WiperDir;
uniform float _WiperAlpha;
uniform float _WiperAdd;
out vec4 finalColor;

float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }

// coverage and a highlight of the drops of one layer on a grid of cells
vec2 drops(vec2 uv, float cells, float size, float seed) {
    vec2 g = uv * vec2(cells * 2.2, cells);
    vec2 c = floor(g);
    float cover = 0.0, shine = 0.0;
    for (int y = -1; y <= 1; y++)
    for (int x = -1; x <= 1; x++) {
        vec2 cell = c + vec2(x, y);
        float h = hash(cell + seed);
        if (h < 0.35) continue;
        vec2 centre = cell + vec2(hash(cell + seed + 1.7), hash(cell + seed + 4.1));
        float r = size * (0.45 + 0.55 * hash(cell + seed + 9.3));
        vec2 d = (g - centre) * vec2(1.0, 0.85);
        float dist = length(d);
        float k = 1.0 - smoothstep(r * 0.75, r, dist);
        cover = max(cover, k);
        shine = max(shine, k * smoothstep(0.2, 0.0, length(d / r + vec2(0.35, -0.35))));
    }
    return vec2(cover, shine);
}

// how well the blades have cleared this point (1 = just wiped); each blade sweeps a half of the screen
float wiped(vec2 uv) {
    float best = 0.0;
    for (int w = 0; w < 2; w++) {
        vec2 pivot = vec2(w == 0 ? 0.22 : 0.68, -0.05);
        vec2 d = uv - pivot;
        if (length(d * vec2(2.2, 1.0)) > 1.05) continue;
        float ang = atan(d.x, d.y);          // 0 straight up
        float t = clamp((1.25 - ang) / 2.5, 0.0, 1.0); // 0 at rest (right), 1 at the end of the stroke (left)
        float behind = _WiperDir > 0.5 ? _WiperAlpha - t : t - _WiperAlpha;
        if (_WiperAlpha <= 0.0 && _WiperAdd == 0.0) continue;
        if (behind >= 0.0) best = max(best, 1.0 - clamp(behind * 1.2 + _WiperAdd, 0.0, 1.0));
    }
    return best;
}

void main() {
    vec2 a = drops(fragUv, 9.0, 0.32, 0.0) * _Drops1;
    vec2 b = drops(fragUv + vec2(0.37, 0.11), 19.0, 0.3, 17.0) * _Drops2;
    float clear = wiped(fragUv);
    float cover = max(a.x, b.x) * (1.0 - clear);
    float shine = max(a.y, b.y) * (1.0 - clear);
    float film = 0.1 * max(_Drops1, _Drops2) * (1.0 - clear);
    vec3 col = mix(vec3(0.62, 0.68, 0.74), vec3(1.0), shine);
    finalColor = vec4(col, clamp(film + cover * 0.55 + shine * 0.4, 0.0, 0.9));
}
";

    /// <summary>The windscreen's shader (made once).</summary>
    public static Shader WindscreenShader => Shader.Find("Windscreen") ?? Shader.Create("Windscreen", ShaderKind.Transparent, 3010, WindscreenProgram);
}
