namespace CubeAscent.Engine;

/// <summary>
/// The runtime's lookups: active objects by name, tag or component type, in search order (the loaded
/// scenes in order, then the keep-alive holder; each tree depth-first). Destroyed and inactive objects
/// are never found.
/// </summary>
internal sealed class ObjectFinder(SceneManager scenes)
{
    readonly SceneManager _scenes = scenes;

    public GameObject? Find(string name) => FindFirst(name, byTag: false);

    public GameObject? FindWithTag(string tag) => FindFirst(tag, byTag: true);

    GameObject? FindFirst(string key, bool byTag)
    {
        for (var s = 0; s < _scenes.SearchCount; s++)
        {
            var roots = _scenes.SearchAt(s).roots;
            for (var i = 0; i < roots.Count; i++)
            {
                var found = FindInTree(roots[i], key, byTag);
                if (found is not null) return found;
            }
        }
        return null;
    }

    static GameObject? FindInTree(GameObject obj, string key, bool byTag)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return null;
        if ((byTag ? obj.Tag : obj.Name) == key) return obj;
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindInTree(children[i].GameObject, key, byTag);
            if (found is not null) return found;
        }
        return null;
    }

    public List<GameObject> FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        FindAllWithTag(tag, list);
        return list;
    }

    /// <summary>Every active object with the tag, in search order, into a list the caller keeps (cleared first).</summary>
    public void FindAllWithTag(string tag, List<GameObject> into)
    {
        into.Clear();
        for (var s = 0; s < _scenes.SearchCount; s++)
        {
            var roots = _scenes.SearchAt(s).roots;
            for (var i = 0; i < roots.Count; i++) CollectTagged(roots[i], tag, into);
        }
    }

    static void CollectTagged(GameObject obj, string tag, List<GameObject> into)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        if (obj.Tag == tag) into.Add(obj);
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) CollectTagged(children[i].GameObject, tag, into);
    }

    /// <summary>The first behaviour or component of the type on an active object, enabled or not.</summary>
    public T? FindOfType<T>() where T : class
    {
        T? found = null;
        Search(o => (found = o.GetComponent<T>()) is not null);
        return found;
    }

    public List<T> FindAllOfType<T>() where T : class
    {
        var list = new List<T>();
        Search(o =>
        {
            foreach (var c in o.components)
                if (c is T t && !c.IsDestroyed) list.Add(t);
            return false;
        });
        return list;
    }

    /// <summary>Visits active objects in scene order then hierarchy order until the visitor says stop.</summary>
    public void Search(Func<GameObject, bool> visit)
    {
        for (var s = 0; s < _scenes.SearchCount; s++)
        {
            var roots = _scenes.SearchAt(s).roots;
            for (var i = 0; i < roots.Count; i++)
                if (SearchTree(roots[i], visit)) return;
        }
    }

    static bool SearchTree(GameObject obj, Func<GameObject, bool> visit)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return false;
        if (visit(obj)) return true;
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            if (SearchTree(children[i].GameObject, visit)) return true;
        return false;
    }
}
