using System.Numerics;
using Zeb.Engine.Core;

namespace Zeb.Engine.UI;

public enum UiArrangement { Horizontal, Vertical }
public enum UiGridSorting { None, Alphabetic }

/// <summary>
/// Places its children in cells: along x (or down y) from the object's origin, wrapping after
/// <see cref="MaxPerLine"/> cells when set. Call <see cref="Reposition"/> after adding or removing children,
/// or set <see cref="RepositionNow"/> to have it done before the frame is drawn.
/// </summary>
public sealed class UiGrid : Component
{
    private readonly List<Transform> _list = new();

    public UiArrangement Arrangement { get; set; }
    public float CellWidth { get; set; } = 200f;
    public float CellHeight { get; set; } = 200f;
    /// <summary>Cells per row (or column); 0 for a single line.</summary>
    public int MaxPerLine { get; set; }
    public bool HideInactive { get; set; } = true;
    public UiGridSorting Sorting { get; set; }
    public bool RepositionNow { get; set; }
    public UiHandlerList OnReposition { get; } = new();

    /// <summary>The children the grid places, in order.</summary>
    public List<Transform> GetChildList()
    {
        _list.Clear();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (!HideInactive || children[i].GameObject.ActiveSelf) _list.Add(children[i]);
        if (Sorting == UiGridSorting.Alphabetic) _list.Sort(static (a, b) => string.CompareOrdinal(a.GameObject.Name, b.GameObject.Name));
        return _list;
    }

    public void Reposition()
    {
        RepositionNow = false;
        var list = GetChildList();
        for (int i = 0; i < list.Count; i++)
        {
            int line = MaxPerLine > 0 ? i / MaxPerLine : 0;
            int cell = MaxPerLine > 0 ? i % MaxPerLine : i;
            var p = Arrangement == UiArrangement.Horizontal
                ? new Vector3(cell * CellWidth, -line * CellHeight, 0f)
                : new Vector3(line * CellWidth, -cell * CellHeight, 0f);
            p.Z = list[i].LocalPosition.Z;
            list[i].LocalPosition = p;
        }
        OnReposition.Invoke();
    }

    protected override void OnStart() => Reposition();

    protected override void OnLateFrame()
    {
        if (RepositionNow) Reposition();
    }
}

/// <summary>
/// Recycles a few children over an unbounded list: as the scroll panel above moves, a child that leaves
/// one side is moved by the whole span of children to the other and refilled for its new row. Row
/// numbers grow to the right (horizontal) or downward (vertical) and may be negative; with
/// <see cref="MinIndex"/> = <see cref="MaxIndex"/> the range is unlimited.
/// </summary>
public class UiWrapContent : Component
{
    public delegate void InitializeItem(GameObject go, int wrapIndex, int realIndex);

    private readonly List<Transform> _children = new();
    private readonly Action<UiPanel> _onMove;
    private UiPanel? _panel;
    private UiScrollView? _scroll;
    private bool _horizontal;
    private bool _firstTime = true;

    public UiWrapContent() => _onMove = _ => WrapContent();

    public int ItemSize { get; set; } = 100;
    /// <summary>Children outside the visible window are deactivated.</summary>
    public bool CullContent { get; set; } = true;
    public int MinIndex { get; set; }
    public int MaxIndex { get; set; }
    public InitializeItem? OnInitializeItem { get; set; }

    public IReadOnlyList<Transform> Children => _children;
    public UiPanel? Panel => _panel;

    protected override void OnStart()
    {
        SortBasedOnScrollMovement();
        WrapContent();
        _firstTime = false;
    }

    protected override void OnEnable()
    {
        if (CacheScrollView() && _panel != null) _panel.ClipMoved += _onMove;
    }

    protected override void OnDisable()
    {
        if (_panel != null) _panel.ClipMoved -= _onMove;
    }

