using System.Numerics;
using Zeb.Engine.Core;

namespace Zeb.Engine.UI;

public enum UiMovement { Horizontal, Vertical, Unrestricted }
public enum UiDragEffect { None, Momentum, MomentumAndSpring }

/// <summary>
/// Scrolls the content of the clipping panel on its object: drags (from any widget under the panel)
/// move the panel and shift its clip offset back, so the content slides under a fixed window. Released,
/// the content keeps its momentum and, when restricted, springs back inside the panel.
/// </summary>
public sealed class UiScrollView : Component, IUiDragHandler
{
    /// <summary>Seconds for momentum to fall to 1/e.</summary>
    public const float MomentumDecay = 0.32f;
    private Vector2 _velocity;
    private bool _dragged;

    public UiMovement Movement { get; set; } = UiMovement.Vertical;
    public UiDragEffect DragEffect { get; set; } = UiDragEffect.MomentumAndSpring;

    /// <summary>Keep the content covering the panel (or inside it when smaller).</summary>
    public bool RestrictWithinPanel { get; set; } = true;

    /// <summary>Multiplies the speed the content keeps after release.</summary>
    public float MomentumAmount { get; set; } = 1f;

    /// <summary>Canvas units one notch of the mouse wheel scrolls.</summary>
    public float ScrollWheelFactor { get; set; } = 60f;

    /// <summary>True while a pointer is down on the content.</summary>
    public bool IsPressed { get; private set; }
    public bool IsDragging { get; private set; }

    /// <summary>Speed of the content in canvas units per second.</summary>
    public Vector2 CurrentMomentum { get => _velocity; set => _velocity = value; }

    public UiHandlerList OnDragStarted { get; } = new();
    /// <summary>Run when a drag ends with the release (centre-on-child listens here).</summary>
    public UiHandlerList OnDragFinished { get; } = new();
    /// <summary>Run when the momentum after a release has died away.</summary>
    public UiHandlerList OnStoppedMoving { get; } = new();

    public UiPanel Panel => GetComponent<UiPanel>() ?? throw new InvalidOperationException("A scroll view needs a panel on its object.");

    /// <summary>The box around the content in the panel's space.</summary>
    public UiRect Bounds => UiLayout.CalculateRelativeBounds(Transform, Transform, includeSelf: false);

    /// <summary>Moves the content by <paramref name="delta"/> (canvas units) keeping the clip region in place.</summary>
    public void MoveRelative(Vector3 delta)
    {
        if (delta == Vector3.Zero) return;
        Transform.LocalPosition += delta;
        var p = Panel;
        p.ClipOffset -= new Vector2(delta.X, delta.Y);
    }

    /// <summary>Moves the panel to a local position, shifting its clip offset by the same amount the other way.</summary>
    public void MoveTo(Vector3 localPosition) => MoveRelative(localPosition - Transform.LocalPosition);

    private Vector2 Axis(Vector2 v) => Movement switch
    {
        UiMovement.Horizontal => new Vector2(v.X, 0f),
        UiMovement.Vertical => new Vector2(0f, v.Y),
        _ => v,
    };

    /// <summary>How far the content must move to sit as the restriction wants (zero when it does).</summary>
    public Vector2 ConstrainOffset()
    {
        var b = Bounds;
        if (b.Width <= 0f && b.Height <= 0f) return Vector2.Zero;
        var view = Panel;
        var c = view.LocalClipRect;
        if (view.Clipping == UiClipping.None)
        {
            var size = view.ViewSize;
            c = new UiRect(-size.X * 0.5f + view.ClipOffset.X, -size.Y * 0.5f + view.ClipOffset.Y, size.X, size.Y);
        }
        var soft = view.Clipping == UiClipping.Soft ? view.ClipSoftness : Vector2.Zero;
        c = UiRect.FromMinMax(c.XMin + soft.X, c.YMin + soft.Y, c.XMax - soft.X, c.YMax - soft.Y);
        return Axis(new Vector2(Fit(b.XMin, b.XMax, c.XMin, c.XMax, false), Fit(b.YMin, b.YMax, c.YMin, c.YMax, true)));
    }

    /// <summary>
    /// The shift that puts content [lo, hi] over the region [min, max]: larger content must cover it; smaller
    /// content sits at the start (the top for vertical lists, the left otherwise).
    /// </summary>
    private static float Fit(float lo, float hi, float min, float max, bool fromTop)
    {
        if (hi - lo >= max - min)
        {
            if (lo > min) return min - lo;
            if (hi < max) return max - hi;
            return 0f;
        }
        return fromTop ? max - hi : min - lo;
    }

    /// <summary>Brings the content back within the panel, at once or with a spring; false when it already was.</summary>
    public bool RestrictWithinBounds(bool instant)
    {
        var off = ConstrainOffset();
        if (off.LengthSquared() < 0.01f) return false;
        var target = Transform.LocalPosition + new Vector3(off, 0f);
        if (instant || DragEffect != UiDragEffect.MomentumAndSpring)
        {
            GetComponent<UiSpringPanel>()?.Stop();
            MoveTo(target);
        }
        else UiSpringPanel.Begin(GameObject, target, 13f);
        return true;
    }

