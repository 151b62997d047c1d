/*
 * Builds the widgets of the menu's profile, photo, leaderboard and video offer sheets and wires
 * them to the sheet classes that run them. Each public builder extends MenuLayout: it gets the
 * sheet component and its transform from Sheet, hangs widgets under that transform, binds the
 * sheet's own handlers to the buttons, hands over the widgets the sheet works with and returns it.
 * ProfileForm and Board hold the two layouts that are used twice. The builders share constants but
 * no mutable state, so they can be called in any order. Positions count from the parent's centre
 * with y upwards, so moving a panel moves its contents too.
 */
using System.Numerics;
using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Engine.Rendering.Text;
using Zeb.Engine.UI;
using Zeb.Foundation;
using Zeb.FrontEnd;
using static Zeb.Content.Menu.MenuTheme;

namespace Zeb.Content.Menu;

/// <summary>The menu's profile, gallery, leaderboard and offer sheets, in the menu's theme.</summary>
public static class PeripheryLayout
{
    // ------------------------------------------------------------------ profile

    private static (UiInput name, UiInput password, UiButton save) ProfileForm(Transform t, MenuSheet sheet, string title, string hint, string action, Action onSave)
    {
        var p = Panel(t, "Profile Panel", new Vector2(0f, 20f), new Vector2(640f, 560f)).Transform;
        MenuLayout.Header(p, title, 226f);
        Label(p, "Hint", hint, new Vector2(0f, 168f), new Vector2(560f, 56f), MenuType.Small, Muted).Overflow = UiOverflow.ShrinkContent;
        Label(p, "Name Caption", "Profile name", new Vector2(-160f, 108f), new Vector2(240f, 30f), MenuType.Small, Muted, TextAlign.Left);
        var name = MenuTheme.Input(p, "Profile Name", new Vector2(0f, 70f), 520f, 24);
        Label(p, "Password Caption", "Password", new Vector2(-160f, 10f), new Vector2(240f, 30f), MenuType.Small, Muted, TextAlign.Left);
        var password = MenuTheme.Input(p, "Password", new Vector2(0f, -28f), 520f, 32);
        password.InputType = UiInputType.Password;
        var save = Button(p, "SaveBtn", action, new Vector2(0f, -130f), new Vector2(340f, 70f), MenuButtonStyle.Primary, onSave);
        // Back hangs on the sheet's transform, not on the panel, so its place does not depend on
        // the panel's offset or size.
        MenuLayout.Back(t, sheet);
        // Both inputs have the same type, so swapping them here or in a caller's assignment still
        // compiles and would put the password in the name field. Keep the order name, password,
        // save.
        return (name, password, save);
    }

    public static ChangeNameSheet ChangeName(this MenuLayout l)
    {
        // The sheet has to exist before the form is built, because its OnSaveButton is bound to
        // the button while the form is laid out.
        var (s, t) = l.Sheet<ChangeNameSheet>("ChangeName");
        (s.ProfileName, s.Password, s.SaveBtn) = ProfileForm(t, s, "Your profile",
            "Choose the name others see. With a password you can fetch this profile on another computer.", "Save", s.OnSaveButton);
        return s;
    }

    /// <summary>
    /// Uses the same form as ChangeName; the texts differ, and the button calls this sheet's own
    /// OnSaveButton, which is what makes it fetch rather than save.
    /// </summary>
    public static GetProfileSheet GetProfile(this MenuLayout l)
    {
        var (s, t) = l.Sheet<GetProfileSheet>("GetProfile");
        (s.ProfileName, s.Password, s.SaveBtn) = ProfileForm(t, s, "Fetch your profile",
            "Enter the name and password of a profile you saved from another computer.", "Fetch", s.OnSaveButton);
        return s;
    }

