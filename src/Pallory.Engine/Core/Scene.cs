/*
 * Turns changes in a tree of objects into behaviour callbacks. Register adds each new behaviour to
 * one flat list, and Refresh compares its flags with its object's active state to choose Awake,
 * OnEnable or OnDisable; until Load sets IsLoaded, Refresh does nothing. The frame passes run over
 * the flat list, while waking, searching and destroying walk the tree. Destroying runs its
 * callbacks at once but leaves entries in the flat list for SweepDestroyed, which must not run
 * inside a pass because it shifts indexes. ListPool lends lists to the walks, and SceneFieldCheck
 * ends a load by throwing if a marked field is unset.
 */
using System.Collections;
using System.Reflection;
using Pallory.Engine.UI;

namespace Pallory.Engine;

/// <summary>
/// Owns the object tree and the lifecycle of every behaviour in it. Objects built before
/// <see cref="Load"/> wait for it; afterwards new components wake at once when their object is active.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    // Creation order, the order of Start/Update/LateUpdate. Destroyed entries are skipped while
    // iterating and swept out between frames, so destruction during iteration is safe.
    private readonly List<Behaviour> _behaviours = new();
    /// <summary>
    /// Set by both destroy paths and cleared by SweepDestroyed, so a frame without destruction
    /// skips the scan.
    /// </summary>
    private bool _hasDestroyedBehaviours;

    public Scene(string name = "Main") => Name = name;

    public string Name { get; }
    public bool IsLoaded { get; private set; }
    public IReadOnlyList<SceneObject> RootObjects => _roots;

    /// <summary>The loop that drives this scene, if any (set by <see cref="EngineLoop"/>).</summary>
    internal EngineLoop? Loop { get; set; }

    /// <summary>
    /// The live list, not a copy: Transform reorders and re-parents root objects by editing it
    /// directly.
    /// </summary>
    internal List<SceneObject> Roots => _roots;

    public SceneObject CreateObject(string name, SceneObject? parent = null) => Create(name, parent, ui: false);

    /// <summary>Creates an object whose transform is a <see cref="RectTransform"/>.</summary>
    public SceneObject CreateUiObject(string name, SceneObject? parent = null) => Create(name, parent, ui: true);

    private SceneObject Create(string name, SceneObject? parent, bool ui)
    {
        if (parent != null)
        {
            if (parent.Scene != this) throw new ArgumentException("The parent belongs to another scene.", nameof(parent));
            if (parent.IsDestroyed) throw new InvalidOperationException($"Cannot create '{name}' under destroyed object '{parent.Name}'.");
        }
        var obj = new SceneObject(this, name, ui);
        if (parent == null) _roots.Add(obj);
        else parent.Transform.AddChildInternal(obj.Transform);
        // Must follow the linking, because the result depends on the parent. ActiveInHierarchy is
        // false until this call.
        obj.RecomputeActiveInHierarchy();
        return obj;
    }

    /// <summary>
    /// Wakes every component created so far in hierarchy order (depth first, creation order), then
    /// checks every [SceneField]. Objects that are inactive wake at their first activation.
    /// Make the loop (or headless host) first, so that Awake already sees the platform services;
    /// a loop loads its scene in its first frame if nobody did.
    /// </summary>
    public void Load()
    {
        if (IsLoaded) return;
        // Set before the walk because Refresh returns early while it is false. It also lets
        // Register wake a component that some Awake adds, since that one is missing from the list
        // collected below.
        IsLoaded = true;
        var list = ListPool<Behaviour>.Rent();
        try
        {
            for (int i = 0; i < _roots.Count; i++) CollectBehaviours(_roots[i], list, includeInactive: true);
            for (int i = 0; i < list.Count; i++) Refresh(list[i]);
        }
        finally { ListPool<Behaviour>.Return(list); }
        // Comes after the wake-ups, so a field filled in during Awake counts as set. Inactive
        // objects are checked too although they have not woken, so their fields must be set
        // beforehand.
        SceneFieldCheck.Run(this);
    }

    /// <summary>
    /// Inactive branches are skipped, so null can also mean that the only match is inactive.
    /// </summary>
    public T? FindObjectOfType<T>() where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var found = _roots[i].GetComponentInChildren<T>(includeInactive: false);
            if (found != null) return found;
        }
        return null;
    }

    public IEnumerable<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        for (int i = 0; i < _roots.Count; i++) _roots[i].CollectComponentsInChildren(result, includeInactive);
        return result;
    }

    public static void Destroy(SceneObject obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.Scene.DestroyObject(obj);
    }

    public static void Destroy(Component c)
    {
        if (c == null || c.IsDestroyed) return;
        // Without an object there is no scene to run callbacks and no component list to leave, so
        // marking is enough.
        if (c.SceneObject == null) { c.MarkDestroyed(); return; }
        c.SceneObject.Scene.DestroyComponent(c);
    }

    // ---- lifecycle plumbing -------------------------------------------------------------

    internal void Register(Component c)
    {
        // A plain component lives only in its object's list. For a behaviour on an active object
        // in a loaded scene, Awake and, if it is enabled, OnEnable run inside this call, thus
        // before AddComponent returns.
        if (c is Behaviour b)
        {
            _behaviours.Add(b);
            Refresh(b);
        }
    }

    /// <summary>
    /// Brings one behaviour's Awake/OnEnable/OnDisable in line with its object's state. Every
    /// activation change funnels through here, so re-entrant changes from callbacks stay consistent.
    /// </summary>
    internal void Refresh(Behaviour b)
    {
        if (!IsLoaded || b.IsDestroyed) return;
        var obj = b.SceneObject;
        if (obj.IsDestroyed) return; // its object is being torn down: no more wake-ups
        if (!b.Awoken)
        {
            if (!obj.ActiveInHierarchy) return;
            // Set before the call, so that an activation change made inside Awake cannot run Awake
            // a second time.
            b.Awoken = true;
            Invoke(b, LifecycleStep.Awake);
            if (b.IsDestroyed) return;
        }
        // Worked out after Awake, which may have changed Enabled or the object's active state. A
        // behaviour that is disabled by then gets no OnEnable.
        bool shouldBeEnabled = b.Enabled && obj.ActiveInHierarchy;
        if (shouldBeEnabled == b.EnabledCalled) return;
        // Recorded before the callback so that nested calls compare with the new state. If
        // OnEnable deactivates its own object, the nested Refresh finds true here and false
        // wanted, and runs OnDisable before OnEnable has returned.
        b.EnabledCalled = shouldBeEnabled;
        Invoke(b, shouldBeEnabled ? LifecycleStep.OnEnable : LifecycleStep.OnDisable);
    }

    internal void RefreshSubtree(SceneObject root)
    {
        if (!IsLoaded) return;
        var list = ListPool<Behaviour>.Rent();
        try
        {
            // The walk ends before the first callback, because callbacks may change the tree.
            // Refresh reads the flags afresh for each entry, so one destroyed by an earlier
            // callback is skipped.
            CollectBehaviours(root, list, includeInactive: true);
            for (int i = 0; i < list.Count; i++) Refresh(list[i]);
        }
        finally { ListPool<Behaviour>.Return(list); }
    }

    internal static void CollectBehaviours(SceneObject obj, List<Behaviour> into, bool includeInactive)
    {
        if (!includeInactive && !obj.ActiveInHierarchy) return;
        var comps = obj.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b) into.Add(b);
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) CollectBehaviours(t.GetChild(i).SceneObject, into, includeInactive);
    }

    private void DestroyComponent(Component c)
    {
        var obj = c.SceneObject;
        if (c is Behaviour b)
        {
            // The order is OnDisable, mark, OnDestroy: IsDestroyed is still false in the first
            // callback and true in the second. A behaviour that never woke gets neither.
            if (b.EnabledCalled)
            {
                b.EnabledCalled = false;
                Invoke(b, LifecycleStep.OnDisable);
            }
            c.MarkDestroyed();
            if (b.Awoken) Invoke(b, LifecycleStep.OnDestroy);
            _hasDestroyedBehaviours = true;
        }
        else c.MarkDestroyed();
        // Leaves the object's list only after the callbacks, so GetComponent can still find the
        // component during them.
        obj.ComponentList.Remove(c);
    }

    private void DestroyObject(SceneObject obj)
    {
        var objects = ListPool<SceneObject>.Rent();
        var behaviours = ListPool<Behaviour>.Rent();
        try
        {
            CollectObjects(obj, objects);
            // Marks the whole subtree before any callback. From here on AddComponent and creating
            // a child throw, SetActive and SetParent do nothing, and Refresh wakes nobody, so the
            // lists collected here stay complete.
            for (int i = 0; i < objects.Count; i++) objects[i].MarkDestroying();
            CollectBehaviours(obj, behaviours, includeInactive: true);
            for (int i = 0; i < behaviours.Count; i++)
            {
                var b = behaviours[i];
                if (!b.EnabledCalled || b.IsDestroyed) continue;
                b.EnabledCalled = false;
                Invoke(b, LifecycleStep.OnDisable);
            }
            // A second pass, so that every OnDisable in the subtree has run before the first
            // OnDestroy. The IsDestroyed test skips behaviours that a callback has already
            // destroyed singly.
            for (int i = 0; i < behaviours.Count; i++)
            {
                var b = behaviours[i];
                if (b.IsDestroyed) continue;
                b.MarkDestroyed();
                if (b.Awoken) Invoke(b, LifecycleStep.OnDestroy);
            }
            // Reaches the plain components, which the behaviour list leaves out.
            for (int i = 0; i < objects.Count; i++)
            {
                var comps = objects[i].ComponentList;
                for (int j = 0; j < comps.Count; j++) comps[j].MarkDestroyed();
            }
            _hasDestroyedBehaviours = true;
            // Only the top object is unlinked, and only now, so callbacks still see the full tree
            // and Path. Descendants stay linked to their destroyed parents.
            var parent = obj.Transform.Parent;
            if (parent != null) parent.RemoveChildInternal(obj.Transform);
            else _roots.Remove(obj);
        }
        finally
        {
            ListPool<SceneObject>.Return(objects);
            ListPool<Behaviour>.Return(behaviours);
        }
    }

    private static void CollectObjects(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) CollectObjects(t.GetChild(i).SceneObject, into);
    }

    // ---- per-frame passes (allocation-free) ---------------------------------------------

    internal void SweepDestroyed()
    {
        if (!_hasDestroyedBehaviours) return;
        _hasDestroyedBehaviours = false;
        // Compacts in place and keeps creation order: for A, x, B, x, C with x destroyed, w ends
        // at 3 and the last two slots are cut off.
        int w = 0;
        for (int r = 0; r < _behaviours.Count; r++)
        {
            var b = _behaviours[r];
            if (!b.IsDestroyed) _behaviours[w++] = b;
        }
        _behaviours.RemoveRange(w, _behaviours.Count - w);
    }

    /// <summary>Step 4: Start of every enabled behaviour not yet started, then Update, in creation order.</summary>
    internal void RunStartAndUpdate()
    {
        int count = _behaviours.Count; // components added during this pass begin next frame
        for (int i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (b.Started || !b.EnabledCalled || b.IsDestroyed) continue;
            // Set before the call, so a Start that throws is not run again next frame.
            b.Started = true;
            Invoke(b, LifecycleStep.Start);
        }
        // A separate loop, so all the Starts of this frame come before its first Update. A
        // behaviour enabled after the Start loop has passed it is still not Started, and is left
        // out here until the next frame.
        for (int i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (b.Started && b.EnabledCalled && !b.IsDestroyed) Invoke(b, LifecycleStep.Update);
        }
    }

    /// <summary>Step 7.</summary>
    internal void RunLateUpdate()
    {
        int count = _behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            // The Started test leaves out behaviours added or first enabled during Update, so
            // LateUpdate never comes before Start.
            var b = _behaviours[i];
            if (b.Started && b.EnabledCalled && !b.IsDestroyed) Invoke(b, LifecycleStep.LateUpdate);
        }
    }

    private void Invoke(Behaviour b, LifecycleStep step)
    {
        // Exceptions are caught per callback and handed to ReportException, so the passes and
        // walks need no handler of their own.
        try
        {
            switch (step)
            {
                case LifecycleStep.Awake: b.Awake(); break;
                case LifecycleStep.OnEnable: b.OnEnable(); break;
                case LifecycleStep.Start: b.Start(); break;
                case LifecycleStep.Update: b.Update(); break;
                case LifecycleStep.LateUpdate: b.LateUpdate(); break;
                case LifecycleStep.OnDisable: b.OnDisable(); break;
                case LifecycleStep.OnDestroy: b.OnDestroy(); break;
            }
        }
        catch (Exception ex)
        {
            ReportException(ex);
        }
    }

    internal void ReportException(Exception ex)
    {
        if (Loop != null) Loop.ReportException(ex);
        else Debug.LogException(ex);
    }

    private enum LifecycleStep { Awake, OnEnable, Start, Update, LateUpdate, OnDisable, OnDestroy }
}

