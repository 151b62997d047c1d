using System.Numerics;
using Zeb.Engine.Core;

namespace Zeb.Engine.UI;

/// <summary>Pointer and focus events a component on a touched object receives.</summary>
public interface IUiEventHandler
{
    void OnUiHover(bool over) { }
    void OnUiPress(bool pressed) { }
    void OnUiClick() { }
    void OnUiSelect(bool selected) { }
}

/// <summary>
/// Drag events: they go to the nearest object at or above the pressed one that has such a component,
/// so a row inside a scroll view drags the view.
/// </summary>
public interface IUiDragHandler
{
    /// <summary>False passes drags on to the next handler above.</summary>
    bool WantsDrag => true;
    /// <summary>The pointer went down (or up) on this object or one below it.</summary>
    void OnUiDragPress(bool pressed) { }
    void OnUiDragStart() { }
    /// <summary>Pointer movement since the last call, in canvas units.</summary>
    void OnUiDrag(Vector2 delta) { }
    void OnUiDragEnd() { }
    void OnUiScroll(float delta) { }
}

/// <summary>A component that takes keyboard focus when its object is pressed (text inputs).</summary>
public interface IUiSelectable { }

/// <summary>A ray into the UI: canvas x and y, z towards the screen.</summary>
public readonly record struct UiRay(Vector3 Origin, Vector3 Direction)
{
    /// <summary>The ray through a canvas point, from in front of every widget.</summary>
    public static UiRay Through(Vector3 canvasPoint) => new(new Vector3(canvasPoint.X, canvasPoint.Y, -1000f), Vector3.UnitZ);

    /// <summary>Whether the ray meets the axis-aligned box (centre and half-extents).</summary>
    public bool Intersects(Vector3 center, Vector3 extents)
    {
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        for (int a = 0; a < 3; a++)
        {
            float o = a == 0 ? Origin.X : a == 1 ? Origin.Y : Origin.Z;
            float d = a == 0 ? Direction.X : a == 1 ? Direction.Y : Direction.Z;
            float lo = (a == 0 ? center.X - extents.X : a == 1 ? center.Y - extents.Y : center.Z - extents.Z);
            float hi = (a == 0 ? center.X + extents.X : a == 1 ? center.Y + extents.Y : center.Z + extents.Z);
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float t0 = (lo - o) / d, t1 = (hi - o) / d;
            if (t0 > t1) (t0, t1) = (t1, t0);
            tMin = MathF.Max(tMin, t0);
            tMax = MathF.Min(tMax, t1);
            if (tMin > tMax) return false;
        }
        return tMax >= 0f;
    }
}

/// <summary>One candidate under the pointer: the point on the UI plane, the object and its widget.</summary>
public struct UiHit
{
    public Vector3 Point;
    public GameObject GameObject;
    public UiWidget? Widget;

    public UiHit(Vector3 point, GameObject go, UiWidget? widget)
    {
        Point = point;
        GameObject = go;
        Widget = widget;
    }
}

/// <summary>
/// Finds the candidates a ray crosses; the event system then keeps the visible ones that pass their own
/// hit checks and their panels' clipping, and takes the top-most by draw order. Replace
/// <see cref="UiSystem.HitTest"/> to plug in another registry of touchable widgets.
/// </summary>
public interface IUiHitTest
{
    /// <summary>Writes hits from index 0 (at most the buffer's length) and returns their count.</summary>
    int Raycast(in UiRay ray, UiHit[] hits);
}

/// <summary>Key repeat for held editing keys: a first delay, then a steady rate.</summary>
internal struct UiKeyRepeat
{
    public const float FirstDelay = 0.45f, Interval = 0.04f;
    private float _next;

    /// <summary>True on the press and on each repeat while held.</summary>
    public bool Fire(bool down, bool pressedNow, float now)
    {
        if (pressedNow) { _next = now + FirstDelay; return true; }
        if (!down) return false;
        if (now >= _next) { _next = now + Interval; return true; }
        return false;
    }
}
