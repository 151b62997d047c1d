using Zeb.Engine.Core;
using Zeb.Engine.Rendering;

namespace Zeb.Engine.Animation;

/// <summary>Evaluates every enabled animator once per frame, after the components' frame steps.</summary>
public sealed class AnimationSystem : IEngineSystem
{
    private Animator[] _scratch = new Animator[64];

    public static AnimationSystem Of(GameEngine engine)
    {
        var sys = engine.Services.TryGet<AnimationSystem>();
        if (sys != null) return sys;
        sys = new AnimationSystem();
        engine.Services.Register(sys);
        engine.AddSystem(sys);
        return sys;
    }

    public int Order => 100;
    public Registry<Animator> Animators { get; } = new();

    public void Frame(GameEngine engine)
    {
        // A snapshot: events may enable, disable or destroy animators while we go.
        int n = Animators.Count;
        if (_scratch.Length < n) Array.Resize(ref _scratch, Math.Max(n, _scratch.Length * 2));
        Animators.Items.CopyTo(_scratch);
        float dt = engine.Time.DeltaTime;
        for (int i = 0; i < n; i++)
        {
            var a = _scratch[i];
            _scratch[i] = null!;
            if (a.IsActiveAndEnabled) a.Evaluate(dt);
        }
    }
}
