/*
 * Keeps the widget trees of one engine laid out, fed with input and drawn. Layout walks the active
 * roots into flat lists of widgets, colliders and clip regions and sorts the widgets by draw
 * order; picking and drawing read only those lists, so it has to run before them. EarlyFrame lays
 * out, finds the object under the pointer with Pick, and turns button state into hover, press,
 * drag, click and focus calls through Send. Render lays out again and sends the cached quads of
 * visible widgets to the overlay, clipped and faded by their panel. Clip indexes stored on widgets
 * hold only until the next Layout.
 */
using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Input;
using Zeb.Engine.Rendering;

namespace Zeb.Engine.UI;

/// <summary>
/// Runs the widget trees of one engine: lays them out (anchors, inherited alpha, clipping), turns the
/// pointer and keys into widget events before the components' frame steps, and draws every tree into
/// the renderer's 2D overlay after the cameras. Created on first use by <see cref="Of"/>.
/// </summary>
public sealed class UiSystem : IEngineSystem
{
    /// <summary>
    /// Length of the reused hit array. The built-in test stops once it is full, so colliders later
    /// in the tree walk are then not considered.
    /// </summary>
    public const int HitBufferSize = 50;
    /// <summary>Pointer travel (canvas units) after which a press becomes a drag.</summary>
    public const float DragThreshold = 6f;

    private readonly GameEngine _engine;
    /// <summary>
    /// In the order they were added; the first one converts the mouse position for the whole
    /// system.
    /// </summary>
    private readonly List<UiRoot> _roots = new();
    /// <summary>
    /// In tree-walk order, refilled by each Layout; a widget's DrawKeyIndex is its position here.
    /// </summary>
    private readonly List<UiWidget> _widgets = new(256);
    private readonly List<UiCollider> _colliders = new(64);
    /// <summary>
    /// Clip regions of the current layout, addressed by UiWidget.ClipIndex; -1 there means
    /// unclipped.
    /// </summary>
    private readonly List<ClipState> _clips = new(8);
    private readonly UiHit[] _hits = new UiHit[HitBufferSize];
    private readonly DrawOrderComparer _comparer = new();
    private readonly BuiltInHitTest _builtIn;
    private UiRoot? _layoutRoot;

    internal readonly List<UiToggle> Toggles = new();

    private GameObject? _hovered, _pressed, _selected;
    private IUiDragHandler? _dragTarget;
    private Vector3 _pressPoint, _lastPoint;
    /// <summary>
    /// _dragCancelsClick is decided when a drag starts and read on release: it tells whether that
    /// drag swallows the click.
    /// </summary>
    private bool _dragging, _dragCancelsClick;

    /// <summary>
    /// Rect is already cut by the clips of outer panels, while Soft stays the panel's own full
    /// region, so the fade follows that panel's edges even where an outer clip cuts it.
    /// </summary>
    private struct ClipState
    {
        public UiRect Rect;   // hard region on the canvas
        public UiRect Soft;   // the region whose edges fade
        public Vector2 Softness;
    }

    private UiSystem(GameEngine engine)
    {
        _engine = engine;
        _builtIn = new BuiltInHitTest(this);
        HitTest = _builtIn;
    }

    /// <summary>The UI system of an engine, added to its systems and services on first use.</summary>
    public static UiSystem Of(GameEngine engine) => engine.GetOrAddSystem(static e => new UiSystem(e));

    public int Order => 900;

    /// <summary>Where pointer hits come from; the built-in test checks every enabled <see cref="UiCollider"/>.</summary>
    public IUiHitTest HitTest { get; set; }
    public IUiHitTest DefaultHitTest => _builtIn;

    public IReadOnlyList<UiRoot> Roots => _roots;
    public GameObject? HoveredObject => _hovered;
    public GameObject? PressedObject => _pressed;
    public bool IsDragging => _dragging;

    /// <summary>The pointer on the canvas this frame.</summary>
    public Vector3 PointerPosition { get; private set; }
    /// <summary>The canvas point of the last press or drag over a widget.</summary>
    public Vector3 LastHitPoint { get; private set; }

    /// <summary>Quads drawn into the overlay in the last frame.</summary>
    public int LastQuadCount { get; private set; }

