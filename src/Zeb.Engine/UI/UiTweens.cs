using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;

namespace Zeb.Engine.UI;

public enum UiTweenStyle { Once, Loop, PingPong }
public enum UiTweenMethod { Linear, EaseIn, EaseOut, EaseInOut, BounceIn, BounceOut }

/// <summary>
/// Animates a value between a start and an end over <see cref="Duration"/> seconds after an optional
/// <see cref="Delay"/>. An enabled tween plays; a tween played once disables itself at its end (the start
/// when played backward) and then runs its finish handlers, once. Handlers can be added, removed and
/// queried; a handler may remove itself or replay the tween.
/// </summary>
public abstract class UiTweener : Component
{
    [ThreadStatic] private static UiTweener? _current;
    private float _factor;
    private float _direction = 1f;
    private double _playTime = double.NaN;

    /// <summary>The tween whose finish handlers are running.</summary>
    public static UiTweener? Current => _current;

    public float Duration { get; set; } = 0.3f;
    public float Delay { get; set; }
    public UiTweenStyle Style { get; set; }
    public UiTweenMethod Method { get; set; }
    /// <summary>A custom curve from 0..1 time to 0..1 amount; used instead of <see cref="Method"/> when set.</summary>
    public Func<float, float>? Curve { get; set; }
    /// <summary>Run on real time, ignoring the time scale (menus during a pause).</summary>
    public bool IgnoreTimeScale { get; set; } = true;

    public UiHandlerList OnFinished { get; } = new();

    /// <summary>Position along the tween, 0 at the start and 1 at the end (before the curve).</summary>
    public float Factor => _factor;

    /// <summary>True while playing toward the end.</summary>
    public bool IsForward => _direction > 0f;

    protected override void OnEnable()
    {
        // Enabled without a play call (a tween that starts on its own): start now.
        if (double.IsNaN(_playTime)) _playTime = Now + Delay;
    }

    private double Now => IgnoreTimeScale ? Time.UnscaledTime : Time.Time;

    protected override void OnFrame()
    {
        double now = Now;
        if (now <= _playTime) return;
        float dt = IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        // Only the part of the frame after the start (or the delay) counts, so the end comes on time.
        float active = MathF.Min(dt, (float)(now - _playTime));
        float step = Duration > 0f ? active / Duration : 1000f;
        _factor += step * _direction;
        bool finished = false;
        switch (Style)
        {
            case UiTweenStyle.Loop:
                if (_factor > 1f || _factor < 0f) _factor -= MathF.Floor(_factor);
                break;
            case UiTweenStyle.PingPong:
                if (_factor > 1f) { _factor = 2f - _factor; _direction = -_direction; }
                else if (_factor < 0f) { _factor = -_factor; _direction = -_direction; }
                break;
            default:
                if (_direction > 0f ? _factor >= 1f - 1e-5f : _factor <= 1e-5f)
                {
                    _factor = _direction > 0f ? 1f : 0f;
                    finished = true;
                }
                break;
        }
        Sample(_factor, finished);
        if (!finished) return;
        _playTime = double.NaN;
        Enabled = false;
        var previous = _current;
        _current = this;
        try { OnFinished.Invoke(); }
        finally { _current = previous; }
    }

    /// <summary>Applies the value at <paramref name="factor"/> (0..1 before the curve).</summary>
    public void Sample(float factor, bool finished)
    {
        _factor = Mathx.Clamp01(factor);
        OnUpdate(Evaluate(_factor), finished);
    }

    private float Evaluate(float t)
    {
        if (Curve != null) return Curve(t);
        return Method switch
        {
            UiTweenMethod.EaseIn => t * t * t,
            UiTweenMethod.EaseOut => 1f - (1f - t) * (1f - t) * (1f - t),
            UiTweenMethod.EaseInOut => t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f,
            UiTweenMethod.BounceIn => 1f - Bounce(1f - t),
            UiTweenMethod.BounceOut => Bounce(t),
            _ => t,
        };
    }

    private static float Bounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    protected abstract void OnUpdate(float amount, bool finished);

    public void PlayForward() => Play(true);
    public void PlayReverse() => Play(false);

    /// <summary>Plays from where the tween stands toward its end (forward) or its start.</summary>
    public void Play(bool forward)
    {
        _direction = forward ? 1f : -1f;
        _playTime = Now + Delay;
        Enabled = true;
    }

    /// <summary>Puts the tween at the beginning for its direction (the start going forward, the end going backward) and applies it.</summary>
    public void ResetToBeginning()
    {
        Sample(_direction > 0f ? 0f : 1f, false);
    }

    /// <summary>Plays in the other direction.</summary>
    public void Toggle() => Play(_direction < 0f);

