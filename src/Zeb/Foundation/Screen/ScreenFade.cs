using System.Collections;
using Zeb.Engine.Core;

namespace Zeb.Foundation;

/// <summary>
/// Fades to black and back with callbacks at the black point and at the end. A fade counts as
/// running while the overlay has a completion handler. A fade-out or cycle asked for during a
/// running fade waits and runs after it; a fade-in asked for then is refused.
/// </summary>
public sealed class ScreenFade
{
    private readonly IFadeOverlay _overlay;
    private readonly Func<IEnumerator, Routine> _startRoutine;
    private readonly Queue<(Action? c, Action? compl, bool cycle)> _waiting = new();
    private readonly Action _fadeInEnd, _fadeOutEnd;
    private Action? _callback;
    private Action? _completed;
    private bool _cycle = true;

    public ScreenFade(IFadeOverlay overlay, Func<IEnumerator, Routine> startRoutine)
    {
        _overlay = overlay;
        _startRoutine = startRoutine;
        _fadeInEnd = OnFadeInEnd;
        _fadeOutEnd = OnFadeOutEnd;
    }

    public bool IsRunning => _overlay.Finished != null;
    public bool IsPlaying() => _overlay.Visible;
    public int WaitingCount => _waiting.Count;

    public void DoFadeOut(Action? c) => Request(c, null, false);

    public void DoCycle(Action? c, Action? compl) => Request(c, compl, true);

    /// <summary>From black to clear; refused (never calls back) while a fade runs.</summary>
    public bool DoFadeIn(Action? compl)
    {
        if (IsRunning || _waiting.Count > 0) return false;
        _callback = null;
        _completed = compl;
        _overlay.Visible = true;
        _overlay.Prepare(1f);
        _overlay.Finished = _fadeInEnd;
        _overlay.PlayForward();
        return true;
    }

    public void SetBlack()
    {
        _overlay.Visible = true;
        _overlay.Prepare(1f);
    }

    private void Request(Action? c, Action? compl, bool cycle)
    {
        if (IsRunning || _waiting.Count > 0)
        {
            // Refusing would drop the caller's continuation (a drive ended during the opening fade never reaching the menu).
            _waiting.Enqueue((c, compl, cycle));
            return;
        }
        StartFadeOut(c, compl, cycle);
    }

    private void StartFadeOut(Action? c, Action? compl, bool cycle)
    {
        _cycle = cycle;
        _callback = c;
        if (cycle) _completed = compl;
        _overlay.Prepare(0f);
        _overlay.Visible = true;
        _overlay.Finished = _fadeOutEnd;
        _overlay.PlayBackward();
    }

    private void OnFadeOutEnd()
    {
        var c = _callback;
        _callback = null;
        // Called while this fade still holds the overlay, so a fade asked for from the callback
        // waits (or, a fade-in, is refused) instead of taking over the rest of this cycle.
        c?.Invoke();
        _overlay.Finished = null;
        if (_cycle)
        {
            _overlay.Finished = _fadeInEnd;
            _startRoutine(AtFrameEnd(_overlay.PlayForward));
        }
        else StartWaitingAtFrameEnd();
    }

    private void OnFadeInEnd()
    {
        var compl = _completed;
        _completed = null;
        _overlay.Finished = null;
        _overlay.Visible = false;
        compl?.Invoke();
        StartWaitingAtFrameEnd();
    }

    private void StartWaitingAtFrameEnd()
    {
        if (_waiting.Count > 0) _startRoutine(AtFrameEnd(StartNextWaiting));
    }

    private void StartNextWaiting()
    {
        if (IsRunning || _waiting.Count == 0) return;
        var (c, compl, cycle) = _waiting.Dequeue();
        StartFadeOut(c, compl, cycle);
    }

    private static IEnumerator AtFrameEnd(Action action)
    {
        yield return Wait.EndOfFrame;
        action();
    }
}
