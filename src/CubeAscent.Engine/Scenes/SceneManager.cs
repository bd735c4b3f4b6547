namespace CubeAscent.Engine;

/// <summary>
/// Loaded scenes, in load order; the first is the active scene. Loads and unloads asked for during a
/// frame are carried out at its end (unloads first, then loads, in request order); outside a frame
/// they happen at once.
/// </summary>
public sealed class SceneManager
{
    readonly Runtime _runtime;
    readonly List<Scene> _loaded = new();
    readonly List<Request> _requests = new();
    readonly Stack<Scene> _building = new();
    readonly Scene _keepAlive = new("KeepAlive") { IsLoaded = true };
    bool _processing;

    internal SceneManager(Runtime runtime) => _runtime = runtime;

    public SceneCatalog Catalog { get; } = new();

    public int Count => _loaded.Count;
    public IReadOnlyList<Scene> Loaded => _loaded;
    public Scene? Active => _loaded.Count > 0 ? _loaded[0] : null;

    /// <summary>The holder of objects kept alive across scene loads; not one of the loaded scenes.</summary>
    public Scene KeepAliveHolder => _keepAlive;

    /// <summary>Raised for each scene that finished loading, with the mode it was loaded in.</summary>
    public event Action<Scene, LoadMode>? SceneLoaded;

    /// <summary>Raised for each scene once it was unloaded (its objects destroyed), by a request or by a replacing load.</summary>
    public event Action<Scene>? SceneUnloaded;

    public Scene? GetAt(int index) => index >= 0 && index < _loaded.Count ? _loaded[index] : null;

    public Scene? GetByName(string name)
    {
        for (var i = 0; i < _loaded.Count; i++)
            if (_loaded[i].Name == name) return _loaded[i];
        return null;
    }

    public SceneOperation Load(string name, LoadMode mode = LoadMode.Replace)
    {
        var op = new SceneOperation(name);
        if (!Catalog.Contains(name))
        {
            _runtime.Log.Error($"Scene \"{name}\" is not in the scene catalog; nothing was loaded");
            op.Finish(false);
            return op;
        }
        Enqueue(new Request(false, name, mode, op, null));
        return op;
    }

    public SceneOperation Unload(string name)
    {
        var scene = _loaded.FirstOrDefault(s => s.Name == name && !s.unloadRequested);
        if (scene is null)
        {
            var op = new SceneOperation(name);
            _runtime.Log.Error($"Scene \"{name}\" is not loaded; nothing to unload");
            op.Finish(false);
            return op;
        }
        return Unload(scene);
    }

    public SceneOperation Unload(Scene scene)
    {
        var op = new SceneOperation(scene.Name);
        if (!scene.IsLoaded || scene == _keepAlive)
        {
            _runtime.Log.Error($"Scene \"{scene.Name}\" is not loaded; nothing to unload");
            op.Finish(false);
            return op;
        }
        scene.unloadRequested = true;
        Enqueue(new Request(true, scene.Name, LoadMode.Additive, op, scene));
        return op;
    }

    /// <summary>Moves a root object into the keep-alive holder, so no scene unload destroys it.</summary>
    public void KeepAlive(GameObject obj) => MoveToScene(Root(obj), _keepAlive);

    /// <summary>Moves a root object into the loaded scene of that name.</summary>
    public void MoveToScene(GameObject obj, string sceneName) =>
        MoveToScene(obj, GetByName(sceneName) ?? throw new InvalidOperationException($"scene {sceneName} is not loaded"));

    public void MoveToScene(GameObject obj, Scene scene)
    {
        if (obj.Transform.Parent is not null) throw new InvalidOperationException($"only root objects move between scenes ({obj.Name} has a parent)");
        if (!scene.IsLoaded) throw new InvalidOperationException($"scene {scene.Name} is not loaded");
        obj.LeaveSceneRoots();
        obj.JoinSceneRoots(scene);
    }

