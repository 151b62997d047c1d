/*
 * Drives each component through a life cycle kept in flags on the component: Created,
 * EnabledCalled, StartQueued, Started and DestroyQueued. Activation or a change of Enabled leads
 * to EnableNow, which parks a component not yet started in the pending list; RunPendingStarts then
 * calls its start step and puts it in the step lists, while a started one is registered directly.
 * GameEngine.Frame calls RunPendingStarts ahead of the physics and frame runs, and EndOfFrame once
 * the steps are over. An exception from a component step is caught and handed to the engine, so
 * the remaining components still run.
 */
namespace Zeb.Engine.Core;

/// <summary>
/// Runs the component steps: creation on activation, enable and disable, start before the first
/// frame or physics step, the per-step lists (only for types that override the step), and
/// deferred destruction at the end of the frame.
/// </summary>
internal sealed class Dispatcher
{
    private readonly GameEngine _engine;
    private readonly StepList _frame = new(ComponentSteps.Frame);
    private readonly StepList _late = new(ComponentSteps.LateFrame);
    private readonly StepList _physics = new(ComponentSteps.PhysicsStep);
    private readonly List<Component> _pendingStart = new();
    /// <summary>
    /// Holds the batch being started, so that starts queued meanwhile go to _pendingStart and not
    /// into the list being walked.
    /// </summary>
    private readonly List<Component> _startBatch = new();
    private readonly List<object> _destroyQueue = new();
    /// <summary>
    /// Due times are on the clock of _engine.Time.Time and are checked in EndOfFrame only.
    /// </summary>
    private readonly List<(object target, double due)> _delayedDestroy = new();
    private readonly List<Action> _frameEndActions = new();
    /// <summary>
    /// Breaks ties between equal DispatchOrder values, so components keep their order of addition
    /// even after being disabled and enabled again.
    /// </summary>
    private long _sequence;

    public Dispatcher(GameEngine engine) => _engine = engine;

    public int FrameListCount => _frame.Count;

    // ---- lifecycle ----

    public void ComponentAdded(Component c)
    {
        (c.DispatchSteps, c.DispatchOrder) = Component.Describe(c.GetType());
        c.DispatchSequence = _sequence++;
        var go = c.GameObject;
        if (go.ActiveInHierarchy)
        {
            Create(c);
            // Read after Create, because the create step may have disabled or destroyed the
            // component.
            if (c.Enabled && !c.IsDestroyed) EnableNow(c);
        }
    }

    public void EnabledChanged(Component c)
    {
        // On an inactive object nothing is called now; Activate reads c.Enabled when the object
        // becomes active.
        if (!c.Created || c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled) EnableNow(c);
        else DisableNow(c);
    }

    /// <summary>Walks a subtree whose activation in the hierarchy changed.</summary>
    public void HierarchyActivationChanged(GameObject root, bool active)
    {
        if (active) Activate(root);
        else Deactivate(root, true);
    }

