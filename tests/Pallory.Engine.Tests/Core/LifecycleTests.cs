/*
 * Pins down the order in which a Scene calls Awake, OnEnable, Start, Update, LateUpdate, OnDisable
 * and OnDestroy on its behaviours. The tests build a hierarchy, hand it to a HeadlessHost, load it
 * and step frames, while Probe components append "label.Call" entries to one shared list that is
 * compared with the exact expected sequence. Activation callbacks run inside the call that causes
 * them, whereas Start and the update passes wait for a frame. Small private behaviours provoke the
 * harder cases: spawning, destroying, throwing and deactivating from within a callback.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Testing;
using Pallory.Engine.Platform;
using Pallory.Engine.Testing;

namespace Pallory.Engine.Tests.Core;

[Collection(EngineStatics.Collection)]
public class LifecycleTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the list starts empty. Probes keep a reference
    /// to this very list, which is why tests call Clear between phases and do not assign a new one.
    /// </summary>
    private readonly List<string> _log = new();

    [Fact]
    public void Load_wakes_in_hierarchy_order_not_creation_order()
    {
        var scene = new Scene();
        var a = scene.CreateObject("A");
        var b = scene.CreateObject("B");
        var a1 = scene.CreateObject("A1", a);
        // Components are added in the order b, a1, a, a-second, while the hierarchy reads A, A1,
        // B. The two orders differ on purpose, so the assertions can tell which one each pass
        // follows.
        b.AddComponent<Probe>().With("b", _log);
        a1.AddComponent<Probe>().With("a1", _log);
        a.AddComponent<Probe>().With("a", _log);
        a.AddComponent<Probe>().With("a-second", _log);

        Assert.Empty(_log); // nothing wakes while the scene is being built
        using var host = new HeadlessHost(scene);
        scene.Load();

        // Awake and OnEnable come as a pair for each component before the next one is touched, and
        // a parent's components come before those of its children.
        Assert.Equal(new[]
        {
            "a.Awake", "a.OnEnable", "a-second.Awake", "a-second.OnEnable",
            "a1.Awake", "a1.OnEnable", "b.Awake", "b.OnEnable",
        }, _log);

        _log.Clear();
        host.Frame();
        // Start and Update follow creation order.
        Assert.Equal(new[]
        {
            "b.Start", "a1.Start", "a.Start", "a-second.Start",
            "b.Update", "a1.Update", "a.Update", "a-second.Update",
            "b.LateUpdate", "a1.LateUpdate", "a.LateUpdate", "a-second.LateUpdate",
        }, _log);
    }

    [Fact]
    public void Inactive_objects_and_disabled_behaviours_wake_when_activated()
    {
        var scene = new Scene();
        var panel = scene.CreateObject("Panel");
        var child = scene.CreateObject("Child", panel);
        // The child stays active in itself but not in the hierarchy, so loading must not wake it.
        panel.SetActive(false);
        child.AddComponent<Probe>().With("child", _log);
        var other = scene.CreateObject("Other");
        var disabled = other.AddComponent<Probe>().With("disabled", _log);
        disabled.Enabled = false;

        using var host = new HeadlessHost(scene);
        scene.Load();
        host.Frame();
        // The disabled one wakes (its object is active) but neither enables nor starts.
        Assert.Equal(new[] { "disabled.Awake" }, _log);
        Assert.False(child.ActiveInHierarchy);

        _log.Clear();
        panel.SetActive(true);
        Assert.Equal(new[] { "child.Awake", "child.OnEnable" }, _log);
        // Enabling calls OnEnable within the assignment. Start is still owed and comes in the next
        // frame, ahead of the first Update.
        disabled.Enabled = true;
        Assert.Equal("disabled.OnEnable", _log[^1]);

        _log.Clear();
        host.Frame();
        Assert.Equal(new[] { "child.Start", "disabled.Start", "child.Update", "disabled.Update", "child.LateUpdate", "disabled.LateUpdate" }, _log);

        _log.Clear();
        panel.SetActive(false);
        disabled.Enabled = false;
        // Both behaviours are off by now, so this frame must add nothing after the two OnDisable
        // entries.
        host.Frame();
        Assert.Equal(new[] { "child.OnDisable", "disabled.OnDisable" }, _log);

        _log.Clear();
        panel.SetActive(true); // second activation: no second Awake, no second Start
        host.Frame();
        Assert.Equal(new[] { "child.OnEnable", "child.Update", "child.LateUpdate" }, _log);
    }

    [Fact]
    public void Components_added_after_load_wake_at_once_and_start_next_frame()
    {
        var scene = new Scene();
        var obj = scene.CreateObject("Obj");
        obj.AddComponent<Spawner>();
        // Spawner adds its probe from inside Update, and the probe wakes before With could be
        // called on it. The statics feed the probe's field initialisers instead, and are put back
        // at the end so that later probes don't pick up this list.
        Probe.NextLog = _log;
        Probe.NextLabel = "spawned";
        using var host = new HeadlessHost(scene);
        scene.Load();
        host.Frame(); // Spawner.Update adds a probe during the Update pass

        // The new probe gets no Start, Update or LateUpdate in the frame that added it, although
        // the LateUpdate pass was still to come.
        Assert.Equal(new[] { "spawned.Awake", "spawned.OnEnable" }, _log);
        _log.Clear();
        host.Frame();
        Assert.Equal(new[] { "spawned.Start", "spawned.Update", "spawned.LateUpdate" }, _log);
        Probe.NextLog = null;
        Probe.NextLabel = "?";
    }

    [Fact]
    public void Destroying_during_update_is_safe_and_runs_disable_then_destroy()
    {
        var scene = new Scene();
        var root = scene.CreateObject("Root");
        // The killer is added before the victim, so its Update runs first in creation order. That
        // is why no "victim.Update" or "grand.Update" is expected.
        var killer = root.AddComponent<Killer>();
        var victimObj = scene.CreateObject("Victim", root);
        var victim = victimObj.AddComponent<Probe>().With("victim", _log);
        var grandChild = scene.CreateObject("Grand", victimObj).AddComponent<Probe>().With("grand", _log);
        var sibling = scene.CreateObject("Sibling").AddComponent<Probe>().With("sibling", _log);
        killer.Target = victimObj;
        using var host = new HeadlessHost(scene);
        scene.Load();
        _log.Clear();

        host.Frame();
        // The whole subtree is disabled before any part of it gets OnDestroy, and the sibling
        // outside it still has its Update and LateUpdate in the same frame.
        Assert.Equal(new[]
        {
            // Start pass first: everyone starts, then the killer's Update destroys the subtree.
            "victim.Start", "grand.Start", "sibling.Start",
            "victim.OnDisable", "grand.OnDisable", "victim.OnDestroy", "grand.OnDestroy",
            "sibling.Update", "sibling.LateUpdate",
        }, _log);
        Assert.True(victimObj.IsDestroyed);
        Assert.True(victim.IsDestroyed && grandChild.IsDestroyed);
        Assert.Equal(0, root.Transform.ChildCount);

        _log.Clear();
        host.Frame();
        Assert.Equal(new[] { "sibling.Update", "sibling.LateUpdate" }, _log);
    }

    [Fact]
    public void Destroying_one_component_keeps_the_object()
    {
        var scene = new Scene();
        var obj = scene.CreateObject("Obj");
        var p = obj.AddComponent<Probe>().With("p", _log);
        using var host = new HeadlessHost(scene);
        scene.Load();
        _log.Clear();
        Scene.Destroy(p);
        Scene.Destroy(p); // twice is harmless
        host.Frame();
        Assert.Equal(new[] { "p.OnDisable", "p.OnDestroy" }, _log);
        Assert.False(obj.IsDestroyed);
        Assert.Null(obj.GetComponent<Probe>());
    }

    [Fact]
    public void An_exception_in_one_behaviour_is_reported_and_the_frame_goes_on()
    {
        var scene = new Scene();
        scene.CreateObject("Bad").AddComponent<Thrower>();
        scene.CreateObject("Good").AddComponent<Probe>().With("good", _log);
        var recorded = new FakeLogCollector();
        using var host = new HeadlessHost(scene, PlatformServices.CreateRecording(logging: recorded.AsFactory()));
        var errors = new List<Exception>();
        host.Loop.UnhandledError += errors.Add;
        // The thrower fails once per frame, so two frames give two errors: a failure does not
        // switch the behaviour off. Each error reaches both the event and the log.
        host.RunFrames(2);

        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Equal("update failed", e.Message));
        Assert.Contains("good.Update", _log);
        Assert.Contains("good.LateUpdate", _log);
        Assert.True(recorded.Contains("update failed", LogLevel.Error));
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_disables()
    {
        var scene = new Scene();
        var hidden = scene.CreateObject("Hidden");
        hidden.SetActive(false);
        var item = scene.CreateObject("Item");
        item.AddComponent<Probe>().With("item", _log);
        using var host = new HeadlessHost(scene);
        scene.Load();
        _log.Clear();

        // OnDisable is expected before any frame runs, since moving the item under an inactive
        // parent changes its state within the call.
        item.Transform.SetParent(hidden.Transform);
        Assert.Equal(new[] { "item.OnDisable" }, _log);
        Assert.Equal("Hidden/Item", item.Path);
        // Hidden is now the item's parent, so this would close a loop in the hierarchy and must be
        // refused.
        Assert.Throws<InvalidOperationException>(() => hidden.Transform.SetParent(item.Transform));
    }

    [Fact]
    public void A_callback_that_changes_activation_during_activation_leaves_a_consistent_state()
    {
        var scene = new Scene();
        var panel = scene.CreateObject("Panel");
        var child = scene.CreateObject("Child", panel);
        var closer = child.AddComponent<CloseOnEnable>();
        closer.Target = panel;
        var later = scene.CreateObject("Later", child).AddComponent<Probe>().With("later", _log);
        panel.SetActive(false);
        using var host = new HeadlessHost(scene);
        scene.Load();

        // Arming comes last, so the closer acts only on the activation under test. The nested
        // SetActive(false) then runs while the outer SetActive(true) is still walking from Panel
        // to Child to Later.
        closer.Armed = true;
        panel.SetActive(true); // the child's OnEnable turns the panel off again at once
        Assert.False(panel.ActiveSelf);
        Assert.False(later.SceneObject.ActiveInHierarchy);
        // "later" was never active when its turn came: it neither woke nor enabled.
        Assert.Empty(_log);
        Assert.False(closer.IsActiveAndEnabled);
        host.Frame();
        Assert.Empty(_log);
    }

    /// <summary>
    /// Deactivates its target from inside OnEnable once armed, which makes one activation change
    /// interrupt another.
    /// </summary>
    private sealed class CloseOnEnable : Behaviour
    {
        public SceneObject? Target;
        public bool Armed;
        protected internal override void OnEnable()
        {
            if (Armed) Target!.SetActive(false);
        }
    }

    /// <summary>
    /// Adds a single Probe on its first Update; without the flag, each frame would add one more.
    /// </summary>
    private sealed class Spawner : Behaviour
    {
        private bool _done;
        protected internal override void Update()
        {
            if (_done) return;
            _done = true;
            SceneObject.AddComponent<Probe>();
        }
    }

    /// <summary>
    /// Destroys its target on the first Update that finds one, then drops the reference so the
    /// request is not repeated in later frames.
    /// </summary>
    private sealed class Killer : Behaviour
    {
        public SceneObject? Target;
        protected internal override void Update()
        {
            if (Target != null) Scene.Destroy(Target);
            Target = null;
        }
    }

    /// <summary>
    /// Fails in each Update and catches nothing, so the exception reaches the loop that called it.
    /// </summary>
    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("update failed");
    }
}
