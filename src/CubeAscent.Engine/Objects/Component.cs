namespace CubeAscent.Engine;

/// <summary>A part of a scene object: a behaviour or a built-in (body, collider, renderer, widget...).</summary>
public abstract class Component : EngineObject
{
    GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => GameObject.Transform;
    public Runtime Runtime => GameObject.Runtime;
    public string Name => _gameObject?.Name ?? GetType().Name;
    public string Tag => GameObject.Tag;

    internal void Attach(GameObject owner) => _gameObject = owner;

    /// <summary>Called once right after the component was added to its object.</summary>
    internal virtual void Attached() { }

    /// <summary>The object became active in the hierarchy (or was created active).</summary>
    internal virtual void HierarchyActivated() { }

    /// <summary>The object stopped being active in the hierarchy.</summary>
    internal virtual void HierarchyDeactivated() { }

    /// <summary>The component or its object is being destroyed.</summary>
    internal virtual void Destroying() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);
    public bool CompareTag(string tag) => GameObject.Tag == tag;

    public override string ToString() => $"{GetType().Name} on {Name}";
}