    /// <summary>Adds a tween of type <typeparamref name="T"/> to <paramref name="go"/> (or reuses one) and plays it from the start.</summary>
    protected static T BeginTween<T>(GameObject go, float duration) where T : UiTweener, new()
    {
        var t = go.GetComponent<T>() ?? go.AddComponent<T>();
        t.Duration = duration;
        t._factor = 0f;
        t.Style = UiTweenStyle.Once;
        t.Play(true);
        return t;
    }
}

/// <summary>Tweens the alpha of the widget or panel on its object.</summary>
public sealed class UiTweenAlpha : UiTweener
{
    public float From { get; set; } = 1f;
    public float To { get; set; } = 1f;

    /// <summary>The alpha now, read from or written to the target.</summary>
    public float Value
    {
        get => GetComponent<UiWidget>()?.Alpha ?? GetComponent<UiPanel>()?.Alpha ?? 1f;
        set
        {
            var w = GetComponent<UiWidget>();
            if (w != null) { w.Alpha = value; return; }
            var p = GetComponent<UiPanel>();
            if (p != null) p.Alpha = value;
        }
    }

    protected override void OnUpdate(float amount, bool finished) => Value = Mathx.LerpUnclamped(From, To, amount);

    public static UiTweenAlpha Begin(GameObject go, float duration, float alpha)
    {
        var t = BeginTween<UiTweenAlpha>(go, duration);
        t.From = t.Value;
        t.To = alpha;
        return t;
    }
}

/// <summary>Tweens the colour of the widget on its object.</summary>
public sealed class UiTweenColor : UiTweener
{
    public Color From { get; set; } = Color.White;
    public Color To { get; set; } = Color.White;

    public Color Value
    {
        get => GetComponent<UiWidget>()?.Color ?? Color.White;
        set { var w = GetComponent<UiWidget>(); if (w != null) w.Color = value; }
    }

    protected override void OnUpdate(float amount, bool finished) =>
        Value = new Color(Mathx.LerpUnclamped(From.R, To.R, amount), Mathx.LerpUnclamped(From.G, To.G, amount),
            Mathx.LerpUnclamped(From.B, To.B, amount), Mathx.LerpUnclamped(From.A, To.A, amount));

    public static UiTweenColor Begin(GameObject go, float duration, Color color)
    {
        var t = BeginTween<UiTweenColor>(go, duration);
        t.From = t.Value;
        t.To = color;
        return t;
    }
}

/// <summary>Tweens the local position of its object.</summary>
public sealed class UiTweenPosition : UiTweener
{
    public Vector3 From { get; set; }
    public Vector3 To { get; set; }

    public Vector3 Value { get => Transform.LocalPosition; set => Transform.LocalPosition = value; }

    protected override void OnUpdate(float amount, bool finished) => Value = From + (To - From) * amount;

    public static UiTweenPosition Begin(GameObject go, float duration, Vector3 position)
    {
        var t = BeginTween<UiTweenPosition>(go, duration);
        t.From = t.Value;
        t.To = position;
        return t;
    }
}

/// <summary>Tweens the local scale of its object.</summary>
public sealed class UiTweenScale : UiTweener
{
    public Vector3 From { get; set; } = Vector3.One;
    public Vector3 To { get; set; } = Vector3.One;

    public Vector3 Value { get => Transform.LocalScale; set => Transform.LocalScale = value; }

    protected override void OnUpdate(float amount, bool finished) => Value = From + (To - From) * amount;

    public static UiTweenScale Begin(GameObject go, float duration, Vector3 scale)
    {
        var t = BeginTween<UiTweenScale>(go, duration);
        t.From = t.Value;
        t.To = scale;
        return t;
    }
}

/// <summary>Tweens the local rotation of its object between two sets of Euler angles (degrees).</summary>
public sealed class UiTweenRotation : UiTweener
{
    public Vector3 From { get; set; }
    public Vector3 To { get; set; }

    protected override void OnUpdate(float amount, bool finished) => Transform.LocalEulerAngles = From + (To - From) * amount;

    public static UiTweenRotation Begin(GameObject go, float duration, Vector3 euler)
    {
        var t = BeginTween<UiTweenRotation>(go, duration);
        t.From = t.Transform.LocalEulerAngles;
        t.To = euler;
        return t;
    }
}

/// <summary>
/// Tweens its object's world pose from one transform's pose to another's (a camera flying to a fixed
/// view and back); the poses are read every frame, so moving ends are followed.
/// </summary>
public sealed class UiTweenTransform : UiTweener
{
    public Transform? From { get; set; }
    public Transform? To { get; set; }

    protected override void OnUpdate(float amount, bool finished)
    {
        if (From == null || To == null) return;
        var p = Vector3.Lerp(From.Position, To.Position, amount);
        var r = Quaternion.Slerp(From.Rotation, To.Rotation, amount);
        Transform.SetPositionAndRotation(p, r);
    }

    public static UiTweenTransform Begin(GameObject go, float duration, Transform from, Transform to)
    {
        var t = BeginTween<UiTweenTransform>(go, duration);
        t.From = from;
        t.To = to;
        return t;
    }
}
