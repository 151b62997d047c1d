/*
 * Populates live cells with walkers while sharing a limited number of them across the world. When
 * a cell is filled, the manager lends it pooled waypoints, links them by id and makes slots on
 * some of them; a slot is only a remembered position and heading. The cell's half-second check
 * then borrows a walker for a slot at middle distance and returns it once the slot is far away,
 * saving where it stood. When a cell is released, its waypoints, slots and walkers all go back to
 * the manager's pools.
 */
using System.Numerics;
using Zeb.Driving;
using Zeb.Engine.Core;

namespace Zeb.OpenWorld;

/// <summary>A pedestrian slot of a live cell: where its walker stands (or stood) and where it heads.</summary>
public sealed class IWNPCTargetPos(Vector3 pos, IWNPCTarget? target)
{
    /// <summary>Local position in the cell.</summary>
    public Vector3 Pos = pos;
    public IWNPCTarget? Target = target;
    /// <summary>
    /// Null while no walker is out for this slot; Pos and Target then hold what the next one starts
    /// from.
    /// </summary>
    public IWNPCMovement? NPC;
}

/// <summary>A walker of the open world: it rests while suspended, out of view or dead, and walks back from a dead end.</summary>
public class IWNPCMovement : NPCMovement
{
    /// <summary>
    /// The way back from a dead end; cleared on release so that a reused walker does not head for a
    /// waypoint of its former cell.
    /// </summary>
    private IWNPCTarget? _prevTarget;
    private bool _suspended;
    private bool _visible = true;

    /// <summary>Visible at creation (template setting).</summary>
    public bool Visible { get; set; } = true;
    public IWNPCTarget? PrevTarget { get => _prevTarget; set => _prevTarget = value; }
    public bool Suspended => _suspended;

    protected override void OnCreate()
    {
        base.OnCreate();
        _visible = Visible;
    }

    protected override void FrameStep()
    {
        if (!_suspended && _visible && !IsDead) base.FrameStep();
    }

    public void Suspend()
    {
        // Death freezes both flags: Suspend, Resume and SetVisible do nothing until the walker is
        // alive again.
        if (IsDead) return;
        _suspended = true;
        if (Animator != null) Animator.Enabled = false;
    }

    public void Resume()
    {
        if (IsDead) return;
        _suspended = false;
        // Suspension and visibility are independent, so the animator runs only when both allow it;
        // resuming a hidden walker leaves it off.
        if (Animator != null) Animator.Enabled = _visible;
    }

    public override void SetVisible(bool visible)
    {
        if (IsDead) return;
        _visible = visible;
        if (Animator != null) Animator.Enabled = visible && !_suspended;
    }

    public bool IsEnabled() => !_suspended && _visible;

    public override void SetDead(bool dead)
    {
        base.SetDead(dead);
        // Must follow the base call, because Resume ignores a dead walker. Reviving also lifts any
        // suspension, which GetNPC relies on for walkers pooled while suspended.
        if (!dead) Resume();
    }
}

/// <summary>A pedestrian waypoint of a cell, taken from the world's pool.</summary>
public class IWNPCTarget : NPCMovementTarget
{
    private Transform? _transf;

    public bool Used { get; set; }
    public int Id { get; set; }
    public Transform Transf => _transf ??= Transform;

    public override NPCMovementTarget? GetNextTarget(NPCMovement npc)
    {
        var next = base.GetNextTarget(npc);
        if (npc is IWNPCMovement w)
        {
            // A dead end returns the remembered waypoint and leaves it unchanged; the result is
            // null if none is remembered yet.
            if (next == null) return w.PrevTarget;
            w.PrevTarget = w.LastTarget as IWNPCTarget;
        }
        return next;
    }
}

public partial class IWCell
{
    private readonly List<IWNPCTarget> _npcTargets = new();
    /// <summary>
    /// Created on first use through NPCTPs, so code reading the field directly has to allow for
    /// null.
    /// </summary>
    private List<IWNPCTargetPos>? _npcs;
    private bool _npcSuspended;
    private double _nextNPCCheck;

    public List<IWNPCTarget> NPCTargets => _npcTargets;
    public List<IWNPCTargetPos> NPCTPs => _npcs ??= new List<IWNPCTargetPos>();
    public bool NPCSuspended => _npcSuspended;

    /// <summary>Walkers are placed between 25 and 60 units from their slot and released beyond 60.</summary>
    public const float WalkerNearSq = 625f, WalkerFarSq = 3600f;