    /// <summary>Handlers of the back key (Escape) when no text input has the focus.</summary>
    public UiHandlerList OnBack { get; } = new();

    public bool IsPressed(GameObject go) => _pressed == go;

    /// <summary>The object holding keyboard focus (a text input), if any.</summary>
    public GameObject? Selected
    {
        get => _selected;
        set
        {
            // The field changes before the events go out, so a handler that reads Selected sees
            // the new object. The old object is told first, and gets nothing if it is destroyed.
            if (_selected == value) return;
            var old = _selected;
            _selected = value;
            if (old != null && !old.IsDestroyed) Send(old, static (h, on) => h.OnUiSelect(on), false);
            if (value != null) Send(value, static (h, on) => h.OnUiSelect(on), true);
        }
    }

    internal void AddRoot(UiRoot r) { if (!_roots.Contains(r)) _roots.Add(r); }
    internal void RemoveRoot(UiRoot r) => _roots.Remove(r);

    // ---------------------------------------------------------------- layout

    private void ResizeRoots()
    {
        // Without a render backend the size comes from the input system, so layout and events
        // still work.
        var renderer = _engine.Services.TryGet<IRenderBackend>();
        float w = renderer?.ScreenWidth ?? _engine.Input.ScreenSize.X;
        float h = renderer?.ScreenHeight ?? _engine.Input.ScreenSize.Y;
        for (int i = 0; i < _roots.Count; i++) _roots[i].Resize(w, h);
    }

    /// <summary>Lays out every tree now (anchors, alpha, clipping); the loop does this before events and before drawing.</summary>
    public void Layout()
    {
        ResizeRoots();
        // Clears the mark on the previous layout's widgets before the list is emptied. A widget
        // that has left the tree would otherwise still look laid out and carry a clip index into a
        // list that has been refilled.
        for (int i = 0; i < _widgets.Count; i++) _widgets[i].LaidOut = false;
        _widgets.Clear();
        _colliders.Clear();
        _clips.Clear();
        for (int i = 0; i < _roots.Count; i++)
        {
            var r = _roots[i];
            if (!r.IsActiveAndEnabled) continue;
            _layoutRoot = r;
            // Start values of a tree: full alpha, no tint, panel depth 0 and no clip (-1).
            Walk(r.Transform, 1f, Color.White, 0, -1);
        }
        _layoutRoot = null;
        SortByDrawOrder();
    }

    /// <summary>
    /// Both buffers have the same length because the merge passes swap their roles; they grow by at
    /// least doubling and do not shrink.
    /// </summary>
    private UiWidget[] _order = new UiWidget[256], _scratch = new UiWidget[256];
    private int _orderCount;

    /// <summary>
    /// A stable merge sort into a reused buffer: the framework's sort wraps the comparer in a new
    /// delegate on every call, and this runs twice a frame.
    /// </summary>
    private void SortByDrawOrder()
    {
        int n = _widgets.Count;
        if (_order.Length < n)
        {
            _order = new UiWidget[Math.Max(n, _order.Length * 2)];
            _scratch = new UiWidget[_order.Length];
        }
        // Empties the slots a longer previous layout left behind: going from 10 widgets to 7
        // clears slots 7 to 9.
        Array.Clear(_order, n, Math.Max(0, _orderCount - n));
        _widgets.CopyTo(_order);
        _orderCount = n;
        var src = _order;
        var dst = _scratch;
        // Bottom-up merging: runs of 1, 2, 4 and so on are joined in pairs until one run covers
        // all. Five widgets take three passes (widths 1, 2 and 4).
        for (int width = 1; width < n; width *= 2)
        {
            for (int lo = 0; lo < n; lo += 2 * width)
            {
                // Both ends are held to n, so a leftover run has an empty partner and is just
                // copied: with n = 5, width = 2 and lo = 4, mid and hi are both 5.
                int mid = Math.Min(lo + width, n), hi = Math.Min(lo + 2 * width, n);
                // The right run gives its item only when it compares strictly lower, so equal
                // items keep their order.
                int a = lo, b = mid, k = lo;
                while (a < mid && b < hi) dst[k++] = _comparer.Compare(src[b], src[a]) < 0 ? src[b++] : src[a++];
                while (a < mid) dst[k++] = src[a++];
                while (b < hi) dst[k++] = src[b++];
            }
            (src, dst) = (dst, src);
        }
        // After an odd number of passes the result sits in the scratch buffer, yet Render reads
        // _order, so it is copied back.
        if (!ReferenceEquals(src, _order)) Array.Copy(src, _order, n);
    }

