/*
 * Loads leaderboard pages on demand and keeps the player names they show. LeaderboardManager
 * starts a board once, in its first frame or when the board is centred, and the board then asks
 * for the top scores. OnDataReceived keeps the page, fetches profiles if a name is missing from
 * the manager's cache, and PopulateLeaderboard then stores the rows and refreshes the table. The
 * table calls back into InitializeItem, which asks for a neighbouring page at the edge of the
 * loaded rows. The Loading object's active state marks a query in flight, and the name cache is
 * shared by the manager's boards under a lock.
 */
using System.Globalization;
using Zeb.Engine.Core;
using Zeb.Engine.Services;
using Zeb.Engine.UI;
using Zeb.Foundation;

namespace Zeb.FrontEnd;

/// <summary>One row of a board: rank, value, display name, user id.</summary>
public sealed record LeaderboardRow(int Rank, long Value, string Name, string UserId);

/// <summary>
/// One leaderboard's page view: loads rows from the games service page by page into a chunked store
/// and shows them through a recycling table, with the player's own row in yellow.
/// </summary>
public class Leaderboard : Component
{
    public static int MAXROWS = 20000;
    public static int PAGE_SIZE = 24;

    public QVWrapTable? Wrap;
    public string LeaderboardId = "";
    public GameObject? Loading;
    public UiLabel? MyRankNanem;
    public UiLabel? MyScore;

    /// <summary>
    /// Indexed by rank minus one, so rank 1 sits at index 0.
    /// </summary>
    private readonly QVChunkList<LeaderboardRow> _chunk = new(5, 24);
    /// <summary>
    /// Paging limits as store indices: no next page is asked for from _rowHigh on, no previous one
    /// at or below _rowLow. A store index is the table's index plus _rowBase.
    /// </summary>
    private int _rowHigh = MAXROWS, _rowLow, _rowBase;
    private LeaderboardScoreData? _scoreData;
    private LeaderboardManager? _mgr;
    private bool _initialized;

    public bool IsInitialized => _initialized;
    /// <summary>
    /// Without a Loading object this stays false, and SendQuery then holds no query back.
    /// </summary>
    public bool IsLoading => Loading != null && Loading.ActiveSelf;
    public LeaderboardRow? Row(int index) => _chunk[index];
    public int RequestsSent { get; private set; }

    /// <summary>The service this view reads; the engine's when not set.</summary>
    public IGamesService? Service;

    protected override void OnCreate()
    {
        Loading?.SetActive(false);
        if (Wrap != null) Wrap.onInitializeItem = InitializeItem;
    }