    partial void UpdatePedestrians(Vector3 plr, double now)
    {
        // While the cell is suspended, walkers are neither placed nor released, whatever the
        // distance.
        if (_npcs == null || _npcs.Count == 0 || _npcSuspended || now < _nextNPCCheck) return;
        _nextNPCCheck = now + 0.5;
        var m = Manager;
        if (m == null) return;
        foreach (var slot in _npcs)
        {
            // Slots are kept in cell space, so they stay valid when ResetOrigin moves the cell.
            var p = Transf.TransformPoint(slot.Pos);
            float e2 = Vector3.DistanceSquared(p, plr);
            if (slot.NPC != null)
            {
                if (e2 <= WalkerFarSq) continue;
                // Position and heading are read while the walker is still a child of the cell;
                // ReleaseNPC moves it under the manager.
                slot.Pos = slot.NPC.Transform.LocalPosition;
                slot.Target = slot.NPC.LastTarget as IWNPCTarget;
                m.ReleaseNPC(slot.NPC);
                slot.NPC = null;
            }
            else if (e2 > WalkerNearSq && e2 < WalkerFarSq)
            {
                var w = m.GetNPC();
                // With no walker idle the slot stays empty and is tried again at the next check.
                if (w == null) continue;
                w.Transform.SetParent(Transf, false);
                w.Transform.LocalPosition = slot.Pos + new Vector3(0f, 0.25f, 0f);
                w.SetTarget(slot.Target);
                slot.NPC = w;
            }
        }
    }

    public void SuspendNPCs()
    {
        // The flag also stops UpdatePedestrians, so no moving walker is added to a suspended cell.
        _npcSuspended = true;
        if (_npcs == null) return;
        foreach (var s in _npcs) s.NPC?.Suspend();
    }

    public void ResumeNPCs()
    {
        _npcSuspended = false;
        if (_npcs == null) return;
        foreach (var s in _npcs) s.NPC?.Resume();
    }
}

public sealed partial class IWManager
{
    private readonly List<IWNPCTarget> _npcTargetCache = new();
    private readonly List<IWNPCMovement> _npcCache = new();
    /// <summary>
    /// Scratch map from waypoint id to waypoint, valid within one SpawnCellNPCs call; ids are
    /// looked up per record.
    /// </summary>
    private readonly Dictionary<int, IWNPCTarget> _npctmap = new();
    private readonly List<IWNPCTargetPos> _slotCache = new();

    /// <summary>The walkers idle in the pool.</summary>
    public int IdleWalkers => _npcCache.Count;

    /// <summary>
    /// A pooled walker, alive and active. The first one asked for fills the pool up to the world-wide cap:
    /// walkers come and go with the player's distance, and a new peak later in the drive would otherwise
    /// build a walker (and its ragdoll) in the middle of it.
    /// </summary>
    public IWNPCMovement? GetNPC()
    {
        if (_npcCache.Count == 0)
            while (NPCCap > 0 && NPCPrefabs.Count > 0)
            {
                var t = NPCPrefabs[Engine.Random.Range(0, NPCPrefabs.Count)];
                // NPCCap is the number still to be built. It drops before the template is checked,
                // so a template without a walker uses up its share and the loop still ends. A cap
                // of 20 with good templates builds 20, hands out one and leaves 19 idle.
                NPCCap--;
                var go = t.Instantiate(Transform);
                var made = go.GetComponentInChildren<IWNPCMovement>(true);
                if (made == null) { Log.Error("IWManager: walker template " + t.Name + " has no open-world walker"); continue; }
                ReleaseNPC(made);
            }
        if (_npcCache.Count == 0) return null;
        var w = _npcCache[^1];
        _npcCache.RemoveAt(_npcCache.Count - 1);
        w.GameObject.SetActive(true);
        w.SetDead(false);
        return w;
    }

    public void ReleaseNPC(IWNPCMovement t)
    {
        // Release a walker once per GetNPC: the pool does not check for duplicates, and a second
        // entry would serve two slots with one walker.
        t.PrevTarget = null;
        _npcCache.Add(t);
        t.Transform.SetParent(Transform, false);
        t.GameObject.SetActive(false);
    }

    public IWNPCTarget GetNPCTarget()
    {
        if (_npcTargetCache.Count > 0)
        {
            var t = _npcTargetCache[^1];
            _npcTargetCache.RemoveAt(_npcTargetCache.Count - 1);
            return t;
        }
        GameObject go;
        if (NPCWaypoint != null) go = NPCWaypoint.Instantiate(Transform);
        else { go = new GameObject("NPC waypoint"); go.Transform.SetParent(Transform, false); }
        // A template lacking the component gets one here, so the result is usable either way.
        var target = go.GetComponent<IWNPCTarget>() ?? go.AddComponent<IWNPCTarget>();
        // Waypoints show in the editor only.
        foreach (var r in go.GetComponentsInChildren<Zeb.Engine.Rendering.Renderer>(true)) r.Enabled = false;
        return target;
    }

