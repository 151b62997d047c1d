using Zeb.Engine.Core;
using Zeb.Engine.Rendering;

namespace Zeb.Driving;

/// <summary>
/// A rear-view mirror: its camera renders one frame in <see cref="UpdateRate"/>, starting on a frame
/// count divisible by <see cref="CameraStartSeed"/>, only while the mirror is seen, never on low quality.
/// </summary>
public sealed class VehicleMirror : Component
{
    public int UpdateRate = 1;
    public int CameraStartSeed = 1;
    public bool _initialized;
    public long _nextFrame;
    public bool _visible;
    public Camera? _camera;

    protected override void OnStart()
    {
        _camera ??= GetComponentInChildren<Camera>(true);
        if (_camera != null) _camera.FarClip = 120f;
    }

    protected override void OnVisible()
    {
        _visible = true;
        _initialized = false;
    }

    protected override void OnInvisible() => _visible = false;

    protected override void OnFrame()
    {
        if (!_visible) return;
        if (RenderWorld.Of(GameObject.Engine).Quality.LevelIndex == 0)
        {
            GameObject.SetActive(false);
            return;
        }
        long frame = Time.FrameCount;
        if (!_initialized && frame % Math.Max(1, CameraStartSeed) == 0)
        {
            _initialized = true;
            _nextFrame = frame + UpdateRate;
        }
        int rate = Math.Max(1, UpdateRate);
        // frames missed while switched off keep the phase instead of leaving the mirror dark for good
        if (_initialized && frame > _nextFrame) _nextFrame += (frame - _nextFrame + rate - 1) / rate * rate;
        // until it has its phase, and between its frames, the camera is off
        bool render = _initialized && frame == _nextFrame;
        if (render) _nextFrame += rate;
        if (_camera != null && _camera.Enabled != render) _camera.Enabled = render;
    }
}