    /// <summary>
    /// Visits an object, then its children, depth first. The inherited values are passed by value,
    /// so what a panel changes reaches its own object and descendants but not its siblings.
    /// ActiveSelf is enough as a test because an inactive object ends the walk for everything below
    /// it.
    /// </summary>
    private void Walk(Transform t, float alpha, Color tint, int panelDepth, int clip)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // The first enabled panel on an object is the one that counts; the loop stops after
            // it. Its alpha and tint multiply the inherited ones, while its depth replaces the
            // outer depth.
            if (comps[i] is not UiPanel p || !p.Enabled) continue;
            alpha *= p.Alpha;
            tint *= p.Tint;
            panelDepth = p.Depth;
            if (p.Clipping != UiClipping.None)
            {
                var rect = p.WorldClipRect;
                var cs = new ClipState { Rect = rect, Soft = rect, Softness = p.Clipping == UiClipping.Soft ? p.ClipSoftness : Vector2.Zero };
                // Cutting by the outer region here means that one stored rectangle stands for the
                // whole chain of clips.
                if (clip >= 0) cs.Rect = cs.Rect.Intersect(_clips[clip].Rect);
                _clips.Add(cs);
                clip = _clips.Count - 1;
            }
            break;
        }
        // Children inherit the widget's Alpha but not the alpha of its Color. With 0.8 inherited,
        // Alpha 0.5 and Color.A 0.5, the widget draws at 0.2 and its children start from 0.4.
        float childAlpha = alpha;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.DestroyQueued) continue;
            if (c is UiWidget w)
            {
                // Anchors come first because the clip check below reads the widget's corners, and
                // the children are walked after their parent is placed.
                w.UpdateAnchors();
                w.FinalAlpha = alpha * w.Alpha * w.Color.A;
                w.InheritedTint = tint;
                w.DrawKeyPanel = panelDepth;
                // Taken before the widget is added, so it equals its index in the list; with equal
                // depths, a parent therefore draws beneath its children.
                w.DrawKeyIndex = _widgets.Count;
                w.ClipIndex = clip;
                w.LaidOut = true;
                w.ClippedOut = clip >= 0 && !Overlaps(w, _clips[clip].Rect);
                _widgets.Add(w);
                childAlpha = alpha * w.Alpha;
            }
            else if (c is UiCollider col) _colliders.Add(col);
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], childAlpha, tint, panelDepth, clip);
    }

    /// <summary>
    /// Tests the bounding box of the four corners, so a rotated widget may pass though no part of
    /// it shows; drawing still clips it. A widget shrunk to a single point counts if that point is
    /// inside.
    /// </summary>
    private static bool Overlaps(UiWidget w, UiRect clip)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        w.GetWorldCorners(c);
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return clip.Overlaps(UiRect.FromMinMax(x0, y0, x1, y1)) || (x0 == x1 && y0 == y1 && clip.Contains(new Vector2(x0, y0)));
    }

    /// <summary>
    /// Lower sorts first and is drawn beneath. Panel depth outranks widget depth: a widget of depth
    /// 100 in a panel of depth 0 lies under one of depth 0 in a panel of depth 1. Walk order
    /// settles ties.
    /// </summary>
    private sealed class DrawOrderComparer : IComparer<UiWidget>
    {
        public int Compare(UiWidget? a, UiWidget? b)
        {
            int c = a!.DrawKeyPanel.CompareTo(b!.DrawKeyPanel);
            if (c != 0) return c;
            c = a.Depth.CompareTo(b.Depth);
            return c != 0 ? c : a.DrawKeyIndex.CompareTo(b.DrawKeyIndex);
        }
    }

    // ---------------------------------------------------------------- hit testing

    /// <summary>Whether a canvas point lies inside every clip region above the widget.</summary>
    public bool InsideClip(UiWidget w, Vector3 point)
    {
        // One lookup is enough, since the stored region is already cut by its outer clips. A
        // widget without a clip, or not in the current layout, counts as inside.
        if (!w.LaidOut || w.ClipIndex < 0 || w.ClipIndex >= _clips.Count) return true;
        return _clips[w.ClipIndex].Rect.Contains(new Vector2(point.X, point.Y));
    }

    /// <summary>The top-most touchable object under a canvas point, through <see cref="HitTest"/>.</summary>
    public GameObject? Pick(Vector3 canvasPoint)
    {
        int n = HitTest.Raycast(UiRay.Through(canvasPoint), _hits);
        // A replaced HitTest may report more hits than fit in the array. This count is taken
        // before any filtering, so the several-hits rule below looks at raw hits.
        n = Math.Min(n, _hits.Length);
        GameObject? best = null;
        long bestOrder = long.MinValue;
        for (int i = 0; i < n; i++)
        {
            var h = _hits[i];
            // Each used slot is emptied so the reused array does not hold on to objects between
            // picks.
            _hits[i] = default;
            var w = h.Widget;
            if (w == null || h.GameObject == null || !w.IsVisible) continue;
            if (w.HitCheck != null && !w.HitCheck(h.Point)) continue;
            if (!InsideClip(w, canvasPoint)) continue;
            // Among several hits, the largest depth marks a widget that is drawn but not touchable.
            if (n > 1 && w.Depth == int.MaxValue) continue;
            long order = w.DrawOrder;
            // The comparison is strict, so of two hits with the same draw order the earlier one
            // wins.
            if (best == null || order > bestOrder)
            {
                best = h.GameObject;
                bestOrder = order;
            }
        }
        return best;
    }

    /// <summary>
    /// Searches the colliders gathered by the last Layout. They are checked for being enabled again
    /// because handlers may have switched some off since. The ray's origin is dropped onto the
    /// plane z = 0.
    /// </summary>
    private sealed class BuiltInHitTest(UiSystem ui) : IUiHitTest
    {
        public int Raycast(in UiRay ray, UiHit[] hits)
        {
            int n = 0;
            var point = new Vector3(ray.Origin.X, ray.Origin.Y, 0f);
            var cols = ui._colliders;
            for (int i = 0; i < cols.Count && n < hits.Length; i++)
            {
                var c = cols[i];
                if (!c.IsActiveAndEnabled || !c.Contains(point)) continue;
                hits[n++] = new UiHit(point, c.GameObject, c.Widget);
            }
            return n;
        }
    }

    // ---------------------------------------------------------------- events

    public void EarlyFrame(GameEngine engine)
    {
        if (_roots.Count == 0) return;
        Layout();
        var root = _roots[0];
        var input = engine.Input;
        var point = root.ScreenToCanvas(input.MousePosition);
        PointerPosition = point;
        // A destroyed object ends its press and drag silently, so no release, drag end or click
        // follows.
        if (_pressed != null && _pressed.IsDestroyed) { _pressed = null; _dragTarget = null; _dragging = false; }
        if (_hovered != null && _hovered.IsDestroyed) _hovered = null;
        if (_selected != null && (_selected.IsDestroyed || !_selected.ActiveInHierarchy)) Selected = null;

        bool down = input.GetMouseButton(0), wentDown = input.GetMouseButtonDown(0), wentUp = input.GetMouseButtonUp(0);
        // When press and release arrive in the same frame, both run in that order and a click can
        // still result.
        if (wentDown) Press(point);
        else if (down && _pressed != null) Move(point);
        if (wentUp) Release(point);
        // While the button is held, hover stays where the press put it; on the release frame
        // Release updates it.
        if (!down && !wentUp) Hover(Pick(point));

        float wheel = input.MouseWheel;
        // The wheel goes to the nearest willing drag handler at or above the hovered object, so
        // scrolling works over the items inside a scrollable parent.
        if (wheel != 0f && _hovered != null) FindDragTarget(_hovered)?.OnUiScroll(wheel);

        // With a text input focused, the back key only takes the focus away; the next press
        // reaches OnBack.
        if (input.BackPressed)
        {
            if (_selected != null) Selected = null;
            else OnBack.Invoke();
        }
    }

    /// <summary>
    /// Stores the new target before telling the old object it is left and then the new one it is
    /// entered. An unchanged target sends nothing.
    /// </summary>
    private void Hover(GameObject? target)
    {
        if (target == _hovered) return;
        var old = _hovered;
        _hovered = target;
        if (old != null) Send(old, static (h, on) => h.OnUiHover(on), false);
        if (target != null) Send(target, static (h, on) => h.OnUiHover(on), true);
    }

    private void Press(Vector3 point)
    {
        var target = Pick(point);
        // Hover is brought up to date first, so the pressed object hears of the hover before the
        // press.
        Hover(target);
        _pressed = target;
        _pressPoint = _lastPoint = point;
        _dragging = false;
        _dragCancelsClick = false;
        _dragTarget = target != null ? FindDragTarget(target) : null;
        if (target != null) LastHitPoint = point;
        // Pressing empty space or an object without an enabled IUiSelectable takes the focus from
        // the present holder.
        Selected = target != null && Has<IUiSelectable>(target) ? target : null;
        if (target == null) return;
        Send(target, static (h, on) => h.OnUiPress(on), true);
        _dragTarget?.OnUiDragPress(true);
    }

    private void Move(Vector3 point)
    {
        var delta = point - _lastPoint;
        // The distance is measured from the press point, not from the last frame, so a slow
        // movement also reaches the threshold.
        if (!_dragging && Vector3.Distance(point, _pressPoint) >= DragThreshold && _dragTarget != null)
        {
            _dragging = true;
            // A drag handled by the pressed object itself still allows its click; one handled by
            // another object, such as a scrolling ancestor, cancels it.
            _dragCancelsClick = _dragTarget is not Component dc || dc.GameObject != _pressed;
            _dragTarget.OnUiDragStart();
            // The first step covers the whole way from the press point. Pressed at x = 0 and moved
            // to 4, then 7, the drag starts at 7 with a delta of 7, not 3.
            delta = point - _pressPoint;
        }
        if (_dragging && delta != Vector3.Zero && _dragTarget is Component { IsActiveAndEnabled: true })
        {
            LastHitPoint = point;
            _dragTarget.OnUiDrag(new Vector2(delta.X, delta.Y));
        }
        if (_dragging || delta != Vector3.Zero) _lastPoint = point;
    }

    private void Release(Vector3 point)
    {
        // The press state is copied and cleared before any handler runs, so handlers already see
        // no pressed object and no drag. They are called in a fixed order: drag end, drag release,
        // press release, click, hover.
        var pressed = _pressed;
        var drag = _dragTarget;
        bool dragged = _dragging;
        _pressed = null;
        _dragTarget = null;
        _dragging = false;
        if (pressed == null) { Hover(Pick(point)); return; }
        if (drag is Component { IsDestroyed: false })
        {
            if (dragged) drag.OnUiDragEnd();
            drag.OnUiDragPress(false);
        }
        if (!pressed.IsDestroyed) Send(pressed, static (h, on) => h.OnUiPress(on), false);
        var over = Pick(point);
        // A click needs the release to land on the pressed object. Destruction is checked again
        // because the handlers above may have destroyed it.
        if (over == pressed && !(dragged && _dragCancelsClick) && !pressed.IsDestroyed)
            Send(pressed, static (h, _) => h.OnUiClick(), true);
        Hover(over);
    }

    /// <summary>Sends a click to the object as if it had been touched (key equivalents).</summary>
    public void Click(GameObject go) => Send(go, static (h, _) => h.OnUiClick(), true);

    private static bool Has<T>(GameObject go) where T : class
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>
    /// Climbs from the object to the top of its tree and takes the nearest enabled handler that
    /// wants drags, so an inner one comes before an outer one.
    /// </summary>
    internal static IUiDragHandler? FindDragTarget(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IUiDragHandler d && d.WantsDrag && comps[i].IsActiveAndEnabled) return d;
        }
        return null;
    }

    /// <summary>
    /// Calls each enabled handler on the object. An exception is logged and the remaining handlers
    /// still run, unless the engine is set to rethrow.
    /// </summary>
    private static void Send(GameObject go, Action<IUiEventHandler, bool> call, bool arg)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IUiEventHandler h || !comps[i].IsActiveAndEnabled) continue;
            try { call(h, arg); }
            catch (Exception e)
            {
                Log.Exception(e, "UI event on " + go.Name);
                if (GameEngine.Current.ThrowOnComponentException) throw;
            }
        }
    }

    // ---------------------------------------------------------------- drawing

    public void Render(GameEngine engine)
    {
        LastQuadCount = 0;
        if (_roots.Count == 0) return;
        var renderer = engine.Services.TryGet<IRenderBackend>();
        if (renderer == null) return;
        // Laid out a second time because the components' frame steps ran after EarlyFrame and may
        // have moved, added or hidden widgets.
        Layout();
        var list = renderer.Overlay;
        // The overlay may already hold quads from elsewhere, so only the growth of the list is
        // counted.
        int before = list.Count;
        for (int i = 0; i < _orderCount; i++)
        {
            var w = _order[i];
            if (w.ClippedOut || w.FinalAlpha <= 0.001f || !w.IsActiveAndEnabled) continue;
            var root = RootOf(w);
            if (root == null) continue;
            Draw(list, w, root);
        }
        LastQuadCount = list.Count - before;
    }

    private UiRoot? RootOf(UiWidget w)
    {
        // With a single root the climb through the parents is skipped.
        if (_roots.Count == 1) return _roots[0];
        for (var t = w.Transform; t != null; t = t.Parent)
        {
            var r = t.GameObject.GetComponent<UiRoot>();
            if (r != null) return r;
        }
        return null;
    }

    private void Draw(DrawList2D list, UiWidget w, UiRoot root)
    {
        var m = w.Transform.LocalToWorld;
        float s = root.Scale;
        // Length of the widget's vertical axis in canvas units, so rotation does not change it. A
        // world scale of 2 under a root scale of 1.5 gives 3 pixels per unit.
        float unitScale = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        float pixels = s * unitScale;
        // Text picks its glyph atlas by the size on screen. While a scale animates, a new atlas is taken
        // only when the built one is 20 % off; once the scale holds still, the exact one is taken.
        bool rescale = false;
        if (w.ScaleDependent && MathF.Abs(w.BuiltScale - pixels) > 1e-3f)
        {
            // Still means the same scale as in the last draw. Built at 1.0 and moving to 1.1, the
            // text is kept, being only 10 % off; if the next frame is again 1.1, it is rebuilt.
            bool still = MathF.Abs(w.SeenScale - pixels) <= 1e-3f;
            rescale = still || w.BuiltScale <= 0f || MathF.Abs(pixels / w.BuiltScale - 1f) > 0.2f;
        }
        w.SeenScale = pixels;
        if (w.GeometryDirty || rescale)
        {
            w.Geometry.Clear();
            try { w.Build(w.Geometry, pixels); }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                // A missing or broken font: the widget draws nothing rather than stopping every frame.
                w.Geometry.Clear();
                Log.Error("UI widget " + w.GameObject.Name + " cannot be drawn: " + e.Message);
            }
            // Also recorded after a failed build, so the widget is not tried again until it is
            // marked dirty or its scale calls for a rebuild.
            w.BuiltScale = pixels;
            w.GeometryDirty = false;
        }
        var quads = w.Geometry.Quads;
        if (quads.Length == 0) return;
        // FinalAlpha already contains the widget's color alpha and the inherited alpha, so it
        // replaces the product's alpha rather than multiplying it again.
        var tint = (w.Color * w.InheritedTint).WithAlpha(w.FinalAlpha);
        bool hasClip = w.ClipIndex >= 0;
        ClipState clip = hasClip ? _clips[w.ClipIndex] : default;
        float cw = root.CanvasWidth * 0.5f, ch = root.CanvasHeight * 0.5f;
        // Screen-space clip and soft regions.
        Rect hard = hasClip ? ToScreen(clip.Rect, cw, ch, s) : default;
        Rect soft = hasClip ? ToScreen(clip.Soft, cw, ch, s) : default;
        var softPx = hasClip ? clip.Softness * s : Vector2.Zero;
        // Mirrored widgets (negative scale) take the general path too, since the fast path relies
        // on left staying left and top staying top.
        bool axisAligned = MathF.Abs(m.M12) < 1e-5f && MathF.Abs(m.M21) < 1e-5f && m.M11 > 0f && m.M22 > 0f;
        for (int i = 0; i < quads.Length; i++)
        {
            ref readonly var q = ref quads[i];
            var col = q.Color * tint;
            if (col.A <= 0.001f) continue;
            if (axisAligned)
            {
                float x0 = (q.X0 * m.M11 + m.M41 + cw) * s, x1 = (q.X1 * m.M11 + m.M41 + cw) * s;
                float yTop = (ch - (q.Y1 * m.M22 + m.M42)) * s, yBottom = (ch - (q.Y0 * m.M22 + m.M42)) * s;
                if (q.Snap)
                {
                    // Shifts the whole quad so its left and top edges land on whole pixels while
                    // its size stays: 10.3 to 20.8 becomes 10 to 20.5.
                    float dx = MathF.Round(x0) - x0, dy = MathF.Round(yTop) - yTop;
                    x0 += dx; x1 += dx; yTop += dy; yBottom += dy;
                }
                float u0 = q.U0, v0 = q.V0, u1 = q.U1, v1 = q.V1;
                if (hasClip && !ClipRect(ref x0, ref yTop, ref x1, ref yBottom, ref u0, ref v0, ref u1, ref v1, hard)) continue;
                if (hasClip && (softPx.X > 0f || softPx.Y > 0f)) AddSoft(list, q.Texture, x0, yTop, x1, yBottom, u0, v0, u1, v1, col, soft, softPx);
                else list.AddQuad(q.Texture, new Rect(x0, yTop, x1 - x0, yBottom - yTop), new Rect(u0, v0, u1 - u0, v1 - v0), col);
            }
            else
            {
                // Corners run top left, top right, bottom right, bottom left in the widget's own
                // space, where Y1 is the upper edge.
                var p0 = Screen(Vector3.Transform(new Vector3(q.X0, q.Y1, 0f), m), cw, ch, s);
                var p1 = Screen(Vector3.Transform(new Vector3(q.X1, q.Y1, 0f), m), cw, ch, s);
                var p2 = Screen(Vector3.Transform(new Vector3(q.X1, q.Y0, 0f), m), cw, ch, s);
                var p3 = Screen(Vector3.Transform(new Vector3(q.X0, q.Y0, 0f), m), cw, ch, s);
                if (hasClip)
                {
                    // A turned quad is not cut into strips; it gets one fade, taken at its center,
                    // and the hard edge is left to the draw list's clip, which has to be popped
                    // after each quad.
                    var c = (p0 + p2) * 0.5f;
                    col = col.WithAlpha(col.A * SoftFactor(c.X, c.Y, soft, softPx));
                    list.PushClip(hard);
                }
                list.AddQuad(q.Texture, p0, p1, p2, p3, new Rect(q.U0, q.V0, q.U1 - q.U0, q.V1 - q.V0), col);
                if (hasClip) list.PopClip();
            }
        }
    }

    /// <summary>
    /// Moves from the canvas, centered with y up, to pixels from the top left with y down. With cw
    /// = 500, ch = 300 and s = 2, the point (-500, 300) becomes (0, 0) and the center becomes
    /// (1000, 600).
    /// </summary>
    private static Vector2 Screen(Vector3 p, float cw, float ch, float s) => new((p.X + cw) * s, (ch - p.Y) * s);

    private static Rect ToScreen(UiRect r, float cw, float ch, float s) =>
        new((r.XMin + cw) * s, (ch - r.YMax) * s, r.Width * s, r.Height * s);

    /// <summary>Cuts a screen rectangle to the clip, moving its texture coordinates with it; false when nothing is left.</summary>
    private static bool ClipRect(ref float x0, ref float y0, ref float x1, ref float y1, ref float u0, ref float v0, ref float u1, ref float v1, Rect clip)
    {
        float cx0 = MathF.Max(x0, clip.X), cy0 = MathF.Max(y0, clip.Y);
        float cx1 = MathF.Min(x1, clip.Right), cy1 = MathF.Min(y1, clip.Bottom);
        // Returning here also protects the divisions below: if anything is left, the rectangle had
        // a width and height above zero. Example: x from 0 to 100 with u from 0 to 1, cut at 25,
        // gives u0 = 0.25.
        if (cx1 <= cx0 || cy1 <= cy0) return false;
        float du = (u1 - u0) / (x1 - x0), dv = (v1 - v0) / (y1 - y0);
        float nu0 = u0 + (cx0 - x0) * du, nu1 = u0 + (cx1 - x0) * du;
        float nv0 = v0 + (cy0 - y0) * dv, nv1 = v0 + (cy1 - y0) * dv;
        x0 = cx0; y0 = cy0; x1 = cx1; y1 = cy1;
        u0 = nu0; u1 = nu1; v0 = nv0; v1 = nv1;
        return true;
    }

    /// <summary>
    /// Rises from 0 at an edge to 1 at the softness distance inside it, and is 0 outside. The axes
    /// multiply: with softness 20, a point 5 pixels from the left and 10 from the top gets 0.25 *
    /// 0.5 = 0.125. An axis without softness does not fade.
    /// </summary>
    private static float SoftFactor(float x, float y, Rect r, Vector2 soft)
    {
        float f = 1f;
        if (soft.X > 0f) f *= Mathx.Clamp01(MathF.Min(x - r.X, r.Right - x) / soft.X);
        if (soft.Y > 0f) f *= Mathx.Clamp01(MathF.Min(y - r.Y, r.Bottom - y) / soft.Y);
        return f;
    }

    /// <summary>
    /// Adds a rectangle that may cross the fading bands of a soft clip: it is cut into strips inside the
    /// bands, each drawn with the fade at its middle, so the edge fades in steps of about two pixels.
    /// </summary>
    private static void AddSoft(DrawList2D list, Texture tex, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color col, Rect r, Vector2 soft)
    {
        // Room enough for the two ends and at most 20 cuts in each of the two bands, 42 in all.
        Span<float> xs = stackalloc float[48];
        Span<float> ys = stackalloc float[48];
        int nx = Cuts(xs, x0, x1, r.X, r.Right, soft.X);
        int ny = Cuts(ys, y0, y1, r.Y, r.Bottom, soft.Y);
        float du = (u1 - u0) / (x1 - x0), dv = (v1 - v0) / (y1 - y0);
        for (int j = 0; j + 1 < ny; j++)
        {
            float a0 = ys[j], a1 = ys[j + 1];
            for (int i = 0; i + 1 < nx; i++)
            {
                float b0 = xs[i], b1 = xs[i + 1];
                float f = SoftFactor((b0 + b1) * 0.5f, (a0 + a1) * 0.5f, r, soft);
                if (f <= 0.002f) continue;
                list.AddQuad(tex, new Rect(b0, a0, b1 - b0, a1 - a0),
                    new Rect(u0 + (b0 - x0) * du, v0 + (a0 - y0) * dv, (b1 - b0) * du, (a1 - a0) * dv), col.WithAlpha(col.A * f));
            }
        }
    }

    /// <summary>
    /// Fills cuts with the ends a and b and the strip borders that fall strictly between them, and
    /// returns their number. From 0 to 100 with the region the same and a band of 6, the result is
    /// 0, 2, 4, 6, 94, 96, 98, 100.
    /// </summary>
    private static int Cuts(Span<float> cuts, float a, float b, float lo, float hi, float band)
    {
        int n = 0;
        cuts[n++] = a;
        if (band > 0f)
        {
            // Strips are at most two pixels wide up to a band of 40; beyond that the count stays
            // at 20 and they widen, to 5 pixels for a band of 100.
            int steps = Math.Clamp((int)MathF.Ceiling(band / 2f), 1, 20);
            for (int k = 1; k <= steps; k++)
            {
                float p = lo + band * k / steps;
                if (p > a && p < b && n < cuts.Length - 1) cuts[n++] = p;
            }
            for (int k = steps; k >= 1; k--)
            {
                float p = hi - band * k / steps;
                if (p > a && p < b && n < cuts.Length - 1) cuts[n++] = p;
            }
        }
        cuts[n++] = b;
        // In a narrow region the two bands overlap and their cuts interleave: a region from 0 to 9
        // with a band of 6 yields 2, 4, 6 and then 3, 5, 7. Neighbors must ascend for the strips
        // to have positive sizes.
        cuts[..n].Sort();
        return n;
    }
}
