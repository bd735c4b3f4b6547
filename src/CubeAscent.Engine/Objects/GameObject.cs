namespace CubeAscent.Engine;

/// <summary>A scene object: name, tag, own active flag, transform and an ordered list of components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new();
    /// <summary>Behaviours on this object that hear of solid contacts (the physics tracks only pairs someone hears of).</summary>
    internal int contactListeners;
    internal Scene? scene;
    /// <summary>Made by a scene build or template copy still in progress: it comes to life when that ends.</summary>
    internal bool awaitingBuild;
    bool _activeSelf = true;

    /// <summary>Creates an object in the scene being built, else the active scene, optionally under a parent.</summary>
    public GameObject(string name = "GameObject", Transform? parent = null)
        : this(Runtime.Current, name, parent)
    {
    }

    public GameObject(Runtime runtime, string name, Transform? parent = null)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
        if (parent is not null) Transform.SetParent(parent, keepWorld: false);
        else JoinSceneRoots(runtime.Scenes.ActiveSceneForNewObjects());
        runtime.ObjectCreated(this);
    }

    public Runtime Runtime { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => components;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Its own flag and every ancestor's flag are set.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return !destroyed;
        }
    }

    public Scene? Scene
    {
        get
        {
            var t = Transform;
            while (t.Parent is not null) t = t.Parent;
            return t.GameObject.scene;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || destroyed) return;
        var wasActive = ActiveInHierarchy;
        _activeSelf = value;
        HierarchyActiveMaybeChanged(wasActive);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (destroyed) throw new InvalidOperationException($"cannot add {typeof(T).Name} to destroyed object {Name}");
        component.Attach(this);
        components.Add(component);
        component.Attached();
        if (ActiveInHierarchy && !awaitingBuild) component.HierarchyActivated();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list;
    }

    /// <summary>First component of the type on this object or a descendant, depth-first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in Transform.Children)
            child.GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>This object and its descendants, depth-first, parent before children.</summary>
    public void Walk(Action<GameObject> visit)
    {
        visit(this);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].GameObject.Walk(visit);
    }

    internal int SceneRootIndex() => scene?.roots.IndexOf(this) ?? -1;

    internal void LeaveSceneRoots()
    {
        scene?.roots.Remove(this);
        scene = null;
    }

    internal void JoinSceneRoots(Scene target)
    {
        scene = target;
        target.roots.Add(this);
    }

    internal void HierarchyActiveMaybeChanged(bool wasActive)
    {
        if (awaitingBuild) return;
        var isActive = ActiveInHierarchy;
        if (isActive == wasActive) return;
        if (isActive) ActivateTree();
        else DeactivateTree();
    }

    /// <summary>Brings every component of this active subtree up: creation, enable, registration.</summary>
    internal void ActivateTree()
    {
        if (!_activeSelf || destroyed) return;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.destroyed) c.HierarchyActivated();
            if (!_activeSelf || destroyed) return;
            i = IndexAfterCall(i, c);
        }
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].GameObject.ActivateTree();
    }

    internal void DeactivateTree()
    {
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.destroyed) c.HierarchyDeactivated();
            i = IndexAfterCall(i, c);
        }
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].GameObject._activeSelf) children[i].GameObject.DeactivateTree();
    }

    /// <summary>
    /// Where a pass over the components goes on after calling the one at index: a callback that destroyed
    /// a component shifted the list, and the next one must not be skipped.
    /// </summary>
    int IndexAfterCall(int index, Component called)
    {
        if (index < components.Count && components[index] == called) return index;
        var at = components.IndexOf(called);
        return at >= 0 ? at : index - 1;
    }

    public override string ToString() => Name;
}