    public void DisableSpring() => GetComponent<UiSpringPanel>()?.Stop();

    /// <summary>Moves the content back to where the panel started (local position zero, offset zero).</summary>
    public void ResetPosition()
    {
        DisableSpring();
        _velocity = Vector2.Zero;
        MoveTo(Vector3.Zero);
        Panel.ClipOffset = Vector2.Zero;
    }

    void IUiDragHandler.OnUiDragPress(bool pressed)
    {
        if (pressed)
        {
            IsPressed = true;
            _dragged = false;
            _velocity = Vector2.Zero;
            DisableSpring();
            return;
        }
        IsPressed = false;
        if (_dragged)
        {
            _velocity *= MomentumAmount;
            if (DragEffect == UiDragEffect.None) _velocity = Vector2.Zero;
        }
        if (RestrictWithinPanel && DragEffect == UiDragEffect.MomentumAndSpring && ConstrainOffset().LengthSquared() > 0.01f)
        {
            _velocity = Vector2.Zero;
            RestrictWithinBounds(false);
        }
        if (_dragged)
        {
            _dragged = false;
            OnDragFinished.Invoke();
        }
    }

    void IUiDragHandler.OnUiDragStart()
    {
        IsDragging = true;
        _dragged = true;
        OnDragStarted.Invoke();
    }

    void IUiDragHandler.OnUiDrag(Vector2 delta)
    {
        var d = Axis(delta);
        if (RestrictWithinPanel && DragEffect == UiDragEffect.MomentumAndSpring)
        {
            // Past the edge the content follows at half speed.
            var off = ConstrainOffset();
            if (off.X != 0f && MathF.Sign(off.X) != MathF.Sign(d.X)) d.X *= 0.5f;
            if (off.Y != 0f && MathF.Sign(off.Y) != MathF.Sign(d.Y)) d.Y *= 0.5f;
        }
        MoveRelative(new Vector3(d, 0f));
        if (RestrictWithinPanel && DragEffect != UiDragEffect.MomentumAndSpring) RestrictWithinBounds(true);
        float dt = MathF.Max(1e-3f, Time.UnscaledDeltaTime);
        _velocity = Vector2.Lerp(_velocity, d / dt, 0.6f);
    }

    void IUiDragHandler.OnUiDragEnd() => IsDragging = false;

    void IUiDragHandler.OnUiScroll(float delta)
    {
        var d = Movement == UiMovement.Horizontal ? new Vector2(delta * ScrollWheelFactor, 0f) : new Vector2(0f, -delta * ScrollWheelFactor);
        DisableSpring();
        _velocity = Vector2.Zero;
        MoveRelative(new Vector3(Axis(d), 0f));
        if (RestrictWithinPanel) RestrictWithinBounds(true);
    }

    protected override void OnFrame()
    {
        float dt = Time.UnscaledDeltaTime;
        if (IsPressed)
        {
            // Holding still kills the fling.
            if (!IsDragging || Input.MouseDelta == Vector2.Zero) _velocity *= MathF.Exp(-dt / 0.08f);
            return;
        }
        if (_velocity == Vector2.Zero) return;
        MoveRelative(new Vector3(_velocity * dt, 0f));
        _velocity *= MathF.Exp(-dt / MomentumDecay);
        if (RestrictWithinPanel)
        {
            var off = ConstrainOffset();
            if (off.LengthSquared() > 0.01f)
            {
                if (DragEffect == UiDragEffect.MomentumAndSpring) { _velocity = Vector2.Zero; RestrictWithinBounds(false); }
                else RestrictWithinBounds(true);
            }
        }
        if (_velocity.LengthSquared() < 25f)
        {
            _velocity = Vector2.Zero;
            OnStoppedMoving.Invoke();
        }
    }
}

/// <summary>Springs a panel to a local position (moving its clip offset along), then runs its finish handlers.</summary>
public sealed class UiSpringPanel : Component
{
    public Vector3 Target { get; set; }
    public float Strength { get; set; } = 10f;
    public UiHandlerList OnFinished { get; } = new();

    public static UiSpringPanel Begin(GameObject go, Vector3 target, float strength)
    {
        var sp = go.GetComponent<UiSpringPanel>() ?? go.AddComponent<UiSpringPanel>();
        sp.Target = target;
        sp.Strength = strength;
        sp.Enabled = true;
        return sp;
    }

    public void Stop() => Enabled = false;

    protected override void OnFrame()
    {
        var before = Transform.LocalPosition;
        float k = 1f - MathF.Exp(-Strength * Time.UnscaledDeltaTime);
        var after = Vector3.Lerp(before, Target, k);
        bool done = Vector3.Distance(after, Target) < 0.5f;
        if (done) after = Target;
        var sv = GetComponent<UiScrollView>();
        if (sv != null) sv.MoveTo(after);
        else
        {
            Transform.LocalPosition = after;
            var p = GetComponent<UiPanel>();
            if (p != null) p.ClipOffset -= new Vector2(after.X - before.X, after.Y - before.Y);
        }
        if (!done) return;
        Enabled = false;
        OnFinished.Invoke();
    }
}

