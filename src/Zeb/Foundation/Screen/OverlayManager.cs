using Zeb.Engine.Core;
using Zeb.Engine.UI;

namespace Zeb.Foundation;

/// <summary>
/// The driving scene's full-screen black overlay: fades the picture to black and back with callbacks
/// at the black point and at the end, and an optional caption. <see cref="Overlay"/> runs from black
/// (its start) to clear (its end).
/// </summary>
public sealed class OverlayManager : Component, IFadeOverlay
{
    private static readonly HostSlot<OverlayManager> _instance = new();

    public UiTweenAlpha? Overlay;

    private ScreenFade? _fade;
    private Action? _finished;
    private readonly Action _onTweenFinished;

    public OverlayManager() => _onTweenFinished = () => _finished?.Invoke();

    /// <summary>The scene's overlay; none in scenes without one.</summary>
    public static OverlayManager? Instance => _instance.Value;

    private ScreenFade Fade => _fade ??= new ScreenFade(this, StartRoutine);

    protected override void OnCreate()
    {
        _instance.Value = this;
    }

    protected override void OnDestroy()
    {
        _instance.ClearIf(this);
    }

    public void DoFadeOut(QVTools.Callback? c) => Fade.DoFadeOut(c == null ? null : () => c());

    public bool DoFadeIn(QVTools.Callback? compl) => Fade.DoFadeIn(compl == null ? null : () => compl());

    public void DoCycle(QVTools.Callback? c, QVTools.Callback? compl) =>
        Fade.DoCycle(c == null ? null : () => c(), compl == null ? null : () => compl());

    public void SetBlack() => Fade.SetBlack();

    public bool IsPlaying() => Fade.IsPlaying();

    /// <summary>Sets the caption: the first label under the overlay, inactive ones included.</summary>
    public void SetText(string text)
    {
        var label = Overlay?.GameObject.GetComponentInChildren<UiLabel>(true);
        if (label != null) label.Text = text;
    }

    // ---- the overlay, as the fade logic drives it ----

    bool IFadeOverlay.Visible
    {
        get => Overlay != null && Overlay.GameObject.ActiveSelf;
        set => Overlay?.GameObject.SetActive(value);
    }

    void IFadeOverlay.Prepare(float alpha)
    {
        if (Overlay == null) return;
        float span = Overlay.To - Overlay.From;
        // Sampled only: enabling the tween here would start it playing on its own.
        Overlay.Sample(span != 0f ? (alpha - Overlay.From) / span : 0f, false);
    }

    void IFadeOverlay.PlayForward() => Overlay?.PlayForward();

    void IFadeOverlay.PlayBackward() => Overlay?.PlayReverse();

    Action? IFadeOverlay.Finished
    {
        get => _finished;
        set
        {
            _finished = value;
            if (Overlay == null) return;
            if (value == null) Overlay.OnFinished.Remove(_onTweenFinished);
            else Overlay.OnFinished.Add(_onTweenFinished);
        }
    }
}
