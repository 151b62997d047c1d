/*
 * Connects game behaviour to the engine's loop. A GameObject constructs a component, attaches it
 * and hands it to the dispatcher; from then on the shortcuts here reach the transform, clock,
 * input and routines through that owner. Behaviour goes into the protected On methods, which
 * engine code reaches through the internal Call methods. Describe uses reflection to work out
 * which of them a type overrides and caches the answer per type, and Has tests that mask on an
 * instance. The internal fields hold loop bookkeeping on the component itself.
 */
using System.Collections;
using System.Reflection;

namespace Zeb.Engine.Core;

/// <summary>Orders a component type's steps against others (lower runs first; default 0).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Override only the steps needed; the loop
/// dispatches a step only to types that override it.
/// </summary>
public abstract class Component
{
    /// <summary>
    /// Mask that Has tests. It starts as None, so Has answers false for every step until the mask
    /// is filled in.
    /// </summary>
    internal ComponentSteps DispatchSteps;
    internal int DispatchOrder;
    internal long DispatchSequence;
    internal bool Created;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool StartQueued;
    /// <summary>
    /// Makes IsDestroyed true while the component is still attached, and GameObject's component
    /// lookups skip a component that has it set.
    /// </summary>
    internal bool DestroyQueued;
    internal int FrameSlot = -1;
    internal int LateSlot = -1;
    internal int PhysicsSlot = -1;
    private bool _enabled = true;
    private GameObject? _gameObject;

    /// <summary>
    /// Throws before Attach and after Detach. AddComponent runs the constructor before Attach, so a
    /// constructor cannot use this or the shortcuts built on it, such as Transform, Engine and
    /// Time; OnCreate is the place for that.
    /// </summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => GameObject.Transform;
    public GameEngine Engine => GameObject.Engine;
    public GameTime Time => GameObject.Engine.Time;
    public Input.InputState Input => GameObject.Engine.Input;

    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;
    public bool CompareTag(string tag) => GameObject.Tag == tag;

    /// <summary>True once destroyed (or queued for destruction at the end of the frame).</summary>
    public bool IsDestroyed => DestroyQueued || _gameObject == null || _gameObject.IsDestroyed;