    private bool CacheScrollView()
    {
        _panel = Transform.Parent?.GameObject.GetComponentInParent<UiPanel>();
        _scroll = _panel?.GetComponent<UiScrollView>();
        if (_scroll == null) return false;
        _horizontal = _scroll.Movement == UiMovement.Horizontal;
        return _scroll.Movement != UiMovement.Unrestricted;
    }

    /// <summary>Orders the children by their place along the scroll axis and lays them out from row 0.</summary>
    public void SortBasedOnScrollMovement()
    {
        if (!CacheScrollView()) return;
        CollectChildren();
        if (_horizontal) _children.Sort(static (a, b) => a.LocalPosition.X.CompareTo(b.LocalPosition.X));
        else _children.Sort(static (a, b) => b.LocalPosition.Y.CompareTo(a.LocalPosition.Y));
        ResetChildPositions();
    }

    public void SortAlphabetically()
    {
        if (!CacheScrollView()) return;
        CollectChildren();
        _children.Sort(static (a, b) => string.CompareOrdinal(a.GameObject.Name, b.GameObject.Name));
        ResetChildPositions();
    }

    private void CollectChildren()
    {
        _children.Clear();
        var all = Transform.Children;
        for (int i = 0; i < all.Count; i++) _children.Add(all[i]);
    }

    private void ResetChildPositions()
    {
        for (int i = 0; i < _children.Count; i++)
            _children[i].LocalPosition = _horizontal ? new Vector3(i * ItemSize, 0f, 0f) : new Vector3(0f, -i * ItemSize, 0f);
    }

    /// <summary>Moves the children that left the visible span to the other side and refills them.</summary>
    public void WrapContent()
    {
        if (_panel == null || _scroll == null) return;
        float extents = ItemSize * _children.Count * 0.5f;
        Span<Vector3> corners = stackalloc Vector3[4];
        _panel.GetWorldCorners(corners);
        var inv = Transform.WorldToLocal;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], inv);
        var center = Vector3.Lerp(corners[0], corners[2], 0.5f);
        bool allWithinRange = true;
        float ext2 = extents * 2f;
        bool unbounded = MinIndex == MaxIndex;
        var ui = UiSystem.Of(Engine);
        float min = (_horizontal ? corners[0].X : corners[0].Y) - ItemSize;
        float max = (_horizontal ? corners[2].X : corners[2].Y) + ItemSize;
        for (int i = 0; i < _children.Count; i++)
        {
            var t = _children[i];
            var pos = t.LocalPosition;
            float distance = _horizontal ? pos.X - center.X : pos.Y - center.Y;
            if (distance < -extents || distance > extents)
            {
                float shift = distance < -extents ? ext2 : -ext2;
                if (_horizontal) pos.X += shift; else pos.Y += shift;
                int real = RealIndex(pos);
                if (unbounded || (MinIndex <= real && real <= MaxIndex))
                {
                    t.LocalPosition = pos;
                    UpdateItem(t, i);
                }
                else
                {
                    allWithinRange = false;
                    // Stays where it is: it must still show its own row once it comes into view.
                    if (_firstTime) UpdateItem(t, i);
                }
            }
            else if (_firstTime) UpdateItem(t, i);

            if (CullContent && !ui.IsPressed(t.GameObject))
            {
                // Visible: within one row of the panel's window (both in this object's space).
                float p = _horizontal ? t.LocalPosition.X : t.LocalPosition.Y;
                bool on = p > min && p < max;
                if (t.GameObject.ActiveSelf != on) t.GameObject.SetActive(on);
            }
        }
        _scroll.RestrictWithinPanel = !allWithinRange;
    }

    private int RealIndex(Vector3 pos) => (int)MathF.Round(_horizontal ? pos.X / ItemSize : -pos.Y / ItemSize);

    /// <summary>Asks the owner to fill a child for the row at its place.</summary>
    protected virtual void UpdateItem(Transform item, int index)
    {
        OnInitializeItem?.Invoke(item.GameObject, index, RealIndex(item.LocalPosition));
    }
}
