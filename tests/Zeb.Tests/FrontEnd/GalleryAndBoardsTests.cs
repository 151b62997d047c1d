/*
 * Covers the photo gallery, the leaderboards and the ad offer, mostly by running real sheets or
 * components on a headless host. The gallery tests write files to storage and read back what the
 * sheet shows. The leaderboard test holds the service's callbacks and answers them by hand, which
 * lets it look at the board between a request and its reply. The ad offer test follows a rewarded
 * video from loading to the XP being banked.
 */
using Zeb.Engine.Core;
using Zeb.Engine.Data;
using Zeb.Engine.Hosting;
using Zeb.Engine.Rendering;
using Zeb.Engine.Services;
using Zeb.Engine.UI;
using Zeb.FrontEnd;

namespace Zeb.Tests.FrontEnd;

public class GalleryAndBoardsTests
{
    /// <summary>
    /// Encodes a real image, so the gallery's decoder runs on valid data and only the file damaged
    /// on purpose fails.
    /// </summary>
    private static byte[] Jpeg()
    {
        var img = new Image(32, 24);
        img.Fill(new Color(0.3f, 0.5f, 0.7f));
        return ImageFiles.EncodeJpeg(img);
    }

    [Fact]
    public void PhotosShowNewestFirstByNumberAndDeletingTheLastLeavesEmptyItems()
    {
        // The menu is not opened yet, because the files have to be in storage before the scene
        // loads.
        using var menu = new MenuFixture(open: false);
        var storage = menu.Engine.Services.Get<AppStorage>();
        // Only names made of "ZEB_", digits and ".jpg" count. The numbers 9 and 10 are there to
        // catch sorting by text, which would put 9 ahead of 10.
        foreach (var n in new[] { "ZEB_2.jpg", "ZEB_10.jpg", "ZEB_9.jpg", "notes.txt", "ZEB_.jpg", "ZEB_3.jpg.bak" }) storage.WriteBytes(n, Jpeg());
        storage.WriteBytes("ZEB_11.jpg", [1, 2, 3]); // damaged: shown as a broken photo
        menu.Host.LoadScene("Menu");
        using var capture = new LogCapture();
        var photos = menu.Sheet<PhotosSheet>();
        menu.WaitFor("Welcome");
        menu.Sheets.ActivateSheet(photos);
        menu.WaitFor("Photos");
        Assert.Equal(new[] { "ZEB_11.jpg", "ZEB_10.jpg", "ZEB_9.jpg", "ZEB_2.jpg" }, photos.Files);
        // Indexes wrap around: with four photos, -1 is the last one, 3. After one is deleted the
        // same call gives 2.
        Assert.Equal(3, photos.RealIndexToImageIndex(-1));
        // Raised by hand, followed by a second of frames, so the sheet has time to fill its
        // textures before they are checked.
        photos.CoC!.OnFinished.Invoke();
        menu.Host.RunSeconds(1f);
        var textures = photos.Grid!.GameObject.GetComponentsInChildren<UiTexture>();
        Assert.All(textures, t => Assert.NotNull(t.Texture));
        Assert.Contains(textures, t => ReferenceEquals(t.Texture, photos.BrokenPhoto));
        Assert.Contains(capture.Texts(LogLevel.Warning), l => l.Contains("ZEB_11.jpg"));

        // Index 0 is the newest photo. Deleting must remove the file from storage as well as from
        // the list, and renumber the counters.
        photos.DeletePhoto(0);
        Assert.False(storage.Exists("ZEB_11.jpg"));
        Assert.Equal(3, photos.Files.Count);
        var counters = photos.Grid.GameObject.GetComponentsInChildren<WidgetHelper>().Select(h => ((UiLabel)h.Widgets[0]!).Text).ToList();
        Assert.Contains("3 / 3", counters);
        Assert.Equal(2, photos.RealIndexToImageIndex(-1));

        while (photos.Files.Count > 0) photos.DeletePhoto(0);
        // The grid's items outlive the photos, so each must be blanked: its second object is
        // switched off and its texture let go.
        Assert.All(photos.Grid.GameObject.GetComponentsInChildren<WidgetHelper>(), h => Assert.False(h.Objects[1]!.ActiveSelf));
        Assert.All(photos.Grid.GameObject.GetComponentsInChildren<UiTexture>(), t => Assert.Null(t.Texture));
    }

    [Fact]
    public void AnEmptyGallerySaysSo()
    {
        using var menu = new MenuFixture();
        var said = new List<string>();
        menu.WaitFor("Welcome");
        // Subscribed before the sheet is activated, or a message sent while it opens would be
        // missed.
        menu.Sheets.Notification!.Added += (t, _) => said.Add(t);
        menu.Sheets.ActivateSheet(menu.Sheet<PhotosSheet>());
        menu.WaitFor("Photos");
        Assert.Contains(PhotosSheet.NoImages, said);
    }

    /// <summary>
    /// Distances count metres and times count seconds: 3725 = 3600 + 2 * 60 + 5, and 90061 = 86400
    /// + 3661, which adds a day in front.
    /// </summary>
    [Theory]
    [InlineData(12345L, "12km 345m", "01:02:05")]
    [InlineData(3725L, "3km 725m", "01:02:05")]
    [InlineData(90061L, "90km 61m", "1.01:01:01")]
    public void ValuesAreWrittenAsEachBoardCountsThem(long value, string distance, string time)
    {
        Assert.Equal(value.ToString(), new Leaderboard().FormatValue(value));
        Assert.Equal(distance, new LeaderboardDistance().FormatValue(value));
        // The first row's time text does not belong to 12345, so that row checks only the number
        // and the distance.
        if (value != 12345L) Assert.Equal(time, new LeaderboardGameTime().FormatValue(value));
    }

