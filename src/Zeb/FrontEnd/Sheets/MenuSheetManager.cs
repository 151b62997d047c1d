using System.Collections;
using Zeb.Engine.Core;
using Zeb.Engine.UI;
using Zeb.Foundation;

namespace Zeb.FrontEnd;

/// <summary>
/// Switches between the menu's sheets through one full-screen black overlay: fade to black, swap, fade
/// back. A fade is running exactly while the overlay tween has a finish handler registered; a switch
/// asked for meanwhile is refused (or, through <see cref="AutoActivateSheet"/>, kept for the end of
/// the fade-in). Carries the menu's message banner.
/// </summary>
public sealed class MenuSheetManager : Component
{
    /// <summary>The fader: forward goes from black (alpha 1) to clear, reverse covers the screen again.</summary>
    public UiTweenAlpha? Overlay;
    public QVNotification? Notification;

    private MenuSheet? _active, _prev, _autoactivate;
    private readonly Action _fadeInEventDelegate, _fadeOutEventDelegate;
    private readonly List<GameObject?> _scope = new(16);

    public MenuSheetManager()
    {
        _fadeInEventDelegate = OnFadeInCompleted;
        _fadeOutEventDelegate = OnFadeOutCompleted;
    }

    public MenuSheet? ActiveSheet => _active;

    /// <summary>True from the start of a switch to the end of its fade-in.</summary>
    public bool IsFading => Overlay != null && Overlay.OnFinished.Count > 0;

    /// <summary>The sheet waiting for the running fade to end, if any.</summary>
    public MenuSheet? Waiting => _autoactivate;

    protected override void OnStart()
    {
        Overlay?.GameObject.SetActive(true);
    }

    // The menu's keys move the focus only while a menu is up.
    protected override void OnEnable() => UiFocus.Of(Engine).Active = true;
    protected override void OnDisable() => UiFocus.Of(Engine).Active = false;

    public bool ActivateSheet(MenuSheet? sheet)
    {
        if (sheet == _active) return true;
        if (IsFading || Overlay == null) return false;
        _prev = _active;
        _active = sheet;
        UiFocus.Of(Engine).SetScope(null);
        UiFocus.Of(Engine).Focus(null);
        if (_prev != null)
        {
            Overlay.OnFinished.Add(_fadeOutEventDelegate);
            _prev.OnFadeOutStarted();
            Overlay.PlayReverse();
            return true;
        }
        if (sheet != null)
        {
            sheet.ActivateSheet();
            sheet.OnFadeInStarted();
        }
        Overlay.OnFinished.Add(_fadeInEventDelegate);
        Overlay.Sample(0f, false);
        Overlay.PlayForward();
        return true;
    }

    public void AutoActivateSheet(MenuSheet? sheet)
    {
        if (!ActivateSheet(sheet)) _autoactivate = sheet;
    }

    private void OnFadeOutCompleted()
    {
        if (_prev != null)
        {
            _prev.OnFadeOutCompleted();
            _prev.DeactivateSheet();
        }
        if (_active != null)
        {
            _active.ActivateSheet();
            _active.OnFadeInStarted();
        }
        Overlay!.OnFinished.Remove(_fadeOutEventDelegate);
        Overlay.OnFinished.Add(_fadeInEventDelegate);
        StartRoutine(FadeInAfterFrame());
    }

    private IEnumerator FadeInAfterFrame()
    {
        yield return Wait.EndOfFrame;
        Overlay?.PlayForward();
    }

    private void OnFadeInCompleted()
    {
        Overlay!.OnFinished.Remove(_fadeInEventDelegate);
        if (_active != null)
        {
            _active.OnFadeInCompleted();
            FocusSheet(_active);
        }
        if (_autoactivate != null && ActivateSheet(_autoactivate)) _autoactivate = null;
    }

    /// <summary>Limits the focus to the sheet's objects and gives it to the sheet's first control.</summary>
    private void FocusSheet(MenuSheet sheet)
    {
        _scope.Clear();
        _scope.AddRange(sheet.Objs);
        var focus = UiFocus.Of(Engine);
        focus.SetScope(_scope);
        focus.FocusFirst();
    }
}
