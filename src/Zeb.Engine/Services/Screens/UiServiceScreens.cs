/*
 * Draws the consent form, achievements, leaderboards, full-window ads and banner of the local
 * services under one UI root. Each Show method calls Open, which creates a ScreenView, gives it
 * its owner and layer, lays the shade, lets the view's Build place its widgets and appends it to
 * _open. The last entry of _open is the top screen, which receives the back key; a view leaves the
 * list through its Close, which calls Closed here. Each layer has its own band of 100 depths, so a
 * later screen covers an earlier one. The banner stands outside the list and does not count as
 * showing.
 */
using System.Globalization;
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Engine.Rendering.Text;
using Zeb.Engine.UI;

namespace Zeb.Engine.Services;

/// <summary>
/// The local services' screens on the UI toolkit: the consent form, the achievement and leaderboard
/// screens, house ads and the banner strip. They live under one UI root that survives scene loads,
/// drawn above the game's UI; each full-window screen lays a shade over everything that takes the
/// pointer, so nothing of the game underneath is clicked through it. The back key closes the top
/// screen. Layouts are given in 1280 x 720 canvas units from the top left.
/// </summary>
public sealed class UiServiceScreens : IServiceScreens, IEngineSystem
{
    public const int PanelDepth = 10000;

    private readonly GameEngine _engine;
    /// <summary>
    /// Open screens in the order they were opened; the last is on top. IsShowing, the back key and
    /// the layer of the next screen all follow from this list.
    /// </summary>
    private readonly List<ScreenView> _open = new();
    private UiRoot? _root;
    /// <summary>
    /// Null until the banner is first shown; after that it is hidden and shown again rather than
    /// rebuilt.
    /// </summary>
    private GameObject? _banner;
    private UiLabel? _bannerText;

    public UiServiceScreens(GameEngine engine) => _engine = engine;

    /// <summary>Before the UI system (900) and every component: the top screen takes the back key first.</summary>
    public int Order => 800;

    public void EarlyFrame(GameEngine engine)
    {
        if (_open.Count == 0 || !engine.Input.BackPressed) return;
        // The game underneath must not act on the key too (the title sheet would leave the game).
        engine.Input.ConsumeBack();
        // One press reaches one screen. The key is used up even when that screen declines to
        // close, as an ad that is still counting down may.
        _open[^1].BackKey();
    }

    public bool IsShowing => _open.Count > 0;
    public int OpenScreens => _open.Count;
    public bool BannerVisible => _banner is { ActiveSelf: true };

    public void ShowConsentForm(bool privacyOptions, Action<ConsentAnswer> answered) => Open<ConsentView>(v => v.Build(privacyOptions, answered));
    public void ShowAchievements(IReadOnlyList<ServiceAchievement> achievements) => Open<AchievementView>(v => v.Build(achievements));
    public void ShowLeaderboards(IGamesService service, IReadOnlyList<LeaderboardDefinition> boards, string? selectedBoardId)
        => Open<LeaderboardView>(v => v.Build(service, boards, selectedBoardId));
    public void ShowFullScreenAd(FullScreenAdShow ad) => Open<AdView>(v => v.Build(ad));

    /// <summary>
    /// Hiding ignores the text and position, and does nothing if no banner was ever built. On the
    /// 720-unit canvas the strip's centre lies at y 332 at the top (360 - 28) and at -332 at the
    /// bottom (332 - 664).
    /// </summary>
    public void SetBanner(bool visible, string text, BannerPosition position = BannerPosition.TopCenter)
    {
        if (!visible)
        {
            _banner?.SetActive(false);
            return;
        }
        if (_banner == null)
        {
            var strip = Ui.Sprite(Root().Transform, "Banner", new Rect(320, 0, 640, 56), Palette.BannerBack, 0);
            _banner = strip.GameObject;
            Ui.Sprite(strip.Transform, "Line", new Rect(320, 53, 640, 3), Palette.Accent, 1);
            Ui.Label(strip.Transform, "Ad", new Rect(328, 2, 40, 16), "AD", 12, Palette.Dim, TextAlign.Left);
            _bannerText = Ui.Label(strip.Transform, "Text", new Rect(320, 0, 640, 56), "", 20, Palette.Text, TextAlign.Center);
        }
        _bannerText!.Text = UiLabel.Escape(text);
        // Built at the top; the bottom strip is the same one moved down by the canvas height less its own.
        _banner.Transform.LocalPosition = new Vector3(0f, position == BannerPosition.BottomCenter ? -(UiRoot.ReferenceHeight - 56f) : 0f, 0f)
                                          + new Vector3(0f, UiRoot.ReferenceHeight / 2 - 28f, 0f);
        _banner.SetActive(true);
    }

