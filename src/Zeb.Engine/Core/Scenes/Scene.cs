/*
 * Keeps a scene's root objects in order, with the loaded and activated flags that SceneManager
 * sets as the scene comes and goes.
 */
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
        // Adding a root again keeps its current place.
        if (!_roots.Contains(go)) _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        _roots.Remove(go);
        // The limit is the count after removal, so an index past the end puts the object last.
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    public override string ToString() => Name;
}
