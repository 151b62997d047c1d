using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.UI;

namespace Zeb.Foundation;

/// <summary>
/// A vertical table that shows any number of rows with a fixed set of row objects (its children):
/// rows that scroll off one edge of the clipping panel move to the other edge and are filled again
/// for their new row number.
/// </summary>
public partial class QVWrapTable : Component
{
    /// <summary>Fill callback: row object, slot index among the children, row number.</summary>
    public delegate void OnInitializeItem(GameObject go, int wrapIndex, int realIndex);

    public int itemSize = 100;
    public bool cullContent = true;
    public int minIndex;
    public int maxIndex;
    public OnInitializeItem? onInitializeItem;

    protected Transform? mTrans;
    protected UiPanel? mPanel;
    protected UiScrollView? mScroll;
    protected bool mHorizontal;
    protected bool mFirstTime = true;
    protected readonly List<Transform> mChildren = new();
    protected float _tableTop;

    /// <summary>Whether the scroll view should hold its content within the panel after the last wrap.</summary>
    public bool RestrictWithinPanel { get; private set; }

    public IReadOnlyList<Transform> Rows => mChildren;
    public float TableTop => _tableTop;

    /// <summary>Row number of a row object at local height <paramref name="y"/>.</summary>
    public int RowNumber(float y) => (int)Math.Abs(Math.Round((y - _tableTop) / itemSize, MidpointRounding.ToEven));

    private Action<UiPanel>? _onMove;
    private Func<GameObject, bool>? _isPressed;

    protected override void OnStart() => SetUp();

    /// <summary>Finds the panel and scroll view, lays the rows out under the panel's top edge and fills them.</summary>
    protected virtual void SetUp()
    {
        mPanel = Transform.Parent != null ? UiPanel.Find(Transform.Parent) : null;
        mScroll = mPanel?.GetComponent<UiScrollView>();
        mHorizontal = mScroll != null && mScroll.Movement == UiMovement.Horizontal;
        float top = mPanel != null ? mPanel.ViewSize.Y * 0.5f - mPanel.ClipSoftness.Y : 0f;
        CollectAndLayOut(top);
        Wrap();
        if (mPanel != null && mScroll != null && mScroll.Movement != UiMovement.Unrestricted)
        {
            _onMove ??= OnMove;
            mPanel.ClipMoved -= _onMove;
            mPanel.ClipMoved += _onMove;
        }
        mFirstTime = false;
    }

    protected override void OnDestroy()
    {
        if (mPanel != null && _onMove != null) mPanel.ClipMoved -= _onMove;
    }

    public virtual void OnMove(UiPanel panel) => Wrap();

    /// <summary>Wraps against the panel's current view.</summary>
    public void Wrap()
    {
        if (mPanel == null) { WrapRows(0f, 0f, 0f); return; }
        Span<Vector3> c = stackalloc Vector3[4];
        mPanel.GetWorldCorners(c);
        float bottom = float.MaxValue, top = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            float y = Transform.InverseTransformPoint(c[i]).Y;
            bottom = MathF.Min(bottom, y);
            top = MathF.Max(top, y);
        }
        _isPressed ??= UiSystem.Of(Engine).IsPressed;
        WrapRows(bottom, top, mPanel.ClipOffset.Y, _isPressed);
        if (mScroll != null) mScroll.RestrictWithinPanel = RestrictWithinPanel;
    }

    /// <summary>Back to the top: the panel unscrolled, the rows laid out again and wrapped.</summary>
    public void Reset()
    {
        if (mPanel != null)
        {
            var p = mPanel.Transform.LocalPosition;
            mPanel.Transform.LocalPosition = new Vector3(p.X, 0f, p.Z);
            mPanel.ClipOffset = new Vector2(mPanel.ClipOffset.X, 0f);
        }
        LayOut();
        Wrap();
    }

    /// <summary>Scrolls so that row <paramref name="myidx"/> is at the top edge.</summary>
    public void ScrollToIndex(int myidx)
    {
        float view = mPanel?.ViewSize.Y ?? 0f;
        int fits = (int)Math.Round(view / itemSize, MidpointRounding.ToEven);
        if (myidx < fits || mPanel == null)
        {
            Reset();
            return;
        }
        float offset = myidx * itemSize;
        var p = mPanel.Transform.LocalPosition;
        mPanel.Transform.LocalPosition = new Vector3(p.X, offset, p.Z);
        mPanel.ClipOffset = new Vector2(mPanel.ClipOffset.X, -offset);
        for (int i = 0; i < mChildren.Count; i++)
        {
            var t = mChildren[i];
            t.LocalPosition = new Vector3(0f, _tableTop - (myidx + i) * itemSize, 0f);
            UpdateItem(t, i);
        }
        Wrap();
    }

    /// <summary>Takes the children as rows and lays them out from <paramref name="tableTop"/> downward.</summary>
    internal void CollectAndLayOut(float tableTop)
    {
        mTrans = Transform;
        _tableTop = tableTop;
        mChildren.Clear();
        foreach (var child in Transform.Children) mChildren.Add(child);
        LayOut();
    }

    protected void LayOut()
    {
        for (int i = 0; i < mChildren.Count; i++)
            mChildren[i].LocalPosition = new Vector3(0f, _tableTop - i * itemSize, 0f);
    }

    internal void FirstWrapDone() => mFirstTime = false;

    public virtual void UpdateItem(Transform item, int index)
    {
        onInitializeItem?.Invoke(item.GameObject, index, RowNumber(item.LocalPosition.Y));
    }

    public void RefreshData()
    {
        for (int i = 0; i < mChildren.Count; i++) UpdateItem(mChildren[i], i);
    }

    /// <summary>
    /// Moves the rows that left the span around the panel's centre to the other end and fills them.
    /// <paramref name="bottom"/> and <paramref name="top"/> are the panel's lowest and highest corner
    /// heights in the table's space; <paramref name="clipOffsetY"/> is the panel's clip offset.
    /// </summary>
    internal void WrapRows(float bottom, float top, float clipOffsetY, Func<GameObject, bool>? isPressed = null)
    {
        float centre = (bottom + top) * 0.5f;
        float ext = mChildren.Count * itemSize * 0.5f;
        float span = ext * 2f;
        float windowLow = bottom - itemSize - itemSize / 2;
        float windowHigh = top + itemSize;
        float tableY = Transform.LocalPosition.Y;
        bool allWithinRange = true;

        for (int i = 0; i < mChildren.Count; i++)
        {
            var t = mChildren[i];
            var pos = t.LocalPosition;
            float d = pos.Y - centre;

            if (d < -ext || d > ext)
            {
                float y = d < -ext ? pos.Y + span : pos.Y - span;
                int row = RowNumber(y);
                if (row >= minIndex && row <= maxIndex && y <= _tableTop + itemSize / 2)
                {
                    t.LocalPosition = new Vector3(pos.X, y, pos.Z);
                    UpdateItem(t, i);
                    t.GameObject.Name = row.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    d = y - centre;
                }
                else allWithinRange = false;
            }
            else if (mFirstTime) UpdateItem(t, i);

            if (cullContent)
            {
                float distance = d + clipOffsetY - tableY;
                if (isPressed == null || !isPressed(t.GameObject))
                    t.GameObject.SetActive(distance > windowLow && distance < windowHigh);
            }
        }
        RestrictWithinPanel = !allWithinRange;
    }
}