    /// <summary>
    /// Asks for one of two answers and adds no Back button, unlike the other builders here. The
    /// sheet receives nothing but the two callbacks.
    /// </summary>
    public static SelectSaveSheet SelectSave(this MenuLayout l)
    {
        var (s, t) = l.Sheet<SelectSaveSheet>("SelectSave");
        var p = Panel(t, "Choice Panel", new Vector2(0f, 20f), new Vector2(760f, 420f)).Transform;
        MenuLayout.Header(p, "Two saves found", 150f);
        Label(p, "Hint", "Your profile has a save on the server and another on this computer. Which one do you keep?",
            new Vector2(0f, 60f), new Vector2(680f, 80f), MenuType.Body, Muted).Overflow = UiOverflow.ShrinkContent;
        // The handler names say nothing of the choice: OnNextButton stands for the server save and
        // OnPrevButton for the local one. Swapping them would keep the wrong save.
        Button(p, "Server", "Take the server save", new Vector2(-180f, -80f), new Vector2(320f, 70f), MenuButtonStyle.Primary, s.OnNextButton);
        Button(p, "Local", "Keep this computer's", new Vector2(180f, -80f), new Vector2(320f, 70f), MenuButtonStyle.Secondary, s.OnPrevButton);
        return s;
    }

    // ------------------------------------------------------------------ gallery

    public const int GalleryItems = 5;
    /// <summary>
    /// The pitch is the distance between card centres and must exceed the card width of PhotoWidth
    /// + 24: 580 - 544 leaves a gap of 36.
    /// </summary>
    public const float PhotoWidth = 520f, PhotoHeight = 390f, PhotoPitch = 580f;

    public static PhotosSheet Photos(this MenuLayout l)
    {
        var (s, t) = l.Sheet<PhotosSheet>("Photos");
        MenuLayout.Header(t, "Photos");
        var panelGo = Node(t, "Photo Panel", new Vector2(0f, 10f));
        var panel = panelGo.AddComponent<UiPanel>();
        panel.Depth = SheetDepth + 1;
        panel.Clipping = UiClipping.Soft;
        // With a card centred, it covers -272 to 272 and its neighbours start at 308 from the
        // centre, so about 312 units of each show before the edge at 620, the outer part softened
        // by the 80 below.
        panel.ClipSize = new Vector2(1240f, 470f);
        panel.ClipSoftness = new Vector2(80f, 0f);
        var scroll = panelGo.AddComponent<UiScrollView>();
        scroll.Movement = UiMovement.Horizontal;
        // The drag area is a sibling of the clipped panel, not its child, so it stays in place
        // while the photos scroll. It repeats the panel's position and clip size; change them
        // together.
        var area = Node(t, "Photo Drag Area", new Vector2(0f, 10f)).AddComponent<UiWidget>();
        area.Size = new Vector2(1240f, 470f);
        UiCollider.Ensure(area.GameObject);
        area.GameObject.AddComponent<UiDragScrollView>().ScrollView = scroll;

        var gridGo = Node(panelGo.Transform, "Photo Grid", Vector2.Zero);
        var grid = gridGo.AddComponent<UiGrid>();
        grid.CellWidth = PhotoPitch;
        var wrap = gridGo.AddComponent<QVWrapContent>();
        // Must equal the grid's cell width, or cards would be wrapped to places off the grid. The
        // cast drops any fraction, so keep PhotoPitch a whole number.
        wrap.ItemSize = (int)PhotoPitch;
        wrap.CullContent = false;
        var coc = gridGo.AddComponent<UiCenterOnChild>();
        // Five cards at 580 span 2900, well over the 1240 window, which leaves cards out of sight
        // to reuse at either end.
        for (int i = 0; i < GalleryItems; i++)
        {
            var card = Card(gridGo.Transform, "Photo " + i, new Vector2(i * PhotoPitch, 0f), new Vector2(PhotoWidth + 24f, PhotoHeight + 70f));
            UiCollider.Ensure(card.GameObject);
            // Raising the picture by 20 leaves a strip for the counter and the button: the picture
            // ends at -175 and the card at -230, with both centred on -203.
            var tex = Node(card.Transform, "Picture", new Vector2(0f, 20f)).AddComponent<UiTexture>();
            tex.Size = new Vector2(PhotoWidth, PhotoHeight);
            tex.Depth = 4;
            var loading = Zeb.Content.Scenes.BusyDots.Create(card.Transform, new Vector2(0f, 20f), Ink);
            var counter = Label(card.Transform, "Counter", "", new Vector2(-140f, -(PhotoHeight / 2f) - 8f), new Vector2(200f, 30f), MenuType.Body, Muted, TextAlign.Left);
            var delete = Button(card.Transform, "Delete", "Delete", new Vector2(180f, -(PhotoHeight / 2f) - 8f), new Vector2(150f, 44f), MenuButtonStyle.Quiet, s.OnDeletePhoto);
            var helper = card.GameObject.AddComponent<WidgetHelper>();
            // The helper keeps these by position: 0 is the busy indicator and 1 the delete button,
            // so reordering the array changes what an index means.
            helper.Objects = [loading, delete.GameObject];
            helper.Widgets = [counter];
            // The tag is the card's build index, 0 to 4, and does not depend on how many photos
            // there are.
            Tag.On(card.GameObject, i);
        }
        grid.Reposition();
        s.Grid = grid;
        s.Wrap = wrap;
        s.CoC = coc;
        s.BrokenPhoto = BrokenPhoto();
        MenuLayout.Back(t, s);
        return s;
    }

