/*
 * Tests the sheet manager alone, on a bare host with three logging sheets instead of the real
 * menu. The sheets share one list, so the order of its entries is the order of the manager's calls
 * across sheets. A switch is only started by ActivateSheet; frames must run until IsFading is
 * false before its result can be checked. SwitchProbe reaches the one moment that the test loop
 * cannot, because it lies inside a frame.
 */
using System.Numerics;
using Zeb.Content.Menu;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Input;
using Zeb.Engine.UI;
using Zeb.FrontEnd;

namespace Zeb.Tests.FrontEnd;

/// <summary>A sheet that writes each call into a shared log.</summary>
internal sealed class LoggingSheet : MenuSheet
{
    public List<string> Log = null!;
    private void Note(string what) => Log.Add(Name + "." + what);
    /// <summary>
    /// The base call comes first, so an entry means that the step has already been carried out.
    /// </summary>
    public override void ActivateSheet() { base.ActivateSheet(); Note("Activate"); }
    /// <summary>
    /// Unlike Note, this accepts a missing log, so a call that arrives before Log is assigned does
    /// not throw.
    /// </summary>
    public override void DeactivateSheet() { base.DeactivateSheet(); Log?.Add(Name + ".Deactivate"); }
    public override void OnFadeInStarted() => Note("FadeInStarted");
    public override void OnFadeInCompleted() { base.OnFadeInCompleted(); Note("FadeInCompleted"); }
    public override void OnFadeOutStarted() => Note("FadeOutStarted");
    public override void OnFadeOutCompleted() => Note("FadeOutCompleted");
}

