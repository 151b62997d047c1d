using System.Numerics;

namespace Zeb.Engine.Input;

/// <summary>
/// The accelerometer a desktop lacks, in g: a device held in landscape at rest reads about (0, -0.5, -0.85).
/// The steering keys roll it left and right; with <see cref="FollowMouse"/> the mouse's horizontal
/// position does.
/// </summary>
public sealed class VirtualTilt
{
    private float _x;

    /// <summary>The simulated acceleration.</summary>
    public Vector3 Acceleration { get; private set; } = new(0f, -0.5f, -0.85f);

    /// <summary>Largest sideways reading reached by holding a steering key.</summary>
    public float MaxTilt { get; set; } = 0.6f;

    /// <summary>How fast the keys tilt it, in g per second.</summary>
    public float Rate { get; set; } = 1.5f;

    public bool FollowMouse { get; set; }

    internal void Update(InputState input, float dt)
    {
        float target;
        if (FollowMouse && input.ScreenSize.X > 0)
        {
            target = Math.Clamp((input.MousePosition.X / input.ScreenSize.X - 0.5f) * 2f, -1f, 1f) * MaxTilt;
            _x = target;
        }
        else
        {
            float raw = 0f;
            if (input.GetKey(Key.A) || input.GetKey(Key.Left)) raw -= 1f;
            if (input.GetKey(Key.D) || input.GetKey(Key.Right)) raw += 1f;
            target = raw * MaxTilt;
            float step = Rate * dt;
            _x = MathF.Abs(target - _x) <= step ? target : _x + MathF.Sign(target - _x) * step;
        }
        float rest = MathF.Sqrt(MathF.Max(0f, 1f - _x * _x));
        Acceleration = new Vector3(_x, -0.5f * rest, -0.85f * rest);
    }
}
