/*
 * Pins the order and timing of scene object callbacks: waking, enabling, starting, updating,
 * disabling and destroying. Probe objects write each callback into a list shared by the test, so
 * one exact list comparison checks order, count and absence together. Objects enter through
 * Scene.Load or Scene.Add, which wake them at once, while starts, updates and destruction wait for
 * host.Step. Tests clear the list between phases to look at one phase alone.
 */
using Engine.Hosting;
using Engine.Scene;

namespace Engine.Tests.Core;

public class SceneLifecycleTests
{
    /// <summary>
    /// Appends "Name.Callback" to the caller's list. Probes in one test share that list, which is
    /// what makes order between objects visible.
    /// </summary>
    private sealed class Probe(string name, List<string> log) : SceneObject(name)
    {
        public Action? OnUpdateAction { get; set; }

        protected override void Awake() => log.Add($"{Name}.Awake");

        protected override void OnEnable() => log.Add($"{Name}.OnEnable");

        protected override void Start() => log.Add($"{Name}.Start");

        protected override void Update()
        {
            log.Add($"{Name}.Update");
            // Runs after the log entry, so an action that throws still leaves its Update recorded.
            OnUpdateAction?.Invoke();
        }

        protected override void OnDisable() => log.Add($"{Name}.OnDisable");

        protected override void OnDestroy() => log.Add($"{Name}.OnDestroy");
    }

    [Fact]
    public void Every_object_wakes_before_any_starts_and_starts_before_its_first_update()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var a = new Probe("A", log);
        var b = new Probe("B", log);
        a.AddChild(new Probe("A1", log));

        host.Scene.Load(a, b);
        // Awake goes from parent to child but OnEnable from child to parent, and the whole tree of
        // A is finished before B wakes.
        Assert.Equal(["A.Awake", "A1.Awake", "A1.OnEnable", "A.OnEnable", "B.Awake", "B.OnEnable"], log);

        log.Clear();
        host.Step();
        // Start is not a separate pass over the scene: each object starts right before its own
        // first update, parent before child.
        Assert.Equal(["A.Start", "A.Update", "A1.Start", "A1.Update", "B.Start", "B.Update"], log);

        log.Clear();
        host.Step();
        Assert.Equal(["A.Update", "A1.Update", "B.Update"], log);
    }

    [Fact]
    public void Destruction_takes_effect_at_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var victim = new Probe("V", log);
        var killer = new Probe("K", log);
        bool? aliveRightAfterDestroy = null;
        killer.OnUpdateAction = () =>
        {
            victim.Destroy();
            aliveRightAfterDestroy = SceneObject.IsAlive(victim);
            killer.OnUpdateAction = null;
        };
        // The killer is loaded first so that it updates first; the victim's update is then still
        // to come when Destroy is called, which shows that the call is deferred.
        host.Scene.Load(killer, victim);

        host.Step();

        Assert.True(aliveRightAfterDestroy);
        Assert.False(SceneObject.IsAlive(victim));
        // The victim still ran its update in the frame it was destroyed, then went.
        Assert.Equal(["K.Start", "K.Update", "V.Start", "V.Update", "V.OnDisable", "V.OnDestroy"], log.Where(l => !l.EndsWith("Awake") && !l.EndsWith("OnEnable")));
        Assert.DoesNotContain(victim, host.Scene.Roots);
    }

    [Fact]
    public void Destroying_a_parent_takes_its_children_children_first()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var parent = new Probe("P", log);
        var child = parent.AddChild(new Probe("C", log));
        host.Scene.Add(parent);
        host.Step();
        log.Clear();

        parent.Destroy();
        host.Step();

        // Destroy was called between frames, yet both objects get one more update before the
        // teardown at the end of that frame.
        Assert.Equal(["P.Update", "C.Update", "C.OnDisable", "C.OnDestroy", "P.OnDisable", "P.OnDestroy"], log);
        Assert.False(SceneObject.IsAlive(child));
        Assert.False(SceneObject.IsAlive(null));
    }

    [Fact]
    public void Inactive_objects_neither_update_nor_start_until_activated()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var probe = new Probe("P", log);
        probe.SetActive(false);
        host.Scene.Add(probe);
        host.Step(2);
        // Being inactive holds back OnEnable, Start and Update, but not Awake, which runs once on
        // adding and is not repeated on activation.
        Assert.Equal(["P.Awake"], log);

        probe.SetActive(true);
        host.Step();
        Assert.Equal(["P.Awake", "P.OnEnable", "P.Start", "P.Update"], log);

        probe.SetActive(false);
        // No Step comes between, so OnDisable must run inside SetActive itself.
        Assert.Equal("P.OnDisable", log[^1]);
    }

    [Fact]
    public void A_failing_update_is_logged_and_the_rest_of_the_frame_goes_on()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var bad = new Probe("Bad", log) { OnUpdateAction = () => throw new InvalidOperationException("boom") };
        var good = new Probe("Good", log);
        // The failing object goes first; in the other order Good would have updated before the
        // exception and the test would prove nothing.
        host.Scene.Load(bad, good);
        using var capture = Logging.LogCapture.Start();

        host.Step();

        Assert.Contains("Good.Update", log);
        Assert.Contains(capture.Messages, m => m.StartsWith("Bad.Update failed", StringComparison.Ordinal));
    }
}
