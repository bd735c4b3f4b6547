using System.Numerics;

namespace CubeAscent.Engine;

/// <summary>
/// The runtime's making and unmaking of objects: scene builds and template copies (whose objects come to life
/// together when the build ends), and destructions (at the end of the frame, after a delay in game time, or at once).
/// </summary>
internal sealed class ObjectRegistry(Runtime runtime)
{
    readonly Runtime _runtime = runtime;
    readonly List<EngineObject> _pendingDestroy = new();
    readonly List<(EngineObject Target, double At)> _delayedDestroy = new();
    readonly List<GameObject> _constructed = new();
    int _constructionDepth;

    internal bool IsConstructing => _constructionDepth > 0;

    internal void ObjectCreated(GameObject obj)
    {
        if (!IsConstructing) return;
        obj.awaitingBuild = true;
        _constructed.Add(obj);
    }

    internal void BeginConstruction() => _constructionDepth++;

    internal void AbandonConstruction()
    {
        if (--_constructionDepth > 0) return;
        foreach (var obj in _constructed) obj.awaitingBuild = false;
        _constructed.Clear();
    }

    /// <summary>Ends a scene build or template copy: the new objects come to life in hierarchy order.</summary>
    internal void EndConstruction()
    {
        if (--_constructionDepth > 0) return;
        var made = _constructed.ToArray();
        _constructed.Clear();
        foreach (var obj in made) obj.awaitingBuild = false;
        var set = new HashSet<GameObject>(made);
        foreach (var obj in made)
        {
            var parent = obj.Transform.Parent;
            if (parent is not null && set.Contains(parent.GameObject)) continue;
            if (!obj.IsDestroyed && obj.ActiveInHierarchy) obj.ActivateTree();
        }
    }

    public GameObject? Instantiate(string templatePath, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
    {
        var template = _runtime.Templates.Load(templatePath);
        return template is null ? null : Instantiate(template, position, rotation, parent);
    }

    /// <summary>A new copy of the template, named after it with "(Clone)".</summary>
    public GameObject Instantiate(Template template, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
    {
        BeginConstruction();
        GameObject? root = null;
        try
        {
            root = new GameObject(_runtime, template.Name + "(Clone)", parent);
            template.Build(root);
            if (position is { } p) root.Transform.Position = p;
            if (rotation is { } r) root.Transform.Rotation = r;
        }
        catch
        {
            AbandonConstruction();
            // a half-built copy never came to life; leave nothing of it behind
            if (root is not null) DestroyNow(root);
            throw;
        }
        EndConstruction();
        return root;
    }

    /// <summary>Destroys at the end of this frame, or after a delay in game time.</summary>
    public void Destroy(EngineObject? target, float delay = 0)
    {
        if (!target.Exists()) return;
        if (delay > 0) _delayedDestroy.Add((target, _runtime.Time.NowPrecise + delay));
        else _pendingDestroy.Add(target);
    }

    public void DestroyNow(EngineObject? target)
    {
        switch (target)
        {
            case GameObject obj when !obj.IsDestroyed:
                DestroyObject(obj);
                break;
            case Component c when !c.IsDestroyed:
                c.Destroying();
                c.destroyed = true;
                c.GameObject.components.Remove(c);
                break;
        }
    }

    void DestroyObject(GameObject obj)
    {
        if (obj.ActiveInHierarchy) obj.DeactivateTree();
        TearDown(obj);
        var parent = obj.Transform.Parent;
        if (parent is not null) parent.RemoveChildInternal(obj.Transform);
        else obj.LeaveSceneRoots();
    }

    static void TearDown(GameObject obj)
    {
        obj.destroyed = true;
        foreach (var c in obj.components.ToArray())
        {
            if (c.destroyed) continue;
            c.Destroying();
            c.destroyed = true;
        }
        foreach (var child in obj.Transform.Children.ToArray()) TearDown(child.GameObject);
    }

    /// <summary>The frame's destructions: the delayed ones now due (game time), then every pending one, in batches until none is left.</summary>
    internal void RunDestructions()
    {
        if (_delayedDestroy.Count > 0)
        {
            for (var i = 0; i < _delayedDestroy.Count; i++)
            {
                if (_delayedDestroy[i].At > _runtime.Time.NowPrecise) continue;
                _pendingDestroy.Add(_delayedDestroy[i].Target);
                _delayedDestroy.RemoveAt(i--);
            }
        }
        while (_pendingDestroy.Count > 0)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var target in batch) DestroyNow(target);
        }
    }
}
