/*
 * Turns solver contacts and shape overlaps into collision and trigger events on components.
 * OnBeginCollide queues a contact during the world step, SumContactImpulses adds up its impulse
 * after each substep, and SendContactEvents then builds one Collision per side and sends the
 * begin. Contacts with a stay or exit handler move on to _activeContacts, which
 * SendContactStayAndExit checks on later steps. UpdateTriggers works apart from this: it searches
 * for overlaps itself and compares the pairs with those of the step before. All of these paths
 * share _targets, and the contact paths refill the same two Collision objects.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Zeb.Engine.Core;

namespace Zeb.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// A contact that began in this step and whose begin is not sent yet. The velocities are copied
    /// when it begins, because solving the contact changes them before the event goes out.
    /// </summary>
    private struct PendingContact
    {
        public ulong Key1, Key2;
        public RigidBody Body1, Body2;
        public JVector V1, W1, V2, W2;
        public float Impulse;
    }

    private struct TriggerPair
    {
        public long Key;
        public Collider A, B;
    }

    /// <summary>
    /// Two lists that swap roles in SendContactEvents, so one can be walked while the other takes
    /// new entries.
    /// </summary>
    private List<PendingContact> _pendingContacts = new(64), _sendingContacts = new(64);

    /// <summary>A contact whose begin was sent: watched each step for continues and its end.</summary>
    private struct ActiveContact
    {
        /// <summary>
        /// The shape ids that find the arbiter again each step; the arbiter itself is not kept,
        /// since it can be gone by then.
        /// </summary>
        public ulong Key1, Key2;
        public RigidBody Body1, Body2;
        public Collider C1, C2;
        /// <summary>
        /// Velocity of side 2 relative to side 1 when last seen touching; an exit has no contact
        /// point to work one out from, so it reports this.
        /// </summary>
        public Vector3 LastRelative;
    }

    private readonly List<ActiveContact> _activeContacts = new();
    /// <summary>
    /// One stored delegate for all bodies, so watching a body makes no new one. It is null until
    /// InitEvents runs, and subscribing null would silently do nothing.
    /// </summary>
    private Action<Arbiter> _beginCollide = null!;
    /// <summary>
    /// Refilled for each contact: A is what side 1 receives, B the same contact seen from side 2.
    /// </summary>
    private readonly Collision _collisionA = new(), _collisionB = new();
    // Sized for a busy street from the start: growing them at a new peak of overlaps made garbage mid-drive.
    private List<TriggerPair> _pairs = new(TriggerPairRoom), _previousPairs = new(TriggerPairRoom);
    /// <summary>
    /// The same pairs as the two lists, by key, for quick membership tests; list and set must be
    /// filled, cleared and swapped together.
    /// </summary>
    private HashSet<long> _pairKeys = new(TriggerPairRoom), _previousPairKeys = new(TriggerPairRoom);
    private const int TriggerPairRoom = 1024;
    private readonly List<Component> _targets = new();

    private void InitEvents()
    {
        _beginCollide = OnBeginCollide;
        World.PostSubStep += SumContactImpulses;
    }

    // The solver keeps one substep's impulse per contact; the step's total is the sum over its substeps.
    private void SumContactImpulses(Jitter2.TimeStep ts)
    {
        for (int i = 0; i < _pendingContacts.Count; i++)
        {
            var p = _pendingContacts[i];
            // If the arbiter is gone, this substep adds nothing, but what earlier substeps added
            // is kept.
            if (!World.GetArbiter(p.Key1, p.Key2, out var arbiter)) continue;
            ref var d = ref arbiter.Handle.Data;
            float sum = 0;
            // A contact slot counts only while its bit is set. Slots giving 2 and 1 in one substep
            // and 1 and 1 in the next make a total of 5.
            if ((d.UsageMask & ContactData.MaskContact0) != 0) sum += d.Contact0.Impulse;
            if ((d.UsageMask & ContactData.MaskContact1) != 0) sum += d.Contact1.Impulse;
            if ((d.UsageMask & ContactData.MaskContact2) != 0) sum += d.Contact2.Impulse;
            if ((d.UsageMask & ContactData.MaskContact3) != 0) sum += d.Contact3.Impulse;
            p.Impulse += sum;
            // PendingContact is a struct, so p is a copy and the new sum must be stored back.
            _pendingContacts[i] = p;
        }
    }

    // Subscribed for dynamic and kinematic bodies; fires during the world step on this thread.
    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        ulong k1 = data.Key.Key1, k2 = data.Key.Key2;
        // With both bodies watched, the event can come twice for one arbiter. The search starts at
        // the newest entry, where such a repeat is likely to be, and the first entry's velocities
        // stand.
        for (int i = _pendingContacts.Count - 1; i >= 0; i--)
        {
            var p = _pendingContacts[i];
            if (p.Key1 == k1 && p.Key2 == k2) return;
        }
        _pendingContacts.Add(new PendingContact
        {
            Key1 = k1,
            Key2 = k2,
            Body1 = arbiter.Body1,
            Body2 = arbiter.Body2,
            V1 = arbiter.Body1.Velocity,
            W1 = arbiter.Body1.AngularVelocity,
            V2 = arbiter.Body2.Velocity,
            W2 = arbiter.Body2.AngularVelocity,
        });
    }

    internal void WatchContacts(RigidBody body) => body.BeginCollide += _beginCollide;

    internal void UnwatchContacts(RigidBody body) => body.BeginCollide -= _beginCollide;

    /// <summary>
    /// Has to run while rb.J is still set: the entries are matched by solver body, so with a null J
    /// nothing is removed.
    /// </summary>
    private void ForgetBodyEvents(Rigidbody rb)
    {
        if (rb.J != null) UnwatchContacts(rb.J);
        if (rb.J != null) ForgetActive(rb.J);
        for (int i = _pendingContacts.Count - 1; i >= 0; i--)
            if (_pendingContacts[i].Body1 == rb.J || _pendingContacts[i].Body2 == rb.J) _pendingContacts.RemoveAt(i);
    }

    private void ForgetColliderEvents(Collider c)
    {
        // Entries are matched by body, so only a collider with a solver body of its own has any to
        // drop here.
        if (c.OwnBody != null) ForgetStandaloneContacts(c.OwnBody);
    }

    private void ForgetStandaloneContacts(RigidBody body)
    {
        ForgetActive(body);
        for (int i = _pendingContacts.Count - 1; i >= 0; i--)
            if (_pendingContacts[i].Body1 == body || _pendingContacts[i].Body2 == body) _pendingContacts.RemoveAt(i);
    }

    /// <summary>
    /// Drops the contacts without sending their exit. The walk goes backwards so that RemoveAt does
    /// not skip an entry.
    /// </summary>
    private void ForgetActive(RigidBody body)
    {
        for (int i = _activeContacts.Count - 1; i >= 0; i--)
            if (_activeContacts[i].Body1 == body || _activeContacts[i].Body2 == body) _activeContacts.RemoveAt(i);
    }

    private void SendContactEvents()
    {
        if (_pendingContacts.Count == 0) return;
        // Handlers may add or remove bodies (which edits the pending list): send from a list of our own.
        (_sendingContacts, _pendingContacts) = (_pendingContacts, _sendingContacts);
        for (int i = 0; i < _sendingContacts.Count; i++)
        {
            var p = _sendingContacts[i];
            // A handler run earlier in this loop may have removed one of the bodies.
            if (!p.Body1.IsValid || !p.Body2.IsValid) continue;
            // A pair whose arbiter is already gone sends no begin, and so no stay or exit later.
            if (!World.GetArbiter(p.Key1, p.Key2, out var arbiter)) continue;
            ref var data = ref arbiter.Handle.Data;
            // The order of the two keys need not match the order of the two bodies, so each body
            // is searched for both ids.
            var shape1 = FindShape(arbiter.Body1, p.Key1) ?? FindShape(arbiter.Body1, p.Key2);
            var shape2 = FindShape(arbiter.Body2, p.Key2) ?? FindShape(arbiter.Body2, p.Key1);
            if (shape1 is not IColliderShape s1 || shape2 is not IColliderShape s2) continue;
            var c1 = s1.Owner;
            var c2 = s2.Owner;
            if (c1.World == null || c2.World == null) continue;

            // Contact points of the arbiter as the step left it.
            _collisionA.ContactList.Clear();
            _collisionB.ContactList.Clear();
            var pos1 = arbiter.Body1.Position;
            var pos2 = arbiter.Body2.Position;
            AddContacts(ref data, pos1, pos2);
            // Without a contact point there is no normal or position to report, so the begin is
            // dropped.
            if (_collisionA.ContactList.Count == 0) continue;
            var normal = _collisionA.ContactList[0].Normal;
            var firstPoint = _collisionA.ContactList[0].Point;

            // Velocities as the contact began, at its first point.
            var r1 = firstPoint - p.Body1.Position.ToN();
            var r2 = firstPoint - p.Body2.Position.ToN();
            // Velocity of the touching point: the body's own plus spin times offset. A spin of
            // (0,0,2) at offset (1,0,0) adds (0,2,0).
            var v1 = p.V1.ToN() + Vector3.Cross(p.W1.ToN(), r1);
            var v2 = p.V2.ToN() + Vector3.Cross(p.W2.ToN(), r2);

            // The solver's normal points from body 1 to body 2 here; each side gets it facing itself.
            _collisionA.Collider = c1; _collisionA.OtherCollider = c2;
            // Each side gets the other's velocity minus its own. If body 1 moves at +5 along x
            // towards a resting body 2, side 1 gets -5 and side 2 gets +5.
            _collisionA.RelativeVelocity = v2 - v1;
            // The step's summed impulse, laid wholly along the first point's normal. A sum of 30
            // with normal (0,1,0) gives (0,30,0) here and (0,-30,0) for side 2.
            _collisionA.Impulse = normal * p.Impulse;
            FlipInto(_collisionA.ContactList, _collisionB.ContactList);
            _collisionB.Collider = c2; _collisionB.OtherCollider = c1;
            _collisionB.RelativeVelocity = v1 - v2;
            _collisionB.Impulse = -normal * p.Impulse;

            Dispatch(c1, _collisionA);
            Dispatch(c2, _collisionB);
            // Contacts that nobody follows are not tracked, which spares the per-step work. This
            // is asked after the begin was sent, so a collider destroyed by its handler no longer
            // counts.
            if (Handles(c1, ComponentSteps.CollisionStay | ComponentSteps.CollisionExit) || Handles(c2, ComponentSteps.CollisionStay | ComponentSteps.CollisionExit))
                _activeContacts.Add(new ActiveContact { Key1 = p.Key1, Key2 = p.Key2, Body1 = p.Body1, Body2 = p.Body2, C1 = c1, C2 = c2, LastRelative = v2 - v1 });
        }
        _sendingContacts.Clear();
    }

    /// <summary>
    /// Borrows _targets and leaves it empty, so it must not be called while that list is being
    /// walked.
    /// </summary>
    private bool Handles(Collider c, ComponentSteps steps)
    {
        CollectTargets(c, steps);
        bool any = _targets.Count > 0;
        _targets.Clear();
        return any;
    }

    /// <summary>
    /// Continues and ends of the contacts whose begin went to a component that wants them: a contact
    /// continues each later step while its pair still has contact points, and ends the step it has none.
    /// Runs before this step's begins are sent, so a contact's first continue comes a step after its begin.
    /// </summary>
    private void SendContactStayAndExit()
    {
        // Backwards, because the current entry may be removed below and handlers may remove
        // others.
        for (int i = _activeContacts.Count - 1; i >= 0; i--)
        {
            if (i >= _activeContacts.Count) continue; // a handler removed bodies
            var a = _activeContacts[i];
            _collisionA.ContactList.Clear();
            _collisionB.ContactList.Clear();
            bool touching = false;
            if (a.Body1.IsValid && a.Body2.IsValid && !a.C1.IsDestroyed && !a.C2.IsDestroyed
                && World.GetArbiter(a.Key1, a.Key2, out var arb) && (arb.Handle.Data.UsageMask & ContactData.MaskContactAll) != 0)
            {
                touching = true;
                ref var data = ref arb.Handle.Data;
                var pos1 = arb.Body1.Position;
                var pos2 = arb.Body2.Position;
                AddContacts(ref data, pos1, pos2);
                // The arbiter may now hold the bodies in the other order than when the contact
                // began; C1 and Body1 must stay side 1 for the receivers.
                if (arb.Body1 != a.Body1)
                {
                    // the points were gathered facing the pair's second body: turn them round
                    FlipInto(_collisionA.ContactList, _collisionB.ContactList);
                    _collisionA.ContactList.Clear();
                    _collisionA.ContactList.AddRange(_collisionB.ContactList);
                    // List B was only the go-between here; it must be empty again, since FlipInto
                    // appends to it below.
                    _collisionB.ContactList.Clear();
                }
                // The mask test above makes sure that there is at least one point.
                var point = _collisionA.ContactList[0].Point;
                var v1 = a.Body1.Velocity.ToN() + Vector3.Cross(a.Body1.AngularVelocity.ToN(), point - a.Body1.Position.ToN());
                var v2 = a.Body2.Velocity.ToN() + Vector3.Cross(a.Body2.AngularVelocity.ToN(), point - a.Body2.Position.ToN());
                a.LastRelative = v2 - v1;
                // Stored back before any handler runs, while index i still means this contact.
                _activeContacts[i] = a;
                FlipInto(_collisionA.ContactList, _collisionB.ContactList);
            }
            else _activeContacts.RemoveAt(i);
            // On an exit the entry is already removed and both point lists are empty; the
            // receivers get the colliders and the last relative velocity.
            _collisionA.Collider = a.C1; _collisionA.OtherCollider = a.C2;
            _collisionA.RelativeVelocity = a.LastRelative;
            // Impulses are summed only for contacts that begin, so stays and exits report zero.
            _collisionA.Impulse = Vector3.Zero;
            _collisionB.Collider = a.C2; _collisionB.OtherCollider = a.C1;
            _collisionB.RelativeVelocity = -a.LastRelative;
            _collisionB.Impulse = Vector3.Zero;
            var step = touching ? ComponentSteps.CollisionStay : ComponentSteps.CollisionExit;
            if (!a.C1.IsDestroyed) Dispatch(a.C1, _collisionA, step);
            // Tested only now, because the handlers of C1 may have destroyed C2.
            if (!a.C2.IsDestroyed) Dispatch(a.C2, _collisionB, step);
        }
    }

    /// <summary>Every contact point of an arbiter into list A, its normals facing body 1.</summary>
    private void AddContacts(ref ContactData data, JVector pos1, JVector pos2)
    {
        AddContact(ref data.Contact0, data.UsageMask & ContactData.MaskContact0, pos1, pos2);
        AddContact(ref data.Contact1, data.UsageMask & ContactData.MaskContact1, pos1, pos2);
        AddContact(ref data.Contact2, data.UsageMask & ContactData.MaskContact2, pos1, pos2);
        AddContact(ref data.Contact3, data.UsageMask & ContactData.MaskContact3, pos1, pos2);
    }

    /// <summary>
    /// Adds the midpoint of the two surface points, with the gap measured along the normal. If body
    /// 1 is on top, n is (0,1,0), and heights of 0.98 for p1 and 1.00 for p2 give a point at 0.99
    /// and a separation of -0.02: negative means they overlap.
    /// </summary>
    private void AddContact(ref ContactData.Contact contact, uint used, JVector pos1, JVector pos2)
    {
        if (used == 0) return;
        var p1 = (pos1 + contact.RelativePosition1).ToN();
        var p2 = (pos2 + contact.RelativePosition2).ToN();
        // Receiving side 1: the normal faces body 1, i.e. away from body 2.
        var n = -contact.Normal.ToN();
        _collisionA.ContactList.Add(new ContactPoint((p1 + p2) * 0.5f, n, Vector3.Dot(p1 - p2, n)));
    }

    /// <summary>
    /// Appends the same points for the other side. Only the normal turns round; the separation is
    /// the same from either side.
    /// </summary>
    private static void FlipInto(List<ContactPoint> from, List<ContactPoint> to)
    {
        for (int i = 0; i < from.Count; i++) to.Add(new ContactPoint(from[i].Point, -from[i].Normal, from[i].Separation));
    }

    /// <summary>
    /// Null when the body has no shape with this id; callers rely on that to try the other key.
    /// </summary>
    private static RigidBodyShape? FindShape(RigidBody body, ulong id)
    {
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
            if (shapes[i].ShapeId == id) return shapes[i];
        return null;
    }

    /// <summary>
    /// Gathers the receivers before calling the first one, so components added by a handler do not
    /// get this event.
    /// </summary>
    private void Dispatch(Collider c, Collision collision, ComponentSteps step = ComponentSteps.Collision)
    {
        CollectTargets(c, step);
        for (int i = 0; i < _targets.Count; i++) _engine.SendCollision(_targets[i], collision, step);
        _targets.Clear();
    }

    /// <summary>Components of the collider's object and of its body's object that handle <paramref name="step"/>.</summary>
    private void CollectTargets(Collider c, ComponentSteps step)
    {
        _targets.Clear();
        if (c.IsDestroyed) return;
        AddTargets(c.GameObject, step);
        var rb = c.Body;
        // The body's object is added only when it is another one; otherwise its components would
        // get the event twice.
        if (rb != null && !rb.IsDestroyed && rb.GameObject != c.GameObject) AddTargets(rb.GameObject, step);
    }

    private void AddTargets(GameObject go, ComponentSteps step)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].Has(step)) _targets.Add(comps[i]);
    }

    // ---- triggers ----

    /// <summary>
    /// Finds this step's trigger overlaps from the moving side: colliders on bodies and character
    /// controllers. A pair new since the last step is an enter; a pair gone is an exit. A mover that
    /// passed clean through a thin trigger within one step is caught by a sweep, so a fast body still
    /// gets one enter and one exit.
    /// </summary>
    private void UpdateTriggers()
    {
        (_previousPairs, _pairs) = (_pairs, _previousPairs);
        (_previousPairKeys, _pairKeys) = (_pairKeys, _previousPairKeys);
        // After the swap these hold the pairs of two steps ago, which are no longer needed.
        _pairs.Clear();
        _pairKeys.Clear();

        // With no triggers left the search is skipped and the new pairs stay empty, so each pair
        // of the last step gets its exit below.
        if (_triggerCount > 0)
        {
            for (int i = 0; i < _bodies.Count; i++)
            {
                var rb = _bodies[i];
                // How far the body's centre moved during this step, for the sweep.
                var delta = (rb.J!.Position - rb.StepStartCenter);
                for (int k = 0; k < rb.Colliders.Count; k++) FindTriggerPairs(rb.Colliders[k], delta);
            }
            for (int i = 0; i < _controllers.Count; i++) FindTriggerPairs(_controllers[i], _controllers[i].StepDelta.ToJ());
        }
        // Reset even when the search was skipped, so that movement never carries over into a later
        // step's sweep.
        for (int i = 0; i < _controllers.Count; i++) _controllers[i].StepDelta = Vector3.Zero;

        // Enters go out before exits. With pairs 1 and 2 last step and 2 and 3 now, 3 enters, then
        // 1 exits, and 2 sends nothing.
        for (int i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            if (!_previousPairKeys.Contains(p.Key)) SendTrigger(p.A, p.B, true);
        }
        for (int i = 0; i < _previousPairs.Count; i++)
        {
            var p = _previousPairs[i];
            if (!_pairKeys.Contains(p.Key)) SendTrigger(p.A, p.B, false);
        }
    }

    /// <summary>
    /// Records each pair of m and another collider where at least one is a trigger and their shapes
    /// overlap, or met on the way along delta.
    /// </summary>
    private void FindTriggerPairs(Collider m, JVector delta)
    {
        if (m.World == null || m.Shapes.Count == 0) return;
        var box = m.Shapes[0].WorldBoundingBox;
        for (int s = 1; s < m.Shapes.Count; s++) JBoundingBox.CreateMerged(box, m.Shapes[s].WorldBoundingBox, out box);
        bool moved = delta.LengthSquared() > 1e-12f;
        if (moved)
        {
            // The box where m was at the start of the step. A box from 4 to 5 that moved by 3 was
            // at 1 to 2, so the query covers 1 to 5 and finds triggers jumped over.
            var back = new JBoundingBox(box.Min - delta, box.Max - delta);
            JBoundingBox.CreateMerged(box, back, out box);
        }
        _proxies.Clear();
        World.DynamicTree.Query(_proxies, box);
        for (int i = 0; i < _proxies.Count; i++)
        {
            if (_proxies[i] is not IColliderShape os) continue;
            var o = os.Owner;
            if (o == m || o.World == null) continue;
            if (!m.IsTrigger && !o.IsTrigger) continue;
            // Colliders on the same body do not trigger each other.
            if (m.Body != null && o.Body == m.Body) continue;
            long key = PairKey(m.Id, o.Id);
            // A collider with several shapes turns up once per shape; one recorded hit is enough.
            if (_pairKeys.Contains(key)) continue;
            if (!MayInteract(m, o)) continue;
            var oshape = (RigidBodyShape)_proxies[i];
            bool hit = false;
            for (int s = 0; s < m.Shapes.Count && !hit; s++)
            {
                hit = ShapesOverlap(m.Shapes[s], oshape);
                // The sweep is only for pairs that were not touching last step. A body that jumps
                // through a thin trigger is caught by it and enters; next step there is no overlap
                // and no sweep, so it exits. Without the previous-pair test, a body leaving a
                // trigger would be swept from inside it and its exit would come late.
                if (!hit && moved && !_previousPairKeys.Contains(key)) hit = SweptThrough(m.Shapes[s], oshape, delta);
            }
            if (!hit) continue;
            _pairKeys.Add(key);
            // A holds the trigger when only one side is a trigger.
            _pairs.Add(o.IsTrigger && !m.IsTrigger
                ? new TriggerPair { Key = key, A = o, B = m }
                : new TriggerPair { Key = key, A = m, B = o });
        }
        _proxies.Clear();
    }

    private static bool ShapesOverlap(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        var oa = ba.Orientation; var ob = bb.Orientation;
        var pa = ba.Position; var pb = bb.Position;
        // The cheap box test spares the exact one for shapes that are clearly apart.
        if (JBoundingBox.Disjoint(a.WorldBoundingBox, b.WorldBoundingBox)) return false;
        return NarrowPhase.Overlap(in a, in b, in oa, in ob, in pa, in pb);
    }

    private static bool SweptThrough(RigidBodyShape a, RigidBodyShape b, JVector delta)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        var oa = ba.Orientation; var ob = bb.Orientation;
        // Starts a where it was before the step and moves it by delta, while b stands still at its
        // present place. Both keep their present orientation, so turning during the step is not
        // followed.
        var pa = ba.Position - delta; var pb = bb.Position;
        var sweepB = JVector.Zero;
        if (!NarrowPhase.Sweep(in a, in b, in oa, in ob, in pa, in pb, in delta, in sweepB, out _, out _, out _, out float lambda))
            return false;
        // Lambda is the share of delta covered at the first touch. With a move of 3, a touch after
        // 1.5 gives 0.5 and counts; 1.4 would lie beyond the end of the step and does not.
        return lambda >= 0f && lambda <= 1f;
    }

    private void SendTrigger(Collider a, Collider b, bool enter)
    {
        var step = enter ? ComponentSteps.TriggerEnter : ComponentSteps.TriggerExit;
        CollectTargets(a, step);
        for (int i = 0; i < _targets.Count; i++) _engine.SendTrigger(_targets[i], b, enter);
        // Gathered only after the handlers of a have run, so if they destroyed b, its side gets no
        // event.
        CollectTargets(b, step);
        for (int i = 0; i < _targets.Count; i++) _engine.SendTrigger(_targets[i], a, enter);
        _targets.Clear();
    }
}
