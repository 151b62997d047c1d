using Zeb.Engine.Core;
using Zeb.Engine.UI;

namespace Zeb.FrontEnd;

/// <summary>The pop-up that announces an unlock over a progress bar: it rises and fades out.</summary>
public sealed class FadeAndMove : Component
{
    private UiTweenAlpha? _twAlpha;
    private UiTweenPosition? _twPos;

    protected override void OnStart() => Find();

    private void Find()
    {
        _twAlpha ??= GetComponent<UiTweenAlpha>();
        _twPos ??= GetComponent<UiTweenPosition>();
    }

    public void Play(string? sprite)
    {
        Find();
        if (!string.IsNullOrEmpty(sprite) && GetComponent<UiSprite>() is { } s) s.SpriteName = sprite;
        if (_twPos != null) { _twPos.Play(true); _twPos.Sample(0f, false); }
        if (_twAlpha != null) { _twAlpha.Play(true); _twAlpha.Sample(0f, false); }
    }
}
