using Zeb.Driving;
using Zeb.Engine.Core;
using Zeb.Engine.UI;

namespace Zeb.Transport;

public partial class BusInputManager
{
    /// <summary>
    /// The walk-target path from <paramref name="current"/> to <paramref name="final"/> (both included), the
    /// first one found over the links in their order; empty when there is none. The list is reused.
    /// </summary>
    protected IReadOnlyList<NPCMovementTarget> FindPathToFinal(NPCMovementTarget current, NPCMovementTarget final)
    {
        _seatPath.Clear();
        _seatVisited.Clear();
        if (!_FindPathToFinal(current, final)) _seatPath.Clear();
        return _seatPath;
    }

    /// <summary>
    /// The driving camera's flight to a stop pose: <paramref name="from"/> takes the camera's pose, the
    /// tween (made on first use) runs from it to <paramref name="to"/> with its finish handlers cleared.
    /// </summary>
    protected UiTweenTransform AimCameraTween(GameObject cam, Transform from, Transform to)
    {
        from.SetPositionAndRotation(cam.Transform.Position, cam.Transform.Rotation);
        _camTween ??= cam.GetComponent<UiTweenTransform>() ?? cam.AddComponent<UiTweenTransform>();
        _camTween.OnFinished.Clear();
        _camTween.IgnoreTimeScale = false;
        _camTween.Method = UiTweenMethod.EaseInOut;
        _camTween.Duration = CameraTweenSeconds;
        _camTween.From = from;
        _camTween.To = to;
        return _camTween;
    }
}
