using System.Numerics;

namespace Zeb.Engine.Core;

/// <summary>
/// A named builder of an object tree. Instances are built inactive and woken together once the
/// builder returns, so components see their configured values in their creation step.
/// </summary>
public sealed class Template
{
    private readonly Action<GameObject> _build;
    private GameObject? _prototype;
    private GameEngine? _prototypeEngine;

    public Template(string name, Action<GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>
    /// An inactive copy kept so that code can read the editor values without building an instance.
    /// Its components never run.
    /// </summary>
    public GameObject Prototype
    {
        get
        {
            var engine = GameEngine.Current;
            if (_prototype == null || _prototypeEngine != engine || _prototype.IsDestroyed)
            {
                _prototypeEngine = engine;
                _prototype = new GameObject(engine, Name, engine.Scenes.PrototypeScene);
                _prototype.SourceTemplate = this;
                _build(_prototype);
            }
            return _prototype;
        }
    }

    public GameObject Instantiate(Transform? parent = null) => Instantiate(GameEngine.Current, parent, null, null);

    internal GameObject Instantiate(GameEngine engine, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var root = new GameObject(engine, Name) { Constructing = true, SourceTemplate = this };
        try
        {
            _build(root);
            if (parent != null) root.Transform.SetParent(parent, false);
            if (position.HasValue || rotation.HasValue)
                root.Transform.SetPositionAndRotation(position ?? root.Transform.Position, rotation ?? root.Transform.Rotation);
        }
        finally
        {
            root.Constructing = false;
        }
        if (root.ActiveInHierarchy) engine.Dispatcher.HierarchyActivationChanged(root, true);
        return root;
    }
}
