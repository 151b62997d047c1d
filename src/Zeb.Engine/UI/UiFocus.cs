using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.Input;
using Zeb.Engine.Rendering;

namespace Zeb.Engine.UI;

/// <summary>A control that takes left and right itself while it has the focus (a carousel, a stepper).</summary>
public interface IUiFocusStep
{
    /// <summary>Steps by -1 (left) or +1 (right); false lets the focus move on instead.</summary>
    bool OnFocusStep(int direction);
}

/// <summary>
/// Focus between the controls of a screen, so that every screen works without a mouse: the focus keys
/// (arrows, the D-pad, the left stick) move it to the nearest selectable control in that direction,
/// the submit key clicks it, left and right step sliders, toggle groups and carousels, and a hover of
/// the mouse moves it too. Only controls under the <see cref="Scope"/> objects take the focus (every
/// UI tree when none is set). A ring is drawn around the focused control. Keys come from the binding
/// table: "FocusLeft", "FocusRight", "FocusUp", "FocusDown", "Submit" and the axes "FocusX", "FocusY".
/// </summary>
public sealed class UiFocus : IEngineSystem
{
    public const string LeftButton = "FocusLeft", RightButton = "FocusRight", UpButton = "FocusUp", DownButton = "FocusDown";
    public const string SubmitButton = "Submit", AxisX = "FocusX", AxisY = "FocusY";
    /// <summary>Stick travel that counts as a press, and the travel back under which it is released.</summary>
    public const float StickPress = 0.6f, StickRelease = 0.35f;
    /// <summary>Canvas units the ring stands off the control's edge.</summary>
    public const float RingPadding = 6f;

    private readonly GameEngine _engine;
    private readonly List<GameObject> _scope = new(8);
    private readonly List<UiWidget> _candidates = new(64);
    private readonly List<UiToggle> _group = new(8);
    private GameObject? _focused, _lastHover;
    private int _stickX, _stickY;
    private UiSprite? _ring;

    private UiFocus(GameEngine engine) => _engine = engine;

    /// <summary>The focus of an engine, added to its systems on first use.</summary>
    public static UiFocus Of(GameEngine engine) => engine.GetOrAddSystem(static e =>
    {
        UiSystem.Of(e);
        return new UiFocus(e);
    });

    // After the UI system's events, so that this frame's hover is known.
    public int Order => 905;

    /// <summary>The ring's tint.</summary>
    public Color RingColor { get; set; } = new(1f, 0.78f, 0.25f, 1f);

    /// <summary>The sprite of the ring (a sliced outline from the atlas).</summary>
    public string RingSprite { get; set; } = "Frame";

    public GameObject? Focused => _focused != null && !_focused.IsDestroyed ? _focused : null;

    /// <summary>
    /// Whether the keys move the focus and click. Off until a screen that wants it turns it on, so a
    /// scene that uses the same keys for other things (driving) is left alone.
    /// </summary>
    public bool Active
    {
        get => _active;
        set
        {
            _active = value;
            if (!value) { _focused = null; _scope.Clear(); }
        }
    }

    private bool _active;

    /// <summary>The objects whose controls may take the focus; empty for every UI tree.</summary>
    public IReadOnlyList<GameObject> Scope => _scope;

    /// <summary>Limits the focus to controls under <paramref name="roots"/>; drops a focus outside them.</summary>
    public void SetScope(IEnumerable<GameObject?>? roots)
    {
        _scope.Clear();
        if (roots != null)
            foreach (var r in roots)
                if (r != null) _scope.Add(r);
        if (_focused != null && !InScope(_focused)) Focus(null);
    }

    public void Focus(GameObject? go)
    {
        if (go != null && !IsSelectable(go)) return;
        _focused = go;
    }

    /// <summary>Gives the focus to the first selectable control of the scope, in tree order; false when there is none.</summary>
    public bool FocusFirst()
    {
        Collect();
        var first = _candidates.Count > 0 ? _candidates[0].GameObject : null;
        _candidates.Clear();
        _focused = first;
        return first != null;
    }