    /// <summary>
    /// The component's own switch, which says nothing about whether its object is active.
    /// IsActiveAndEnabled combines the two.
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // The new value is stored first, so the dispatcher reads the current state. A detached
            // component only keeps the flag, and nothing is notified.
            _gameObject?.Engine.Dispatcher.EnabledChanged(this);
        }
    }

    /// <summary>
    /// IsDestroyed is true when there is no owner, so the order of the tests keeps the last one
    /// from dereferencing null. ActiveInHierarchy walks up the parents at each read, so the cost
    /// grows with depth.
    /// </summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _gameObject!.ActiveInHierarchy;

    /// <summary>
    /// Runs before the component joins the object's list and before the dispatcher hears of it, so
    /// the shortcuts work from the first callback.
    /// </summary>
    internal void Attach(GameObject go) => _gameObject = go;
    /// <summary>
    /// From here on IsDestroyed is true and GameObject throws.
    /// </summary>
    internal void Detach() => _gameObject = null;

    protected virtual void OnCreate() { }
    protected virtual void OnStart() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void OnFrame() { }
    protected virtual void OnLateFrame() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnTriggerEnter(Physics.Collider other) { }
    protected virtual void OnTriggerExit(Physics.Collider other) { }
    protected virtual void OnCollision(Physics.Collision collision) { }
    /// <summary>Each physics step after the one a contact began in, while the two still touch.</summary>
    protected virtual void OnCollisionStay(Physics.Collision collision) { }
    /// <summary>The step two colliders stopped touching (no contact points; the velocity is the last one seen).</summary>
    protected virtual void OnCollisionExit(Physics.Collision collision) { }
    protected virtual void OnVisible() { }
    protected virtual void OnInvisible() { }
    protected virtual void OnDestroy() { }

    /// <summary>
    /// The On methods are protected, so engine code calls them through these forwarders. They test
    /// neither the step mask nor the enabled state; that is up to the caller.
    /// </summary>
    internal void CallCreate() => OnCreate();
    internal void CallStart() => OnStart();
    internal void CallEnable() => OnEnable();
    internal void CallDisable() => OnDisable();
    internal void CallFrame() => OnFrame();
    internal void CallLateFrame() => OnLateFrame();
    internal void CallPhysicsStep() => OnPhysicsStep();
    internal void CallTriggerEnter(Physics.Collider other) => OnTriggerEnter(other);
    internal void CallTriggerExit(Physics.Collider other) => OnTriggerExit(other);
    internal void CallCollision(Physics.Collision collision) => OnCollision(collision);
    internal void CallCollisionStay(Physics.Collision collision) => OnCollisionStay(collision);
    internal void CallCollisionExit(Physics.Collision collision) => OnCollisionExit(collision);
    internal void CallVisible() => OnVisible();
    internal void CallInvisible() => OnInvisible();
    internal void CallDestroy() => OnDestroy();

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Starts a routine owned by this component. It runs up to its first yield now.</summary>
    public Routine StartRoutine(IEnumerator routine) => GameObject.Engine.Routines.Start(routine, this);
    public void StopRoutine(Routine? routine) => routine?.Stop();
    /// <summary>
    /// Finds the routines by owner through the engine, so it throws on a detached component,
    /// whereas StopRoutine accepts null and needs no owner.
    /// </summary>
    public void StopAllRoutines() => GameObject.Engine.Routines.StopAll(this);

    /// <summary>
    /// Reads the field instead of the property, so that a detached component can still be printed.
    /// </summary>
    public override string ToString() => (_gameObject?.Name ?? "(detached)") + " (" + GetType().Name + ")";

    private static readonly Dictionary<Type, (ComponentSteps, int)> StepCache = new();
    /// <summary>
    /// The cache is static and so shared by all engines in the process. Dictionary does not allow
    /// unguarded concurrent writes, hence the lock around both lookup and fill.
    /// </summary>
    private static readonly object StepCacheGate = new();

    /// <summary>
    /// Returns the steps a type overrides and its order. Reflection runs once per type. A type
    /// overriding only OnStart and OnFrame gets Start | Frame, which is 2 + 16 = 18.
    /// </summary>
    internal static (ComponentSteps steps, int order) Describe(Type type)
    {
        lock (StepCacheGate)
        {
            if (StepCache.TryGetValue(type, out var d)) return d;
            ComponentSteps s = ComponentSteps.None;
            void Check(string method, ComponentSteps flag)
            {
                var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
                // The base definition must be Component's own virtual, so a method that merely
                // hides it with the same name does not count. The declaring type must differ from
                // Component, so an override inherited from an intermediate class does count.
                if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component)) s |= flag;
            }
            Check(nameof(OnCreate), ComponentSteps.Create);
            Check(nameof(OnStart), ComponentSteps.Start);
            Check(nameof(OnEnable), ComponentSteps.Enable);
            Check(nameof(OnDisable), ComponentSteps.Disable);
            Check(nameof(OnFrame), ComponentSteps.Frame);
            Check(nameof(OnLateFrame), ComponentSteps.LateFrame);
            Check(nameof(OnPhysicsStep), ComponentSteps.PhysicsStep);
            Check(nameof(OnTriggerEnter), ComponentSteps.TriggerEnter);
            Check(nameof(OnTriggerExit), ComponentSteps.TriggerExit);
            Check(nameof(OnCollision), ComponentSteps.Collision);
            Check(nameof(OnCollisionStay), ComponentSteps.CollisionStay);
            Check(nameof(OnCollisionExit), ComponentSteps.CollisionExit);
            Check(nameof(OnVisible), ComponentSteps.Visible);
            Check(nameof(OnInvisible), ComponentSteps.Invisible);
            Check(nameof(OnDestroy), ComponentSteps.Destroy);
            // The attribute is also looked up on base classes, so a subclass keeps its parent's
            // order unless it declares its own.
            int order = type.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
            d = (s, order);
            StepCache[type] = d;
            return d;
        }
    }

    /// <summary>
    /// Given several flags at once, this is true when at least one of them is set.
    /// </summary>
    internal bool Has(ComponentSteps step) => (DispatchSteps & step) != 0;
}
