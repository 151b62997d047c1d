/*
 * Holds the components of one scene object and decides whether that object is active. A new object
 * starts as a scene root with its own Transform, and Transform.SetParent later moves it between
 * the scene's roots and a parent's children. Activity is computed on demand from the object, its
 * ancestors and the root's scene. Methods that may change it compare the value before and after,
 * and tell the dispatcher only about a real difference. Destruction goes through the dispatcher's
 * queue, and the static methods offer searching, destroying and template building.
 */
using System.Numerics;

namespace Zeb.Engine.Core;

/// <summary>An object of a scene: name, tag, layer, activation, a transform and components.</summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    /// <summary>
    /// Kept in the order of adding, which decides which component GetComponent returns when several
    /// match.
    /// </summary>
    private readonly List<Component> _components = new(2);
    private bool _activeSelf = true;
    private int _layer;
    /// <summary>
    /// Set only while the object is a root; DetachFromSceneRoots clears it when the object gains a
    /// parent. Read Scene instead, which asks the root.
    /// </summary>
    private Scene? _scene;
    // Objects under construction (a template or scene being built) stay inactive until it completes.
    internal bool Constructing;

    public GameObject(string name = "GameObject") : this(GameEngine.Current, name) { }

    public GameObject(GameEngine engine, string name = "GameObject", Scene? scene = null)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform(this);
        // Comes last because attaching needs Engine, and ActiveInHierarchy and Scene need
        // Transform.
        AttachAsSceneRoot(scene ?? engine.Scenes.CreationScene);
    }

    public GameEngine Engine { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    public Transform Transform { get; }
    public Scene? Scene => Transform.Root.GameObject._scene;

    /// <summary>The template this object was built from, when it is the root of an instance.</summary>
    public Template? SourceTemplate { get; internal set; }

    /// <summary>
    /// Turns true only through MarkDestroyed. Unlike Component.IsDestroyed, it does not look at
    /// DestroyQueued, so a queued object still reads false.
    /// </summary>
    public bool IsDestroyed { get; private set; }
    internal bool DestroyQueued;

    public int Layer
    {
        get => _layer;
        set
        {
            // The cast turns negative numbers into huge ones, so one comparison checks both ends:
            // -1 becomes 4294967295 and is rejected.
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0 to 31.");
            if (_layer == value) return;
            _layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when the layer changes, so systems that index by layer can follow.</summary>
    public event Action<GameObject>? LayerChanged;

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// True when this object and all its ancestors are switched on, completely built and not
    /// destroyed, and the root's scene is activated. Nothing is cached, so each read walks up to
    /// the root unless it meets a failing object earlier.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                var go = t.GameObject;
                if (!go._activeSelf || go.Constructing || go.IsDestroyed) return false;
                if (t.Parent == null) return go._scene != null && go._scene.IsActivated;
            }
            return false;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        // Measured on both sides of the change, because the object's own flag may make no
        // difference. Under an inactive parent both values are false and the dispatcher is not
        // called.
        bool before = ActiveInHierarchy;
        _activeSelf = value;
        bool after = ActiveInHierarchy;
        if (before != after) Engine.Dispatcher.HierarchyActivationChanged(this, after);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddExisting(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        // Repeats at run time what the generic overload gets from its constraints. The type also
        // needs a public parameterless constructor, or CreateInstance throws.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException(type + " is not a concrete component type.", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        AddExisting(c);
        return c;
    }

    private void AddExisting(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException("Cannot add a component to a destroyed object.");
        // The owner is set and the list filled before the dispatcher is told, so a callback it
        // makes can already use the component's GameObject and find the component by lookup.
        c.Attach(this);
        _components.Add(c);
        Engine.Dispatcher.ComponentAdded(c);
    }

    /// <summary>
    /// Returns the earliest added match, or null. T may be an interface or a base class, and
    /// components queued for destruction are passed over although they are still in the list.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].DestroyQueued) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>
    /// Appends without clearing, which lets GetComponentsInChildren gather a whole tree into one
    /// list. A caller reusing a list must clear it first.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].DestroyQueued) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>
    /// Searches depth first, this object before its children. Without includeInactive, an inactive
    /// object ends the search of its whole branch, and an inactive ancestor above the starting
    /// object gives null at once.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var hit = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (hit != null) return hit;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>
    /// Starts with this object itself and then goes up. Activity is not considered, so components
    /// on inactive ancestors are found too.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var hit = t.GameObject.GetComponent<T>();
            if (hit != null) return hit;
        }
        return null;
    }

    public void RemoveComponent(Component component)
    {
        if (component.GameObject != this) throw new ArgumentException("The component belongs to another object.");
        // Only queues the removal. The component stays in the list until ComponentRemoved is
        // called for it.
        Destroy(component);
    }

    internal void ComponentRemoved(Component c) => _components.Remove(c);

    // ---- scene membership ----

    internal void AttachAsSceneRoot(Scene? scene)
    {
        scene ??= Engine.Scenes.CreationScene;
        _scene = scene;
        scene.AddRoot(this);
    }

    internal void DetachFromSceneRoots()
    {
        // Must run while Transform.Parent is still null. Once a parent is assigned this does
        // nothing, and the object would stay listed among the scene's roots.
        if (Transform.Parent == null && _scene != null)
        {
            _scene.RemoveRoot(this);
            _scene = null;
        }
    }

    internal void MoveToScene(Scene scene)
    {
        if (Transform.Parent != null) throw new InvalidOperationException("Only root objects move between scenes.");
        // The two scenes may differ in IsActivated, so a move alone can wake the tree or put it to
        // sleep.
        bool before = ActiveInHierarchy;
        _scene?.RemoveRoot(this);
        _scene = scene;
        scene.AddRoot(this);
        bool after = ActiveInHierarchy;
        if (before != after) Engine.Dispatcher.HierarchyActivationChanged(this, after);
    }

    /// <summary>
    /// Called by Transform.SetParent after the links are changed. The caller must pass the activity
    /// measured beforehand, since it can no longer be worked out here.
    /// </summary>
    internal void OnParentChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (wasActive != now) Engine.Dispatcher.HierarchyActivationChanged(this, now);
    }

    internal void MarkDestroyed() => IsDestroyed = true;

    // ---- statics over the current engine ----

    /// <summary>Finds an active object by name, or by a path from a root ("Root/Child/Leaf").</summary>
    public static GameObject? Find(string nameOrPath) => GameEngine.Current.Scenes.Find(nameOrPath);
    public static GameObject? FindWithTag(string tag) => GameEngine.Current.Scenes.FindWithTag(tag);
    public static List<GameObject> FindGameObjectsWithTag(string tag) => GameEngine.Current.Scenes.FindAllWithTag(tag);

    /// <summary>Destroys an object (and its children) at the end of the frame, or after a delay in scaled seconds.</summary>
    public static void Destroy(GameObject? go, float delay = 0f)
    {
        if (go == null) return;
        go.Engine.Dispatcher.QueueDestroy(go, delay);
    }

    public static void Destroy(Component? component, float delay = 0f)
    {
        // IsDestroyed also covers a detached component, whose GameObject property would throw on
        // the next line.
        if (component == null || component.IsDestroyed) return;
        component.GameObject.Engine.Dispatcher.QueueDestroy(component, delay);
    }

    /// <summary>Builds a fresh instance of a template.</summary>
    public static GameObject Instantiate(Template template, Transform? parent = null)
        => template.Instantiate(GameEngine.Current, parent, null, null);

    /// <summary>
    /// Position and rotation are world values, even with a parent: the template attaches the new
    /// root first and then sets its world pose.
    /// </summary>
    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => template.Instantiate(GameEngine.Current, parent, position, rotation);

    /// <summary>Builds a fresh instance of the template an object came from (its prototype or an instance).</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null)
        => (original.SourceTemplate ?? throw new InvalidOperationException(original.Name + " was not built from a template."))
            .Instantiate(original.Engine, parent, null, null);

    /// <summary>
    /// The original only points to its template and engine. Changes made to it since it was built
    /// are not carried over, because the builder runs afresh.
    /// </summary>
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
        => (original.SourceTemplate ?? throw new InvalidOperationException(original.Name + " was not built from a template."))
            .Instantiate(original.Engine, parent, position, rotation);

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        // Only roots can change scene, so passing a child keeps its whole tree, from the root
        // down.
        var root = go.Transform.Root.GameObject;
        root.MoveToScene(root.Engine.Scenes.PersistentScene);
    }

    public override string ToString() => Name;
}
