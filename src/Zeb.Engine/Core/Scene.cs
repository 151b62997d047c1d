namespace Zeb.Engine.Core;

/// <summary>A loaded scene: its root objects. Objects of a scene that is not activated yet stay inactive.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name, bool activated)
    {
        Name = name;
        IsActivated = activated;
    }

    public string Name { get; }
    public bool IsActivated { get; internal set; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<GameObject> Roots => _roots;

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go)) _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        _roots.Remove(go);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    public override string ToString() => Name;
}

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

/// <summary>What a scene builder gets: the engine, the scene being built and the launch options.</summary>
public sealed class SceneContext
{
    internal SceneContext(GameEngine engine, Scene scene)
    {
        Engine = engine;
        Scene = scene;
    }

    public GameEngine Engine { get; }
    public Scene Scene { get; }
    public LaunchOptions Options => Engine.Options;
}

/// <summary>A scene builder from a delegate, for tests and small scenes.</summary>
public sealed class DelegateSceneBuilder(string name, Func<SceneContext, IEnumerable<float>> build) : SceneBuilder
{
    public DelegateSceneBuilder(string name, Action<SceneContext> build) : this(name, c => Once(c, build)) { }

    public override string Name { get; } = name;
    public override IEnumerable<float> Build(SceneContext context) => build(context);

    private static IEnumerable<float> Once(SceneContext c, Action<SceneContext> build)
    {
        build(c);
        yield break;
    }
}