    /// <summary>Loaded scenes then the keep-alive holder: the order lookups see objects in.</summary>
    internal IEnumerable<Scene> SearchOrder()
    {
        for (var i = 0; i < _loaded.Count; i++) yield return _loaded[i];
        yield return _keepAlive;
    }

    internal int SearchCount => _loaded.Count + 1;
    internal Scene SearchAt(int i) => i < _loaded.Count ? _loaded[i] : _keepAlive;

    internal Scene ActiveSceneForNewObjects()
    {
        if (_building.Count > 0) return _building.Peek();
        return Active ?? throw new InvalidOperationException("no scene is loaded to hold a new object");
    }

    void Enqueue(Request request)
    {
        _requests.Add(request);
        // a request made while requests are being carried out (from a builder or a destroy call) joins that run
        if (!_runtime.InFrame && !_processing) ProcessRequests();
    }

    /// <summary>Carries out this frame's requests: unloads first, then loads in request order.</summary>
    internal void ProcessRequests()
    {
        if (_processing || _requests.Count == 0) return;
        _processing = true;
        try
        {
            RunRequests();
        }
        finally
        {
            _processing = false;
        }
    }

    void RunRequests()
    {
        while (_requests.Count > 0)
        {
            var batch = _requests.ToArray();
            _requests.Clear();
            foreach (var r in batch)
            {
                if (!r.IsUnload) continue;
                DestroyScene(r.Scene!);
                r.Op.Finish(true);
            }
            foreach (var r in batch)
            {
                if (r.IsUnload) continue;
                if (r.Mode == LoadMode.Replace)
                    foreach (var s in _loaded.ToArray()) DestroyScene(s);
                r.Op.Finish(Build(r.Name, r.Mode));
            }
        }
    }

    bool Build(string name, LoadMode mode)
    {
        var scene = new Scene(name);
        _building.Push(scene);
        _runtime.BeginConstruction();
        try
        {
            Catalog.Get(name)!(scene);
        }
        catch (Exception e)
        {
            _building.Pop();
            _runtime.AbandonConstruction();
            foreach (var root in scene.roots.ToArray()) _runtime.DestroyNow(root);
            _runtime.Log.Error(e is SceneLoadException ? e.Message : $"Scene \"{name}\" failed to build: {e}");
            return false;
        }
        _building.Pop();
        scene.IsLoaded = true;
        _loaded.Add(scene);
        _runtime.EndConstruction();
        try
        {
            SceneLoaded?.Invoke(scene, mode);
        }
        catch (Exception e)
        {
            _runtime.Log.Error($"scene-loaded handler failed for \"{name}\": {e}");
        }
        return true;
    }

    void DestroyScene(Scene scene)
    {
        if (!scene.IsLoaded) return;
        DestroyRoots(scene);
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        try
        {
            SceneUnloaded?.Invoke(scene);
        }
        catch (Exception e)
        {
            _runtime.Log.Error($"scene-unloaded handler failed for \"{scene.Name}\": {e}");
        }
    }

    /// <summary>Destroys every root, including any a destroy call made in the same scene meanwhile.</summary>
    void DestroyRoots(Scene scene)
    {
        for (var pass = 0; pass < 16 && scene.roots.Count > 0; pass++)
            foreach (var root in scene.roots.ToArray()) _runtime.DestroyNow(root);
        if (scene.roots.Count > 0)
            _runtime.Log.Error($"Scene \"{scene.Name}\": destroy calls kept creating objects; {scene.roots.Count} left behind");
    }

    internal void DestroyEverything()
    {
        foreach (var s in _loaded.ToArray()) DestroyScene(s);
        DestroyRoots(_keepAlive);
    }

    static GameObject Root(GameObject obj)
    {
        var t = obj.Transform;
        while (t.Parent is not null) t = t.Parent;
        return t.GameObject;
    }

    readonly record struct Request(bool IsUnload, string Name, LoadMode Mode, SceneOperation Op, Scene? Scene);
}
