/*
 * Streams a live road cell against the player's position, frame by frame. Within spawn distance
 * the cell asks the manager for one missing neighbour at a time, at least half a second apart, and
 * links the two both ways. Beyond unload distance it removes itself from its neighbours and hands
 * itself back to the manager. Otherwise it goes on to refresh its walkers and the visibility of
 * its placed objects, each on a half-second timer.
 */
using System.Numerics;

namespace Zeb.OpenWorld;

public partial class IWCell
{
    protected override void OnFrame()
    {
        var player = IWPlayer.Instance;
        if (player == null) return;
        var plr = player.Transf.Position;
        var o = Origin.Position;
        float dx = o.X - plr.X, dz = o.Z - plr.Z;
        float d2 = dx * dx + dz * dz;
        double now = Time.Time;
        if (d2 < IWManager.CellSpawnDistanceSq && now >= _nextCellSpawn)
        {
            _nextCellSpawn = now + 0.5;
            SpawnNeighbours(plr);
        }
        if (d2 > IWManager.CellUnloadDistanceSq)
        {
            for (int i = 0; i < 4; i++) _neighbors[i]?.Remove(this);
            Manager?.ReleaseCell(this);
            return;
        }
        UpdatePedestrians(plr, now);
        // Zero until Initialize starts the timer, so an unplaced cell leaves its objects as they
        // are.
        if (_spwnassetTime > 0 && now >= _spwnassetTime)
        {
            _spwnassetTime = now + 0.5;
            foreach (var a in _assets)
            {
                if (a.DrawDistance == IWDrawDistance.Always) continue;
                float e2 = Vector3.DistanceSquared(a.Transf.Position, plr);
                a.Show(a.DrawDistance == IWDrawDistance.Near ? e2 < IWManager.NearDrawDistanceSq : e2 < IWManager.MediumDrawDistanceSq);
            }
        }
    }

    /// <summary>
    /// Brings in the missing neighbour nearest to the player (north first on a tie). A side no template
    /// can generate stops being a candidate, so the cell's loading ends once every other side is in.
    /// </summary>
    public void SpawnNeighbours(Vector3 plrpos)
    {
        var p = Transf.Position;
        int candidates = 0;
        IWDirection best = 0;
        float bestD = float.MaxValue;
        foreach (var side in IWSides.NSWE)
        {
            if (!IsExit(side) || (_ungeneratable & side) != 0 || _neighbors[IWSides.Index(side)] != null) continue;
            candidates++;
            // Grid y runs along world X and grid x along world Z, as in ResetOrigin. For a player
            // 30 units north of the centre, north scores 78² = 6084, west and east 12564, south
            // 138² = 19044.
            var (sx, sz) = side switch
            {
                IWDirection.IWNorth => (p.X + CellSize, p.Z),
                IWDirection.IWSouth => (p.X - CellSize, p.Z),
                IWDirection.IWWest => (p.X, p.Z + CellSize),
                _ => (p.X, p.Z - CellSize),
            };
            float ddx = plrpos.X - sx, ddz = plrpos.Z - sz;
            float d = ddx * ddx + ddz * ddz;
            if (d < bestD) { bestD = d; best = side; }
        }
        // Set before the request below, so the call handling the last candidate ends loading even
        // if no cell comes back: two missing sides give true, one gives false.
        _isLoading = candidates > 1;
        if (best == 0 || Manager == null) return;
        var (gx, gy) = IWSides.Step(best);
        var n = Manager.GetCell(_x + gx, _y + gy, 0, ExitLaneCount(best), IWSides.Opposite(best), this);
        if (n == null)
        {
            _ungeneratable |= best;
            return;
        }
        Link(IWSides.Index(best), n);
        // The back link keeps n from requesting a cell for this side.
        n.Link(IWSides.Index(IWSides.Opposite(best)), this);
    }

    partial void UpdatePedestrians(Vector3 plr, double now);
}
