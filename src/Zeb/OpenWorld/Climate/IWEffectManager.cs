using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Physics;
using Zeb.Engine.Rendering.Particles;
using Zeb.Foundation;

namespace Zeb.OpenWorld;

/// <summary>Holds the weather effects ([0] snow, [1] rain) and routes the effect triggers' changes to the climate.</summary>
public sealed class IWEffectManager : Component
{
    private static readonly HostSlot<IWEffectManager> _instance = new();
    private QVTools.CallbackArg? _callback;
    private readonly List<object?> _args = new() { 0, false };

    public static IWEffectManager? Instance => _instance.Value;

    public GameObject?[] Effects { get; set; } = new GameObject?[2];

    protected override void OnCreate() => _instance.Value = this;
    protected override void OnDestroy() => _instance.ClearIf(this);

    public void SetCallback(QVTools.CallbackArg? c) => _callback = c;

    /// <summary>Effect 1 is rain, 2 snow; with a callback it hears of the change, otherwise the effect object follows.</summary>
    public void ActivateEffect(int effectNumber, bool active)
    {
        if (_callback != null)
        {
            _args[0] = effectNumber;
            _args[1] = active;
            _callback(_args);
            return;
        }
        if (effectNumber >= 0 && effectNumber < Effects.Length) Effects[effectNumber]?.SetActive(active);
    }
}

/// <summary>A placed volume (a covered terminal, a snowy area) that tells the climate where the player is.</summary>
public sealed class IWEffectTrigger : IWAsset
{
    public const string PlayerTag = "IWTrigger";

    public bool Outdoors { get; set; } = true;
    public bool Snow { get; set; }

    public override object? SerializeCustom() => new List<object?> { Outdoors ? 1 : 0, Snow ? 2 : 1 };

    public override void DeSerializeCustom(object? custom)
    {
        if (custom is not IList<object?> l) return;
        if (l.Count < 2) { Log.Warning("IWEffectTrigger " + Name + ": custom list of " + l.Count + " items (2 wanted); kept as it was"); return; }
        Outdoors = QVTools.ToInt(l[0]) > 0;
        Snow = QVTools.ToInt(l[1]) == 2;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var body = other.AttachedRigidbody;
        var go = body != null ? body.GameObject : other.GameObject;
        if (go.Tag != PlayerTag) return;
        IWEffectManager.Instance?.ActivateEffect(Snow ? 2 : 1, Outdoors);
    }
}

/// <summary>Makes a particle effect carried by a moving object stream faster, shorter and denser with speed.</summary>
public sealed class ParticleVeloManager : Component
{
    private Vector3 _pos;
    private Transform? _transf;
    private ParticleEmitter? _ps;
    private float _prevSpd;

    public float Speed => _prevSpd;

    protected override void OnStart()
    {
        _transf = Transform;
        _ps = GetComponent<ParticleEmitter>();
        _pos = _transf.Position;
    }

    protected override void OnPhysicsStep()
    {
        if (_transf == null || _ps == null) return;
        var p = _transf.Position;
        // Squared distance over time, no square root: only its trend matters.
        float v = (_prevSpd + Vector3.DistanceSquared(p, _pos) / Time.FixedDeltaTime) * 0.5f;
        _pos = p;
        _prevSpd = v;
        float s = Zeb.Engine.Core.Mathx.Clamp01(v / 5f);
        _ps.GravityModifier = 0.2f + 1.3f * s;
        _ps.StartLifetime = 3f - 2f * s;
        _ps.EmissionRate = 100f + 200f * s;
    }
}
