/*
 * Keeps a stack of modal service screens and an optional ad banner, feeds the top screen mouse and
 * back-key input, and draws it all in canvas units mapped to the window. The Show methods add a
 * Screen to the end of one list; Frame opens and updates, then drops closed screens, and Render
 * draws what is left from the bottom up. Screens hold their own state and report through
 * callbacks, or ask IGamesService for data whose answers arrive by callback. A screen ends itself
 * only by setting IsClosed, which Frame acts on later. Scale and offset are shared by hit testing
 * and drawing, so both calls refresh them first.
 */
using System.Globalization;
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Engine.Rendering.Text;

namespace Zeb.Engine.Services;

/// <summary>
/// The local services' screens, drawn over everything on the 1280 x 720 reference canvas: the
/// consent form, the achievement and leaderboard screens, house ads and the banner strip. The top
/// screen takes the mouse (the left button is a finger) and the back key; the others wait below it.
/// </summary>
public sealed class ServiceScreensOverlay : IServiceScreens, IEngineSystem
{
    public const float CanvasWidth = 1280f, CanvasHeight = 720f;

    /// <summary>
    /// The last entry is the top screen. Entries are removed only at the end of Frame, so a
    /// callback run from a screen's update still finds that screen in the list.
    /// </summary>
    private readonly List<Screen> _screens = new();
    /// <summary>
    /// Reused by every Painter.Text call, so it holds only the string laid out last.
    /// </summary>
    private readonly TextLayout _layout = new();
    private Font? _font;
    /// <summary>
    /// Remembers a failed load so that Render does not try the font again on every frame.
    /// </summary>
    private bool _fontFailed;
    /// <summary>
    /// Null means hidden, so visibility and text cannot disagree.
    /// </summary>
    private string? _bannerText;
    /// <summary>
    /// Null until the first Frame; Push uses that to tell whether a screen can be opened at once.
    /// </summary>
    private GameEngine? _engine;

    // Canvas to window: uniform scale, centred.
    private float _scale = 1f;
    private Vector2 _offset;

    /// <summary>Before the renderer (1000) takes the overlay list.</summary>
    public int Order => 900;

    public bool IsShowing => _screens.Count > 0;
    public bool BannerVisible => _bannerText != null;

    /// <summary>The open screens, bottom first (tests read them).</summary>
    public IReadOnlyList<object> Screens => _screens;

    public void ShowConsentForm(bool privacyOptions, Action<ConsentAnswer> answered) => Push(new ConsentScreen(privacyOptions, answered));
    public void ShowAchievements(IReadOnlyList<ServiceAchievement> achievements) => Push(new AchievementScreen(achievements));
    public void ShowLeaderboards(IGamesService service, IReadOnlyList<LeaderboardDefinition> boards, string? selectedBoardId)
        => Push(new LeaderboardScreen(service, boards, selectedBoardId));
    public void ShowFullScreenAd(FullScreenAdShow ad) => Push(new AdScreen(ad));
    public void SetBanner(bool visible, string text) => _bannerText = visible ? text : null;

    /// <summary>
    /// Opened needs an engine. Once a frame has run it is called right here, inside the Show call;
    /// before that the screen is only marked, and the first Frame opens it.
    /// </summary>
    private void Push(Screen s)
    {
        _screens.Add(s);
        if (_engine != null) s.Opened(_engine);
        else s.PendingOpen = true;
    }

    public void Frame(GameEngine engine)
    {
        _engine = engine;
        UpdateCanvas(engine);
        // Opens the screens pushed before an engine was known. Opened must not push another screen
        // from here, because a List throws when it changes during a foreach.
        foreach (var s in _screens)
            if (s.PendingOpen) { s.PendingOpen = false; s.Opened(engine); }
        if (_screens.Count == 0) return;
        // Chosen once per frame: a screen pushed by a callback during this update gets its first
        // input next frame, so one click cannot act on both.
        var top = _screens[^1];
        var input = engine.Input;
        // The inverse of Painter.ToScreen. With scale 1.5 and offset (0, 60), a mouse at (960,
        // 660) becomes canvas point (640, 400).
        var pointer = (input.MousePosition - _offset) / _scale;
        top.Update(new ScreenInput(pointer, input.GetMouseButtonDown(0), input.MouseWheel, input.BackPressed, engine.Time.UnscaledDeltaTime));
        // The whole list is checked, since a closing screen's callback may have pushed another one
        // above it. Going backwards keeps the indexes still to visit valid after RemoveAt.
        for (int i = _screens.Count - 1; i >= 0; i--)
            if (_screens[i].IsClosed) _screens.RemoveAt(i);
    }