/// <summary>
/// Centres a child of its object in the scroll panel above: the nearest one when a drag ends (allowing
/// for the momentum) or a given one, with a spring; the finish handlers run when the spring stops.
/// </summary>
public sealed class UiCenterOnChild : Component
{
    private UiScrollView? _scroll;
    private readonly Action _recenter, _finished;

    public UiCenterOnChild()
    {
        _recenter = Recenter;
        _finished = () => OnFinished.Invoke();
    }

    public float SpringStrength { get; set; } = 8f;
    public UiHandlerList OnFinished { get; } = new();
    /// <summary>Called with the chosen child when centring starts.</summary>
    public Action<GameObject>? OnCenter { get; set; }
    public GameObject? CenteredObject { get; private set; }

    private UiScrollView? Scroll => _scroll ??= Transform.Parent?.GameObject.GetComponentInParent<UiScrollView>();

    protected override void OnEnable() => Scroll?.OnDragFinished.Add(_recenter);
    protected override void OnDisable() => _scroll?.OnDragFinished.Remove(_recenter);

    private Vector3 PanelCenter()
    {
        var sv = Scroll!;
        Span<Vector3> c = stackalloc Vector3[4];
        sv.Panel.GetWorldCorners(c);
        return (c[0] + c[2]) * 0.5f;
    }

    /// <summary>The active child nearest to a canvas point.</summary>
    public Transform? Nearest(Vector3 point)
    {
        Transform? best = null;
        float bestD = float.MaxValue;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var t = children[i];
            if (!t.GameObject.ActiveSelf) continue;
            float d = Vector3.DistanceSquared(t.Position, point);
            if (d < bestD) { bestD = d; best = t; }
        }
        return best;
    }

    /// <summary>
    /// The active child next to <paramref name="child"/> along the grid's order, -1 before it and +1
    /// after it; none at either end.
    /// </summary>
    public Transform? Neighbour(Transform child, int direction)
    {
        var children = Transform.Children;
        int idx = -1;
        for (int i = 0; i < children.Count; i++)
            if (children[i] == child) { idx = i; break; }
        if (idx < 0) return null;
        for (int i = idx + Math.Sign(direction); i >= 0 && i < children.Count; i += Math.Sign(direction))
            if (children[i].GameObject.ActiveSelf) return children[i];
        return null;
    }

    /// <summary>Centres the child nearest to where the content would come to rest.</summary>
    public void Recenter()
    {
        var sv = Scroll;
        if (sv == null) return;
        // Where the content's momentum would carry it: pick the child that will pass the centre then.
        var v = sv.CurrentMomentum * UiScrollView.MomentumDecay;
        var pick = PanelCenter() - new Vector3(v, 0f);
        CenterOn(Nearest(pick));
    }

    /// <summary>Springs the panel so that <paramref name="target"/> sits at its centre.</summary>
    public void CenterOn(Transform? target)
    {
        var sv = Scroll;
        if (sv == null || target == null) return;
        var panelT = sv.Transform;
        var offset = panelT.InverseTransformPoint(target.Position) - panelT.InverseTransformPoint(PanelCenter());
        if (sv.Movement == UiMovement.Horizontal) offset.Y = 0f;
        if (sv.Movement == UiMovement.Vertical) offset.X = 0f;
        offset.Z = 0f;
        sv.CurrentMomentum = Vector2.Zero;
        CenteredObject = target.GameObject;
        var spring = UiSpringPanel.Begin(sv.GameObject, panelT.LocalPosition - offset, SpringStrength);
        spring.OnFinished.Set(_finished);
        OnCenter?.Invoke(target.GameObject);
    }
}

/// <summary>
/// Passes drags and the wheel on its object to a scroll view that is not above it (a fixed drag area
/// beside the panel, which would otherwise move with the content).
/// </summary>
public sealed class UiDragScrollView : Component, IUiDragHandler
{
    private UiScrollView? _scroll;

    /// <summary>The scroll view to move; the nearest one above when not set.</summary>
    public UiScrollView? ScrollView
    {
        get => _scroll ??= Transform.Parent?.GameObject.GetComponentInParent<UiScrollView>();
        set => _scroll = value;
    }

    private IUiDragHandler? Target => ScrollView is { IsActiveAndEnabled: true } sv ? sv : null;

    bool IUiDragHandler.WantsDrag => Target != null;
    void IUiDragHandler.OnUiDragPress(bool pressed) => Target?.OnUiDragPress(pressed);
    void IUiDragHandler.OnUiDragStart() => Target?.OnUiDragStart();
    void IUiDragHandler.OnUiDrag(Vector2 delta) => Target?.OnUiDrag(delta);
    void IUiDragHandler.OnUiDragEnd() => Target?.OnUiDragEnd();
    void IUiDragHandler.OnUiScroll(float delta) => Target?.OnUiScroll(delta);
}
