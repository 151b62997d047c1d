namespace Zeb.Engine.Core;

/// <summary>
/// The one clock of a run. The host feeds it real frame times; everything else reads it.
/// </summary>
public sealed class GameTime
{
    private double _accumulator;
    private float _timeScale = 1f;

    /// <summary>The physics step, 0.02 s.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Physics steps beyond this in one frame are dropped, so a long frame slows the game instead of freezing it.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 5;

    /// <summary>Longest scaled frame time that counts; longer frames are cut to it.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Scaled frame time; inside a physics step, the fixed step.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime * (_timeScale > 0f ? 1f : 0f) : FrameDeltaTime;

    /// <summary>Scaled time of the current frame.</summary>
    public float FrameDeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start (inside a physics step, the physics clock).</summary>
    public double Time => InPhysicsStep ? FixedTime : FrameTime;
    public double FrameTime { get; private set; }
    public double FixedTime { get; private set; }
    public double UnscaledTime { get; private set; }

    /// <summary>Real seconds since the host started, advanced even when paused.</summary>
    public double RealtimeSinceStartup { get; private set; }

    public long FrameCount { get; private set; }
    public long PhysicsStepCount { get; private set; }
    public bool InPhysicsStep { get; internal set; }

    /// <summary>How far the frame lies between the last physics step and the next, 0 to 1, for drawing poses.</summary>
    public float InterpolationAlpha { get; private set; }

    /// <summary>Scale of game time: 0 pauses physics and scaled timers, 1 is real time.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value));
            _timeScale = value;
        }
    }

    /// <summary>Begins a frame of <paramref name="realDelta"/> seconds; returns the physics steps to run.</summary>
    internal int BeginFrame(float realDelta)
    {
        if (!(realDelta >= 0f) || float.IsInfinity(realDelta)) realDelta = 0f;
        UnscaledDeltaTime = realDelta;
        UnscaledTime += realDelta;
        RealtimeSinceStartup += realDelta;
        float scaled = MathF.Min(realDelta, MaximumDeltaTime) * _timeScale;
        FrameDeltaTime = scaled;
        FrameTime += scaled;

        _accumulator += scaled;
        int steps = 0;
        if (FixedDeltaTime > 0f)
        {
            // A small tolerance keeps 0.02 s frames at exactly one step despite float rounding.
            double eps = FixedDeltaTime * 1e-4;
            while (_accumulator + eps >= FixedDeltaTime && steps < MaxPhysicsStepsPerFrame)
            {
                _accumulator -= FixedDeltaTime;
                steps++;
            }
            if (_accumulator < 0) _accumulator = 0;
            if (_accumulator + eps >= FixedDeltaTime) _accumulator %= FixedDeltaTime; // drop the backlog
            InterpolationAlpha = (float)Math.Clamp(_accumulator / FixedDeltaTime, 0, 1);
        }
        return steps;
    }

    internal void BeginPhysicsStep()
    {
        InPhysicsStep = true;
        FixedTime += FixedDeltaTime;
        PhysicsStepCount++;
    }

    internal void EndPhysicsStep() => InPhysicsStep = false;

    internal void EndFrame() => FrameCount++;

    /// <summary>Adds real time that passed outside frames (a stall at start-up, a test's wait).</summary>
    internal void AddRealTime(double seconds) => RealtimeSinceStartup += seconds;
}
