using System.Numerics;
using Zeb.Engine.Core;

namespace Zeb.Driving;

/// <summary>A flip-book: shows one child at a time, the next every <see cref="FrameTime"/> seconds.</summary>
public sealed class ObjectAnimation : Component
{
    public float FrameTime = 0.1f;
    public List<GameObject>? _objs;
    public int _idx;
    public float _next;

    /// <summary>Starts showing the frames (nothing when already shown); continues from the frame last shown.</summary>
    public void Play()
    {
        if (GameObject.ActiveSelf) return;
        if (_objs == null)
        {
            _objs = new List<GameObject>();
            foreach (var c in Transform.Children)
            {
                _objs.Add(c.GameObject);
                c.GameObject.SetActive(false);
            }
        }
        if (_objs.Count == 0) return; // no frames: nothing to show
        _next = (float)Time.Time + FrameTime;
        _objs[_idx % _objs.Count].SetActive(true);
        GameObject.SetActive(true);
    }

    public void Stop()
    {
        GameObject.SetActive(false);
        _next = 0f;
    }

    protected override void OnFrame()
    {
        if (_next <= 0f || _objs == null || _objs.Count == 0 || Time.Time < _next) return;
        _objs[_idx].SetActive(false);
        _idx = (_idx + 1) % _objs.Count;
        _objs[_idx].SetActive(true);
        _next += FrameTime;
    }
}

/// <summary>Turns its object at a constant rate about its own axes.</summary>
public sealed class RotateObject : Component
{
    public Vector3 AxisSpeed;
    public Transform? _transf;

    protected override void OnStart() => _transf = Transform;

    protected override void OnFrame()
    {
        if (_transf == null || AxisSpeed == Vector3.Zero) return;
        var d = AxisSpeed * Time.DeltaTime;
        _transf.LocalRotation *= Mathx.Euler(d.X, d.Y, d.Z);
    }
}