/// <summary>Small reusable lists for tree walks, so activation changes do not allocate once warm.</summary>
internal static class ListPool<T>
{
    /// <summary>
    /// One pool per thread, so no lock is needed. It is created on first use because an initializer
    /// on a thread-static field would run for one thread only.
    /// </summary>
    [ThreadStatic] private static Stack<List<T>>? s_pool;

    public static List<T> Rent()
    {
        // Popping takes the list out of the pool, so a walk started from a callback gets a
        // different list from the one still in use further up the stack.
        var pool = s_pool ??= new Stack<List<T>>();
        return pool.Count > 0 ? pool.Pop() : new List<T>();
    }

    public static void Return(List<T> list)
    {
        // Drops the references, so pooled lists do not keep destroyed objects alive, but keeps the
        // capacity. The caller must not touch the list afterwards.
        list.Clear();
        (s_pool ??= new Stack<List<T>>()).Push(list);
    }
}

/// <summary>Checks the [SceneField] references after a scene load.</summary>
internal static class SceneFieldCheck
{
    /// <summary>
    /// Reflection results per concrete type, shared by all scenes and guarded by s_lock.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();
    private static readonly object s_lock = new();

    public static void Run(Scene scene)
    {
        List<string>? missing = null;
        var stack = new Stack<SceneObject>();
        // Pushed in reverse so that the first root is popped first; children are pushed the same
        // way below. Missing fields are thus reported in hierarchy order, all in one exception.
        for (int i = scene.Roots.Count - 1; i >= 0; i--) stack.Push(scene.Roots[i]);
        while (stack.Count > 0)
        {
            var obj = stack.Pop();
            foreach (var c in obj.ComponentList)
            {
                foreach (var f in FieldsOf(c.GetType()))
                {
                    if (!IsSet(f.GetValue(c)))
                        (missing ??= new List<string>()).Add($"{c.GetType().Name}.{f.Name} (on {obj.Path})");
                }
            }
            for (int i = obj.Transform.ChildCount - 1; i >= 0; i--) stack.Push(obj.Transform.GetChild(i).SceneObject);
        }
        if (missing != null)
            throw new InvalidOperationException("Scene values not set: " + string.Join(", ", missing));
    }

    private static bool IsSet(object? value)
    {
        if (value == null) return false;
        // Must come before the IEnumerable test, as a string is also a sequence. An empty string
        // counts as set.
        if (value is string) return true;
        if (value is IEnumerable items)
        {
            // One null element makes the whole collection unset, while an empty collection passes.
            foreach (var item in items)
                if (item == null) return false;
        }
        return true;
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (s_lock)
        {
            if (s_fields.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            // Climbs the base types because reflection on a derived type does not return private
            // fields of its bases. DeclaredOnly keeps inherited fields from being listed twice.
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // An int field can never be null, so it is skipped. An int? field is kept,
                    // since GetValue returns null for it when it has no value.
                    if (f.FieldType.IsValueType && Nullable.GetUnderlyingType(f.FieldType) == null) continue;
                    if (f.IsDefined(typeof(SceneFieldAttribute), inherit: false)) list.Add(f);
                }
            }
            var arr = list.ToArray();
            s_fields[type] = arr;
            return arr;
        }
    }
}
