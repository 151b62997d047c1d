using Zeb.Engine.Rendering;

namespace Zeb.Foundation;

/// <summary>
/// The two fades of the intro: the maker's logo (in, held 0.5 s, out) and then the title (a slow
/// start that speeds up, held 2 s, out). The level runs from 0 (dark) to 1 (full).
/// </summary>
public sealed class IntroFade
{
    public const float LogoRate = 0.75f;
    public const float LogoHold = 0.5f;
    public const float TitleHold = 2f;

    private float _level;
    private double _holdUntil;
    private bool _fadeIn = true;

    /// <summary>The logo phase is running (false once the title phase began).</summary>
    public bool ShowLogo { get; private set; } = true;

    /// <summary>The title has faded out: the intro may move on.</summary>
    public bool Finished { get; private set; }

    public float Level => _level;
    public float K => Math.Clamp(_level, 0f, 1f);

    /// <summary>Raised once when the logo has faded out and the title phase begins.</summary>
    public event Action? TitlePhaseStarted;

    /// <summary>Advances by the scaled frame time <paramref name="t"/> at scene time <paramref name="now"/>.</summary>
    public void Step(float t, double now)
    {
        if (ShowLogo)
        {
            if (_fadeIn)
            {
                _level += t * LogoRate;
                if (_level >= 1f) Hold(now + LogoHold);
            }
            else if (now >= _holdUntil)
            {
                _level -= t * LogoRate;
                if (_level < 0f)
                {
                    _level = 0f;
                    _fadeIn = true;
                    ShowLogo = false;
                    TitlePhaseStarted?.Invoke();
                }
            }
            return;
        }
        float k = K;
        if (_fadeIn)
        {
            _level += t * (0.05f + 0.45f * k);
            if (_level >= 1f) Hold(now + TitleHold);
        }
        else if (now >= _holdUntil)
        {
            _level -= t * (0.2f + 0.55f * k);
            if (_level < 0f)
            {
                _level = 0f;
                Finished = true;
            }
        }
    }

    private void Hold(double until)
    {
        _level = 1f;
        _fadeIn = false;
        _holdUntil = until;
    }

    /// <summary>The logo's colour: black blended toward <paramref name="full"/> by the level.</summary>
    public Color LogoColor(Color full)
    {
        float k = K;
        return new Color(full.R * k, full.G * k, full.B * k, (full.A - 1f) * k + 1f);
    }

    /// <summary>The title's and disclaimer's grey.</summary>
    public Color TitleColor => new(K, K, K, 1f);
}