    /// <summary>Whether a control on <paramref name="go"/> can take the focus now.</summary>
    public bool IsSelectable(GameObject go)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) return false;
        var w = go.GetComponent<UiWidget>();
        if (w == null || !w.IsVisible || w.FinalAlpha < 0.05f) return false;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case UiButton b when b.IsEnabled: return true;
                case UiToggle t when t.IsEnabled: return true;
                case UiSlider s when s.IsEnabled: return true;
                case UiInput: return true;
                case IUiFocusStep: return true;
            }
        }
        return false;
    }

    private bool InScope(GameObject go)
    {
        if (_scope.Count == 0) return go.GetComponentInParent<UiRoot>() != null;
        for (var t = go.Transform; t != null; t = t.Parent)
            for (int i = 0; i < _scope.Count; i++)
                if (_scope[i] == t.GameObject) return true;
        return false;
    }

    // ---------------------------------------------------------------- per frame

    public void EarlyFrame(GameEngine engine)
    {
        if (!_active) return;
        var ui = UiSystem.Of(engine);
        if (_focused != null && (_focused.IsDestroyed || !IsSelectable(_focused))) _focused = null;

        var hover = ui.HoveredObject;
        if (hover != _lastHover)
        {
            _lastHover = hover;
            if (hover != null && IsSelectable(hover) && InScope(hover)) _focused = hover;
        }

        // A text input being typed into keeps the keys.
        if (ui.Selected != null) return;
        var input = engine.Input;
        int dx = 0, dy = 0;
        if (input.GetButtonDown(LeftButton)) dx = -1;
        else if (input.GetButtonDown(RightButton)) dx = 1;
        else if (input.GetButtonDown(UpButton)) dy = 1;
        else if (input.GetButtonDown(DownButton)) dy = -1;
        int sx = Stick(ref _stickX, input.GetAxisRaw(AxisX)), sy = Stick(ref _stickY, input.GetAxisRaw(AxisY));
        if (dx == 0 && dy == 0) { dx = sx; if (dx == 0) dy = sy; }

        if (input.GetButtonDown(SubmitButton))
        {
            if (_focused == null) FocusFirst();
            else Activate(ui, _focused);
            return;
        }
        if (dx == 0 && dy == 0) return;
        if (_focused == null) { FocusFirst(); return; }
        if (dx != 0 && Step(_focused, dx)) return;
        var next = Nearest(_focused, new Vector2(dx, dy));
        if (next != null) _focused = next;
    }

    /// <summary>Edge of a stick axis as a press: ±1 on the frame it passes the press travel.</summary>
    private static int Stick(ref int state, float v)
    {
        if (state != 0)
        {
            if (MathF.Abs(v) < StickRelease) state = 0;
            return 0;
        }
        if (v >= StickPress) { state = 1; return 1; }
        if (v <= -StickPress) { state = -1; return -1; }
        return 0;
    }

    private static void Activate(UiSystem ui, GameObject go)
    {
        if (go.GetComponent<UiInput>() is { IsActiveAndEnabled: true }) { ui.Selected = go; return; }
        ui.Click(go);
    }

    /// <summary>Left or right on a control that steps: a slider, a toggle group, a carousel entry or an own stepper.</summary>
    private bool Step(GameObject go, int dir)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!comps[i].IsActiveAndEnabled) continue;
            if (comps[i] is IUiFocusStep s && s.OnFocusStep(dir)) return true;
            if (comps[i] is UiSlider sl && sl.IsEnabled)
            {
                int steps = sl.NumberOfSteps;
                float step = steps > 1 ? 1f / (steps - 1) : 0.05f;
                sl.Value = Mathx.Clamp01(sl.Value + dir * step);
                return true;
            }
            if (comps[i] is UiToggle t && t.Group != 0) return StepGroup(t, dir);
        }
        var parent = go.Transform.Parent;
        var coc = parent?.GameObject.GetComponent<UiCenterOnChild>();
        if (coc != null && coc.IsActiveAndEnabled)
        {
            var target = coc.Neighbour(go.Transform, dir);
            if (target == null) return true;
            coc.CenterOn(target);
            if (IsSelectable(target.GameObject)) _focused = target.GameObject;
            return true;
        }
        return false;
    }

    private bool StepGroup(UiToggle current, int dir)
    {
        _group.Clear();
        var all = UiSystem.Of(_engine).Toggles;
        for (int i = 0; i < all.Count; i++)
            if (all[i].Group == current.Group && IsSelectable(all[i].GameObject) && InScope(all[i].GameObject)) _group.Add(all[i]);
        // Left to right, then top to bottom: the order the player reads the choices in.
        _group.Sort(static (a, b) =>
        {
            var pa = a.Transform.Position; var pb = b.Transform.Position;
            int c = MathF.Abs(pa.Y - pb.Y) > 1f ? pb.Y.CompareTo(pa.Y) : 0;
            return c != 0 ? c : pa.X.CompareTo(pb.X);
        });
        int idx = _group.IndexOf(current);
        int next = idx + dir;
        bool moved = idx >= 0 && next >= 0 && next < _group.Count;
        if (moved)
        {
            var t = _group[next];
            t.Value = true;
            _focused = t.GameObject;
        }
        _group.Clear();
        return moved;
    }

    private void Collect()
    {
        _candidates.Clear();
        if (_scope.Count == 0)
        {
            var roots = UiSystem.Of(_engine).Roots;
            for (int i = 0; i < roots.Count; i++) Walk(roots[i].Transform);
        }
        else
            for (int i = 0; i < _scope.Count; i++)
                if (!_scope[i].IsDestroyed) Walk(_scope[i].Transform);
    }

    private void Walk(Transform t)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        if (IsSelectable(t.GameObject)) _candidates.Add(t.GameObject.GetComponent<UiWidget>()!);
        var ch = t.Children;
        for (int i = 0; i < ch.Count; i++) Walk(ch[i]);
    }

    private static Vector2 Centre(UiWidget w)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        w.GetWorldCorners(c);
        var m = (c[0] + c[2]) * 0.5f;
        return new Vector2(m.X, m.Y);
    }

    /// <summary>
    /// The selectable control nearest in a direction, by distance along it plus four times the distance across;
    /// controls within 45 degrees of the direction come first, then those within about 63 degrees, then
    /// any on that side, so no control is out of reach.
    /// </summary>
    private GameObject? Nearest(GameObject from, Vector2 dir)
    {
        var fw = from.GetComponent<UiWidget>();
        if (fw == null) return null;
        var origin = Centre(fw);
        Collect();
        GameObject? best = null;
        float bestScore = float.MaxValue;
        int bestTier = int.MaxValue;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var w = _candidates[i];
            if (w.GameObject == from) continue;
            var d = Centre(w) - origin;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            int tier = across <= along ? 0 : across <= 2f * along ? 1 : 2;
            float score = along + 4f * across;
            if (tier < bestTier || (tier == bestTier && score < bestScore)) { bestScore = score; best = w.GameObject; bestTier = tier; }
        }
        _candidates.Clear();
        return best;
    }

    // ---------------------------------------------------------------- the ring

    public void LateFrame(GameEngine engine)
    {
        var f = _active ? Focused : null;
        var w = f?.GetComponent<UiWidget>();
        if (f == null || w == null || !w.IsVisible)
        {
            if (_ring != null && !_ring.IsDestroyed) _ring.GameObject.SetActive(false);
            return;
        }
        var root = f.GetComponentInParent<UiRoot>();
        if (root == null) return;
        if (_ring == null || _ring.IsDestroyed || _ring.Transform.Parent != root.Transform) _ring = CreateRing(root);
        if (!_ring.GameObject.ActiveSelf) _ring.GameObject.SetActive(true);
        Span<Vector3> c = stackalloc Vector3[4];
        w.GetWorldCorners(c);
        var centre = (c[0] + c[2]) * 0.5f;
        _ring.Transform.Position = new Vector3(centre.X, centre.Y, 0f);
        _ring.Size = new Vector2(MathF.Abs(c[2].X - c[0].X) + RingPadding * 2f, MathF.Abs(c[2].Y - c[0].Y) + RingPadding * 2f);
        // A soft pulse, so the eye finds the ring.
        float pulse = 0.75f + 0.25f * MathF.Sin((float)engine.Time.UnscaledTime * 5f);
        _ring.Alpha = w.FinalAlpha * pulse;
        _ring.Color = RingColor;
    }

    private UiSprite CreateRing(UiRoot root)
    {
        var go = new GameObject("Focus Ring");
        go.Transform.SetParent(root.Transform, false);
        // Its own panel above every other, so the ring is drawn over the sheets.
        go.AddComponent<UiPanel>().Depth = 1000;
        var s = go.AddComponent<UiSprite>();
        s.SpriteName = RingSprite;
        s.Type = UiSpriteType.Sliced;
        s.Depth = 100;
        return s;
    }
}
