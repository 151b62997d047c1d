namespace Zeb.Engine.Core;

/// <summary>
/// A system that steps every registered component of one kind, by default once per frame after the
/// frame steps in scaled time. Members join and leave the registry in O(1); a step runs over a
/// snapshot taken before the first member, so a member's step may enable, disable, add or destroy
/// members; members not active and enabled are passed over. A system stepping elsewhere in the
/// loop overrides that step and calls <see cref="StepMembers"/>.
/// </summary>
public abstract class ComponentSystem<T> : IEngineSystem where T : Component, IRegistered
{
    private T[] _scratch = new T[16];

    public Registry<T> Members { get; } = new();

    public virtual int Order => 0;
    public virtual void EarlyFrame(GameEngine engine) { }
    public virtual void PhysicsStep(GameEngine engine, float dt) { }
    public virtual void AfterPhysics(GameEngine engine) { }
    public virtual void Frame(GameEngine engine) => StepMembers(engine.Time.DeltaTime);
    public virtual void LateFrame(GameEngine engine) { }
    public virtual void Render(GameEngine engine) { }
    public virtual void EndOfFrame(GameEngine engine) { }

    /// <summary>Steps each active member with <paramref name="dt"/>.</summary>
    protected void StepMembers(float dt)
    {
        int n = Members.Count;
        if (_scratch.Length < n) Array.Resize(ref _scratch, Math.Max(n, _scratch.Length * 2));
        Members.Items.CopyTo(_scratch);
        for (int i = 0; i < n; i++)
        {
            var m = _scratch[i];
            _scratch[i] = null!;
            if (m.IsActiveAndEnabled) Step(m, dt);
        }
    }

    protected abstract void Step(T member, float dt);
}
