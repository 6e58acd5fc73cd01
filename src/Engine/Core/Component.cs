namespace Engine;

/// <summary>Something attached to a scene object. Script components add the lifecycle callbacks.</summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;

    protected Component() : base("")
    {
    }

    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public override string NameForLog => SceneObject is null ? GetType().Name : $"{SceneObject.Name}.{GetType().Name}";

    /// <summary>Whether the component takes part (drawn, hit, called back). Transforms are always enabled.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            OnEnabledChanged(value);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    private protected virtual void OnEnabledChanged(bool enabled)
    {
    }

    /// <summary>Right after the component joined its object (cameras, renderers and colliders register here).</summary>
    internal virtual void OnAttached()
    {
    }

    /// <summary>When the component is being destroyed, before callbacks of scripts run.</summary>
    internal virtual void OnDetaching()
    {
    }

    /// <summary>Called when the object's active-in-hierarchy state changes.</summary>
    internal virtual void OnHierarchyActiveChanged(bool active)
    {
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Finds the first live component of a type on any object (active objects first).</summary>
    public static T? FindAny<T>(bool includeInactive = false) where T : Component => World.FindAny<T>(includeInactive);

    public static List<T> FindAll<T>(bool includeInactive = false) where T : Component => World.FindAll<T>(includeInactive);

    private protected override void OnDestroying()
    {
        World.OnComponentDestroying(this);
    }

    protected override void OnDestroyed()
    {
        SceneObject?.RemoveComponent(this);
    }
}
