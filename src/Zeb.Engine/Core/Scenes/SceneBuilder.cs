namespace Zeb.Engine.Core;

/// <summary>
/// A named builder of a scene. <see cref="Build"/> creates the scene's objects; it yields a progress
/// value between chunks of work, so a background load can spread the build over frames.
/// Concrete builders with a parameterless constructor are found by name automatically.
/// </summary>
public abstract class SceneBuilder
{
    public abstract string Name { get; }

    public abstract IEnumerable<float> Build(SceneContext context);
}