    /// <summary>A dark frame with a diagonal cross: a photo that could not be read.</summary>
    private static Texture2D BrokenPhoto()
    {
        // 64 by 48 has the same 4:3 shape as the 520 by 390 picture, so the cross is not distorted
        // when stretched over it.
        const int w = 64, h = 48;
        var img = new Image(w, h);
        img.Fill(new Color(0.12f, 0.13f, 0.16f));
        for (int x = 0; x < w; x++)
        {
            // Multiplying before dividing keeps the integer result useful: x = 63 gives 3024 / 64
            // = 47, the last row, so y never leaves the image. h / w alone would be 0.
            int y = x * h / w;
            img.SetPixel(x, y, new Color(0.7f, 0.25f, 0.2f));
            img.SetPixel(x, h - 1 - y, new Color(0.7f, 0.25f, 0.2f));
        }
        return new Texture2D(img, "broken-photo");
    }

    // ------------------------------------------------------------------ leaderboards

    public const int BoardRows = 10;
    public const float RowHeight = 40f;

    public static LeaderboardsSheet Leaderboards(this MenuLayout l)
    {
        var (s, t) = l.Sheet<LeaderboardsSheet>("Leaderboards");
        MenuLayout.Header(t, "Leaderboards");
        var view = Node(t, "Boards", new Vector2(0f, 0f));
        var mgr = view.AddComponent<LeaderboardManager>();
        var settings = DeploymentSettings.Current.Leaderboards;
        // A board with no entry in the deployment settings falls back to its own key as its id.
        mgr.Leaderboards.Add(Board<Leaderboard>(view.Transform, "Total XP", settings.GetValueOrDefault(StatsSync.XPBoard, StatsSync.XPBoard), -310f));
        mgr.Leaderboards.Add(Board<Leaderboard>(view.Transform, "Bus passengers", settings.GetValueOrDefault(StatsSync.BusPassengersBoard, StatsSync.BusPassengersBoard), 310f));
        s.LeaderboardMgr = mgr;
        MenuLayout.Back(t, s);
        return s;
    }

