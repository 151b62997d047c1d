/*
 * Tests the consent services through a small component that behaves like the menu: it requests an
 * update, then a form if one is required, and notices the end on a later frame. The local service
 * is answered through scripted screens and keeps its answer in DefaultPreferences, which the tests
 * read back. A fake service then replaces it to script failures and replies from other threads.
 * Frames must run between the steps, since replies and the component's flag are handled there.
 */
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.Engine.Services;

namespace Zeb.Tests.Services;

public class ConsentTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ScriptedScreens _screens = new();

    /// <summary>
    /// Registered before a test resolves the consent service, so its forms open on the scripted
    /// screens.
    /// </summary>
    public ConsentTests() => _host.Engine.Services.Register<IServiceScreens>(_screens);

    public void Dispose() => _host.Dispose();

    private DefaultPreferences Prefs => _host.Engine.Services.Get<DefaultPreferences>();
    private IConsentService Local => _host.Engine.Services.Get<IConsentService>();

    /// <summary>The menu's consent flow: callbacks only set a volatile flag that the frame step reads and clears.</summary>
    private sealed class ConsentFlow : Component
    {
        /// <summary>
        /// Volatile because a callback on another thread may set it while the frame step reads it.
        /// </summary>
        private volatile bool _flowDone;
        public int FlowsSeen;
        public readonly List<int> CallbackThreads = new();
        public string? Error;

        protected override void OnStart()
        {
            var consent = Engine.Services.Get<IConsentService>();
            // The form is requested only from the update's success callback. A failed update skips
            // it but still ends the flow, so the frame step sees a finish on either path.
            consent.RequestInfoUpdate(ConsentRequestParameters.Default, () =>
            {
                lock (CallbackThreads) CallbackThreads.Add(Environment.CurrentManagedThreadId);
                consent.LoadAndShowFormIfRequired(e =>
                {
                    lock (CallbackThreads) CallbackThreads.Add(Environment.CurrentManagedThreadId);
                    Error = e?.Message;
                    // Set after Error: the volatile write guarantees that a frame which sees the
                    // flag also sees the message.
                    _flowDone = true;
                });
            }, e =>
            {
                lock (CallbackThreads) CallbackThreads.Add(Environment.CurrentManagedThreadId);
                Error = e.Message;
                _flowDone = true;
            });
        }

        protected override void OnFrame()
        {
            if (!_flowDone) return;
            // Cleared before counting, so one finished flow is counted on one frame only.
            _flowDone = false;
            FlowsSeen++;
        }
    }

    [Fact]
    public void TheLocalServiceAsksOnceAndWritesTheAdditionalConsentString()
    {
        Assert.Equal(ConsentStatus.Unknown, Local.Status);
        var flow = new GameObject("flow").AddComponent<ConsentFlow>();
        // Gives the component time to start and the update's reply time to bring up the form,
        // which then waits for an answer.
        _host.RunFrames(3);
        Assert.Equal(ConsentStatus.Required, Local.Status);
        Assert.False(Local.CanRequestAds);
        Assert.False(_screens.PrivacyOptions);
        _screens.Answer(ConsentAnswer.Consent);
        _host.RunFrames(2);
        Assert.Equal(1, flow.FlowsSeen);
        Assert.Null(flow.Error);
        Assert.Equal(ConsentStatus.Obtained, Local.Status);
        Assert.True(Local.CanRequestAds);
        Assert.Equal("2~2878~dv.", Prefs.GetString(ConsentKeys.AdditionalConsent));

        // The next run finds the answer stored: it holds before the update, and no form follows.
        var again = new LocalConsentService(new DefaultPreferences(Path.Combine(_host.Paths.DataDirectory, DefaultPreferences.FileName)),
            _host.Engine.Services.Get<MainThreadQueue>(), () => _screens);
        Assert.Equal(ConsentStatus.Obtained, again.Status);
        Assert.True(again.CanRequestAds);
        bool dismissed = false;
        again.RequestInfoUpdate(ConsentRequestParameters.Default, () => again.LoadAndShowFormIfRequired(_ => dismissed = true), _ => { });
        _host.RunFrames(3);
        // The callback still fires when no form is needed; otherwise a flow waiting for it would
        // never end.
        Assert.True(dismissed);
        Assert.Null(_screens.ConsentForm);
        Assert.Equal(ConsentStatus.Obtained, again.Status);
    }

    /// <summary>
    /// Obtained means that the user answered, not that they agreed: declining reaches it too, with
    /// 2878 moved behind "dv.". Dismissing leaves the status at Required.
    /// </summary>
    [Theory]
    [InlineData(ConsentAnswer.DoNotConsent, ConsentStatus.Obtained, "2~~dv.2878")]
    [InlineData(ConsentAnswer.Dismissed, ConsentStatus.Required, "")]
    public void DecliningOrDismissingTheForm(ConsentAnswer answer, ConsentStatus status, string stored)
    {
        new GameObject("flow").AddComponent<ConsentFlow>();
        _host.RunFrames(3);
        _screens.Answer(answer);
        _host.RunFrames(2);
        Assert.Equal(status, Local.Status);
        Assert.Equal(stored, Prefs.GetString(ConsentKeys.AdditionalConsent));
    }

    [Fact]
    public void ThePrivacyOptionsFormChangesTheAnswerAndResetForgetsIt()
    {
        // Runs the first flow to its end, so there is a stored answer for the options form to
        // change.
        new GameObject("flow").AddComponent<ConsentFlow>();
        _host.RunFrames(3);
        _screens.Answer(ConsentAnswer.Consent);
        _host.RunFrames(2);
        bool closed = false;
        Local.ShowPrivacyOptionsForm(_ => closed = true);
        // The options form is up as soon as the call returns, but its closing callback is checked
        // only after a frame.
        Assert.True(_screens.PrivacyOptions);
        _screens.Answer(ConsentAnswer.DoNotConsent);
        _host.RunFrame();
        Assert.True(closed);
        Assert.Equal("2~~dv.2878", Prefs.GetString(ConsentKeys.AdditionalConsent));

        Local.Reset();
        Assert.Equal(ConsentStatus.Unknown, Local.Status);
        Assert.False(Prefs.HasKey(ConsentKeys.AdditionalConsent));
        Assert.False(Local.IsFormAvailable);
    }

    [Fact]
    public void TheGamesOwnPreferencesResetLeavesTheConsentAlone()
    {
        Prefs.SetString(ConsentKeys.AdditionalConsent, "2~2878~dv.");
        var game = _host.Engine.Services.Get<IPreferences>();
        game.SetInt("x", 1);
        // Clears the game's IPreferences, while the consent string is written and read through
        // DefaultPreferences.
        game.DeleteAll();
        Assert.Equal("2~2878~dv.", Prefs.GetString(ConsentKeys.AdditionalConsent));
    }

    /// <summary>
    /// The last two rows fail the same call and report the same error, but a form is counted only
    /// when the update left consent Required.
    /// </summary>
    [Theory]
    [InlineData(null, ConsentStatus.Required, null, 1)]
    [InlineData("RequestInfoUpdate", ConsentStatus.Required, "Consent information update failed", 0)]
    [InlineData("LoadAndShowFormIfRequired", ConsentStatus.Required, "Consent form failed", 1)]
    [InlineData("LoadAndShowFormIfRequired", ConsentStatus.NotRequired, "Consent form failed", 0)]
    public void CallbacksOffTheMainThreadReachTheGameOnlyThroughItsFlag(string? failing, ConsentStatus afterUpdate, string? error, int forms)
    {
        var fake = new FakeConsentService(_host.Engine.Services.Get<MainThreadQueue>(), Prefs) { StatusAfterUpdate = afterUpdate };
        if (failing != null) fake.Replies.Set(failing, FakeReply.FailNextFrame);
        // Replaces the local service before the component is created, because OnStart looks the
        // service up.
        _host.Engine.Services.Register<IConsentService>(fake);
        var flow = new GameObject("flow").AddComponent<ConsentFlow>();
        _host.RunFrame();
        if (failing == null)
        {
            Assert.Equal(2, flow.CallbackThreads.Count);
            // The test thread runs the frames, so its id stands for the main thread here.
            Assert.All(flow.CallbackThreads, t => Assert.NotEqual(Environment.CurrentManagedThreadId, t));
        }
        // The callbacks only set the flag, so further frames are needed for OnFrame to count the
        // flow.
        _host.RunFrames(2);
        Assert.Equal(1, flow.FlowsSeen);
        Assert.Equal(error, flow.Error);
        Assert.Equal(forms, fake.FormsShown);
    }
}