    /// <summary>
    /// Fits the canvas into the window without distortion and centres it. A 1920 x 1200 window
    /// gives min(1.5, 1.67) = 1.5 and an offset of (0, 60), leaving bars above and below. Without a
    /// backend the result is scale 1 and no offset.
    /// </summary>
    private void UpdateCanvas(GameEngine engine)
    {
        var backend = engine.Services.TryGet<IRenderBackend>();
        float w = backend?.ScreenWidth ?? CanvasWidth, h = backend?.ScreenHeight ?? CanvasHeight;
        // The floor keeps the scale above zero for a window of no size, because Frame divides by
        // it.
        _scale = MathF.Max(0.01f, MathF.Min(w / CanvasWidth, h / CanvasHeight));
        _offset = new Vector2((w - CanvasWidth * _scale) / 2f, (h - CanvasHeight * _scale) / 2f);
    }

    public void Render(GameEngine engine)
    {
        // Leaving before Font() means the font is not loaded until there is something to draw.
        if (_screens.Count == 0 && _bannerText == null) return;
        var backend = engine.Services.TryGet<IRenderBackend>();
        var font = Font();
        if (backend == null || font == null) return;
        // Worked out again because the window size may differ from the one Frame saw.
        UpdateCanvas(engine);
        var painter = new Painter(backend.Overlay, font, _layout, _scale, _offset, backend.ScreenWidth, backend.ScreenHeight);
        // Drawn first, so the shade and panel of an open screen cover the banner.
        if (_bannerText != null) DrawBanner(painter, _bannerText);
        foreach (var s in _screens) s.Draw(painter);
    }

