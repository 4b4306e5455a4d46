namespace Pallory.Engine;

/// <summary>Something attached to a scene object.</summary>
public abstract class Component
{
    private SceneObject? _sceneObject;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("The component is not attached to a scene object.");
    public Transform Transform => SceneObject.Transform;
    public bool IsDestroyed { get; private set; }

    internal void Attach(SceneObject obj) => _sceneObject = obj;
    internal void MarkDestroyed() => IsDestroyed = true;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Finds the one active instance of T in this object's scene.</summary>
    protected T? FindObjectOfType<T>() where T : class => SceneObject.Scene.FindObjectOfType<T>();

    public override string ToString() => _sceneObject == null ? GetType().Name : $"{_sceneObject.Path} ({GetType().Name})";
}

/// <summary>
/// A component with the scene lifecycle: Awake, OnEnable, Start (before the first Update), Update,
/// LateUpdate, OnDisable and OnDestroy, driven by the scene and the frame loop.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsDestroyed) SceneObject.Scene.Refresh(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    internal bool Awoken { get; set; }
    internal bool EnabledCalled { get; set; }
    internal bool Started { get; set; }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
}

/// <summary>Marks a field that the scene builder must set; checked after <see cref="Scene.Load"/>.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneFieldAttribute : Attribute { }
