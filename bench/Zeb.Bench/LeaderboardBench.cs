/*
 * Drags the first leaderboard of the menu through 1,000 generated rows on a headless host and
 * prints the time and bytes spent per frame. Run builds the game, loads the menu and lets it
 * settle, then puts a ThousandRows service into the boards before opening their sheet. From there
 * the list itself asks for further pages as it is scrolled, and the service answers each request
 * inside the call, so no network wait enters the figures. The loop ends when the last row exists
 * or a frame limit is hit.
 */
using System.Diagnostics;
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Services;
using Zeb.Engine.UI;
using Zeb.FrontEnd;

namespace Zeb.Bench;

/// <summary>
/// The menu's leaderboards over a board of 1,000 rows answered at once: the frame cost while the XP
/// board's list is dragged down through all of them (pages fetched as it goes), as a share of 16.7 ms.
/// </summary>
public static class LeaderboardBench
{
    private sealed class ThousandRows : IGamesService
    {
        public bool IsAuthenticated => true;
        public GamesUser LocalUser => new("me", "Bench Driver", true, "Online");
        public bool DebugLog { get; set; }
        /// <summary>
        /// The start, collection and time span are ignored: a first request gets ranks 1 to
        /// rowCount whatever was asked. The callback runs before the method returns.
        /// </summary>
        public void LoadScores(string boardId, LeaderboardStart start, int rowCount, LeaderboardCollection collection, LeaderboardTimeSpan timeSpan, Action<LeaderboardScoreData> onLoaded)
            => onLoaded(Page(boardId, 1, rowCount));
        /// <summary>
        /// The token holds the last rank already delivered, so the next page starts one after it: a
        /// first page of 25 rows leaves 25 in the token, and this call continues at rank 26.
        /// </summary>
        public void LoadMoreScores(ScorePageToken token, int rowCount, Action<LeaderboardScoreData> onLoaded)
            => onLoaded(Page(token.BoardId, token.StartIndex + 1, rowCount));
        public void LoadUsers(IReadOnlyList<string> userIds, Action<IReadOnlyList<UserProfile>> onLoaded)
            => onLoaded(userIds.Select(id => new UserProfile(id, "Driver " + id)).ToList());

        /// <summary>
        /// Ranks are 1-based and cut off at 1000. With first 990 and count 25, last becomes 1000,
        /// eleven rows are returned and the token is null, which ends the paging. A first rank
        /// above 1000 gives an error status and an empty list, as Math.Max keeps the row count from
        /// going negative.
        /// </summary>
        private static LeaderboardScoreData Page(string board, int first, int count)
        {
            int last = Math.Min(1000, first + count - 1);
            return new LeaderboardScoreData
            {
                BoardId = board,
                Status = first <= 1000 ? LeaderboardResponseStatus.Success : LeaderboardResponseStatus.InternalError,
                Scores = Enumerable.Range(first, Math.Max(0, last - first + 1)).Select(r => new LeaderboardScore(r, 2_000_000 - r * 37, "p" + r, "", DateTime.UnixEpoch)).ToList(),
                PlayerScore = new LeaderboardScore(500, 2_000_000 - 500 * 37, "p500", "", DateTime.UnixEpoch),
                NextPageToken = last < 1000 ? new ScorePageToken(board, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, last) : null,
            };
        }

        public void Authenticate(Action<SignInStatus> onDone) => onDone(SignInStatus.Success);
        /// <summary>
        /// The saved-game calls fail at once with null metadata or an empty array, but they still
        /// run their callbacks, so a caller is not left waiting.
        /// </summary>
        public void OpenSavedGame(string name, SavedGameDataSource source, SavedGameConflictPolicy policy, Action<SavedGameStatus, SavedGameMetadata?> onOpened) => onOpened(SavedGameStatus.InternalError, null);
        public void ReadSavedGameData(SavedGameMetadata game, Action<SavedGameStatus, byte[]> onRead) => onRead(SavedGameStatus.InternalError, []);
        public void CommitSavedGame(SavedGameMetadata game, SavedGameUpdate update, byte[] data, Action<SavedGameStatus, SavedGameMetadata?> onWritten) => onWritten(SavedGameStatus.InternalError, null);
        public void LoadAchievements(Action<IReadOnlyList<ServiceAchievement>> onLoaded) => onLoaded([]);
        public void UnlockAchievement(string id, Action<bool> onDone) => onDone(true);
        public void IncrementAchievement(string id, int steps, Action<bool> onDone) => onDone(true);
        public void ShowAchievementsScreen() { }
        public void ReportScore(long score, string boardId, Action<bool> onDone) => onDone(true);
        public void ShowLeaderboardScreen(string? boardId = null) { }
    }

    public static void Run(string[] args)
    {
        using var host = new HeadlessHost(seed: 1, compose: Zeb.ZebGame.Compose);
        host.Engine.Services.Get<DefaultPreferences>().SetInt(ConsentKeys.LocalChoice, 1);
        var service = new ThousandRows();
        host.LoadScene("Menu");
        host.RunFrames(300);
        var sheets = host.Engine.Scenes.FindObjectOfType<MenuSheetManager>()!;
        var boardsSheet = host.Engine.Scenes.FindObjectOfType<LeaderboardsSheet>()!;
        // Set before the sheet is activated, so that what the boards request from then on goes to
        // the generated rows.
        foreach (var b in boardsSheet.LeaderboardMgr!.Leaderboards) b.Service = service;
        sheets.ActivateSheet(boardsSheet);
        host.RunFrames(120);
        var board = boardsSheet.LeaderboardMgr.Leaderboards[0];
        var scroll = board.Wrap!.GetComponentInParent<UiScrollView>()!;

        // Drag the list down 40 rows a second until the last row has been shown.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        int frames = 0;
        // Row 999 is the thousandth row counted from zero. At 60 frames a second 1,000 rows take
        // about 1,500 frames, so the limit of 20,000 only matters if the row never appears.
        while (board.Row(999) == null && frames < 20000)
        {
            // A step of 40 * 40 / 60 is about 26.7 units, or 1,600 units in 60 frames: 40 rows of
            // 40 units.
            scroll.MoveRelative(new Vector3(0f, 40f * 40f / 60f, 0f));
            host.RunFrame();
            frames++;
        }
        sw.Stop();
        // Counts this thread only. The service builds its pages inside the request, so their row
        // objects and strings are part of the figure too.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        double ms = sw.Elapsed.TotalMilliseconds / frames;
        Console.WriteLine($"scrolled 1,000 rows in {frames} frames ({board.RequestsSent} page requests): {ms:F3} ms per frame, {ms / 16.7 * 100:F1}% of 16.7 ms, {allocated / (double)frames:F0} bytes allocated per frame (row texts)");
    }
}