    /// <summary>
    /// Loads the default font on first use and keeps it. Returns null after one of the caught
    /// failures, and Render then draws nothing; other exceptions pass through.
    /// </summary>
    private Font? Font()
    {
        if (_font != null || _fontFailed) return _font;
        try { _font = Rendering.Text.Font.Default; }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            _fontFailed = true; // logged by the font loader; the screens still work, unseen
        }
        return _font;
    }

    private static void DrawBanner(Painter p, string text)
    {
        // 320 is half the width, which centres the strip: it runs from x 320 to 960 at the top
        // edge of the canvas.
        var r = new Rect(CanvasWidth / 2 - 320, 0, 640, 56);
        p.Box(r, Palette.BannerBack);
        p.Box(new Rect(r.X, r.Bottom - 3, r.Width, 3), Palette.Accent);
        p.Text(text, r.X, r.Y + 16, 20, Palette.Text, r.Width, TextAlign.Center);
        p.Text("AD", r.X + 8, r.Y + 4, 12, Palette.Dim);
    }

    // ---- drawing ----

    private static class Palette
    {
        public static readonly Color Shade = new(0f, 0f, 0f, 0.72f);
        public static readonly Color Panel = Color.FromBytes(28, 32, 44);
        public static readonly Color Row = Color.FromBytes(38, 43, 58);
        public static readonly Color RowAlt = Color.FromBytes(33, 37, 51);
        public static readonly Color Own = Color.FromBytes(70, 62, 20);
        public static readonly Color Accent = Color.FromBytes(242, 170, 40);
        public static readonly Color Button = Color.FromBytes(58, 66, 90);
        public static readonly Color ButtonHot = Color.FromBytes(84, 96, 130);
        public static readonly Color ButtonOff = Color.FromBytes(44, 48, 60);
        public static readonly Color Text = Color.FromBytes(236, 238, 244);
        public static readonly Color Dim = Color.FromBytes(150, 156, 172);
        public static readonly Color Good = Color.FromBytes(90, 200, 120);
        public static readonly Color BannerBack = Color.FromBytes(20, 24, 36, 235);
    }

    /// <summary>
    /// Takes canvas units and writes window pixels to the draw list. It copies scale and offset
    /// when built, so it is good for one Render only.
    /// </summary>
    private readonly struct Painter(DrawList2D list, Font font, TextLayout layout, float scale, Vector2 offset, int screenWidth, int screenHeight)
    {
        public Rect ToScreen(Rect r) => new(offset.X + r.X * scale, offset.Y + r.Y * scale, r.Width * scale, r.Height * scale);

        public void Box(Rect r, Color c) => list.AddRect(ToScreen(r), c);

        public void Image(Texture t, Rect r) => list.AddImage(t, ToScreen(r), Color.White);

        /// <summary>Darkens the whole window, letterbox included.</summary>
        public void Shade(Color c) => list.AddRect(new Rect(0, 0, screenWidth, screenHeight), c);

        /// <summary>
        /// Layout runs in canvas units and the scale is applied only when the text is added, so
        /// lines break at the same words at any window size. The returned height is in canvas units
        /// too. Center and Right need a finite maxWidth to align within.
        /// </summary>
        public float Text(string text, float x, float y, float size, Color c, float maxWidth = float.PositiveInfinity, TextAlign align = TextAlign.Left)
        {
            layout.Layout(font, text, size, maxWidth, align);
            list.AddText(layout, new Vector2(offset.X + x * scale, offset.Y + y * scale), c, scale);
            return layout.Height;
        }

        /// <summary>
        /// Needs a matching Unclip before the screen's Draw ends, or the clip would also apply to
        /// what is drawn after it.
        /// </summary>
        public void Clip(Rect r) => list.PushClip(ToScreen(r));
        public void Unclip() => list.PopClip();
    }

    private readonly record struct ScreenInput(Vector2 Pointer, bool Pressed, float Wheel, bool Back, float Dt)
    {
        /// <summary>
        /// Acts when the button goes down, not on release; both the pointer and the rectangle are
        /// in canvas units.
        /// </summary>
        public bool Clicked(Rect r) => Pressed && r.Contains(Pointer);
    }

    private sealed class Button(string label, Rect rect)
    {
        public string Label = label;
        public Rect Rect = rect;
        public bool Enabled = true;

        /// <summary>
        /// A disabled button never reports a click, so callers may rely on whatever condition they
        /// set Enabled from.
        /// </summary>
        public bool Update(ScreenInput i) => Enabled && i.Clicked(Rect);

        public void Draw(Painter p, Vector2 pointer, bool accent = false)
        {
            // The first match wins: disabled, then hovered, then accent, then plain, so an accent
            // button loses its accent under the pointer. Alpha is set back to 1 to keep the
            // darkened accent opaque whatever the multiplication does to it.
            var back = !Enabled ? Palette.ButtonOff : Rect.Contains(pointer) ? Palette.ButtonHot : accent ? (Palette.Accent * 0.8f) with { A = 1f } : Palette.Button;
            p.Box(Rect, back);
            p.Text(Label, Rect.X, Rect.Y + (Rect.Height - 22) / 2, 20, Enabled ? Palette.Text : Palette.Dim, Rect.Width, TextAlign.Center);
        }
    }

    private abstract class Screen
    {
        /// <summary>
        /// Only asks for removal: the rest of OnUpdate still runs unless it returns.
        /// </summary>
        public bool IsClosed;
        public bool PendingOpen;
        /// <summary>
        /// The pointer from this screen's last update, kept for hover colours in Draw. A covered
        /// screen gets no updates, so its value stands still.
        /// </summary>
        protected Vector2 Pointer;

        /// <summary>
        /// Runs once, before the first Update, for work that needs the engine or should not start
        /// in a constructor.
        /// </summary>
        public virtual void Opened(GameEngine engine) { }

        public void Update(ScreenInput input)
        {
            Pointer = input.Pointer;
            OnUpdate(input);
        }

        protected abstract void OnUpdate(ScreenInput input);
        public abstract void Draw(Painter p);

        /// <summary>
        /// Centered(760, 420) gives X = 260 and Y = 150.
        /// </summary>
        protected static Rect Centered(float w, float h) => new((CanvasWidth - w) / 2, (CanvasHeight - h) / 2, w, h);

        /// <summary>
        /// Shades the whole window first, so each further open screen darkens those below it once
        /// more.
        /// </summary>
        protected static void Frame(Painter p, Rect panel, string title)
        {
            p.Shade(Palette.Shade);
            p.Box(panel, Palette.Panel);
            p.Box(new Rect(panel.X, panel.Y, panel.Width, 4), Palette.Accent);
            p.Text(title, panel.X + 32, panel.Y + 22, 32, Palette.Text);
        }
    }

    // ---- consent form ----

    private sealed class ConsentScreen : Screen
    {
        /// <summary>
        /// Changes only the title; the buttons and answers are the same in both cases.
        /// </summary>
        private readonly bool _options;
        private readonly Action<ConsentAnswer> _answered;
        private readonly Rect _panel = Centered(760, 420);
        private readonly Button _yes, _no, _close;

        public ConsentScreen(bool privacyOptions, Action<ConsentAnswer> answered)
        {
            _options = privacyOptions;
            _answered = answered;
            _yes = new Button("Consent", new Rect(_panel.X + 32, _panel.Bottom - 80, 220, 52));
            _no = new Button("Do not consent", new Rect(_panel.X + 270, _panel.Bottom - 80, 220, 52));
            _close = new Button("Close", new Rect(_panel.Right - 212, _panel.Bottom - 80, 180, 52));
        }

        /// <summary>
        /// Marks the screen closed before calling out. As Frame drops it right after this update,
        /// the callback runs at most once.
        /// </summary>
        private void Answer(ConsentAnswer a)
        {
            IsClosed = true;
            _answered(a);
        }

        protected override void OnUpdate(ScreenInput i)
        {
            // The else chain allows one answer per frame. Close and the back key report Dismissed,
            // which is kept apart from a refusal.
            if (_yes.Update(i)) Answer(ConsentAnswer.Consent);
            else if (_no.Update(i)) Answer(ConsentAnswer.DoNotConsent);
            else if (_close.Update(i) || i.Back) Answer(ConsentAnswer.Dismissed);
        }

        public override void Draw(Painter p)
        {
            Frame(p, _panel, _options ? "Privacy options" : "Your privacy");
            p.Text("ZEB is free to play and shows ads from its ad partner (vendor 2878). "
                   + "With your consent the partner may use data from this device to choose the ads you see; "
                   + "without it you still see ads, chosen without that data.\n\n"
                   + "You can change your answer at any time under Options, Advanced, Privacy options.",
                _panel.X + 32, _panel.Y + 84, 21, Palette.Text, _panel.Width - 64);
            _yes.Draw(p, Pointer, accent: true);
            _no.Draw(p, Pointer);
            _close.Draw(p, Pointer);
        }
    }

    // ---- achievements ----

    private sealed class AchievementScreen : Screen
    {
        private const float RowHeight = 64f;
        private readonly IReadOnlyList<ServiceAchievement> _list;
        private readonly Rect _panel = Centered(1040, 640);
        private readonly Button _close;
        private readonly string _summary;
        /// <summary>
        /// One text per achievement at the same index as _list, made in the constructor so that
        /// Draw does no formatting.
        /// </summary>
        private readonly string[] _states;
        private float _scroll;

        public AchievementScreen(IReadOnlyList<ServiceAchievement> list)
        {
            _list = list;
            _close = new Button("Close", new Rect(_panel.Right - 172, _panel.Y + 22, 140, 44));
            _summary = list.Count(a => a.IsUnlocked) + " of " + list.Count + " unlocked  -  kept on this computer";
            // Unlocked is tested first, so a finished incremental achievement shows its local date
            // and not its steps. An unfinished one at step 3 of 10 reads "3 / 10", and a plain one
            // "Locked".
            _states = list.Select(a => a.IsUnlocked ? "Unlocked " + a.LastUpdatedUtc.ToLocalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)
                : a.IsIncremental ? a.CurrentSteps + " / " + a.TotalSteps : "Locked").ToArray();
        }

        /// <summary>
        /// The 142 is the 110 kept for the header plus a margin of 32 below, which leaves a list
        /// 498 high.
        /// </summary>
        private Rect ListRect => new(_panel.X + 32, _panel.Y + 110, _panel.Width - 64, _panel.Height - 142);

        protected override void OnUpdate(ScreenInput i)
        {
            if (_close.Update(i) || i.Back) { IsClosed = true; return; }
            // The height that does not fit: 12 rows need 768, so the limit is 768 - 498 = 270.
            // Seven rows need 448 and fit, and Max turns the negative result into 0, a valid upper
            // bound for Clamp.
            float max = MathF.Max(0, _list.Count * RowHeight - ListRect.Height);
            // A wheel value of 1 moves by one row, towards the start of the list.
            _scroll = Math.Clamp(_scroll - i.Wheel * RowHeight, 0, max);
        }

        public override void Draw(Painter p)
        {
            Frame(p, _panel, "Achievements");
            p.Text(_summary, _panel.X + 32, _panel.Y + 68, 18, Palette.Dim);
            _close.Draw(p, Pointer);
            var area = ListRect;
            p.Clip(area);
            for (int i = 0; i < _list.Count; i++)
            {
                float y = area.Y + i * RowHeight - _scroll;
                // Skips rows wholly outside the area; rows partly inside are drawn and cut by the
                // clip.
                if (y + RowHeight < area.Y || y > area.Bottom) continue;
                var a = _list[i];
                var row = new Rect(area.X, y, area.Width, RowHeight - 4);
                p.Box(row, i % 2 == 0 ? Palette.Row : Palette.RowAlt);
                p.Box(new Rect(row.X, row.Y, 6, row.Height), a.IsUnlocked ? Palette.Good : Palette.ButtonOff);
                p.Text(a.Name, row.X + 20, row.Y + 8, 22, a.IsUnlocked ? Palette.Text : Palette.Dim);
                p.Text(a.Description, row.X + 20, row.Y + 36, 16, Palette.Dim);
                p.Text(_states[i], row.Right - 260, row.Y + 10, 18, a.IsUnlocked ? Palette.Good : Palette.Text, 240, TextAlign.Right);
                if (a.IsIncremental && !a.IsUnlocked)
                {
                    var bar = new Rect(row.Right - 260, row.Y + 38, 240, 8);
                    p.Box(bar, Palette.ButtonOff);
                    // The percentage runs from 0 to 100, so 30 fills 72 of the 240 units.
                    p.Box(bar with { Width = bar.Width * (float)(a.PercentCompleted / 100.0) }, Palette.Accent);
                }
            }
            p.Unclip();
        }
    }

    // ---- leaderboards ----

    private sealed class LeaderboardScreen : Screen
    {
        /// <summary>
        /// Tied to the row height and panel: 24 rows of 19 take 456, from y 174 to 630, just above
        /// the buttons at 636. Raising either value needs a new layout.
        /// </summary>
        private const int PageSize = 24;
        private const float RowHeight = 19f;
        private readonly IGamesService _service;
        private readonly IReadOnlyList<LeaderboardDefinition> _boards;
        private readonly Rect _panel = Centered(1040, 680);
        private readonly List<Button> _tabs = new();
        private readonly Button _close, _prev, _next;
        /// <summary>
        /// User id to name, kept while the screen is open and shared by all boards and pages, so a
        /// known id is not asked for again.
        /// </summary>
        private readonly Dictionary<string, string> _names = new(StringComparer.Ordinal);
        private int _board;
        /// <summary>
        /// Number of the newest request. Each load raises it and hands its own number to the
        /// callback, which lets Received drop overtaken answers.
        /// </summary>
        private int _request;
        private LeaderboardScoreData? _page;
        /// <summary>
        /// Formatted once per page, with the same indexes as _page.Scores; all three must be
        /// replaced together.
        /// </summary>
        private string[] _rankTexts = [], _valueTexts = [];
        private string _mineText = "";
        private bool _loading;
        private string? _error;

        public LeaderboardScreen(IGamesService service, IReadOnlyList<LeaderboardDefinition> boards, string? selected)
        {
            _service = service;
            _boards = boards;
            // FindIndex gives -1 for a null or unknown id, and Max turns that into the first
            // board. An empty list also gives 0, which LoadTop guards against.
            _board = Math.Max(0, boards.ToList().FindIndex(b => b.Id == selected));
            // Tabs are 220 wide in steps of 230. Four end at 942 within the panel's width of 1040.
            for (int i = 0; i < boards.Count; i++)
                _tabs.Add(new Button(boards[i].Name, new Rect(_panel.X + 32 + i * 230, _panel.Y + 76, 220, 40)));
            _close = new Button("Close", new Rect(_panel.Right - 172, _panel.Y + 22, 140, 44));
            _prev = new Button("Previous", new Rect(_panel.X + 32, _panel.Bottom - 64, 160, 44));
            _next = new Button("Next", new Rect(_panel.Right - 192, _panel.Bottom - 64, 160, 44));
        }

        public override void Opened(GameEngine engine) => LoadTop();

        private void LoadTop()
        {
            if (_boards.Count == 0) return;
            int ticket = ++_request;
            // Set before the service is called, so that an answer arriving during the call can
            // clear it.
            _loading = true;
            _service.LoadScores(_boards[_board].Id, LeaderboardStart.TopScores, PageSize, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, d => Received(ticket, d));
        }

        /// <summary>
        /// Leaves _page in place, so the current rows stay visible until the new page arrives.
        /// </summary>
        private void Load(ScorePageToken token)
        {
            int ticket = ++_request;
            _loading = true;
            _service.LoadMoreScores(token, PageSize, d => Received(ticket, d));
        }

        private void Received(int ticket, LeaderboardScoreData data)
        {
            if (ticket != _request || IsClosed) return; // an answer for a board or page no longer shown
            _loading = false;
            // A failure keeps the old page and its tokens. Draw shows the error in place of the
            // rows until a valid answer clears it.
            if (!data.Valid)
            {
                _error = "The leaderboard could not be loaded (" + data.Status + ").";
                return;
            }
            _error = null;
            _page = data;
            // The selected board is the one this data belongs to, because switching tabs starts a
            // new request and so outdates earlier tickets.
            var def = _boards[_board];
            _rankTexts = data.Scores.Select(r => r.Rank.ToString(CultureInfo.InvariantCulture)).ToArray();
            _valueTexts = data.Scores.Select(r => def.FormatValue(r.Value)).ToArray();
            _mineText = data.PlayerScore == null ? "You have no score on this board yet."
                : "Your best: #" + data.PlayerScore.Rank + "  " + def.FormatValue(data.PlayerScore.Value) + "  of " + data.ApproximateCount + " rows";
            // Asks only for names not cached yet. Distinct is needed because one player can hold
            // several rows.
            var missing = data.Scores.Select(s => s.UserId).Where(id => !_names.ContainsKey(id)).Distinct().ToList();
            if (data.PlayerScore != null && !_names.ContainsKey(data.PlayerScore.UserId)) missing.Add(data.PlayerScore.UserId);
            if (missing.Count > 0)
                _service.LoadUsers(missing, users =>
                {
                    // Needs no ticket check: a name fits its id on whichever page is shown. Until
                    // it arrives, NameOf gives "Unknown".
                    foreach (var u in users) _names[u.Id] = u.UserName;
                });
        }

        protected override void OnUpdate(ScreenInput i)
        {
            if (_close.Update(i) || i.Back) { IsClosed = true; return; }
            // Set before the clicks are read. An enabled button therefore proves that the page and
            // its token exist, which is what the null-forgiving operators below depend on.
            _prev.Enabled = !_loading && _page?.PrevPageToken != null;
            _next.Enabled = !_loading && _page?.NextPageToken != null;
            if (_prev.Update(i)) Load(_page!.PrevPageToken!);
            else if (_next.Update(i)) Load(_page!.NextPageToken!);
            // Tabs work during a load too, since the new request replaces the running one. The
            // selected tab is skipped, so clicking it does not reload.
            for (int t = 0; t < _tabs.Count; t++)
                if (t != _board && _tabs[t].Update(i))
                {
                    _board = t;
                    // Cleared so that the old board's rows do not stand under the newly marked
                    // tab.
                    _page = null;
                    LoadTop();
                }
        }

        private string NameOf(string id) => _names.TryGetValue(id, out var n) ? n : "Unknown";

        public override void Draw(Painter p)
        {
            Frame(p, _panel, "Leaderboards");
            _close.Draw(p, Pointer);
            for (int t = 0; t < _tabs.Count; t++) _tabs[t].Draw(p, Pointer, accent: t == _board);
            float top = _panel.Y + 132;
            p.Text("RANK", _panel.X + 40, top, 14, Palette.Dim);
            p.Text("PLAYER", _panel.X + 140, top, 14, Palette.Dim);
            p.Text("SCORE", _panel.Right - 240, top, 14, Palette.Dim, 200, TextAlign.Right);
            float y = top + 22;
            // An error comes before everything else; a null page means either a load under way or
            // no boards at all.
            if (_error != null) p.Text(_error, _panel.X + 40, y + 20, 20, Palette.Text);
            else if (_page == null) p.Text(_loading ? "Loading..." : "No leaderboards.", _panel.X + 40, y + 20, 20, Palette.Dim);
            else
            {
                // Null when the player has no score. Otherwise each row with this id is
                // highlighted, which may be more than one.
                string? own = _page.PlayerScore?.UserId;
                for (int r = 0; r < _page.Scores.Count; r++)
                {
                    var s = _page.Scores[r];
                    var row = new Rect(_panel.X + 32, y + r * RowHeight, _panel.Width - 64, RowHeight - 1);
                    bool mine = s.UserId == own;
                    p.Box(row, mine ? Palette.Own : r % 2 == 0 ? Palette.Row : Palette.RowAlt);
                    var c = mine ? Palette.Accent : Palette.Text;
                    p.Text(_rankTexts[r], row.X + 8, row.Y + 1, 15, c);
                    p.Text(NameOf(s.UserId), row.X + 108, row.Y + 1, 15, c);
                    p.Text(_valueTexts[r], row.Right - 248, row.Y + 1, 15, c, 240, TextAlign.Right);
                }
                p.Text(_mineText, _panel.X + 210, _panel.Bottom - 62, 18, Palette.Text, _panel.Width - 420, TextAlign.Center);
                p.Text("Local board: your own scores over time, and made-up rivals marked (local).", _panel.X + 210, _panel.Bottom - 34, 14, Palette.Dim, _panel.Width - 420, TextAlign.Center);
            }
            _prev.Draw(p, Pointer);
            _next.Draw(p, Pointer);
        }
    }

    // ---- house ads ----

    private sealed class AdScreen : Screen
    {
        private readonly FullScreenAdShow _ad;
        /// <summary>
        /// The label is empty until the first OnUpdate fills it in.
        /// </summary>
        private readonly Button _close = new("", new Rect(CanvasWidth - 236, 24, 212, 48));
        private float _left;
        /// <summary>
        /// Starts at -1, which no real second equals, so the first update always sets the labels.
        /// </summary>
        private int _shownSecond = -1;
        private string _count = "";
        /// <summary>
        /// Turns true once and stays so, which keeps Watched from being called twice.
        /// </summary>
        private bool _watched;
        private BundleRequest? _picture;
        private Texture2D? _texture;

        private readonly string[] _closeIn, _countdown;

        public AdScreen(FullScreenAdShow ad)
        {
            _ad = ad;
            // A negative length counts as 0, and such an ad is watched on its first update.
            _left = MathF.Max(0f, ad.Seconds);
            // Every label the countdown shows, made once: the screen draws without allocating.
            int n = (int)MathF.Ceiling(_left);
            // Indexed by the seconds left, rounded up. An ad of 4.5 seconds gives n = 5 and
            // entries 0 to 5, so the first lookup is still in range.
            _closeIn = Enumerable.Range(0, n + 1).Select(i => "Close in " + i.ToString(CultureInfo.InvariantCulture)).ToArray();
            _countdown = Enumerable.Range(0, n + 1).Select(i => (ad.Rewarded ? "Reward in " : "") + i.ToString(CultureInfo.InvariantCulture)).ToArray();
        }

        public override void Opened(GameEngine engine)
        {
            if (_ad.Picture == null) return;
            // Splits at the first colon into bundle and asset name: "a:b:c" gives "a" and "b:c".
            // With no colon, or one at the start, nothing is loaded and Draw shows a plain panel.
            int colon = _ad.Picture.IndexOf(':');
            var bundles = engine.Services.TryGet<BundleArchives>();
            if (colon > 0 && bundles != null) _picture = bundles.Load<Image>(_ad.Picture[..colon], _ad.Picture[(colon + 1)..]);
        }

        protected override void OnUpdate(ScreenInput i)
        {
            // Polls the load each frame and makes the texture once, when the image is there; the
            // countdown does not wait for it.
            if (_texture == null && _picture is { IsDone: true } && _picture.As<Image>() is { } img) _texture = new Texture2D(img, _ad.Picture!);
            if (!_watched)
            {
                // Runs only while this screen is on top, so a screen opened above it pauses the
                // countdown.
                _left -= i.Dt;
                if (_left <= 0f)
                {
                    _left = 0f;
                    _watched = true;
                    _ad.Watched();
                }
            }
            // A rewarded ad may be left early (no reward); an interstitial only once its time has run.
            _close.Enabled = _watched || _ad.Rewarded;
            // Rounds up, so 4.2 seconds left shows 5. While the ad runs the result is at least 1;
            // 0 therefore belongs to the watched state, and reaching it always triggers the final
            // label change.
            int second = _watched ? 0 : (int)MathF.Ceiling(_left);
            if (second != _shownSecond)
            {
                // Labels change once a second, not every frame.
                _shownSecond = second;
                _close.Label = _watched ? "Close  X" : _ad.Rewarded ? "Skip (no reward)" : _closeIn[second];
                _count = _watched ? (_ad.Rewarded ? "Reward earned" : "") : _countdown[second];
            }
            // The back key does not pass through Button.Update, so Enabled has to be checked here
            // as well.
            if (_close.Update(i) || (i.Back && _close.Enabled))
            {
                IsClosed = true;
                // Called for a skipped ad too; only an earlier Watched call tells that the ad ran
                // to its end.
                _ad.Closed();
            }
        }

        public override void Draw(Painter p)
        {
            p.Shade(Color.FromBytes(12, 14, 20));
            // 213 centres the 854 wide poster: (1280 - 854) / 2.
            var poster = new Rect(213, 80, 854, 480);
            if (_texture != null) p.Image(_texture, poster);
            else p.Box(poster, Palette.Panel);
            p.Text(_ad.Headline, poster.X, poster.Bottom + 16, 34, Palette.Text, poster.Width);
            p.Text(_ad.Body, poster.X, poster.Bottom + 62, 20, Palette.Dim, poster.Width);
            p.Text("House ad  -  ZEB", 24, 36, 18, Palette.Dim);
            if (_count.Length > 0) p.Text(_count, poster.X, 664, 24, Palette.Accent, poster.Width, TextAlign.Right);
            _close.Draw(p, Pointer, accent: _watched);
        }
    }
}