    public void ReleaseNPCTarget(IWNPCTarget t)
    {
        // Only the used mark is cleared. The old links remain until SpawnCellNPCs overwrites them,
        // and the caller moves the waypoint off the cell.
        t.Used = false;
        _npcTargetCache.Add(t);
    }

    // Pooled waypoints take another cell's links each time; link arrays are kept by length and swapped.
    private readonly Dictionary<int, Stack<NPCMovementTarget?[]>> _spareLinks = new();

    private NPCMovementTarget?[] TakeLinks(int length) =>
        _spareLinks.TryGetValue(length, out var spare) && spare.TryPop(out var links) ? links : new NPCMovementTarget?[length];

    private void SpareLinks(NPCMovementTarget?[] links)
    {
        // Cleared so that a spare array keeps no waypoint referenced and comes out of TakeLinks as
        // empty as a new one.
        Array.Clear(links);
        if (!_spareLinks.TryGetValue(links.Length, out var spare)) _spareLinks[links.Length] = spare = new Stack<NPCMovementTarget?[]>();
        spare.Push(links);
    }

    /// <summary>Places the record's pedestrian waypoints in the cell and makes between min and max walker slots on them.</summary>
    public void SpawnCellNPCs(IWCell cell, IWCellData record)
    {
        if (record.maxnpcs == 0 || record.npctargets == null) return;
        cell.MaxPedestrians = record.maxnpcs;
        cell.MinPedestrians = record.minnpcs;
        cell.Pedestrians = true;
        _npctmap.Clear();
        // All waypoints are made before any is linked, since a link may name an id that comes
        // later in the record. Ids must be unique within it, as the map keeps one waypoint per id.
        foreach (var n in record.npctargets)
        {
            var t = GetNPCTarget();
            t.Id = n.id;
            t.Transform.SetParent(cell.Transf, false);
            t.Transform.LocalPosition = new Vector3(n.posx, 0f, n.posz);
            _npctmap[n.id] = t;
        }
        foreach (var n in record.npctargets)
        {
            var t = _npctmap[n.id];
            var next = t.NextTargets;
            if (next == null || next.Length != n.targets.Count)
            {
                if (next != null) SpareLinks(next);
                t.NextTargets = next = TakeLinks(n.targets.Count);
            }
            // An id not found in this record becomes a null link.
            for (int i = 0; i < n.targets.Count; i++) next[i] = _npctmap.TryGetValue(n.targets[i], out var nt) ? nt : null;
            cell.NPCTargets.Add(t);
            t.GameObject.SetActive(false);
        }
        if (cell.NPCTargets.Count == 0) return;
        // The upper bound is exclusive, hence the + 1: a minimum of 2 and a maximum of 4 give 2, 3
        // or 4.
        int count = Engine.Random.Range(record.minnpcs, record.maxnpcs + 1);
        for (int s = 0; s < count; s++)
        {
            IWNPCTarget? free = null;
            // Five random draws look for an unused waypoint, and if all miss, slot making stops,
            // so a cell can end up below its minimum. With three of four waypoints used, that
            // happens about 24% of the time (0.75 to the fifth power).
            for (int draw = 0; draw < 5 && free == null; draw++)
            {
                var t = cell.NPCTargets[Engine.Random.Range(0, cell.NPCTargets.Count)];
                if (!t.Used) free = t;
            }
            if (free == null) break;
            free.Used = true;
            var slot = _slotCache.Count > 0 ? _slotCache[^1] : new IWNPCTargetPos(Vector3.Zero, null);
            if (_slotCache.Count > 0) _slotCache.RemoveAt(_slotCache.Count - 1);
            // UpdatePedestrians adds another 0.25 on placement, so a walker first appears 0.5
            // above its waypoint.
            slot.Pos = free.Transform.LocalPosition + new Vector3(0f, 0.25f, 0f);
            slot.Target = free;
            slot.NPC = null;
            cell.NPCTPs.Add(slot);
        }
    }

    private void ReleaseCellNPCs(IWCell cell)
    {
        if (cell.NPCTargets.Count > 0)
        {
            foreach (var t in cell.NPCTargets)
            {
                // Moved under the manager first, so that pooled waypoints no longer hang from the
                // cell.
                t.Transform.SetParent(Transform, false);
                ReleaseNPCTarget(t);
            }
            cell.NPCTargets.Clear();
            cell.Pedestrians = false;
        }
        if (cell.NPCTPs.Count == 0) return;
        foreach (var s in cell.NPCTPs)
        {
            if (s.NPC != null) ReleaseNPC(s.NPC);
            // Emptied before pooling, so an idle slot holds on to no walker or waypoint that may
            // by then serve another cell.
            s.NPC = null;
            s.Target = null;
            _slotCache.Add(s);
        }
        cell.NPCTPs.Clear();
    }
}
