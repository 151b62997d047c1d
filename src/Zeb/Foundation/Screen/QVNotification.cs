using System.Numerics;
using Zeb.Engine.Core;
using Zeb.Engine.UI;

namespace Zeb.Foundation;

/// <summary>
/// The one-line message banner of a scene: slides in from the top or bottom edge of its panel,
/// slides out 5 seconds after its slide-in began, shows queued messages one after another and drops
/// a text that is shown or already waiting. Needs a label and a position tween on its object.
/// </summary>
public sealed class QVNotification : Component, IBannerSlide
{
    public ENotificationPlacement Placement = ENotificationPlacement.eBottom;

    private UiLabel? _label;
    private UiTweenPosition? _tween;
    private UiPanel? _panel;
    private Transform? _transf;
    private Vector3 _displayPosition;
    private MessageBanner? _banner;
    private Action? _slideOutEnd;
    private readonly Action _onSlideEnd;

    public QVNotification() => _onSlideEnd = () => _slideOutEnd?.Invoke();

    private MessageBanner Banner => _banner ??= new MessageBanner(Engine.Timers, this, this);

    public bool IsShowing => _banner?.IsShowing ?? false;
    public IReadOnlyList<string> Waiting => Banner.Waiting;

    protected override void OnStart()
    {
        _label = GetComponent<UiLabel>();
        _tween = GetComponent<UiTweenPosition>();
        _panel = Transform.Parent != null ? UiPanel.Find(Transform.Parent) : null;
        _transf = Transform;
        _displayPosition = _transf.LocalPosition;

        float half = (_label?.Height ?? 0f) * 0.5f;
        float edge = 0f;
        if (_panel != null)
        {
            Span<Vector3> c = stackalloc Vector3[4];
            _panel.GetLocalCorners(c);
            edge = Placement == ENotificationPlacement.eTop ? c[1].Y : c[0].Y;
        }
        var hidden = new Vector3(_displayPosition.X, Placement == ENotificationPlacement.eTop ? edge + half : edge - half, _displayPosition.Z);
        _transf.LocalPosition = hidden;
        if (_banner == null || !_banner.IsShowing) ((IBannerSlide)this).SetVisible(false);
        if (_tween != null)
        {
            _tween.From = hidden;
            _tween.To = _displayPosition;
            _tween.Enabled = false;
        }
    }

    public void Add(string text, bool queue)
    {
        Banner.Add(text, queue);
        Added?.Invoke(text, queue);
    }

    /// <summary>Every text given to the banner, with whether it was queued.</summary>
    public event Action<string, bool>? Added;

    public void CancelActiveMessage(bool clearQueue) => Banner.CancelActiveMessage(clearQueue);

    protected override void OnDestroy() => _banner?.Destroyed();

    // ---- the slide, as the banner logic drives it ----

    string IBannerSlide.Text
    {
        get => _label?.Text ?? "";
        set { if (_label != null) _label.Text = value; }
    }

    // The banner's own object carries this component and its slide, so hiding fades the label's
    // tree out instead of deactivating the object.
    void IBannerSlide.SetVisible(bool visible)
    {
        if (_label != null) _label.Alpha = visible ? 1f : 0f;
    }

    void IBannerSlide.ClearFinished()
    {
        _slideOutEnd = null;
        _tween?.OnFinished.Clear();
    }

    void IBannerSlide.SlideIn() => _tween?.PlayForward();

    void IBannerSlide.SlideOut(Action finished)
    {
        if (_tween == null) { finished(); return; }
        _slideOutEnd = finished;
        _tween.OnFinished.Add(_onSlideEnd);
        _tween.PlayReverse();
    }

    void IBannerSlide.ResetToHidden()
    {
        if (_tween == null) return;
        _tween.Enabled = false;
        _tween.Sample(0f, false);
    }
}
