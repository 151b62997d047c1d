using Zeb.Engine.Input;
using Zeb.Engine.Services;

namespace Zeb.Engine.Core;

/// <summary>
/// A subsystem the loop drives besides components (physics world, renderer, UI, audio). Every
/// method is optional; systems run in <see cref="Order"/>, lower first.
/// </summary>
public interface IEngineSystem
{
    int Order => 0;
    /// <summary>After input is read, before any physics step.</summary>
    void EarlyFrame(GameEngine engine) { }
    /// <summary>The world step, after the components' physics steps; trigger and contact events follow it here.</summary>
    void PhysicsStep(GameEngine engine, float dt) { }
    /// <summary>Once per frame after the physics steps (pose interpolation).</summary>
    void AfterPhysics(GameEngine engine) { }
    /// <summary>After the components' frame steps.</summary>
    void Frame(GameEngine engine) { }
    /// <summary>After the components' late frame steps.</summary>
    void LateFrame(GameEngine engine) { }
    void Render(GameEngine engine) { }
    /// <summary>At the very end of the frame, after deferred destruction.</summary>
    void EndOfFrame(GameEngine engine) { }
}
