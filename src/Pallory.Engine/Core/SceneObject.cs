/*
 * Joins a transform, which holds the place in the tree, with a list of components and the active
 * and destroyed flags. ActiveSelf is the object's own switch; ActiveInHierarchy is a cached result
 * that also needs every ancestor to be active, and it must be recomputed whenever the switch or
 * the parent changes. Changes of the cached value are passed to the scene, which runs the
 * callbacks. Searches try the transform first, then the components in the order they were added,
 * then the children.
 */
using Pallory.Engine.UI;

namespace Pallory.Engine;

/// <summary>A node of the scene tree: a transform plus components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private string _name;

    internal SceneObject(Scene scene, string name, bool ui)
    {
        Scene = scene;
        _name = name ?? throw new ArgumentNullException(nameof(name));
        Transform = ui ? new RectTransform(this) : new Transform(this);
    }

    public string Name
    {
        get => _name;
        set => _name = value ?? throw new ArgumentNullException(nameof(value));
    }

    public Scene Scene { get; }
    public Transform Transform { get; }
    public RectTransform? RectTransform => Transform as RectTransform;
    public bool ActiveSelf { get; private set; } = true;
    public bool ActiveInHierarchy { get; private set; }
    public bool IsDestroyed { get; private set; }
    public IReadOnlyList<Component> Components => _components;

    internal List<Component> ComponentList => _components;

    /// <summary>"Root/Child/Grandchild".</summary>
    public string Path => Transform.Parent == null ? _name : string.Create(PathLength, this, static (chars, o) => o.CopyPath(chars));

    /// <summary>The length of <see cref="Path"/>, and the path written into a span of that length: for writers that
    /// run every frame and would otherwise make a string of it each time.</summary>
    internal int PathLength
    {
        // Counts each ancestor's name plus one slash: for "Root/Child/Grandchild" that is 10 + 6 +
        // 5 = 21.
        get
        {
            int length = _name.Length;
            for (var p = Transform.Parent; p != null; p = p.Parent) length += p.SceneObject._name.Length + 1;
            return length;
        }
    }

    /// <summary>
    /// Fills from the right while climbing to the root, so no list of ancestors is needed. With 21
    /// characters, "Grandchild" goes to 11, a slash to 10, "Child" to 5, a slash to 4 and "Root" to
    /// 0. The span must be exactly PathLength long: a shorter one throws, a longer one keeps its
    /// first characters unwritten.
    /// </summary>
    internal void CopyPath(Span<char> destination)
    {
        int end = destination.Length;
        for (var o = this; ; o = o.Transform.Parent!.SceneObject)
        {
            end -= o._name.Length;
            o._name.AsSpan().CopyTo(destination[end..]);
            if (o.Transform.Parent == null) break;
            destination[--end] = '/';
        }
    }

    public void SetActive(bool active)
    {
        if (IsDestroyed || ActiveSelf == active) return;
        ActiveSelf = active;
        bool before = ActiveInHierarchy;
        // The whole subtree gets its new state before any callback runs. Switching on a child of
        // an inactive parent changes only ActiveSelf, so nothing is refreshed until the parent
        // becomes active.
        RecomputeActiveInHierarchy();
        if (before != ActiveInHierarchy) Scene.RefreshSubtree(this);
    }

    /// <summary>Updates the cached hierarchy state of this subtree (no callbacks).</summary>
    internal void RecomputeActiveInHierarchy()
    {
        // Works from the top down and trusts the parent's cached value, so the parent must be up
        // to date before this is called.
        var parent = Transform.Parent;
        bool value = ActiveSelf && (parent == null || parent.SceneObject.ActiveInHierarchy);
        ActiveInHierarchy = value;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.RecomputeActiveInHierarchy();
    }

    internal void MarkDestroying()
    {
        // Leaves ActiveInHierarchy as it was; only the flag that blocks further changes is set.
        IsDestroyed = true;
    }

    public T AddComponent<T>() where T : Component, new()
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{_name}'.");
        var c = new T();
        // Attached and listed before Register, because Register may run Awake at once, and Awake
        // may ask for its object or search for this component. To set values before Awake, add the
        // component while the object is inactive.
        c.Attach(this);
        _components.Add(c);
        Scene.Register(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        // The transform is not in the component list, so it is tested separately, and it wins when
        // T fits both.
        if (Transform is T t) return t;
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T found) return found;
        return null;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with this object's components of type T.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T found) results.Add(found);
    }

    /// <summary>Self first, then depth first through the children.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Skips the whole branch, since nothing below an inactive object can be active.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Self first, then depth first; appends to <paramref name="results"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectComponentsInChildren(results, includeInactive);
    }

    /// <summary>
    /// Adds without clearing, so Scene can gather several roots into one list;
    /// GetComponentsInChildren clears the list first.
    /// </summary>
    internal void CollectComponentsInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        if (Transform is T tr) results.Add(tr);
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T found) results.Add(found);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.CollectComponentsInChildren(results, includeInactive);
    }

    /// <summary>Self first, then upward through the parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        // Active state is not checked here, so components on inactive objects are found too.
        for (var o = this; o != null; o = o.Transform.Parent?.SceneObject)
        {
            var found = o.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    public override string ToString() => Path;
}
