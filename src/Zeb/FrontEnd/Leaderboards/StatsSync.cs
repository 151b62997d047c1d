using Zeb.Engine.Core;
using Zeb.Engine.Services;
using Zeb.Foundation;

namespace Zeb.FrontEnd;

/// <summary>
/// Pushes changed lifetime statistics to the two leaderboards: one report a run, XP before bus
/// passengers, the next run a second after a success. A failed report stops it until it is started
/// again (the next menu entry), leaving its bit set.
/// </summary>
public sealed class StatsSync
{
    public const float Delay = 1f;
    public const string XPBoard = "XP", BusPassengersBoard = "BusPassengers";

    private readonly Func<Stats> _stats;
    private readonly IGamesService _service;
    private readonly Timers _timers;
    private readonly Component? _owner;
    private TimerHandle? _timer;

    public StatsSync(Func<Stats> stats, IGamesService service, Timers timers, Component? owner = null)
    {
        _stats = stats;
        _service = service;
        _timers = timers;
        _owner = owner;
    }

    /// <summary>True while a run is scheduled.</summary>
    public bool Pending => _timer is { IsActive: true };

    /// <summary>Schedules the first run a second from now (the menu's first frame).</summary>
    public void Start() => Schedule();

    public void Stop() => _timer?.Cancel();

    private void Schedule()
    {
        _timer?.Cancel();
        _timer = _timers.After(Delay, () => Report(_stats(), _service, ok => { if (ok) Schedule(); }), unscaled: true, owner: _owner);
    }

    /// <summary>
    /// Reports the first flagged value (XP, else bus passengers) and clears its bit on success;
    /// false when nothing was flagged. <paramref name="done"/> hears the result.
    /// </summary>
    public static bool Report(Stats stats, IGamesService service, Action<bool>? done = null)
    {
        Stats.StatType bit;
        long value;
        string board;
        if (stats.IsSyncFlag(Stats.StatType.eXP)) (bit, value, board) = (Stats.StatType.eXP, stats.XP, XPBoard);
        else if (stats.IsSyncFlag(Stats.StatType.eBusPassengers)) (bit, value, board) = (Stats.StatType.eBusPassengers, stats.BusPassengers, BusPassengersBoard);
        else return false;

        string id = DeploymentSettings.Current.Leaderboards.TryGetValue(board, out var b) ? b : board;
        service.ReportScore(value, id, ok =>
        {
            if (ok) stats.ClearSyncFlag(bit);
            Log.Info("Reported score: " + (ok ? "True" : "False"));
            done?.Invoke(ok);
        });
        return true;
    }
}
