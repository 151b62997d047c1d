/*
 * Pins down when the engine calls a component's lifecycle methods: creation, enabling, start, the
 * physics, frame and late steps, disabling and destruction. Most tests attach a small probe
 * component, run frames on a headless host and compare what the probe logged or counted. Recorder
 * probes write to one static list shared by the tests here, so each probe carries a random id, and
 * Take removes and returns only the entries of that id. The id has to be placed in Recorder.NextId
 * before AddComponent, because creation is logged inside that call.
 */
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;

namespace Zeb.Tests.Core;

public class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Shared by all Recorder instances and guarded by locking the list itself; entries have the
    /// form "id:step".
    /// </summary>
    private static readonly List<string> Calls = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Logs each lifecycle call under its own id, and can run a test's action from within its frame
    /// step.
    /// </summary>
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Read by the field initializer of Id while the component is constructed, which is before
        /// OnCreate logs. It keeps its value until set again, so a second Recorder needs a new id
        /// assigned first. Being per thread, it cannot be overwritten by a test on another thread.
        /// </summary>
        [ThreadStatic] public static string? NextId;
        public string Id = NextId ?? "";
        public Action<Recorder>? OnFrameAction;
        private void Add(string what) { lock (Calls) Calls.Add(Id + ":" + what); }
        protected override void OnCreate() => Add("create");
        protected override void OnEnable() => Add("enable");
        protected override void OnStart() => Add("start");
        /// <summary>
        /// Logs before running the action, so "frame" is recorded even when the action destroys the
        /// object.
        /// </summary>
        protected override void OnFrame() { Add("frame"); OnFrameAction?.Invoke(this); }
        protected override void OnLateFrame() => Add("late");
        protected override void OnPhysicsStep() => Add("physics");
        protected override void OnDisable() => Add("disable");
        protected override void OnDestroy() => Add("destroy");
    }

    private sealed class FrameOnly : Component
    {
        public int Frames;
        protected override void OnFrame() => Frames++;
    }

    /// <summary>
    /// Returns the steps logged under the id since the last call, in order, and removes them. The
    /// prefix and its colon are cut off, so "ab12cd34:start" comes back as "start". Both passes run
    /// under one lock, so no entry can be added between reading and removing.
    /// </summary>
    private List<string> Take(string id)
    {
        lock (Calls)
        {
            var mine = Calls.Where(c => c.StartsWith(id + ":", StringComparison.Ordinal)).Select(c => c[(id.Length + 1)..]).ToList();
            Calls.RemoveAll(c => c.StartsWith(id + ":", StringComparison.Ordinal));
            return mine;
        }
    }

    private static string NewId() => Guid.NewGuid().ToString("N")[..8];

    [Fact]
    public void StepsRunInOrderAndStartPrecedesTheFirstStep()
    {
        string id = NewId();
        // As long as one physics step, so each frame logs "physics" exactly once.
        _host.FrameTime = 0.02f;
        var go = new GameObject("r");
        Recorder.NextId = id;
        var r = go.AddComponent<Recorder>();
        // No frame has run yet: creation and enabling happen inside AddComponent, while start
        // waits for the next frame.
        Assert.Equal(new[] { "create", "enable" }, Take(id));
        _host.RunFrame();
        Assert.Equal(new[] { "start", "physics", "frame", "late" }, Take(id));
        _host.RunFrame();
        Assert.Equal(new[] { "physics", "frame", "late" }, Take(id));
    }

    [Fact]
    public void ObjectsMadeMidFrameStartBeforeTheirFirstFrameStep()
    {
        string parentId = NewId(), childId = NewId();
        _host.FrameTime = 0.02f;
        Recorder.NextId = parentId;
        var spawner = new GameObject("spawner").AddComponent<Recorder>();
        spawner.OnFrameAction = self =>
        {
            // Clears itself first, so only one child is spawned however many frames follow.
            self.OnFrameAction = null;
            Recorder.NextId = childId;
            new GameObject("child").AddComponent<Recorder>();
        };
        _host.RunFrame();
        // Take empties the child's whole log, and only its first two entries are compared. If
        // start had already run in the spawning frame, it would be drained here and missing from
        // the next assertion.
        Assert.Equal(new[] { "create", "enable" }, Take(childId).Take(2));
        _host.RunFrame();
        Assert.Equal(new[] { "start", "physics", "frame", "late" }, Take(childId));
    }

    [Fact]
    public void DisabledComponentsAndInactiveObjectsGetNoSteps()
    {
        var on = new GameObject("on").AddComponent<FrameOnly>();
        var disabled = new GameObject("disabled").AddComponent<FrameOnly>();
        disabled.Enabled = false;
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        var underInactive = child.AddComponent<FrameOnly>();
        // Only the parent is switched off; the child's own flag is untouched, yet it must stop
        // too.
        parent.SetActive(false);
        _host.RunFrames(3);
        Assert.Equal(3, on.Frames);
        Assert.Equal(0, disabled.Frames);
        Assert.Equal(0, underInactive.Frames);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        disabled.Enabled = true;
        // The counts become 2 and not 5, so steps missed while inactive are not made up.
        _host.RunFrames(2);
        Assert.Equal(2, underInactive.Frames);
        Assert.Equal(2, disabled.Frames);
    }

    [Fact]
    public void InactiveObjectsAreCreatedOnlyWhenFirstActivated()
    {
        string id = NewId();
        var go = new GameObject("later");
        // Must come before AddComponent, which on an active object would run creation at once.
        go.SetActive(false);
        Recorder.NextId = id;
        go.AddComponent<Recorder>();
        _host.RunFrame();
        Assert.Empty(Take(id));
        // Activation runs creation and enabling directly, without a frame.
        go.SetActive(true);
        Assert.Equal(new[] { "create", "enable" }, Take(id));
        go.SetActive(false);
        // There is no start in the log, because no frame ran while the object was active.
        Assert.Equal(new[] { "disable" }, Take(id));
    }

    [Fact]
    public void DestructionWaitsForTheFrameEndWithDisableBeforeDestroy()
    {
        string id = NewId(), childId = NewId();
        _host.FrameTime = 0.02f;
        var go = new GameObject("doomed");
        Recorder.NextId = id;
        var r = go.AddComponent<Recorder>();
        var child = new GameObject("child");
        child.Transform.SetParent(go.Transform);
        Recorder.NextId = childId;
        child.AddComponent<Recorder>();
        // Gets start and a first round of steps out of the way, so the logs below hold only the
        // frame of the destruction.
        _host.RunFrame();
        Take(id);
        Take(childId);

        r.OnFrameAction = self => GameObject.Destroy(self.GameObject);
        _host.RunFrame();
        // Queued during its frame step: no more steps for it or its children, then disable and destroy at the frame's end.
        Assert.Equal(new[] { "physics", "frame", "disable", "destroy" }, Take(id));
        // The child has "physics" because that step comes before the frame step in which its
        // parent was destroyed.
        Assert.Equal(new[] { "physics", "disable", "destroy" }, Take(childId));
        Assert.True(go.IsDestroyed);
        Assert.Null(GameObject.Find("doomed"));
        _host.RunFrame();
        Assert.Empty(Take(id));
    }

    [Fact]
    public void DestroyingAComponentLeavesTheObject()
    {
        var go = new GameObject("keeper");
        var f = go.AddComponent<FrameOnly>();
        GameObject.Destroy(f);
        // The component can no longer be found as soon as Destroy returns, before a frame has run.
        Assert.Null(go.GetComponent<FrameOnly>());
        _host.RunFrame();
        Assert.Equal(0, f.Frames);
        Assert.False(go.IsDestroyed);
        Assert.Empty(go.Components);
    }

    /// <summary>
    /// Remembers the value it saw during creation; -1 means that OnCreate has not run.
    /// </summary>
    private sealed class Configured : Component
    {
        public int Value;
        public int SeenAtCreate = -1;
        protected override void OnCreate() => SeenAtCreate = Value;
    }

    [Fact]
    public void TemplatesWakeAfterBuildingSoCreationSeesConfiguredValues()
    {
        var template = new Template("thing", root =>
        {
            // Value is assigned after AddComponent returns. On an ordinary active object OnCreate
            // would already have run and seen 0; while a template is being built it has to wait,
            // so that it sees 7.
            root.AddComponent<Configured>().Value = 7;
            var wheel = new GameObject("wheel");
            wheel.Transform.SetParent(root.Transform);
            wheel.AddComponent<Configured>().Value = 3;
        });
        var a = GameObject.Instantiate(template);
        // Cloned from a live instance instead of the template; its nested wheel must still see 3.
        var b = GameObject.Instantiate(a);
        Assert.Equal(7, a.GetComponent<Configured>()!.SeenAtCreate);
        Assert.Equal(3, b.Transform.Find("wheel")!.GameObject.GetComponent<Configured>()!.SeenAtCreate);
        Assert.NotSame(a, b);

        var proto = template.Prototype;
        Assert.Equal(7, proto.GetComponent<Configured>()!.Value);
        // The prototype holds the configured value but has never been woken, hence the -1.
        Assert.Equal(-1, proto.GetComponent<Configured>()!.SeenAtCreate);
        Assert.False(proto.ActiveInHierarchy);
    }

    private sealed class Late : Component
    {
        /// <summary>
        /// Null outside the one test that uses it, so the components then log nothing. It is per
        /// thread because it is static.
        /// </summary>
        [ThreadStatic] public static List<string>? Order;
        public string Label = "";
        protected override void OnFrame() => Order?.Add(Label);
    }

    /// <summary>
    /// Appends to the list held by Late, so the two types share one sequence.
    /// </summary>
    [ExecutionOrder(-10)]
    private sealed class Early : Component
    {
        protected override void OnFrame() => Late.Order?.Add("early");
    }

    [Fact]
    public void ExecutionOrderRunsLowerFirstThenByRegistration()
    {
        Late.Order = new List<string>();
        new GameObject("l1").AddComponent<Late>().Label = "l1";
        new GameObject("l2").AddComponent<Late>().Label = "l2";
        // Added last but expected first, so the result must come from the order attribute and not
        // from registration.
        new GameObject("e").AddComponent<Early>();
        _host.RunFrame();
        Assert.Equal(new[] { "early", "l1", "l2" }, Late.Order);
        Late.Order = null;
    }

    private sealed class Thrower : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void HeadlessHostFailsTheFrameOnAComponentException()
    {
        var other = new GameObject("other").AddComponent<FrameOnly>();
        new GameObject("bad").AddComponent<Thrower>();
        // Assert.Throws accepts only this exact exception type, while the message need only
        // contain "boom".
        var e = Assert.Throws<InvalidOperationException>(() => _host.RunFrame());
        Assert.Contains("boom", e.Message);
        Assert.Equal(1, other.Frames); // the rest of the frame still ran
    }
}