public sealed class MenuSheetTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = new();
    private readonly MenuSheetManager _mgr;
    private readonly LoggingSheet _a, _b, _c;
    private readonly Transform _ui;

    public MenuSheetTests()
    {
        var root = UiRoot.Create("UI");
        _ui = root.Transform;
        var go = new GameObject("Sheets");
        // The parent stays inactive while it is put together, so the overlay, logs and panels are
        // in place before the manager and its sheets are switched on.
        go.SetActive(false);
        _mgr = go.AddComponent<MenuSheetManager>();
        _mgr.Overlay = MenuTheme.Overlay(_ui);
        _a = Sheet(go, "A");
        _b = Sheet(go, "B");
        _c = Sheet(go, "C");
        go.SetActive(true);
        _host.RunFrame();
        // Entries written during start-up are dropped, so a test's log begins with its own first
        // switch.
        _log.Clear();
    }

    private LoggingSheet Sheet(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var panel = MenuTheme.Node(_ui, name + " Panel", Vector2.Zero);
        var s = go.AddComponent<LoggingSheet>();
        s.Log = _log;
        // The panel hangs under the UI root and not under the sheet, so only this list links the
        // two. The tests read a sheet's visibility from it.
        s.Objs = [panel];
        return s;
    }

    public void Dispose() => _host.Dispose();

    private void RunFade() => _host.RunUntil(() => !_mgr.IsFading, 120, "the fade to end");

    [Fact]
    public void The_first_sheet_fades_in_without_a_fade_out_and_in_the_order_of_its_calls()
    {
        Assert.True(_mgr.ActivateSheet(_a));
        Assert.True(_mgr.IsFading);
        // With no sheet to fade out, the panel is on as soon as the call returns.
        Assert.True(_a.Objs[0]!.ActiveSelf);
        RunFade();
        Assert.Equal(["A.Activate", "A.FadeInStarted", "A.FadeInCompleted"], _log);
        Assert.True(_a.IsSheetVisible);

        _log.Clear();
        // True does not mean that a switch has begun; it is also the answer for the sheet that is
        // already active.
        Assert.True(_mgr.ActivateSheet(_a)); // already active: nothing at all
        Assert.False(_mgr.IsFading);
        Assert.Empty(_log);

        Assert.True(_mgr.ActivateSheet(_b));
        RunFade();
        // The old sheet is completely closed before the new one is activated, so the two are not
        // active together.
        Assert.Equal(["A.FadeOutStarted", "A.FadeOutCompleted", "A.Deactivate", "B.Activate", "B.FadeInStarted", "B.FadeInCompleted"], _log);
        Assert.False(_a.Objs[0]!.ActiveSelf);
        Assert.False(_a.IsSheetVisible);
        Assert.Same(_b, _mgr.ActiveSheet);
    }

    [Fact]
    public void A_switch_is_refused_in_every_part_of_a_running_switch()
    {
        _mgr.ActivateSheet(_a);
        RunFade();
        _mgr.ActivateSheet(_b);
        // The one-frame wait lies inside a frame: a late-frame probe asks there.
        var probe = new GameObject("Probe").AddComponent<SwitchProbe>();
        // The fields must be set before the next frame, since the probe's late step calls Swapped
        // without a null check.
        probe.Manager = _mgr;
        probe.Target = _c;
        probe.Swapped = () => _log.Contains("B.Activate");
        bool sawOut = false, sawIn = false;
        while (_mgr.IsFading)
        {
            // The entry for B's activation divides the switch: until it appears A is fading out,
            // and after it B is coming in.
            if (!_log.Contains("B.Activate")) sawOut = true;
            else sawIn = true;
            Assert.False(_mgr.ActivateSheet(_c));
            _host.RunFrame();
        }
        bool sawWait = probe.Refused > 0;
        // Proves that a switch was really asked for in the fade-out, the wait and the fade-in;
        // otherwise the refusals could pass without covering one of them.
        Assert.True(sawOut && sawWait && sawIn);
        Assert.Same(_b, _mgr.ActiveSheet);
        Assert.DoesNotContain(_log, l => l.StartsWith("C."));
    }

    [Fact]
    public void A_waiting_sheet_opens_after_the_running_fade_in_has_completed()
    {
        _mgr.ActivateSheet(_a);
        _host.RunFrames(3);
        _mgr.AutoActivateSheet(_b);
        _mgr.AutoActivateSheet(_c); // replaces B
        Assert.Same(_c, _mgr.Waiting);
        RunFade();
        _host.RunUntil(() => _mgr.ActiveSheet == _c && !_mgr.IsFading, 120, "C to open");
        int done = _log.IndexOf("A.FadeInCompleted"), outStart = _log.IndexOf("A.FadeOutStarted");
        // The test for done is needed because IndexOf gives -1 for a missing entry, and a fade-out
        // at index 0 would then satisfy the second half.
        Assert.True(done >= 0 && outStart == done + 1);
        Assert.DoesNotContain(_log, l => l.StartsWith("B."));
        Assert.Null(_mgr.Waiting);
    }

    [Fact]
    public void Activating_no_sheet_fades_onto_an_empty_screen()
    {
        _mgr.ActivateSheet(_a);
        RunFade();
        // Null is a valid target: the current sheet fades out and is deactivated, and no sheet
        // takes its place.
        Assert.True(_mgr.ActivateSheet(null));
        RunFade();
        Assert.Null(_mgr.ActiveSheet);
        Assert.Contains("A.Deactivate", _log);
        Assert.False(_a.Objs[0]!.ActiveSelf);
    }
}

/// <summary>Tries a switch in the late frame step between the swap and the start of the fade-in.</summary>
internal sealed class SwitchProbe : Component
{
    public MenuSheetManager Manager = null!;
    public MenuSheet Target = null!;
    public Func<bool> Swapped = null!;
    public int Refused;

    protected override void OnLateFrame()
    {
        // The order matters, as ActivateSheet must be reached only in the gap: B is swapped in,
        // the switch still runs and the overlay is off. An accepted switch is not counted, but it
        // would leave entries of C in the log.
        if (Swapped() && Manager.IsFading && !Manager.Overlay!.Enabled && !Manager.ActivateSheet(Target)) Refused++;
    }
}
