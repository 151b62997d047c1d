/*
 * Keeps an object's place in the hierarchy and converts between local and world space. The local
 * position, rotation and scale are the stored truth; world setters convert their input into the
 * parent's space and write those. Changes pass through Changed, which marks this transform and its
 * descendants dirty, and world getters call UpdateWorld, which rebuilds only what is dirty,
 * ancestors first. SetParent changes the links and works with GameObject to keep scene roots and
 * activation in step.
 */
using System.Numerics;

namespace Zeb.Engine.Core;

/// <summary>
/// Position, rotation and scale of an object relative to its parent. World values are cached and
/// recomputed when this transform or an ancestor changed.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    /// <summary>
    /// When this is set, it is set on all descendants too. MarkDirty relies on that to stop early,
    /// and UpdateWorld keeps it true by cleaning the parent before the child.
    /// </summary>
    private bool _worldDirty = true;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    /// <summary>
    /// Tracked apart from the world matrix, so that the inversion is only paid for when
    /// WorldToLocal is read.
    /// </summary>
    private bool _inverseDirty = true;
    /// <summary>
    /// Kept beside the matrix because the matrix also contains scale, and a rotation cannot be read
    /// straight out of that.
    /// </summary>
    private Quaternion _worldRotation = Quaternion.Identity;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }

    /// <summary>Bumped on every change of this transform's local pose or parent; lets a system tell its own writes from others'.</summary>
    public int Version { get; private set; }

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Changed(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalized at each write, so that rounding errors from repeated multiplication do not
        // build up into a scaling.
        set { _localRotation = Quaternion.Normalize(value); Changed(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Changed(); }
    }

    /// <summary>
    /// No angles are stored. They are rebuilt from the quaternion at each read and may differ from
    /// the numbers assigned, though they describe the rotation.
    /// </summary>
    public Vector3 LocalEulerAngles
    {
        get => Mathx.ToEuler(_localRotation);
        set => LocalRotation = Mathx.Euler(value);
    }

    public Vector3 Position
    {
        get { UpdateWorld(); return _localToWorld.Translation; }
        // With a parent at (10, 0, 0), unrotated and scaled by 2, setting (14, 0, 0) stores the
        // local position (2, 0, 0).
        set { _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value); Changed(); }
    }

    public Quaternion Rotation
    {
        get { UpdateWorld(); return _worldRotation; }
        set
        {
            // World rotation is parent * local, so the local part is the parent's inverse times
            // the value, in that order.
            _localRotation = Quaternion.Normalize(_parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value);
            Changed();
        }
    }

    public Vector3 EulerAngles
    {
        get => Mathx.ToEuler(Rotation);
        set => Rotation = Mathx.Euler(value);
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Mathx.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        // Built from the unrotated X axis and not from the current rotation, so the setter
        // replaces the whole rotation, including any roll around the axis. Up does the same with
        // Y.
        set => Rotation = Mathx.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = Mathx.FromToRotation(Vector3.UnitY, value);
    }

    public Matrix4x4 LocalToWorld
    {
        get { UpdateWorld(); return _localToWorld; }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            UpdateWorld();
            if (_inverseDirty)
            {
                // A matrix with a zero scale on some axis has no inverse. Identity is used then,
                // so points pass through unchanged, and this also affects world setters on
                // children.
                if (!Matrix4x4.Invert(_localToWorld, out _worldToLocal)) _worldToLocal = Matrix4x4.Identity;
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        Changed();
    }

    /// <summary>
    /// Sets both from world values with a single Changed, so Version rises by one, where setting
    /// Position and Rotation separately raises it by two.
    /// </summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (_parent == null)
        {
            _localPosition = position;
            _localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            _localPosition = _parent.InverseTransformPoint(position);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * rotation);
        }
        Changed();
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    /// <summary>Rotates a local direction into world space (no scale).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    /// <summary>
    /// Undoes only the rotation, so the length of the vector is kept.
    /// </summary>
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    /// <summary>Transforms a local vector into world space, with scale.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);
    /// <summary>
    /// Ignores position but undoes scale: under a world scale of 2, the world vector (2, 0, 0)
    /// becomes (1, 0, 0) if there is no rotation.
    /// </summary>
    public Vector3 InverseTransformVector(Vector3 world) => Vector3.TransformNormal(world, WorldToLocal);

    /// <summary>
    /// The delta is turned into the transform's own directions but not scaled, so its length is in
    /// world units either way.
    /// </summary>
    public void Translate(Vector3 delta, bool inWorldSpace = false)
        => Position += inWorldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees about the local axes (or the world axes).</summary>
    public void Rotate(Vector3 eulerDegrees, bool inWorldSpace = false)
    {
        var q = Mathx.Euler(eulerDegrees);
        // In a quaternion product the right factor acts first. Putting q on the left turns the
        // finished pose about the world axes; putting it on the right turns about the local ones.
        if (inWorldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathx.Deg2Rad);
        // Turns the offset from the point and adds it back. With the point at the origin, the Y
        // axis and 90 degrees, (1, 0, 0) moves to (0, 0, -1).
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        Vector3 d = worldTarget - Position;
        // Closer than about a millionth of a unit there is no usable direction, so the rotation is
        // left as it is.
        if (d.LengthSquared() > 1e-12f) Rotation = Mathx.LookRotation(d, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    /// <summary>Re-parents this transform, keeping its world pose (default) or its local values.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // Walks up from the new parent. Meeting this transform would mean a cycle, and loops such
        // as Root would then never end.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented to itself or a descendant.");

        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        // The world pose must be read before the links change, because afterwards the old parent
        // no longer takes part in it. The same holds for the activity read below.
        if (worldPositionStays)
        {
            wp = Position;
            wr = Rotation;
            ws = LossyScale;
        }
        bool wasActive = GameObject.ActiveInHierarchy;
        _parent?._children.Remove(this);
        // Has to come before the new parent is assigned, since it acts only while Parent is still
        // null.
        GameObject.DetachFromSceneRoots();
        _parent = parent;
        // Without a parent the object becomes a root of the engine's creation scene, whichever
        // scene it was in before.
        if (parent != null) parent._children.Add(this);
        else GameObject.AttachAsSceneRoot(null);

        if (worldPositionStays)
        {
            if (parent == null)
            {
                _localPosition = wp;
                _localRotation = wr;
                _localScale = ws;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(wp);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * wr);
                var ps = parent.LossyScale;
                // The world scale is divided by the parent's: 2 under a parent of scale 4 gives
                // 0.5.
                _localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
            }
        }
        // Needed even when local values are kept, because the new parent changes the world pose.
        // It precedes the activation notice, so callbacks read the new pose.
        Changed();
        GameObject.OnParentChanged(wasActive);
    }

    /// <summary>
    /// A parent scale near zero would give infinity or NaN, so the world scale is then taken over
    /// undivided.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public int GetSiblingIndex()
    {
        if (_parent != null) return _parent._children.IndexOf(this);
        // A root's siblings are the other roots of its scene; without a scene the index is 0.
        return GameObject.Scene?.RootIndexOf(GameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) { GameObject.Scene?.SetRootIndex(GameObject, index); return; }
        var list = _parent._children;
        list.Remove(this);
        // The clamp uses the count after removal, so the index is the final position. Among three
        // children int.MaxValue becomes 2, the last place, which is how SetAsLastSibling works.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by name or by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        int start = 0;
        // Each pass matches one name among the direct children only, and the first match wins. For
        // "Arm/Hand" the first pass takes characters 0 to 2, start moves to 4, and the second pass
        // takes the rest. A missing name makes current null and ends the search.
        while (current != null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var part = path.AsSpan(start, end - start);
            Transform? next = null;
            foreach (var c in current._children)
            {
                if (part.SequenceEqual(c.GameObject.Name)) { next = c; break; }
            }
            current = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return current;
    }

    /// <summary>Depth-first search for a descendant with this name (this transform included).</summary>
    public Transform? FindDeep(string name)
    {
        if (GameObject.Name == name) return this;
        foreach (var c in _children)
        {
            var hit = c.FindDeep(name);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>
    /// Also true for the transform itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Removes the link on the parent's side only; the child keeps its Parent reference.
    /// </summary>
    internal void RemoveChildForDestroy(Transform child) => _children.Remove(child);

    private void Changed()
    {
        // Only this transform's Version rises. Descendants are marked dirty but keep theirs, so
        // Version does not reveal a move caused by an ancestor.
        Version++;
        MarkDirty();
    }

    private void MarkDirty()
    {
        // If this is already dirty, so are all descendants. Repeated writes between two reads
        // therefore walk the subtree only once.
        if (_worldDirty) return;
        _worldDirty = true;
        _inverseDirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    private void UpdateWorld()
    {
        if (!_worldDirty) return;
        // Vectors multiply from the left here, so the factors apply in reading order: scale, then
        // rotation, then translation. Another order would scale or rotate the position as well.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // Reading the parent's property brings its world values up to date first, which
            // recurses up through the dirty ancestors.
            _localToWorld = local * _parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _worldDirty = false;
        _inverseDirty = true;
    }

    public override string ToString() => GameObject.Name + " (Transform)";
}