    private void Activate(GameObject go)
    {
        // A child that is switched off itself stays off, with its whole subtree, when a parent is
        // activated.
        if (!go.ActiveSelf || go.IsDestroyed) return;
        // Creation for every component of the object first, then enables, as a prefab wakes.
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Created && !c.DestroyQueued) Create(c);
        }
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // An earlier step in this walk may have deactivated the object or already enabled this
            // component, so the state is checked afresh each time.
            if (c.Enabled && !c.EnabledCalled && !c.IsDestroyed && go.ActiveInHierarchy) EnableNow(c);
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Activate(children[i].GameObject);
    }

    private void Deactivate(GameObject go, bool isRoot)
    {
        // Below the root, a child that was already inactive itself had nothing enabled.
        if (!isRoot && !go.ActiveSelf) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.EnabledCalled) DisableNow(c);
        }
        _engine.Routines.StopAll(go);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Deactivate(children[i].GameObject, false);
    }

    private void Create(Component c)
    {
        // Set before the call, so a create step that throws or activates its object again does not
        // lead to a second creation.
        c.Created = true;
        if (c.Has(ComponentSteps.Create)) Guard(c, ComponentSteps.Create);
    }

    private void EnableNow(Component c)
    {
        if (c.EnabledCalled) return;
        // Set before the enable step, so a nested enable returns at the check above and a nested
        // disable can clear it for the check below.
        c.EnabledCalled = true;
        if (c.Has(ComponentSteps.Enable)) Guard(c, ComponentSteps.Enable);
        if (!c.EnabledCalled) return; // disabled by its own enable step
        if (!c.Started)
        {
            // DisableNow leaves the component in _pendingStart, so enable, disable, enable before
            // the next batch must not add it twice.
            if (!c.StartQueued)
            {
                c.StartQueued = true;
                _pendingStart.Add(c);
            }
        }
        else Register(c);
    }

    private void DisableNow(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        // Leaves the lists before the disable step, so a run in progress skips the component from
        // here on. Lists it is not in ignore the call.
        Unregister(c);
        if (c.Has(ComponentSteps.Disable)) Guard(c, ComponentSteps.Disable);
    }

    private void Register(Component c)
    {
        if (c.Has(ComponentSteps.Frame)) _frame.Add(c);
        if (c.Has(ComponentSteps.LateFrame)) _late.Add(c);
        if (c.Has(ComponentSteps.PhysicsStep)) _physics.Add(c);
    }

    private void Unregister(Component c)
    {
        _frame.Remove(c);
        _late.Remove(c);
        _physics.Remove(c);
    }

    /// <summary>Starts every component enabled since the last call, before its first step.</summary>
    public void RunPendingStarts()
    {
        // A start step can enable further components; looping starts those in the same call, so
        // they are ready for the step that follows.
        while (_pendingStart.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            for (int i = 0; i < _startBatch.Count; i++)
            {
                var c = _startBatch[i];
                // Cleared even if the start is skipped below, so a component disabled while
                // waiting is queued again by its next enable.
                c.StartQueued = false;
                if (c.Started || c.IsDestroyed || !c.EnabledCalled) continue;
                // Set before the step, so a start that throws counts as done and the component
                // still gets its later steps.
                c.Started = true;
                if (c.Has(ComponentSteps.Start)) Guard(c, ComponentSteps.Start);
                // If the start step disabled the component, its next enable registers it, as
                // Started is now true. If it was disabled and enabled again, it is already listed
                // and Add does nothing.
                if (c.EnabledCalled && !c.IsDestroyed) Register(c);
            }
        }
        _startBatch.Clear();
    }

    // ---- steps ----

    public void RunFrame() => Run(_frame, ComponentSteps.Frame);
    public void RunLateFrame() => Run(_late, ComponentSteps.LateFrame);
    public void RunPhysicsStep() => Run(_physics, ComponentSteps.PhysicsStep);

    private void Run(StepList list, ComponentSteps step)
    {
        // Components registered during the run are not in this snapshot and first get the step in
        // the next run.
        int n = list.Snapshot(out var items);
        for (int i = 0; i < n; i++)
        {
            var c = items[i];
            // Skips a component that an earlier one in this run disabled or destroyed.
            if (list.Contains(c)) Guard(c, step);
        }
        list.EndRun(n);
    }

    public void Guard(Component c, ComponentSteps step)
    {
        try
        {
            switch (step)
            {
                case ComponentSteps.Frame: c.CallFrame(); break;
                case ComponentSteps.LateFrame: c.CallLateFrame(); break;
                case ComponentSteps.PhysicsStep: c.CallPhysicsStep(); break;
                case ComponentSteps.Create: c.CallCreate(); break;
                case ComponentSteps.Start: c.CallStart(); break;
                case ComponentSteps.Enable: c.CallEnable(); break;
                case ComponentSteps.Disable: c.CallDisable(); break;
                case ComponentSteps.Destroy: c.CallDestroy(); break;
                case ComponentSteps.Visible: c.CallVisible(); break;
                case ComponentSteps.Invisible: c.CallInvisible(); break;
            }
        }
        catch (Exception e)
        {
            // The engine logs the exception and, with ThrowOnComponentException set, keeps the
            // first one to throw when the frame is over.
            _engine.ReportException(e, c, step.ToString());
        }
    }

    /// <summary>Calls a trigger step on a component, guarded like every other step.</summary>
    public void TriggerStep(Component c, Physics.Collider other, bool enter)
    {
        if (!c.IsActiveAndEnabled) return;
        try
        {
            if (enter) c.CallTriggerEnter(other);
            else c.CallTriggerExit(other);
        }
        catch (Exception e)
        {
            _engine.ReportException(e, c, enter ? "TriggerEnter" : "TriggerExit");
        }
    }

    /// <summary>
    /// A step other than CollisionStay or CollisionExit is delivered through CallCollision.
    /// </summary>
    public void CollisionStep(Component c, Physics.Collision collision, ComponentSteps step = ComponentSteps.Collision)
    {
        if (!c.IsActiveAndEnabled) return;
        try
        {
            if (step == ComponentSteps.CollisionStay) c.CallCollisionStay(collision);
            else if (step == ComponentSteps.CollisionExit) c.CallCollisionExit(collision);
            else c.CallCollision(collision);
        }
        catch (Exception e) { _engine.ReportException(e, c, step.ToString()); }
    }

    // ---- destruction ----

    public void QueueDestroy(object target, float delay)
    {
        // A delayed target is not marked as queued, so it keeps getting steps until it is due. At
        // time 10 a delay of 2.5 is due at 12.5; zero or less goes straight to the queue.
        if (delay > 0f)
        {
            _delayedDestroy.Add((target, _engine.Time.Time + delay));
            return;
        }
        switch (target)
        {
            // The flag makes a repeated request for the same target do nothing.
            case GameObject go when !go.DestroyQueued && !go.IsDestroyed:
                go.DestroyQueued = true;
                MarkQueued(go);
                _destroyQueue.Add(go);
                break;
            case Component c when !c.DestroyQueued:
                c.DestroyQueued = true;
                Unregister(c);
                _destroyQueue.Add(c);
                break;
        }
    }

    private void MarkQueued(GameObject go)
    {
        // A destroyed object stops getting steps at once; its disable and destroy steps wait for the frame's end.
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++) Unregister(comps[i]);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) MarkQueued(children[i].GameObject);
    }

    public void AtFrameEnd(Action action) => _frameEndActions.Add(action);

    public void EndOfFrame()
    {
        if (_delayedDestroy.Count > 0)
        {
            double now = _engine.Time.Time;
            // Walking backwards lets RemoveAt shift only entries already checked. Targets due in
            // the same frame are thus queued last added first.
            for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroy[i].due <= now)
                {
                    var t = _delayedDestroy[i].target;
                    _delayedDestroy.RemoveAt(i);
                    // A delay of zero puts the target in _destroyQueue, which is emptied just
                    // below in this same call.
                    QueueDestroy(t, 0f);
                }
            }
        }
        // Disable and destroy steps may queue more targets. The copy keeps the walk valid while
        // they do, and the loop handles the new ones before returning.
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var t in batch)
            {
                if (t is GameObject go) DestroyNow(go);
                else if (t is Component c) DestroyComponentNow(c);
            }
        }
        if (_frameEndActions.Count > 0)
        {
            // Copied and cleared first, so an action that calls AtFrameEnd again is left for the
            // next EndOfFrame call instead of running in this loop.
            var actions = _frameEndActions.ToArray();
            _frameEndActions.Clear();
            foreach (var a in actions) a();
        }
    }

    /// <summary>Disables then destroys an object tree immediately (children first for destroy steps).</summary>
    public void DestroyNow(GameObject go)
    {
        // A child queued separately may already have been destroyed with its parent earlier in the
        // batch.
        if (go.IsDestroyed) return;
        // The whole tree is disabled before the first destroy step runs, so no destroy step meets
        // a part of the tree that has yet to get its disable step.
        DisableTree(go);
        DestroyTree(go);
        // Unlinked last, so the object still has its parent during its disable and destroy steps.
        go.Transform.Parent?.RemoveChildForDestroy(go.Transform);
        go.DetachFromSceneRoots();
    }

    private void DisableTree(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].EnabledCalled) DisableNow(comps[i]);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) DisableTree(children[i].GameObject);
    }

    private void DestroyTree(GameObject go)
    {
        var children = go.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--) DestroyTree(children[i].GameObject);
        _engine.Routines.StopAll(go);
        var comps = go.Components;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            var c = comps[i];
            Unregister(c);
            // Keeps a later QueueDestroy from queuing a component that went with its object.
            c.DestroyQueued = true;
            // A component whose object was never active was not created, so it gets no destroy
            // step either.
            if (c.Created && c.Has(ComponentSteps.Destroy)) Guard(c, ComponentSteps.Destroy);
        }
        go.MarkDestroyed();
        _engine.RaiseObjectDestroyed(go);
    }

    private void DestroyComponentNow(Component c)
    {
        var go = c.GameObject;
        // If the object went earlier in the batch, DestroyTree has already run this component's
        // steps.
        if (go.IsDestroyed) return;
        if (c.EnabledCalled) DisableNow(c);
        _engine.Routines.StopAll(c);
        if (c.Created && c.Has(ComponentSteps.Destroy)) Guard(c, ComponentSteps.Destroy);
        // Removed after its steps, so the component still belongs to its object while they run.
        go.ComponentRemoved(c);
        _engine.RaiseComponentDestroyed(c);
    }

    // ---- step lists ----

    /// <summary>
    /// Components of one step in (order, registration) order. Removal leaves a hole that the next run
    /// compacts, so removal is O(1) and order is kept; runs iterate a snapshot so changes mid-run are safe.
    /// </summary>
    private sealed class StepList(ComponentSteps step)
    {
        /// <summary>
        /// Up to _count, an entry is either null (a hole) or a component whose slot equals its
        /// index; code that moves entries must rewrite the slots.
        /// </summary>
        private Component?[] _items = new Component?[64];
        private Component[] _snapshot = new Component[64];
        private int _count;
        private int _holes;
        private bool _unsorted;
        /// <summary>
        /// Number of runs in progress; entries are compacted and sorted only when it is zero.
        /// </summary>
        private int _running;

        public int Count => _count - _holes;

        /// <summary>
        /// The index lives on the component, one field per list, and a negative value means not
        /// listed. Returning it by reference lets Add and Remove update it in place.
        /// </summary>
        private ref int Slot(Component c)
        {
            switch (step)
            {
                case ComponentSteps.Frame: return ref c.FrameSlot;
                case ComponentSteps.LateFrame: return ref c.LateSlot;
                default: return ref c.PhysicsSlot;
            }
        }

        public bool Contains(Component c) => Slot(c) >= 0;

        public void Add(Component c)
        {
            ref int slot = ref Slot(c);
            if (slot >= 0) return;
            if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            if (_count > 0)
            {
                var last = LastLive();
                // Comparing with the last live entry is enough to notice a break in order. Adding
                // orders 0, 5, 3 sets the flag at 3, and the next compaction sorts them to 0, 3,
                // 5.
                if (last != null && (last.DispatchOrder > c.DispatchOrder || (last.DispatchOrder == c.DispatchOrder && last.DispatchSequence > c.DispatchSequence))) _unsorted = true;
            }
            slot = _count;
            _items[_count++] = c;
        }

        private Component? LastLive()
        {
            for (int i = _count - 1; i >= 0; i--)
                if (_items[i] != null) return _items[i];
            return null;
        }

        public void Remove(Component c)
        {
            ref int slot = ref Slot(c);
            if (slot < 0) return;
            // Nothing is shifted, so the slots of the other components stay valid.
            _items[slot] = null;
            slot = -1;
            _holes++;
        }

        public int Snapshot(out Component[] items)
        {
            if (_running == 0) Compact();
            if (_snapshot.Length < _count) _snapshot = new Component[_items.Length];
            int n = 0;
            for (int i = 0; i < _count; i++)
            {
                var c = _items[i];
                if (c != null) _snapshot[n++] = c;
            }
            _running++;
            items = _snapshot;
            return n;
        }

        public void EndRun(int n)
        {
            _running--;
            // Drops the references, so the snapshot does not keep destroyed components in memory
            // between runs.
            if (_running == 0) Array.Clear(_snapshot, 0, n);
        }

        private void Compact()
        {
            // Live entries slide down over the holes: A, null, C becomes A, C, with the slot of C
            // going from 2 to 1 and _count from 3 to 2.
            if (_holes > 0)
            {
                int w = 0;
                for (int r = 0; r < _count; r++)
                {
                    var c = _items[r];
                    if (c == null) continue;
                    _items[w] = c;
                    Slot(c) = w;
                    w++;
                }
                // Clears the old copies left behind the last live entry.
                Array.Clear(_items, w, _count - w);
                _count = w;
                _holes = 0;
            }
            if (_unsorted)
            {
                // a span sort with a kept comparison: the array sort wraps a comparer in a new delegate each time
                _items.AsSpan(0, _count).Sort(Order);
                // Sorting moves entries, so their slots are written again. The holes were removed
                // above, so no entry here is null.
                for (int i = 0; i < _count; i++) Slot(_items[i]!) = i;
                _unsorted = false;
            }
        }

        /// <summary>
        /// The span sort does not keep equal items in place, so the unique sequence number is
        /// needed to settle equal orders.
        /// </summary>
        private static readonly Comparison<Component?> Order = static (a, b) =>
        {
            int o = a!.DispatchOrder.CompareTo(b!.DispatchOrder);
            return o != 0 ? o : a.DispatchSequence.CompareTo(b.DispatchSequence);
        };
    }
}
