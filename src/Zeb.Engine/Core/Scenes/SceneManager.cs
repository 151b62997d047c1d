/*
 * Keeps builder factories by name and takes scenes from build through activation to unload.
 * LoadNow builds in one go, while LoadSceneAsync leaves an operation that EndOfFrame advances by
 * one step per call; both end in Activate, which in single mode unloads the listed scenes before
 * adding the new one. While builder code runs, _building points at its scene, so CreationScene
 * directs new objects there. The searches walk the listed scenes first and the persistent scene
 * last, leaving out prototypes and scenes still being built.
 */
using System.Reflection;

namespace Zeb.Engine.Core;

/// <summary>
/// Loads scenes by name (compared without regard to case), alone or added, at once or in the
/// background. Loads requested during a frame take effect at the end of that frame.
/// </summary>
public sealed class SceneManager
{
    private readonly GameEngine _engine;
    private readonly Dictionary<string, Func<SceneBuilder>> _builders = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<Scene> _scenes = new();
    private readonly List<SceneLoadOperation> _background = new();
    private readonly List<(string name, LoadSceneMode mode)> _queued = new();
    /// <summary>
    /// Set only while builder code runs; null makes CreationScene fall back to ActiveScene.
    /// </summary>
    private Scene? _building;

    internal SceneManager(GameEngine engine)
    {
        _engine = engine;
        PersistentScene = new Scene("DontDestroyOnLoad", true) { IsLoaded = true };
        PrototypeScene = new Scene("Prototypes", false) { IsLoaded = true };
        ActiveScene = new Scene("Untitled", true) { IsLoaded = true };
        // The persistent and prototype scenes stay out of this list, so a single-mode load does
        // not unload them.
        _scenes.Add(ActiveScene);
    }

    /// <summary>The scene new objects go into, and whose name <see cref="ActiveScene"/> reports.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Holds objects kept across scene loads.</summary>
    public Scene PersistentScene { get; }

    /// <summary>Holds template prototypes, never activated.</summary>
    internal Scene PrototypeScene { get; }

    internal Scene CreationScene => _building ?? ActiveScene;

    public IReadOnlyList<Scene> LoadedScenes => _scenes;

    /// <summary>Raised after a scene has been built and activated.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    /// <summary>
    /// A background load held back by AllowSceneActivation still counts as loading.
    /// </summary>
    public bool IsLoading => _background.Count > 0 || _queued.Count > 0;

    // ---- registry ----

    public void Register(SceneBuilder builder) => _builders[builder.Name] = () => builder;
    /// <summary>
    /// Replaces an earlier entry of the same name. LoadSceneAsync calls the factory twice, once for
    /// the scene's name and once for the builder it runs.
    /// </summary>
    public void Register(string name, Func<SceneBuilder> factory) => _builders[name] = factory;