    /// <summary>
    /// T decides which board component goes on the card; the layout is the same for each. The id is
    /// only stored on the board here.
    /// </summary>
    private static T Board<T>(Transform parent, string title, string id, float x) where T : Leaderboard, new()
    {
        var card = Panel(parent, title, new Vector2(x, 0f), new Vector2(580f, 540f));
        var c = card.Transform;
        Label(c, "Title", title, new Vector2(0f, 236f), new Vector2(520f, 44f), MenuType.Heading, Accent);
        var clip = Node(c, "Rows Panel", new Vector2(0f, 10f));
        var panel = clip.AddComponent<UiPanel>();
        panel.Depth = SheetDepth + 2;
        panel.Clipping = UiClipping.Soft;
        panel.ClipSize = new Vector2(540f, BoardRows * RowHeight);
        panel.ClipSoftness = new Vector2(0f, 12f);
        var scroll = clip.AddComponent<UiScrollView>();
        scroll.Movement = UiMovement.Vertical;
        var area = Node(c, "Rows Drag Area", new Vector2(0f, 10f)).AddComponent<UiWidget>();
        area.Size = panel.ClipSize;
        UiCollider.Ensure(area.GameObject);
        area.GameObject.AddComponent<UiDragScrollView>().ScrollView = scroll;

        // Puts the first row's centre at 200 - 20 = 180, so its top edge meets the top of the 400
        // high clip and row 9 ends exactly at the bottom.
        var rows = Node(clip.Transform, "Rows", new Vector2(0f, BoardRows * RowHeight / 2f - RowHeight / 2f));
        var loading = Zeb.Content.Scenes.BusyDots.Create(c, new Vector2(0f, 10f), Ink);
        // Parented to the card rather than the clipped panel, so the player's own rank stays
        // visible while the rows scroll.
        var own = Card(c, "Own Row", new Vector2(0f, -232f), new Vector2(540f, 48f));
        var rank = Label(own.Transform, "MyRankName", "", new Vector2(-60f, 0f), new Vector2(380f, 40f), MenuType.Body, Accent, TextAlign.Left);
        var score = Label(own.Transform, "MyScore", "", new Vector2(190f, 0f), new Vector2(140f, 40f), MenuType.Body, Accent, TextAlign.Right);
        var wrapGo = rows;
        // Ten rows fill the window and two are spare, since a half-scrolled list shows parts of
        // eleven. An even count also keeps the stripes alternating where row 0 follows row 11.
        for (int i = 0; i < BoardRows + 2; i++)
        {
            var row = Sprite(rows.Transform, "Row " + i, "Rounded_8", new Vector2(0f, -i * RowHeight), new Vector2(530f, RowHeight - 4f), i % 2 == 0 ? Field : DeepCard, UiSpriteType.Sliced);
            var name = Label(row.Transform, "Name", "", new Vector2(-60f, 0f), new Vector2(380f, 34f), MenuType.Body, Ink, TextAlign.Left);
            name.SupportMarkup = true;
            var value = Label(row.Transform, "Value", "", new Vector2(190f, 0f), new Vector2(140f, 34f), MenuType.Body, Ink, TextAlign.Right);
            value.SupportMarkup = true;
        }
        var table = wrapGo.AddComponent<QVWrapTable>();
        table.itemSize = (int)RowHeight;
        var board = card.GameObject.AddComponent<T>();
        board.Wrap = table;
        board.LeaderboardId = id;
        board.Loading = loading;
        board.MyRankNanem = rank;
        board.MyScore = score;
        // Links scrolling to data: the table hands rows to the board through this callback, so the
        // board must be created first.
        table.onInitializeItem = board.InitializeItem;
        // The busy indicator starts hidden; the board holds it as Loading.
        loading.SetActive(false);
        return board;
    }

    // ------------------------------------------------------------------ the video offer

    public static AdOfferSheet AdOffer(this MenuLayout l)
    {
        var (s, t) = l.Sheet<AdOfferSheet>("AdOffer");
        var p = Panel(t, "Offer Panel", new Vector2(0f, 20f), new Vector2(720f, 520f)).Transform;
        MenuLayout.Header(p, "Free XP", 206f);
        Label(p, "Hint", "Watch a short video and earn " + AdOfferSheet.VideoXP + " XP.", new Vector2(0f, 140f), new Vector2(640f, 40f), MenuType.Body, Muted);
        Label(p, "XP Caption", "Your XP", new Vector2(0f, 84f), new Vector2(300f, 30f), MenuType.Small, Muted);
        s.XPValue = Label(p, "XP Value", "0", new Vector2(0f, 44f), new Vector2(300f, 50f), MenuType.Title, Ink);
        var (fill, pct, tokens) = KeyProgress(p, new Vector2(0f, -28f), 600f);
        s.KeyProgress = fill;
        s.KeyProgressLbl = pct;
        s.TokenText = tokens;
        var tw = tokens.GameObject.AddComponent<UiTweenScale>();
        tw.From = new Vector3(1.4f, 1.4f, 1f);
        tw.To = Vector3.One;
        tw.Duration = 0.35f;
        // Left disabled so the token text does not pulse when the sheet is built. The sheet gets
        // the tween as TokenTween; it shrinks the text from 1.4 times to its normal size.
        tw.Enabled = false;
        s.TokenTween = tw;
        s.XP = ProgressBar(p, "XP Bar", new Vector2(0f, -80f), 600f, 10f);
        s.VideoBtn = Button(p, "VideoBtn", "Watch video", new Vector2(-150f, -170f), new Vector2(280f, 70f), MenuButtonStyle.Primary, s.OnVideo);
        s.MoreBtn = Button(p, "MoreBtn", "More offers", new Vector2(150f, -170f), new Vector2(280f, 70f), MenuButtonStyle.Secondary, s.OnWall);
        MenuLayout.Back(t, s);
        return s;
    }
}