    /// <summary>
    /// Rows and the player's own score both go through this, so an override changes them together.
    /// </summary>
    public virtual string FormatValue(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Later calls return at once, so centring a board again keeps its loaded rows.
    /// </summary>
    public void Initialize(LeaderboardManager mgr)
    {
        if (_initialized) return;
        _initialized = true;
        _mgr = mgr;
        _rowHigh = MAXROWS;
        if (MyRankNanem != null) MyRankNanem.Text = "";
        if (MyScore != null) MyScore.Text = "";
        SendQuery(false, null, null);
    }

    private IGamesService? Games => Service ?? Engine.Services.TryGet<IGamesService>();

    /// <summary>
    /// Does nothing while a query is in flight or without a service. A null page token means there
    /// is no such page, so no request goes out. A caller's own callback has to see that Loading is
    /// switched off, or later queries are refused.
    /// </summary>
    public void SendQuery(bool usePage, ScorePageToken? pageToken, Action<LeaderboardScoreData>? callback)
    {
        if (IsLoading) return;
        var games = Games;
        if (games == null) return;
        // Switched on before the request, so a callback that runs inside the call can switch it
        // off again.
        Loading?.SetActive(true);
        callback ??= OnDataReceived;
        if (!usePage)
        {
            RequestsSent++;
            games.LoadScores(LeaderboardId, LeaderboardStart.TopScores, PAGE_SIZE, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, callback);
        }
        else if (pageToken != null)
        {
            RequestsSent++;
            games.LoadMoreScores(pageToken, PAGE_SIZE, callback);
        }
        else Loading?.SetActive(false);
    }

    public void OnDataReceived(LeaderboardScoreData data)
    {
        Log.Info("OnDataReceived");
        // An empty or invalid answer leaves the earlier page and its tokens in place. The check
        // also protects the last-element lookups below.
        if (!data.Valid || data.Scores.Count == 0)
        {
            Loading?.SetActive(false);
            return;
        }
        // A page ending with the same user as the current one counts as already received and is
        // not populated again.
        if (_scoreData != null && _scoreData.Scores.Count > 0 && _scoreData.Scores[^1].UserId == data.Scores[^1].UserId)
        {
            Loading?.SetActive(false);
            return;
        }
        _scoreData = data;
        var ids = new List<string>(data.Scores.Count);
        foreach (var s in data.Scores) ids.Add(s.UserId);
        var missing = new List<string>();
        var games = Games;
        if (_mgr != null && games != null && _mgr.FindMissingProfiles(ids, missing))
        {
            // Profiles may come back on another thread: the cache takes them under its lock and the
            // rows are filled on the main thread.
            var queue = Engine.Services.TryGet<MainThreadQueue>();
            // The ids of the whole page are sent; profiles already cached keep their entry.
            games.LoadUsers(ids, profiles =>
            {
                // The cache must be filled before the rows are built, because they take their
                // names from it.
                _mgr.UpdateProfiles(profiles);
                if (queue != null && !queue.IsMainThread) queue.Post(() => OnUserProfilesReceived(profiles));
                else OnUserProfilesReceived(profiles);
            });
        }
        else
        {
            Loading?.SetActive(false);
            PopulateLeaderboard();
        }
    }

    /// <summary>The page callback that starts the table over from the top.</summary>
    public void OnDataReceivedTop(LeaderboardScoreData data)
    {
        Wrap?.Reset();
        _rowLow = _rowBase = 0;
        _rowHigh = MAXROWS;
        OnDataReceived(data);
    }

    public void OnUserProfilesReceived(IReadOnlyList<UserProfile> profiles)
    {
        Loading?.SetActive(false);
        PopulateLeaderboard();
    }

    public void PopulateLeaderboard()
    {
        var data = _scoreData;
        if (data == null || data.Scores.Count == 0) return;
        // Store index of the page's first row: a page starting at rank 25 gives 24.
        int offset = data.Scores[0].Rank - 1;
        Log.Info("OnUserProfilesReceived offset " + offset);
        // Each row goes to the place its rank gives, so next and previous pages fit in without
        // moving others.
        foreach (var s in data.Scores)
            _chunk[s.Rank - 1] = new LeaderboardRow(s.Rank, s.Value, _mgr?.FindUserName(s.UserId) ?? "Unknown", s.UserId);
        if (Wrap != null)
        {
            // The table counts without _rowBase, so it is taken off here and added back in
            // InitializeItem.
            Wrap.minIndex = _chunk.GetMinIndex(offset) - _rowBase;
            Wrap.maxIndex = _chunk.GetMaxIndex(offset) - _rowBase;
        }
        Loading?.SetActive(false);
        Wrap?.RefreshData();
        var own = data.PlayerScore;
        if (own != null)
        {
            if (MyScore != null) MyScore.Text = FormatValue(own.Value);
            if (MyRankNanem != null) MyRankNanem.Text = own.Rank + ". " + UiLabel.Escape(PlayerName());
        }
        else
        {
            if (MyScore != null) MyScore.Text = "";
            if (MyRankNanem != null) MyRankNanem.Text = "";
        }
    }

    private string PlayerName() => Games?.LocalUser.UserName ?? "";

    public void InitializeItem(GameObject go, int wrapIndex, int realIndex)
    {
        var first = go.Transform.ChildCount > 0 ? go.Transform.GetChild(0).GameObject.GetComponent<UiLabel>() : null;
        var second = go.Transform.ChildCount > 1 ? go.Transform.GetChild(1).GameObject.GetComponent<UiLabel>() : null;
        // Row objects are reused, so old text is cleared in case the new row is not loaded yet.
        if (first != null) first.Text = "";
        if (second != null) second.Text = "";
        int r = realIndex + _rowBase;
        var row = _chunk[r];
        if (row != null)
        {
            // Escaped so that a name is not read as markup like the colour tags below.
            string name = UiLabel.Escape(row.Name);
            bool own = _scoreData?.PlayerScore is { } p && p.UserId == row.UserId;
            if (first != null) first.Text = own ? "[ffff00]" + (r + 1) + ". " + name + "[-]" : (r + 1) + ". " + name;
            if (second != null) second.Text = own ? "[ffff00]" + FormatValue(row.Value) + "[-]" : FormatValue(row.Value);
        }
        // A loaded following row leaves only the previous page to ask for, at the table's lowest
        // index. Otherwise the next page is wanted: with ranks 1 to 24 loaded, index 23 finds
        // index 24 empty and asks for it.
        if (_chunk[r + 1] != null)
        {
            if (Wrap != null && Wrap.minIndex > 0 && r == Wrap.minIndex + _rowBase && r > _rowLow)
                SendQuery(true, _scoreData?.PrevPageToken, null);
        }
        else if (r < _rowHigh && _scoreData != null)
            SendQuery(true, _scoreData.NextPageToken, null);
    }
}

/// <summary>A board of distances in metres: "12km 345m".</summary>
public sealed class LeaderboardDistance : Leaderboard
{
    /// <summary>
    /// The metres are not padded: 5007 gives "5km 7m".
    /// </summary>
    public override string FormatValue(long value) => value / 1000 + "km " + value % 1000 + "m";
}

/// <summary>A board of play times in seconds: "01:02:05", with the day count from 24 hours on.</summary>
public sealed class LeaderboardGameTime : Leaderboard
{
    public override string FormatValue(long value)
    {
        // Negative values show as zero, and the upper bound keeps FromSeconds from overflowing.
        var t = TimeSpan.FromSeconds(Math.Clamp(value, 0, (long)TimeSpan.MaxValue.TotalSeconds - 1));
        string hms = t.Hours.ToString("00") + ":" + t.Minutes.ToString("00") + ":" + t.Seconds.ToString("00");
        // For example, 90061 seconds gives "1.01:01:01".
        return t.Days > 0 ? t.Days + "." + hms : hms;
    }
}

/// <summary>The leaderboards sheet's views on a centred horizontal panel, and the shared name cache.</summary>
public sealed class LeaderboardManager : Component
{
    public List<Leaderboard> Leaderboards = new();
    public UiScrollView? View;
    public UiCenterOnChild? CoC;