    /// <summary>
    /// Creates the root on first use, and again if the earlier one has been destroyed;
    /// DontDestroyOnLoad carries it over scene changes.
    /// </summary>
    private UiRoot Root()
    {
        if (_root != null && !_root.IsDestroyed) return _root;
        _root = UiRoot.Create("Service Screens");
        _root.GetComponent<UiPanel>()!.Depth = PanelDepth;
        GameObject.DontDestroyOnLoad(_root.GameObject);
        return _root;
    }

    /// <summary>
    /// The view joins _open only after its Build returns, so during Build IsTop is false and
    /// IsShowing does not yet count it.
    /// </summary>
    private void Open<T>(Action<T> build) where T : ScreenView, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.Transform.SetParent(Root().Transform, false);
        var view = go.AddComponent<T>();
        // Owner and Layer must be set before build runs: the views work out their widget depths
        // from Layer while they are being laid out.
        view.Owner = this;
        view.Layer = _open.Count;
        // The first screen's shade gets depth 0 and its widgets come above that; a second screen's
        // shade gets 100 and covers them.
        Ui.Shade(go.Transform, view.Layer * 100);
        build(view);
        _open.Add(view);
    }

    /// <summary>
    /// Called through ScreenView.Close, which lets it run once per view. Leaving the list first
    /// makes the screen below the top one again.
    /// </summary>
    private void Closed(ScreenView v)
    {
        _open.Remove(v);
        GameObject.Destroy(v.GameObject);
    }

    // ---- building blocks ----

    private static class Palette
    {
        public static readonly Color Shade = new(0f, 0f, 0f, 0.72f);
        public static readonly Color Panel = Color.FromBytes(28, 32, 44);
        public static readonly Color Row = Color.FromBytes(38, 43, 58);
        public static readonly Color RowAlt = Color.FromBytes(33, 37, 51);
        public static readonly Color Own = Color.FromBytes(70, 62, 20);
        public static readonly Color Accent = Color.FromBytes(242, 170, 40);
        public static readonly Color Button = Color.FromBytes(58, 66, 90);
        public static readonly Color Off = Color.FromBytes(44, 48, 60);
        public static readonly Color Text = Color.FromBytes(236, 238, 244);
        public static readonly Color Dim = Color.FromBytes(150, 156, 172);
        public static readonly Color Good = Color.FromBytes(90, 200, 120);
        public static readonly Color BannerBack = Color.FromBytes(20, 24, 36, 235);
        public static readonly Color AdBack = Color.FromBytes(12, 14, 20);
    }

    private static class Ui
    {
        /// <summary>Places a widget over a canvas rectangle given from the top left, whatever its parent.</summary>
        public static T Place<T>(Transform parent, string name, Rect r, int depth) where T : UiWidget, new()
        {
            var w = new GameObject(name).AddComponent<T>();
            w.Transform.SetParent(parent, false);
            // Converts from a top-left origin with y down to a centre origin with y up. The
            // banner's rectangle (320, 0, 640, 56) gives x = 320 + 320 - 640 = 0 and y = 360 - 28
            // = 332.
            var centre = new Vector3(r.X + r.Width / 2 - UiRoot.ReferenceWidth / 2, UiRoot.ReferenceHeight / 2 - (r.Y + r.Height / 2), 0f);
            // Taking off the parent's place lets a child use canvas coordinates too: the banner's
            // line has its centre at y 305.5, and under the strip at 332 it gets the local y
            // -26.5.
            w.Transform.LocalPosition = centre - CanvasPosition(parent);
            w.Size = new Vector2(r.Width, r.Height);
            w.Depth = depth;
            return w;
        }

        /// <summary>Where a transform sits on the canvas: its local positions added up to the UI root.</summary>
        private static Vector3 CanvasPosition(Transform t)
        {
            var p = Vector3.Zero;
            // The root's own position is left out, as canvas positions are relative to it. Only
            // positions are added, so a scaled or rotated parent would put the widgets in the
            // wrong place.
            for (var x = t; x != null && x.GameObject.GetComponent<UiRoot>() == null; x = x.Parent) p += x.LocalPosition;
            return p;
        }

        public static UiSprite Sprite(Transform parent, string name, Rect r, Color c, int depth, string sprite = "White")
        {
            var s = Place<UiSprite>(parent, name, r, depth);
            s.SpriteName = sprite;
            s.Type = UiSpriteType.Sliced; // stretched plain, even the white sprite's soft border would blur the edges
            s.Color = c;
            return s;
        }

        /// <summary>
        /// The text is set as given; passing outside text through UiLabel.Escape is up to the
        /// caller.
        /// </summary>
        public static UiLabel Label(Transform parent, string name, Rect r, string text, float size, Color c, TextAlign align, int depth = 50)
        {
            var l = Place<UiLabel>(parent, name, r, depth);
            l.FontSize = size;
            l.Alignment = align;
            l.Overflow = UiOverflow.ClampContent;
            l.Color = c;
            l.Text = text;
            return l;
        }

        /// <summary>
        /// The label takes the same rectangle as the button and sits one depth above it, so a
        /// button at D(4) also occupies D(5). Both parts are returned because some screens change
        /// the caption or enabled state later.
        /// </summary>
        public static (UiButton button, UiLabel label) Button(Transform parent, string name, Rect r, string text, int depth, Action onClick, bool accent = false)
        {
            var s = Sprite(parent, name, r, accent ? Palette.Accent : Palette.Button, depth, "Button");
            var b = s.GameObject.AddComponent<UiButton>();
            b.OnClick.Add(onClick);
            var l = Label(s.Transform, "Label", r, text, 20, Palette.Text, TextAlign.Center, depth + 1);
            l.VerticalAlignment = UiVerticalAlign.Middle;
            return (b, l);
        }

        /// <summary>The shade over the whole window that also takes every press meant for what lies below.</summary>
        public static UiSprite Shade(Transform parent, int depth)
        {
            // Reaches 2000 units past each edge of the 1280 x 720 canvas (5280 = 1280 + 4000, 4720
            // = 720 + 4000), so windows of other shapes are covered too.
            var s = Sprite(parent, "Shade", new Rect(-2000, -2000, 5280, 4720), Palette.Shade, depth);
            UiCollider.Ensure(s.GameObject);
            return s;
        }
    }

    // ---- screens ----

    private abstract class ScreenView : Component
    {
        public UiServiceScreens Owner = null!;
        public int Layer;
        /// <summary>
        /// Set once by Close; from then on the back key and the frame tick are ignored, even if the
        /// component still gets calls before it is destroyed.
        /// </summary>
        private bool _closed;

        /// <summary>
        /// Depth within this screen's band: on layer 1, D(4) is 104. Arguments must stay below 100,
        /// or widgets would rise into the next screen's band.
        /// </summary>
        protected int D(int depth) => Layer * 100 + depth;
        protected bool IsTop => Owner._open.Count > 0 && Owner._open[^1] == this;

        /// <summary>
        /// May be called more than once; the flag is set before the owner is told, so a repeated
        /// call does nothing. OnClosed runs after the view has left the list.
        /// </summary>
        protected void Close()
        {
            if (_closed) return;
            _closed = true;
            Owner.Closed(this);
            OnClosed();
        }

        protected virtual void OnClosed() { }
        protected virtual void OnBack() => Close();
        protected virtual void Tick(float dt) { }

        public void BackKey()
        {
            if (!_closed) OnBack();
        }

        protected override void OnFrame()
        {
            // Unscaled time keeps an ad's countdown running while the game's own time is slowed or
            // stopped.
            if (!_closed) Tick(Time.UnscaledDeltaTime);
        }

        /// <summary>
        /// Returns the panel sprite, which the screens use as the parent of their contents. The
        /// title ends 208 units before the right edge, clear of the Close button that some screens
        /// place from 172.
        /// </summary>
        protected UiSprite Frame(Rect panel, string title)
        {
            var p = Ui.Sprite(Transform, "Panel", panel, Palette.Panel, D(1), "Panel");
            Ui.Sprite(p.Transform, "Accent", new Rect(panel.X + 16, panel.Y, panel.Width - 32, 4), Palette.Accent, D(2));
            Ui.Label(p.Transform, "Title", new Rect(panel.X + 32, panel.Y + 18, panel.Width - 240, 44), title, 32, Palette.Text, TextAlign.Left, D(3));
            return p;
        }

        /// <summary>
        /// On the 1280 x 720 canvas, a 760 x 420 panel gets its corner at (260, 150).
        /// </summary>
        protected static Rect Centered(float w, float h) => new((UiRoot.ReferenceWidth - w) / 2, (UiRoot.ReferenceHeight - h) / 2, w, h);
    }

    private sealed class ConsentView : ScreenView
    {
        private Action<ConsentAnswer> _answered = null!;

        public void Build(bool privacyOptions, Action<ConsentAnswer> answered)
        {
            _answered = answered;
            var r = Centered(760, 420);
            var p = Frame(r, privacyOptions ? "Privacy options" : "Your privacy");
            // Without a registered AppIdentity, or with one that has no consent text, the form
            // still opens with this area blank.
            Ui.Label(p.Transform, "Text", new Rect(r.X + 32, r.Y + 84, r.Width - 64, 220),
                Engine.Services.TryGet<AppIdentity>()?.ConsentText ?? "",
                21, Palette.Text, TextAlign.Left, D(3)).VerticalAlignment = UiVerticalAlign.Top;
            Ui.Button(p.Transform, "Consent", new Rect(r.X + 32, r.Bottom - 80, 220, 52), "Consent", D(4), () => Answer(ConsentAnswer.Consent), accent: true);
            Ui.Button(p.Transform, "Do not consent", new Rect(r.X + 270, r.Bottom - 80, 220, 52), "Do not consent", D(4), () => Answer(ConsentAnswer.DoNotConsent));
            Ui.Button(p.Transform, "Close", new Rect(r.Right - 212, r.Bottom - 80, 180, 52), "Close", D(4), () => Answer(ConsentAnswer.Dismissed));
        }

        /// <summary>
        /// Closing comes before the callback, so a screen opened from the callback does not stack
        /// on top of this one.
        /// </summary>
        private void Answer(ConsentAnswer a)
        {
            Close();
            _answered(a);
        }

        /// <summary>
        /// The back key gives the same answer as the Close button, so leaving the form this way
        /// still reports to the caller.
        /// </summary>
        protected override void OnBack() => Answer(ConsentAnswer.Dismissed);
    }

    private sealed class AchievementView : ScreenView
    {
        /// <summary>
        /// Distance from one row to the next; the drawn row is 4 units shorter, which leaves the
        /// gap.
        /// </summary>
        private const float RowHeight = 64f;
        private Transform _rows = null!;
        private float _scroll, _maxScroll;

        public void Build(IReadOnlyList<ServiceAchievement> list)
        {
            var r = Centered(1040, 640);
            var p = Frame(r, "Achievements");
            Ui.Label(p.Transform, "Summary", new Rect(r.X + 32, r.Y + 66, 600, 24),
                list.Count(a => a.IsUnlocked) + " of " + list.Count + " unlocked  -  kept on this computer", 18, Palette.Dim, TextAlign.Left, D(3));
            Ui.Button(p.Transform, "Close", new Rect(r.Right - 172, r.Y + 22, 140, 44), "Close", D(4), Close);
            var area = new Rect(r.X + 32, r.Y + 110, r.Width - 64, r.Height - 142);
            // The rows get a panel of their own because clipping is set per panel. Its depth is
            // one above the service root's panel plus the layer, so the list is drawn over the
            // frame.
            var clip = new GameObject("List").AddComponent<UiPanel>();
            clip.Transform.SetParent(Transform, false);
            clip.Depth = PanelDepth + 1 + Layer;
            clip.Clipping = UiClipping.Hard;
            // The clip centre uses the centre origin with y up. The area starts at (152, 150) and
            // measures 976 x 498, so its centre comes out at (0, -39).
            clip.ClipCenter = new Vector2(area.X + area.Width / 2 - 640, 360 - (area.Y + area.Height / 2));
            clip.ClipSize = new Vector2(area.Width, area.Height);
            // All rows hang under this one transform, so scrolling moves a single object. It must
            // stand at zero while the rows are placed, since Place subtracts its position.
            _rows = new GameObject("Rows").Transform;
            _rows.SetParent(clip.Transform, false);
            for (int i = 0; i < list.Count; i++)
            {
                var a = list[i];
                var row = new Rect(area.X, area.Y + i * RowHeight, area.Width, RowHeight - 4);
                var bg = Ui.Sprite(_rows, "Row " + i, row, i % 2 == 0 ? Palette.Row : Palette.RowAlt, D(10));
                Ui.Sprite(bg.Transform, "Mark", row with { Width = 6 }, a.IsUnlocked ? Palette.Good : Palette.Off, D(11));
                Ui.Label(bg.Transform, "Name", new Rect(row.X + 20, row.Y + 6, 600, 28), UiLabel.Escape(a.Name), 22, a.IsUnlocked ? Palette.Text : Palette.Dim, TextAlign.Left, D(12));
                Ui.Label(bg.Transform, "Description", new Rect(row.X + 20, row.Y + 34, 620, 22), UiLabel.Escape(a.Description), 16, Palette.Dim, TextAlign.Left, D(12));
                // An unlocked entry shows its date in local time, a locked incremental one its
                // steps, such as "30 / 100", and any other "Locked".
                string state = a.IsUnlocked ? "Unlocked " + a.LastUpdatedUtc.ToLocalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)
                    : a.IsIncremental ? a.CurrentSteps + " / " + a.TotalSteps : "Locked";
                Ui.Label(bg.Transform, "State", new Rect(row.Right - 260, row.Y + 8, 240, 24), state, 18, a.IsUnlocked ? Palette.Good : Palette.Text, TextAlign.Right, D(12));
                if (a.IsIncremental && !a.IsUnlocked)
                {
                    var bar = new Rect(row.Right - 260, row.Y + 38, 240, 8);
                    Ui.Sprite(bg.Transform, "Bar", bar, Palette.Off, D(12));
                    // The fill keeps the bar's left edge: 25 percent of 240 gives 60 units. Very
                    // small progress is raised to 2 units so that it can be seen, and zero steps
                    // draw no fill.
                    if (a.CurrentSteps > 0)
                        Ui.Sprite(bg.Transform, "Fill", bar with { Width = MathF.Max(2f, bar.Width * (float)(a.PercentCompleted / 100.0)) }, Palette.Accent, D(13));
                }
            }
            // Ten rows take 640 units against a visible 498, so the list can move by 142; seven
            // rows take 448 and the limit is 0.
            _maxScroll = MathF.Max(0, list.Count * RowHeight - area.Height);
        }

        protected override void Tick(float dt)
        {
            float wheel = Input.MouseWheel;
            // Just the top screen scrolls, so a list lying under another service screen stays
            // still.
            if (wheel == 0f || !IsTop) return;
            // A wheel value of -1 adds 64, one row. Since y points up, a larger offset lifts the
            // rows and brings later entries into view.
            _scroll = Math.Clamp(_scroll - wheel * RowHeight, 0, _maxScroll);
            _rows.LocalPosition = new Vector3(0, _scroll, 0);
        }
    }

    private sealed class LeaderboardView : ScreenView
    {
        /// <summary>
        /// Both the number of scores requested and the number of row widgets built. The 24 rows of
        /// 19 units run from y 174 to 630, just above the buttons at 636, so raising either number
        /// needs a new layout.
        /// </summary>
        private const int PageSize = 24;
        private const float RowHeight = 19f;
        private IGamesService _service = null!;
        private IReadOnlyList<LeaderboardDefinition> _boards = [];
        /// <summary>
        /// Player names by user id, kept while the screen is open, so changing board or page asks
        /// only for ids not met before.
        /// </summary>
        private readonly Dictionary<string, string> _names = new(StringComparer.Ordinal);
        private readonly List<(UiSprite bg, UiLabel rank, UiLabel name, UiLabel value)> _rows = new();
        private readonly List<(UiButton button, UiSprite sprite)> _tabs = new();
        private UiButton _prev = null!, _next = null!;
        private UiLabel _mine = null!, _status = null!;
        /// <summary>
        /// The page on display; null while a board's first page is loading and after a failed load.
        /// </summary>
        private LeaderboardScoreData? _page;
        /// <summary>
        /// _board is an index into _boards. _request numbers the latest load, and answers carrying
        /// an older number are dropped.
        /// </summary>
        private int _board, _request;
        private bool _loading;

        public void Build(IGamesService service, IReadOnlyList<LeaderboardDefinition> boards, string? selected)
        {
            _service = service;
            _boards = boards;
            // An id that is null or not in the list gives -1 from FindIndex, which Max turns into
            // the first board.
            _board = Math.Max(0, boards.ToList().FindIndex(b => b.Id == selected));
            var r = Centered(1040, 680);
            var p = Frame(r, "Leaderboards");
            Ui.Button(p.Transform, "Close", new Rect(r.Right - 172, r.Y + 22, 140, 44), "Close", D(4), Close);
            for (int i = 0; i < boards.Count; i++)
            {
                // The loop variable is shared by all the click handlers, so each needs its own
                // copy; otherwise every tab would select the index after the last.
                int index = i;
                var (b, _) = Ui.Button(p.Transform, "Tab " + i, new Rect(r.X + 32 + i * 230, r.Y + 76, 220, 40), UiLabel.Escape(boards[i].Name), D(4), () => SelectBoard(index));
                _tabs.Add((b, b.GetComponent<UiSprite>()!));
            }
            float top = r.Y + 132;
            Ui.Label(p.Transform, "Rank", new Rect(r.X + 40, top, 90, 18), "RANK", 14, Palette.Dim, TextAlign.Left, D(3));
            Ui.Label(p.Transform, "Player", new Rect(r.X + 140, top, 300, 18), "PLAYER", 14, Palette.Dim, TextAlign.Left, D(3));
            Ui.Label(p.Transform, "Score", new Rect(r.Right - 240, top, 200, 18), "SCORE", 14, Palette.Dim, TextAlign.Right, D(3));
            // The row widgets are built once, hidden and empty; Refresh then fills and shows as
            // many as the page has scores.
            for (int i = 0; i < PageSize; i++)
            {
                var row = new Rect(r.X + 32, top + 22 + i * RowHeight, r.Width - 64, RowHeight - 1);
                var bg = Ui.Sprite(p.Transform, "Row " + i, row, i % 2 == 0 ? Palette.Row : Palette.RowAlt, D(5));
                _rows.Add((bg,
                    Ui.Label(bg.Transform, "Rank", new Rect(row.X + 8, row.Y, 90, row.Height), "", 15, Palette.Text, TextAlign.Left, D(6)),
                    Ui.Label(bg.Transform, "Name", new Rect(row.X + 108, row.Y, 600, row.Height), "", 15, Palette.Text, TextAlign.Left, D(6)),
                    Ui.Label(bg.Transform, "Value", new Rect(row.Right - 248, row.Y, 240, row.Height), "", 15, Palette.Text, TextAlign.Right, D(6))));
                bg.GameObject.SetActive(false);
            }
            _status = Ui.Label(p.Transform, "Status", new Rect(r.X + 40, top + 40, 600, 30), "Loading...", 20, Palette.Dim, TextAlign.Left, D(6));
            _mine = Ui.Label(p.Transform, "Mine", new Rect(r.X + 210, r.Bottom - 64, r.Width - 420, 26), "", 18, Palette.Text, TextAlign.Center, D(3));
            Ui.Label(p.Transform, "Note", new Rect(r.X + 210, r.Bottom - 36, r.Width - 420, 20),
                "Local board: your own scores over time, and made-up rivals marked (local).", 14, Palette.Dim, TextAlign.Center, D(3));
            // The token is read when the button is pressed, not when it is built, so it belongs to
            // the page shown at that time.
            _prev = Ui.Button(p.Transform, "Previous", new Rect(r.X + 32, r.Bottom - 64, 160, 44), "Previous", D(4), () => Page(_page?.PrevPageToken)).button;
            _next = Ui.Button(p.Transform, "Next", new Rect(r.Right - 192, r.Bottom - 64, 160, 44), "Next", D(4), () => Page(_page?.NextPageToken)).button;
            // With no boards nothing is requested, so the code that indexes _boards is not
            // reached.
            if (boards.Count == 0) _status.Text = "No leaderboards.";
            else LoadTop();
        }

        private void SelectBoard(int index)
        {
            if (index == _board) return;
            _board = index;
            // Dropping the old page makes Refresh hide its rows and show "Loading..." under the
            // new tab.
            _page = null;
            LoadTop();
        }

        private void LoadTop()
        {
            // Begin must come before the service call, so that an answer given during the call
            // already finds its ticket current. A load still running for another board is not
            // waited for; its ticket is simply out of date.
            int ticket = Begin();
            _service.LoadScores(_boards[_board].Id, LeaderboardStart.TopScores, PageSize, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, d => Received(ticket, d));
        }

        private void Page(ScorePageToken? token)
        {
            // A null token means there is no page in that direction. Unlike a change of board,
            // paging waits for the running load, and the old page stays visible meanwhile.
            if (token == null || _loading) return;
            int ticket = Begin();
            _service.LoadMoreScores(token, PageSize, d => Received(ticket, d));
        }

        private int Begin()
        {
            _loading = true;
            Refresh();
            return ++_request;
        }

        private void Received(int ticket, LeaderboardScoreData data)
        {
            if (ticket != _request || IsDestroyed) return; // an answer for a board or page no longer shown
            _loading = false;
            if (!data.Valid)
            {
                // The message is set while _page is null and _loading is false, a state in which
                // Refresh shows the status label but leaves its text alone.
                _page = null;
                _status.Text = "The leaderboard could not be loaded (" + data.Status + ").";
                Refresh();
                return;
            }
            _page = data;
            // Each unknown id is asked for once, even if it appears in several rows. The scores
            // are drawn without waiting, with "Unknown" in place of missing names, and redrawn
            // when the names arrive.
            var missing = data.Scores.Select(s => s.UserId).Where(id => !_names.ContainsKey(id)).Distinct().ToList();
            if (missing.Count > 0)
                _service.LoadUsers(missing, users =>
                {
                    // No ticket is checked here, because a name stays useful whichever page is
                    // shown by now; only a destroyed screen must not be touched.
                    if (IsDestroyed) return;
                    foreach (var u in users) _names[u.Id] = u.UserName;
                    Refresh();
                });
            Refresh();
        }

        /// <summary>
        /// Redraws the screen from the current fields without requesting anything, so it can be
        /// called after any change of state.
        /// </summary>
        private void Refresh()
        {
            for (int t = 0; t < _tabs.Count; t++)
            {
                _tabs[t].button.DefaultColor = t == _board ? Palette.Accent : Palette.Button;
                _tabs[t].button.UpdateColor(true);
            }
            _prev.IsEnabled = !_loading && _page?.PrevPageToken != null;
            _next.IsEnabled = !_loading && _page?.NextPageToken != null;
            var scores = _page?.Scores ?? [];
            // The label lies over the row area, so it is shown only when there are no rows: no
            // page yet, a failed load or an empty board.
            _status.GameObject.SetActive(_page == null || scores.Count == 0);
            if (_page != null && scores.Count == 0) _status.Text = "No scores yet.";
            else if (_page == null && _loading) _status.Text = "Loading...";
            var def = _boards.Count > 0 ? _boards[_board] : null;
            // Null when the player has no score on the board; then no row with a user id matches
            // and none is highlighted.
            string? own = _page?.PlayerScore?.UserId;
            for (int i = 0; i < _rows.Count; i++)
            {
                var (bg, rank, name, value) = _rows[i];
                // With 10 scores, rows 0 to 9 are filled and 10 to 23 hidden, which also clears
                // what a longer page left behind.
                bool on = i < scores.Count;
                bg.GameObject.SetActive(on);
                if (!on) continue;
                var s = scores[i];
                bool mine = s.UserId == own;
                bg.Color = mine ? Palette.Own : i % 2 == 0 ? Palette.Row : Palette.RowAlt;
                var c = mine ? Palette.Accent : Palette.Text;
                rank.Text = s.Rank.ToString(CultureInfo.InvariantCulture);
                name.Text = UiLabel.Escape(_names.TryGetValue(s.UserId, out var n) ? n : "Unknown");
                value.Text = def!.FormatValue(s.Value);
                rank.Color = name.Color = value.Color = c;
            }
            _mine.Text = _page == null ? "" : _page.PlayerScore == null ? "You have no score on this board yet."
                : "Your best: #" + _page.PlayerScore.Rank + "  " + def!.FormatValue(_page.PlayerScore.Value) + "  of " + _page.ApproximateCount + " rows";
        }
    }

    private sealed class AdView : ScreenView
    {
        private FullScreenAdShow _ad = null!;
        private UiButton _close = null!;
        private UiLabel _closeLabel = null!, _count = null!;
        private UiTexture _poster = null!;
        private BundleRequest? _picture;
        private string[] _closeIn = [], _countdown = [];
        private float _left;
        /// <summary>
        /// Starts at a value no countdown can have, so the first Tick fills in the labels.
        /// </summary>
        private int _shownSecond = -1;
        private bool _watched;

        public void Build(FullScreenAdShow ad)
        {
            _ad = ad;
            _left = MathF.Max(0f, ad.Seconds);
            // Every label the countdown shows, made once.
            int n = (int)MathF.Ceiling(_left);
            // The captions are indexed by whole seconds left, so 0 to n need n + 1 entries: 5.5
            // seconds round up to 6 and give seven texts.
            _closeIn = Enumerable.Range(0, n + 1).Select(i => "Close in " + i.ToString(CultureInfo.InvariantCulture)).ToArray();
            _countdown = Enumerable.Range(0, n + 1).Select(i => (ad.Rewarded ? "Reward in " : "") + i.ToString(CultureInfo.InvariantCulture)).ToArray();
            var back = Ui.Sprite(Transform, "Backdrop", new Rect(-2000, -2000, 5280, 4720), Palette.AdBack, D(1));
            Ui.Label(back.Transform, "Tag", new Rect(24, 34, 300, 24), ad.Tag, 18, Palette.Dim, TextAlign.Left, D(3));
            var posterRect = new Rect(213, 80, 854, 480);
            _poster = Ui.Place<UiTexture>(back.Transform, "Poster", posterRect, D(2));
            _poster.Color = Palette.Panel;
            Ui.Label(back.Transform, "Headline", new Rect(posterRect.X, posterRect.Bottom + 14, posterRect.Width, 40), UiLabel.Escape(ad.Headline), 34, Palette.Text, TextAlign.Left, D(3));
            Ui.Label(back.Transform, "Body", new Rect(posterRect.X, posterRect.Bottom + 60, posterRect.Width, 26), UiLabel.Escape(ad.Body), 20, Palette.Dim, TextAlign.Left, D(3));
            _count = Ui.Label(back.Transform, "Countdown", new Rect(posterRect.X, 660, posterRect.Width, 30), "", 24, Palette.Accent, TextAlign.Right, D(3));
            (_close, _closeLabel) = Ui.Button(back.Transform, "Close", new Rect(1280 - 236, 24, 212, 48), "", D(4), CloseAd);
            // "ads:poster" splits at index 3 into bundle "ads" and asset "poster". With no colon,
            // one at index 0 or no BundleArchives, nothing is loaded and the poster area stays a
            // plain panel.
            if (ad.Picture is { } id && id.IndexOf(':') is > 0 and var colon && Engine.Services.TryGet<BundleArchives>() is { } bundles)
                _picture = bundles.Load<Image>(id[..colon], id[(colon + 1)..]);
            // Fills in the labels before the first frame. With a length of zero this call already
            // reports Watched, while Open has not yet added the view to its list.
            Tick(0f);
        }

        /// <summary>
        /// A rewarded ad may be left at any time, giving up the reward; an interstitial only once
        /// its countdown has run out.
        /// </summary>
        private bool CanClose => _watched || _ad.Rewarded;

        private void CloseAd()
        {
            if (!CanClose) return;
            // The view is out of the list before the provider is told, so the Closed callback
            // finds this ad no longer showing.
            Close();
            _ad.Closed();
        }

        protected override void OnBack() => CloseAd();

        protected override void Tick(float dt)
        {
            // The picture loads in the background and is polled here. A load that ends without an
            // image leaves the placeholder, and clearing _picture makes this step run once.
            if (_picture is { IsDone: true } p)
            {
                if (p.As<Image>() is { } img)
                {
                    _poster.Texture = new Texture2D(img, _ad.Picture!);
                    _poster.Color = Color.White;
                }
                _picture = null;
            }
            if (!_watched)
            {
                _left -= dt;
                if (_left <= 0f)
                {
                    _left = 0f;
                    // Set before the callback, so Watched is called once and CanClose is already
                    // true while it runs.
                    _watched = true;
                    _ad.Watched();
                }
            }
            // Rounding up shows 5 while 4.2 seconds remain. Before the end the result is at least
            // 1, so reaching 0 always changes the number and the check below cannot skip the
            // switch to the finished look.
            int second = _watched ? 0 : (int)MathF.Ceiling(_left);
            if (second == _shownSecond) return;
            // Labels change once a second, not every frame.
            _shownSecond = second;
            _close.IsEnabled = CanClose;
            _close.DefaultColor = _watched ? Palette.Accent : Palette.Button;
            _close.UpdateColor(true);
            // A finished ad offers a plain close, a running rewarded ad offers to skip without
            // reward, and a running interstitial shows the seconds until its button works.
            _closeLabel.Text = _watched ? "Close  X" : _ad.Rewarded ? "Skip (no reward)" : _closeIn[second];
            _count.Text = _watched ? (_ad.Rewarded ? "Reward earned" : "") : _countdown[second];
        }
    }
}
