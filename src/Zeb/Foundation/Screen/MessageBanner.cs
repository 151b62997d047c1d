using Zeb.Engine.Core;

namespace Zeb.Foundation;

/// <summary>
/// The queue and timing of the one-line message banner: each message starts sliding out
/// <see cref="DisplaySeconds"/> after its slide-in began, queued messages follow one another and a
/// text that is shown or already waiting is dropped.
/// </summary>
public sealed class MessageBanner
{
    public const float DisplaySeconds = 5f;

    private readonly Timers _timers;
    private readonly IBannerSlide _slide;
    private readonly Component? _owner;
    private readonly List<string> _messages = new();
    private TimerHandle? _timer;

    public MessageBanner(Timers timers, IBannerSlide slide, Component? owner = null)
    {
        _timers = timers;
        _slide = slide;
        _owner = owner;
    }

    /// <summary>A message is on screen: its display timer is alive.</summary>
    public bool IsShowing => _timer is { IsActive: true };

    public IReadOnlyList<string> Waiting => _messages;

    public void Add(string text, bool queue)
    {
        if (text == _slide.Text || _messages.Contains(text)) return;
        if (queue)
        {
            _messages.Add(text);
            TryShow();
            return;
        }
        _messages.Clear();
        _messages.Add(text);
        if (IsShowing)
        {
            _timer!.Cancel();
            _timer = null;
            SlideOut();
        }
        else TryShow();
    }

    /// <summary>Hides the message on screen at once; waiting messages stay unless <paramref name="clearQueue"/>.</summary>
    public void CancelActiveMessage(bool clearQueue)
    {
        if (IsShowing)
        {
            _timer!.Cancel();
            _timer = null;
            _slide.ResetToHidden();
            _slide.SetVisible(false);
            // Without this a cancelled text would count as still on screen and could never come back.
            _slide.Text = "";
        }
        if (clearQueue) _messages.Clear();
    }

    /// <summary>The banner's object is going away: no timer may fire into it.</summary>
    public void Destroyed()
    {
        _timer?.Cancel();
        _timer = null;
    }

    private bool TryShow()
    {
        if (IsShowing) return true;
        if (_messages.Count == 0) return false;
        _timer = _timers.After(DisplaySeconds, OnDisplayTimeUp, owner: _owner);
        string text = _messages[0];
        _messages.RemoveAt(0);
        _slide.SetVisible(true);
        _slide.Text = text;
        _slide.ClearFinished();
        _slide.SlideIn();
        return true;
    }

    private void OnDisplayTimeUp()
    {
        _timer = null;
        SlideOut();
    }

    private void SlideOut() => _slide.SlideOut(OnSlideOutEnded);

    private void OnSlideOutEnded()
    {
        if (TryShow()) return;
        _slide.Text = "";
        _slide.SetVisible(false);
    }
}
