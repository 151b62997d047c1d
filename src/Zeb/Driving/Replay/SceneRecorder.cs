using System.Numerics;
using Zeb.Engine.Core;

namespace Zeb.Driving;

/// <summary>
/// Records the world pose of a tree of transforms once per physics step and later poses the tree at
/// any normalised time of the recording (0 its start, 1 its stop). Recorders started together, or a
/// late one that padded its lists on joining, show the same moment for the same time.
/// </summary>
public sealed class SceneRecorder : Component
{
    /// <summary>One recorded pose.</summary>
    public struct RecordSample
    {
        public Vector3 pos;
        public Quaternion rot;
        public float time;

        public RecordSample(Vector3 pos, Quaternion rot, float time)
        {
            this.pos = pos;
            this.rot = rot;
            this.time = time;
        }
    }

    /// <summary>Room for a few seconds of steps, so a recording adds to its lists without growing them.</summary>
    public const int ReservedSamples = 200;

    private bool _record;
    private float _startTime, _endTime;
#pragma warning disable CS0414 // kept with the recorder's data; nothing reads it
    private float _offset;
#pragma warning restore CS0414
    public Transform[] Objects = [];
    public bool Recursive = true;
    private Dictionary<Transform, List<RecordSample>>? _samples;
    private readonly List<Transform> _order = new();
    private readonly List<List<RecordSample>> _lists = new();

    public float StartTime => _startTime;
    public float EndTime => _endTime;
    public bool Recording => _record;

    public Dictionary<Transform, List<RecordSample>> Samples
    {
        get
        {
            if (_samples != null) return _samples;
            _samples = new Dictionary<Transform, List<RecordSample>>();
            foreach (var o in Objects) if (o != null) Add(o);
            return _samples;
        }
    }

    private void Add(Transform t)
    {
        if (_samples!.ContainsKey(t)) return;
        var list = new List<RecordSample>(ReservedSamples);
        _samples[t] = list;
        _order.Add(t);
        _lists.Add(list);
        if (!Recursive) return;
        for (int i = 0; i < t.ChildCount; i++) Add(t.GetChild(i));
    }

    /// <summary>Starts a recording; a negative <paramref name="offset"/> back-dates a recorder joining late, padding its lists with its present pose.</summary>
    public void Record(float offset)
    {
        var samples = Samples;
        _record = true;
        _offset = offset;
        float now = (float)Time.Time;
        _startTime = now - 0.02f + offset;
        foreach (var l in _lists) l.Clear();
        if (offset != 0f)
        {
            TakeSample();
            int n = (int)Math.Round(MathF.Abs(offset / Time.FixedDeltaTime), MidpointRounding.ToEven);
            foreach (var l in _lists)
            {
                var s = l[^1];
                s.time -= offset + 0.02f;
                l[^1] = s;
                while (l.Count < n) l.Add(s);
            }
        }
        TakeSample();
        foreach (var l in _lists)
        {
            var s = l[^1];
            s.time -= 0.02f;
            l[^1] = s;
        }
    }

    public void Stop()
    {
        _record = false;
        _endTime = (float)Time.Time;
    }

    protected override void OnPhysicsStep()
    {
        if (_record) TakeSample();
    }

    private void TakeSample()
    {
        float now = (float)Time.Time;
        for (int i = 0; i < _order.Count; i++)
        {
            var t = _order[i];
            _lists[i].Add(new RecordSample(t.Position, t.Rotation, now));
        }
    }

    /// <summary>Poses every recorded transform at normalised time <paramref name="time"/>.</summary>
    public void ShowTime(float time)
    {
        var samples = Samples;
        if (_lists.Count == 0) return;
        // the recorder's own transform sets the count; without it, the first list does
        var own = samples.TryGetValue(Transform, out var mine) ? mine : _lists[0];
        int n = own.Count;
        if (n == 0) return;
        int i = Math.Max((int)(n * time) - 1, 0);
        if (i > n - 1) i = n - 1;
        int j = i < n - 1 ? i + 1 : i;
        float dtij = own[j].time - own[i].time;
        float b = dtij > 0f ? (_startTime + (_endTime - _startTime) * time - own[i].time) / dtij : 0f;
        Interpolate(i, j, b);
    }

    public void Interpolate(int idx1, int idx2, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        for (int k = 0; k < _order.Count; k++)
        {
            var l = _lists[k];
            if (l.Count == 0) continue;
            var a = l[Math.Min(idx1, l.Count - 1)];
            var b = l[Math.Min(idx2, l.Count - 1)];
            _order[k].SetPositionAndRotation(Vector3.Lerp(a.pos, b.pos, t), Quaternion.Slerp(a.rot, b.rot, t));
        }
    }
}