    /// <summary>Registers every concrete scene builder with a parameterless constructor in an assembly.</summary>
    public void RegisterAll(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            if (type.IsAbstract || !typeof(SceneBuilder).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) == null) continue;
            // This instance only supplies the name; each later factory call makes a new one, so
            // builder state does not carry over between loads.
            var probe = (SceneBuilder)Activator.CreateInstance(type)!;
            _builders[probe.Name] = () => (SceneBuilder)Activator.CreateInstance(type)!;
        }
    }

    public bool HasScene(string name) => _builders.ContainsKey(name);
    public IEnumerable<string> SceneNames => _builders.Keys;

    // ---- loading ----

    /// <summary>Loads a scene; inside a frame the load happens at the frame's end, otherwise now.</summary>
    public void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        // Checked here so that an unknown name throws to the caller and not later at the frame's
        // end.
        if (!_builders.ContainsKey(name)) throw new ArgumentException("No scene named '" + name + "'.", nameof(name));
        if (_engine.InFrame) _queued.Add((name, mode));
        else LoadNow(name, mode);
    }

    /// <summary>Builds a scene over several frames, one build step per frame.</summary>
    public SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!_builders.TryGetValue(name, out var factory)) throw new ArgumentException("No scene named '" + name + "'.", nameof(name));
        var op = new SceneLoadOperation(name, mode);
        var scene = new Scene(factory().Name, false);
        op.Scene = scene;
        // The steps are lazy: the builder's Build is first called when EndOfFrame asks for the
        // first step.
        op.Steps = BuildSteps(factory(), scene).GetEnumerator();
        _background.Add(op);
        return op;
    }

    private IEnumerable<float> BuildSteps(SceneBuilder builder, Scene scene)
    {
        var ctx = new SceneContext(_engine, scene);
        using var e = builder.Build(ctx).GetEnumerator();
        while (true)
        {
            bool more;
            // Set around a single step and put back before the yield, because other code runs
            // between steps and its new objects belong in the active scene.
            var previous = _building;
            _building = scene;
            try { more = e.MoveNext(); }
            finally { _building = previous; }
            if (!more) yield break;
            yield return e.Current;
        }
    }

    private void LoadNow(string name, LoadSceneMode mode)
    {
        var builder = _builders[name]();
        var scene = new Scene(builder.Name, false);
        var previous = _building;
        _building = scene;
        try
        {
            foreach (var _ in builder.Build(new SceneContext(_engine, scene))) { }
        }
        finally
        {
            _building = previous;
        }
        // Reached only after a complete build; if the builder throws, the scenes loaded before
        // stay as they were.
        Activate(scene, mode);
    }

    private void Activate(Scene scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            // Loops over a copy because Unload removes from _scenes. Passing false stops it from
            // choosing a replacement active scene, which is set below.
            foreach (var old in _scenes.ToArray()) Unload(old, false);
        }
        _scenes.Add(scene);
        scene.IsLoaded = true;
        // An additive load leaves the active scene alone unless that one is no longer loaded.
        if (mode == LoadSceneMode.Single || ActiveScene == null || !ActiveScene.IsLoaded) ActiveScene = scene;
        // Must come before the loop: objects of a scene that is not activated stay inactive, so
        // the check below would pass over the roots.
        scene.IsActivated = true;
        foreach (var root in scene.Roots.ToArray())
            if (root.ActiveInHierarchy) _engine.Dispatcher.HierarchyActivationChanged(root, true);
        SceneLoaded?.Invoke(scene, mode);
    }

    /// <summary>Unloads a loaded scene at once: its objects are disabled and destroyed.</summary>
    public void Unload(Scene scene) => Unload(scene, true);

    private void Unload(Scene scene, bool replaceActive)
    {
        // A scene that is not listed is ignored, so unloading it a second time does nothing.
        if (!_scenes.Remove(scene)) return;
        foreach (var root in scene.Roots.ToArray()) _engine.Dispatcher.DestroyNow(root);
        scene.IsLoaded = false;
        scene.IsActivated = false;
        // The last listed scene takes over: with A and B loaded and B active, unloading B makes A
        // active. With none left, an empty scene is made so that there is still one for new
        // objects.
        if (ActiveScene == scene && replaceActive) ActiveScene = _scenes.Count > 0 ? _scenes[^1] : NewEmpty();
        SceneUnloaded?.Invoke(scene);
    }

    public void UnloadScene(string name)
    {
        var s = GetScene(name);
        if (s != null)
        {
            // The scene found now is captured, not its name; if it is gone by the frame's end,
            // Unload ignores it.
            if (_engine.InFrame) _engine.Dispatcher.AtFrameEnd(() => Unload(s));
            else Unload(s);
        }
    }

    private Scene NewEmpty()
    {
        var s = new Scene("Untitled", true) { IsLoaded = true };
        _scenes.Add(s);
        return s;
    }

    public Scene? GetScene(string name)
    {
        // When loaded scenes share a name, the one listed first wins.
        foreach (var s in _scenes)
            if (string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase)) return s;
        return null;
    }

    /// <summary>Applies queued loads and advances background loads; the engine calls this at the end of each frame.</summary>
    internal void EndOfFrame()
    {
        if (_queued.Count > 0)
        {
            // Copied and cleared first, so a load queued while these are being built waits for the
            // next call.
            var q = _queued.ToArray();
            _queued.Clear();
            foreach (var (name, mode) in q) LoadNow(name, mode);
        }
        // Indexed because builders and Completed handlers may start more background loads; those
        // join the end and get their first step in this same pass.
        for (int i = 0; i < _background.Count; i++)
        {
            var op = _background[i];
            bool finished = false;
            if (op.Steps != null)
            {
                if (op.Steps != null && op.Steps.MoveNext())
                {
                    // Build progress fills the first 0.9 and does not go back: a reported 0.5
                    // gives 0.45, and a later 0.3 leaves it there.
                    op.Progress = Math.Clamp(Math.Max(op.Progress, op.Steps.Current * 0.9f), 0f, 0.9f);
                }
                else
                {
                    op.Steps?.Dispose();
                    op.Steps = null;
                    op.Progress = 0.9f;
                }
            }
            // Also reached in the pass that ends the steps, so an allowed load activates without
            // another frame; a held one is tested again in each call.
            if (op.Steps == null && op.AllowSceneActivation)
            {
                Activate(op.Scene!, op.Mode);
                op.Progress = 1f;
                op.IsDone = true;
                finished = true;
            }
            if (finished)
            {
                // Removed before Completed is raised, so handlers no longer see this load in
                // IsLoading. Stepping i back keeps the entry that moves into this slot from being
                // skipped.
                _background.RemoveAt(i--);
                op.RaiseCompleted();
            }
        }
    }

    // ---- finding ----

    internal IEnumerable<Scene> SearchScenes()
    {
        foreach (var s in _scenes) yield return s;
        yield return PersistentScene;
    }

    public GameObject? Find(string nameOrPath)
    {
        // With a slash, the first part must name a root and the rest goes to Transform.Find:
        // "Level/Door/Handle" looks for "Door/Handle" under the root "Level". Without one, a name
        // matches at any depth.
        int slash = nameOrPath.IndexOf('/');
        foreach (var s in SearchScenes())
        {
            foreach (var root in s.Roots)
            {
                if (slash >= 0)
                {
                    string first = nameOrPath[..slash];
                    if (root.Name == first && root.ActiveInHierarchy)
                    {
                        var t = root.Transform.Find(nameOrPath[(slash + 1)..]);
                        if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
                    }
                }
                else
                {
                    var hit = FindActive(root.Transform, nameOrPath);
                    if (hit != null) return hit;
                }
            }
        }
        return null;
    }

    private static GameObject? FindActive(Transform t, string name)
    {
        // An inactive object hides its whole subtree, so its children are not visited.
        if (!t.GameObject.ActiveSelf) return null;
        if (t.GameObject.Name == name) return t.GameObject.ActiveInHierarchy ? t.GameObject : null;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var hit = FindActive(t.GetChild(i), name);
            if (hit != null) return hit;
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var s in SearchScenes())
            foreach (var root in s.Roots)
            {
                var hit = FindTag(root.Transform, tag, null);
                if (hit != null) return hit;
            }
        return null;
    }

    public List<GameObject> FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var s in SearchScenes())
            foreach (var root in s.Roots) FindTag(root.Transform, tag, list);
        return list;
    }

    /// <summary>
    /// Walks depth first, parent before children. With a null list the first match is returned and
    /// ends the search; with a list, matches are added and the result stays null, so the walk goes
    /// on through the tree.
    /// </summary>
    private static GameObject? FindTag(Transform t, string tag, List<GameObject>? all)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf) return null;
        if (go.Tag == tag && go.ActiveInHierarchy)
        {
            if (all == null) return go;
            all.Add(go);
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            var hit = FindTag(t.GetChild(i), tag, all);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Every active component of a type in the loaded scenes (and the persistent one).</summary>
    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var s in SearchScenes())
            foreach (var root in s.Roots) root.GetComponentsInChildren(list);
        return list;
    }

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var s in SearchScenes())
            foreach (var root in s.Roots)
            {
                var hit = root.GetComponentInChildren<T>();
                if (hit != null) return hit;
            }
        return null;
    }
}