    private bool _init = true;
    private APIManager? _api;
    private GameObject? _lastCentered;
    /// <summary>
    /// Locked on each access, since profiles may arrive on another thread.
    /// </summary>
    private readonly Dictionary<string, UserProfile> _profiles = new();

    public void Initialize(APIManager? api) => _api = api;

    protected override void OnCreate() => CoC?.OnFinished.Add(OnCenterLeaderboard);

    /// <summary>
    /// Runs its start-up once. With a centring panel, a board loads only when it is centred.
    /// </summary>
    protected override void OnFrame()
    {
        if (!_init) return;
        _init = false;
        if (Leaderboards.Count == 0) return;
        if (CoC != null) CoC.CenterOn(Leaderboards[0].Transform);
        else foreach (var b in Leaderboards) b.Initialize(this); // side by side, every board is in view
    }

    public void OnCenterLeaderboard()
    {
        var centred = CoC?.CenteredObject;
        if (centred == null || centred == _lastCentered) return;
        _lastCentered = centred;
        var board = centred.GetComponent<Leaderboard>() ?? centred.GetComponentInChildren<Leaderboard>();
        board?.Initialize(this);
    }

    /// <summary>
    /// Appends to the caller's list and judges by its count, so the list must come in empty.
    /// </summary>
    public bool FindMissingProfiles(IReadOnlyList<string> ids, List<string> missing)
    {
        lock (_profiles)
        {
            foreach (var id in ids)
                if (!_profiles.ContainsKey(id)) missing.Add(id);
        }
        return missing.Count > 0;
    }

    public string FindUserName(string userID)
    {
        lock (_profiles) return _profiles.TryGetValue(userID, out var p) ? p.UserName : "Unknown";
    }

    /// <summary>
    /// The first profile stored for an id stays; a later one does not replace it.
    /// </summary>
    public void UpdateProfiles(IReadOnlyList<UserProfile> profiles)
    {
        lock (_profiles)
        {
            foreach (var p in profiles) _profiles.TryAdd(p.Id, p);
        }
    }
}

/// <summary>The two boards side by side.</summary>
public sealed class LeaderboardsSheet : MenuSheet
{
    public LeaderboardManager? LeaderboardMgr;

    public override void Initialize(MenuSheetManager mgr, APIManager? api, LocalPlayer local, GameDataProperties gd)
    {
        base.Initialize(mgr, api, local, gd);
        LeaderboardMgr?.Initialize(api);
        // While the menu runs, the local service's leaderboard screen is this sheet.
        if (Engine.Services.TryGet<IGamesService>() is LocalGamesService local2) local2.LeaderboardScreen = _ => _manager?.ActivateSheet(this) ?? false;
    }

    /// <summary>
    /// Removes the handler so the service no longer calls a destroyed sheet.
    /// </summary>
    protected override void OnDestroy()
    {
        if (Engine.Services.TryGet<IGamesService>() is LocalGamesService local) local.LeaderboardScreen = null;
    }
}
