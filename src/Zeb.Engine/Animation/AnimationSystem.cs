using Zeb.Engine.Core;
using Zeb.Engine.Rendering;

namespace Zeb.Engine.Animation;

/// <summary>Evaluates every enabled animator once per frame, after the components' frame steps.</summary>
public sealed class AnimationSystem : ComponentSystem<Animator>
{
    public static AnimationSystem Of(GameEngine engine) => engine.GetOrAddSystem(static _ => new AnimationSystem());

    public override int Order => 100;
    public Registry<Animator> Animators => Members;

    protected override void Step(Animator animator, float dt) => animator.Evaluate(dt);
}
