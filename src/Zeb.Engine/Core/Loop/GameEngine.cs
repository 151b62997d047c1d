using Zeb.Engine.Input;
using Zeb.Engine.Services;

namespace Zeb.Engine.Core;

/// <summary>
/// One running game: clock, input, scenes, components, routines, timers, random source, services
/// and systems. A host (desktop or headless) owns it and calls <see cref="Frame"/>.
/// </summary>
public sealed class GameEngine
{
    [ThreadStatic] private static GameEngine? _current;
    private readonly List<IEngineSystem> _systems = new();
    private IEngineSystem[] _systemArray = [];
    private Exception? _pendingException;

    public GameEngine(LaunchOptions? options = null, int seed = 0)
    {
        Options = options ?? new LaunchOptions();
        Time = new GameTime();
        Input = new InputState();
        Random = new GameRandom(seed);
        Services = new ServiceRegistry();
        Dispatcher = new Dispatcher(this);
        Routines = new Routines(this);
        Timers = new Timers(this);
        Scenes = new SceneManager(this);
        MakeCurrent();
    }

    /// <summary>The engine of this thread's running game.</summary>
    public static GameEngine Current => _current ?? throw new InvalidOperationException("No engine is running on this thread.");
    public static bool HasCurrent => _current != null;

    public void MakeCurrent() => _current = this;

    /// <summary>Leaves this thread without a current engine if it was this one (its host is gone).</summary>
    public void ReleaseCurrent()
    {
        if (_current == this) _current = null;
    }

    public LaunchOptions Options { get; }
    public GameTime Time { get; }
    public InputState Input { get; }
    public GameRandom Random { get; set; }
    public ServiceRegistry Services { get; }
    public SceneManager Scenes { get; }
    public Routines Routines { get; }
    public Timers Timers { get; }
    internal Dispatcher Dispatcher { get; }

    /// <summary>True while a frame runs; scene loads asked for then wait for the frame's end.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Set by the game or a host to end the run (the desktop closes its window).</summary>
    public bool QuitRequested { get; private set; }
    public event Action? Quitting;

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Quitting?.Invoke();
    }

    /// <summary>When true a component exception is rethrown at the end of its frame (tests); otherwise it is logged and the game goes on.</summary>
    public bool ThrowOnComponentException { get; set; }

    public event Action<GameObject>? ObjectDestroyed;
    public event Action<Component>? ComponentDestroyed;
    internal void RaiseObjectDestroyed(GameObject go) => ObjectDestroyed?.Invoke(go);
    internal void RaiseComponentDestroyed(Component c) => ComponentDestroyed?.Invoke(c);

    // ---- systems ----

    public void AddSystem(IEngineSystem system)
    {
        if (_systems.Contains(system)) return;
        _systems.Add(system);
        _systemArray = _systems.OrderBy(s => s.Order).ToArray();
    }

    public void RemoveSystem(IEngineSystem system)
    {
        if (_systems.Remove(system)) _systemArray = _systems.OrderBy(s => s.Order).ToArray();
    }

    /// <summary>
    /// The engine's one system of type T, made by <paramref name="create"/> on first use and then
    /// both run by the loop and found among the services.
    /// </summary>
    public T GetOrAddSystem<T>(Func<GameEngine, T> create) where T : class, IEngineSystem
    {
        var sys = Services.TryGet<T>();
        if (sys != null) return sys;
        sys = create(this);
        Services.Register(sys);
        AddSystem(sys);
        return sys;
    }

    public T? GetSystem<T>() where T : class, IEngineSystem
    {
        foreach (var s in _systemArray)
            if (s is T t) return t;
        return null;
    }

    // ---- the loop ----

    /// <summary>
    /// Runs one frame of <paramref name="realDelta"/> seconds: input is expected to be set already.
    /// Order: early systems, physics steps (components, world, events), frame steps, routines and
    /// timers, late frame steps, render, end-of-frame routines, deferred destruction, scene loads.
    /// </summary>
    public void Frame(float realDelta)
    {
        MakeCurrent();
        InFrame = true;
        try
        {
            int steps = Time.BeginFrame(realDelta);
            Input.BeginFrame(Time.UnscaledDeltaTime);
            var systems = _systemArray;
            for (int i = 0; i < systems.Length; i++) systems[i].EarlyFrame(this);

            Dispatcher.RunPendingStarts();
            for (int s = 0; s < steps; s++)
            {
                Time.BeginPhysicsStep();
                Dispatcher.RunPendingStarts();
                Dispatcher.RunPhysicsStep();
                for (int i = 0; i < systems.Length; i++) systems[i].PhysicsStep(this, Time.FixedDeltaTime);
                Routines.ResumePhysicsStep();
                Time.EndPhysicsStep();
            }
            for (int i = 0; i < systems.Length; i++) systems[i].AfterPhysics(this);

            Dispatcher.RunPendingStarts();
            Dispatcher.RunFrame();
            for (int i = 0; i < systems.Length; i++) systems[i].Frame(this);
            Routines.ResumeFrame();
            Timers.Update();

            Dispatcher.RunLateFrame();
            for (int i = 0; i < systems.Length; i++) systems[i].LateFrame(this);

            for (int i = 0; i < systems.Length; i++) systems[i].Render(this);
            Routines.ResumeEndOfFrame();

            Dispatcher.EndOfFrame();
            InFrame = false;
            Scenes.EndOfFrame();
            Dispatcher.EndOfFrame();
            for (int i = 0; i < systems.Length; i++) systems[i].EndOfFrame(this);
            Input.EndFrame();
        }
        finally
        {
            InFrame = false;
            Time.EndFrame();
        }
        if (_pendingException != null)
        {
            var e = _pendingException;
            _pendingException = null;
            throw new InvalidOperationException("A component failed during the frame: " + e.Message, e);
        }
    }

    internal void ReportException(Exception e, Component? c, string step)
    {
        Log.Error((c != null ? c.ToString() : "engine") + " failed in " + step + ": " + e);
        if (ThrowOnComponentException) _pendingException ??= e;
    }

    /// <summary>Calls a trigger step on a component, guarded like every step (for the physics system).</summary>
    public void SendTrigger(Component target, Physics.Collider other, bool enter) => Dispatcher.TriggerStep(target, other, enter);

    /// <summary>Calls a collision step on a component (for the physics system).</summary>
    public void SendCollision(Component target, Physics.Collision collision) => Dispatcher.CollisionStep(target, collision);

    /// <summary>Calls a contact's begin, continue or end step (<see cref="ComponentSteps.Collision"/>, <see cref="ComponentSteps.CollisionStay"/>, <see cref="ComponentSteps.CollisionExit"/>).</summary>
    public void SendCollision(Component target, Physics.Collision collision, ComponentSteps step) => Dispatcher.CollisionStep(target, collision, step);

    /// <summary>Calls a visibility step (for the renderer).</summary>
    public void SendVisibility(Component target, bool visible)
    {
        if (target.IsActiveAndEnabled) Dispatcher.Guard(target, visible ? ComponentSteps.Visible : ComponentSteps.Invisible);
    }

    /// <summary>Destroys every object of every scene (on shutdown).</summary>
    public void Shutdown()
    {
        foreach (var s in Scenes.LoadedScenes.ToArray()) Scenes.Unload(s);
        foreach (var root in Scenes.PersistentScene.Roots.ToArray()) Dispatcher.DestroyNow(root);
    }
}
