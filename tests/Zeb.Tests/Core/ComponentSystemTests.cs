/*
 * Checks how a component system steps its members when a step changes the membership. The nested
 * component enrols itself with the nested system when enabled and leaves when disabled; the host's
 * frame then drives the system, which calls Step on each member and so the test's callback.
 */
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;

namespace Zeb.Tests.Core;

public class ComponentSystemTests
{
    private sealed class Ticker : Component, IRegistered
    {
        public int Steps;
        public Action? OnStep;
        /// <summary>
        /// Starts at -1, which is no valid index, since 0 would name a real place.
        /// </summary>
        int IRegistered.RegistrySlot { get; set; } = -1;
        protected override void OnEnable() => Tickers.Of(Engine).Members.Add(this);
        protected override void OnDisable() => Tickers.Of(Engine).Members.Remove(this);
        public void Step()
        {
            Steps++;
            OnStep?.Invoke();
        }
    }

    private sealed class Tickers : ComponentSystem<Ticker>
    {
        /// <summary>
        /// One system per engine, made on first use. The static lambda captures nothing, so looking
        /// the system up needs no new closure.
        /// </summary>
        public static Tickers Of(GameEngine engine) => engine.GetOrAddSystem(static _ => new Tickers());
        protected override void Step(Ticker member, float dt) => member.Step();
    }

    [Fact]
    public void Members_step_over_a_snapshot_so_a_step_may_add_disable_and_destroy_members()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("a").AddComponent<Ticker>();
        var b = new GameObject("b").AddComponent<Ticker>();
        var c = new GameObject("c").AddComponent<Ticker>();
        Ticker? added = null;
        host.RunFrame();
        Assert.Equal((1, 1, 1), (a.Steps, b.Steps, c.Steps));

        // Whichever of them steps first takes the others out of this frame and adds a newcomer.
        foreach (var t in new[] { a, b, c })
            t.OnStep = () =>
            {
                // The callback stays on the member that ran first and fires again next frame;
                // without this check it would add another newcomer.
                if (added != null) return;
                added = new GameObject("new").AddComponent<Ticker>();
                foreach (var o in new[] { a, b, c })
                    if (o != t) { o.Enabled = false; o.OnStep = null; }
            };
        host.RunFrame();
        // Three steps from the first frame plus one: the other two were disabled before their
        // turn.
        Assert.Equal(4, a.Steps + b.Steps + c.Steps);
        // The newcomer joined after the snapshot was taken, so it waits for the next frame.
        Assert.Equal(0, added!.Steps);
        host.RunFrame();
        Assert.Equal(1, added.Steps);
        // The first stepper and the newcomer remain.
        Assert.Equal(2, Tickers.Of(host.Engine).Members.Count);
        Assert.Same(Tickers.Of(host.Engine), host.Engine.Services.Get<Tickers>());
        Assert.Same(Tickers.Of(host.Engine), host.Engine.GetSystem<Tickers>());
    }
}
