using System.Numerics;
using Zeb.Engine.Core;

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
