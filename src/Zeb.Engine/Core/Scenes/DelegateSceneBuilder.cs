/*
 * Adapts a delegate to SceneBuilder, so a scene can be built without a class of its own.
 */
namespace Zeb.Engine.Core;

/// <summary>A scene builder from a delegate, for tests and small scenes.</summary>
public sealed class DelegateSceneBuilder(string name, Func<SceneContext, IEnumerable<float>> build) : SceneBuilder
{
    public DelegateSceneBuilder(string name, Action<SceneContext> build) : this(name, c => Once(c, build)) { }

    public override string Name { get; } = name;
    public override IEnumerable<float> Build(SceneContext context) => build(context);

    private static IEnumerable<float> Once(SceneContext c, Action<SceneContext> build)
    {
        // Runs on the first MoveNext, not when Build is called, and reports no progress.
        build(c);
        yield break;
    }
}