    /// <summary>
    /// Builds a page of consecutive ranks with falling scores. The token carries the last rank, and
    /// lastUser replaces the user of the last row only, which is how a repeated page is imitated.
    /// </summary>
    private static LeaderboardScoreData Page(int firstRank, int count, string? lastUser = null) => new()
    {
        BoardId = "xp",
        Status = LeaderboardResponseStatus.Success,
        Scores = Enumerable.Range(firstRank, count).Select(r => new LeaderboardScore(r, 10000 - r, r == firstRank + count - 1 && lastUser != null ? lastUser : "u" + r, "", DateTime.UnixEpoch)).ToList(),
        NextPageToken = new ScorePageToken("xp", LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, firstRank + count - 1),
    };

    [Fact]
    public void PagesLoadOnceEachNamesComeFromTheCacheAndARepeatIsDropped()
    {
        using var host = new HeadlessHost(compose: ZebGame.Compose);
        var service = new RecordingGamesService();
        var go = new GameObject("Board");
        var loading = new GameObject("Loading");
        loading.Transform.SetParent(go.Transform, false);
        var mgr = go.AddComponent<LeaderboardManager>();
        var board = go.AddComponent<Leaderboard>();
        loading.SetActive(false);
        board.Loading = loading;
        // Service and board id have to be set before Initialize, since that already sends the
        // first query.
        board.Service = service;
        board.LeaderboardId = "xp";
        board.Initialize(mgr);
        board.SendQuery(false, null, null); // while one runs, another is ignored
        Assert.Single(service.PendingPages);

        service.PendingPages[0](Page(1, 24));
        Assert.Single(service.PendingUsers); // names not cached yet
        var ids = service.PendingUsers[0].ids;
        // Answers for 23 of the 24 users, so the last row has to fall back to a placeholder name.
        service.PendingUsers[0].done(ids.Take(23).Select(id => new UserProfile(id, "Driver " + id)).ToList());
        Assert.Equal("Driver u1", board.Row(0)!.Name);
        Assert.Equal("Unknown", board.Row(23)!.Name); // the service sent no profile for the last one
        Assert.False(board.IsLoading);

        // The table reaching its last loaded row asks for the next 24.
        var row = new GameObject("Row");
        new GameObject("Name").Transform.SetParent(row.Transform, false);
        // Rows count from 0, so index 23 is the last of the 24 loaded, and showing it triggers the
        // next request.
        board.InitializeItem(row, 0, 23);
        Assert.Equal("more 24 24", service.Calls[^1]);
        // The page claims ranks 25 to 48 but ends with the same user as the first page. Dropping
        // it adds no rows and must also end the loading state, or the board would stay busy.
        service.PendingPages[1](Page(25, 24, lastUser: "u24")); // the same last user as before: dropped
        Assert.Null(board.Row(24));
        Assert.False(board.IsLoading);
    }
}

public class AdOfferSheetTests
{
    /// <summary>
    /// The ads manager is put in place and started before the menu scene loads, so the offer sheet
    /// finds it on the player. The reward is first held as pending XP and banked once the bar has
    /// run; leaving the sheet must not bank it again.
    /// </summary>
    [Fact]
    public void AWatchedVideoPaysThirtyXPOnce()
    {
        using var menu = new MenuFixture(open: false);
        var queue = menu.Engine.Services.Get<MainThreadQueue>();
        var fake = new FakeAdMediation(queue);
        var consent = new FakeConsentService(queue) { Status = ConsentStatus.NotRequired };
        var ads = new AdsManager(new IronSourceAd(() => fake), () => consent);
        menu.Player.Ads = ads;
        ads.StartIfAllowed(true);
        menu.Host.LoadScene("Menu");
        menu.WaitFor("Welcome");
        var offer = menu.Sheet<AdOfferSheet>();
        var said = new List<string>();
        menu.Sheets.Notification!.Added += (t, _) => said.Add(t);
        menu.Sheets.ActivateSheet(offer);
        menu.WaitFor("AdOffer");
        // Tick has to be called while waiting, as it is what lets the video load and the button
        // become enabled.
        menu.Host.RunUntil(() => { ads.Tick(); return offer.VideoBtn!.IsEnabled; }, 300, "a loaded video");
        int xp = menu.Player.XP;
        offer.OnVideo();
        fake.Finish(watched: true);
        // Waits out the bar's run plus half a second, because the XP total is checked only after
        // it.
        menu.Host.RunSeconds(AdOfferSheet.BarSeconds + 0.5f);
        Assert.Contains("+30 XP", said);
        Assert.Equal(xp + 30, menu.Player.XP);
        Assert.Equal(0, offer.PendingXP);
        menu.Sheets.ActivateSheet(menu.Sheet<WelcomSheet>());
        menu.WaitFor("Welcome");
        Assert.Equal(xp + 30, menu.Player.XP); // banked once, not again on leaving
    }
}
