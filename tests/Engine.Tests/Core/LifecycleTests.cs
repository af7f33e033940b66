/*
 * Pins down the order and timing of lifecycle calls. Recorder components append "label:Callback"
 * to the shared _calls list, tests step the world with Frame, and the list is compared as an exact
 * sequence. Clearing _calls between frames separates setup calls from those of the frame under
 * test. FixedUpdate depends on accumulated time, with a step of 0.02 s, so the frame lengths
 * chosen decide whether it appears. Small probe behaviours cover a component that disables itself,
 * looks at the world late in the frame or destroys another object.
 */
namespace Corvane.Engine.Tests;

public class LifecycleTests : EngineTest
{
    private readonly List<string> _calls = new();

    /// <summary>
    /// Label and list go through static defaults because Awake fires inside AddComponent on an
    /// active object, before the returned recorder could be configured. The finally clears
    /// DefaultCalls so that a recorder created elsewhere does not write into this test's list.
    /// </summary>
    private Recorder Add(SceneObject so, string label)
    {
        Recorder.DefaultCalls = _calls;
        Recorder.DefaultLabel = label;
        try { return so.AddComponent<Recorder>(); }
        finally { Recorder.DefaultCalls = null; }
    }

    [Fact]
    public void Start_runs_before_first_update_and_fixed_update_in_frame_order()
    {
        var so = new SceneObject("a");
        Add(so, "a");
        Frame(0.02f);
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:Start", "a:FixedUpdate", "a:Update", "a:LateUpdate" }, _calls);
    }

    [Fact]
    public void Awake_waits_for_first_activation()
    {
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        Add(child, "c");
        Frame();
        Assert.Empty(_calls);
        parent.SetActive(true);
        Assert.Equal(new[] { "c:Awake", "c:OnEnable" }, _calls);
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(new[] { "c:Awake", "c:OnEnable", "c:OnDisable", "c:OnEnable" }, _calls);
    }

    [Fact]
    public void Component_added_mid_frame_awakes_at_once_and_updates_from_next_frame()
    {
        var host = new SceneObject("host");
        var a = Add(host, "a");
        Recorder? late = null;
        a.OnUpdate = self =>
        {
            if (late is not null) return;
            late = Add(new SceneObject("b"), "b");
            _calls.Add("added");
        };
        _calls.Clear();
        Frame(0.01f);
        Assert.Equal(new[] { "a:Start", "a:Update", "b:Awake", "b:OnEnable", "added", "a:LateUpdate" }, _calls);
        _calls.Clear();
        Frame(0.01f);
        // Two frames of 0.01 s add up to one 0.02 s fixed step, so FixedUpdate appears now and not
        // in the frame before. b's pending Start comes ahead of it.
        Assert.Equal(new[] { "b:Start", "a:FixedUpdate", "b:FixedUpdate", "a:Update", "b:Update", "a:LateUpdate", "b:LateUpdate" }, _calls);
    }

    [Fact]
    public void Deferred_destroy_takes_effect_only_at_end_of_frame()
    {
        var so = new SceneObject("victim");
        var r = Add(so, "v");
        bool aliveInLate = false;
        var watcher = new SceneObject("w").AddComponent<LateProbe>();
        // Assigned on each LateUpdate, so the value asserted is from the last frame, the one in
        // which Update asked for the destroy.
        watcher.Probe = () => aliveInLate = !so.IsDestroyed && SceneObject.Find("victim") is not null;
        Frame(0.01f);
        _calls.Clear();
        r.OnUpdate = _ => EngineObject.Destroy(so);
        Frame(0.01f);
        Assert.True(aliveInLate);
        Assert.True(so.IsDestroyed);
        Assert.Null(SceneObject.Find("victim"));
        Assert.Equal(new[] { "v:FixedUpdate", "v:Update", "v:LateUpdate", "v:OnDisable", "v:OnDestroy" }, _calls);
    }

    [Fact]
    public void DestroyImmediate_is_gone_before_return()
    {
        var so = new SceneObject("x");
        Add(so, "x");
        EngineObject.DestroyImmediate(so);
        Assert.True(so.IsDestroyed);
        Assert.Equal(new[] { "x:Awake", "x:OnEnable", "x:OnDisable", "x:OnDestroy" }, _calls);
        Assert.DoesNotContain(so, World.RootObjects);
    }

    [Fact]
    public void Disabled_before_its_start_starts_once_when_enabled_again()
    {
        var r = Add(new SceneObject("r"), "r");
        r.Enabled = false;
        Frame(0.01f);
        r.Enabled = true;
        r.Enabled = false;
        r.Enabled = true;
        Frame(0.01f);
        Frame(0.01f);
        // The first frame passes while r is disabled and gives no Start; the toggling before the
        // second adds enable and disable calls but still no Start. FixedUpdate is filtered out
        // because its timing follows accumulated time, which is not under test here.
        Assert.Equal(new[] { "r:Awake", "r:OnEnable", "r:OnDisable", "r:OnEnable", "r:OnDisable", "r:OnEnable", "r:Start", "r:Update", "r:LateUpdate", "r:Update", "r:LateUpdate" },
            _calls.Where(c => !c.EndsWith("FixedUpdate")));
    }

    public class ShyInAwake : Behaviour
    {
        public readonly List<string> Calls = new();
        protected override void Awake() { Calls.Add("Awake"); Enabled = false; }
        protected override void OnEnable() => Calls.Add("OnEnable");
        protected override void OnDisable() => Calls.Add("OnDisable");
        protected override void Start() => Calls.Add("Start");
    }

    [Fact]
    public void Disabling_itself_in_awake_skips_enable_and_start()
    {
        var s = new SceneObject("s").AddComponent<ShyInAwake>();
        Frame(0.01f);
        // OnDisable is missing as well: no OnEnable came first, so there is nothing to pair it
        // with.
        Assert.Equal(new[] { "Awake" }, s.Calls);
        s.Enabled = true;
        Frame(0.01f);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start" }, s.Calls);
    }

    public class LateProbe : Behaviour
    {
        public Action? Probe;
        protected override void LateUpdate() => Probe?.Invoke();
    }

    public class DestroysNext : Behaviour
    {
        public SceneObject? Next;
        protected override void OnDestroy() { if (Next is not null) Destroy(Next); }
    }

    [Fact]
    public void A_destroy_asked_for_while_destroying_happens_in_the_same_frame()
    {
        var last = new SceneObject("last");
        var middle = new SceneObject("middle");
        // Objects are made in reverse so that each Next exists. Destroying first queues middle,
        // whose OnDestroy queues last; the end-of-frame pass must go on until the queue is empty,
        // or middle and last would outlive this frame.
        middle.AddComponent<DestroysNext>().Next = last;
        var first = new SceneObject("first");
        first.AddComponent<DestroysNext>().Next = middle;
        EngineObject.Destroy(first);
        Frame(0.01f);
        Assert.True(first.IsDestroyed && middle.IsDestroyed && last.IsDestroyed);

        // The queue keeps working in later frames.
        var again = new SceneObject("again");
        EngineObject.Destroy(again);
        Frame(0.01f);
        Assert.True(again.IsDestroyed);
    }
}
