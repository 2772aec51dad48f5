namespace Funhouse.Platform;

/// <summary>An object in a scene: a name, a tag, a layer, an active flag, a transform and components.</summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    internal bool _activeInHierarchy;

    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    /// <summary>Layer number, 0..31; see <see cref="Layers"/> for the names.</summary>
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Scene? Scene { get; private set; }
    public Engine? Engine => Scene?.Engine;
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued { get; set; }
    /// <summary>Set on the root of a template copy while it is being built; no engine calls run until it is placed.</summary>
    internal object? Origin { get; set; }

    /// <summary>The components in order; a foreach over it allocates nothing (its enumerator is a struct).</summary>
    public ListView<Component> Components => new(_components);

    /// <summary>Creates an active object at the root of the engine's active scene.</summary>
    public GameObject(string name) : this(name, Engine.Current?.ActiveScene) { }

    /// <summary>Creates an object at the root of <paramref name="scene"/> (or detached when null).</summary>
    public GameObject(string name, Scene? scene, bool active = true)
    {
        Name = name;
        Transform = new Transform(this);
        _activeSelf = active;
        if (scene != null)
        {
            Scene = scene;
            scene.AddRoot(this);
            _activeInHierarchy = ComputeActive();
        }
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    public string Path
    {
        get
        {
            var parts = new Stack<string>();
            for (var t = Transform; t != null; t = t.Parent) parts.Push(t.GameObject.Name);
            return "/" + string.Join('/', parts);
        }
    }

    public override string ToString() => Path;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool was = _activeInHierarchy;
        _activeSelf = value;
        HierarchyActiveChanged(was);
    }

    internal void HierarchyActiveChanged(bool wasActive)
    {
        _ = wasActive;
        var engine = Engine;
        if (engine == null) { RefreshActive(null); return; }
        engine.RunActivation(this);
    }

    internal bool ComputeActive()
    {
        if (!_activeSelf || IsDestroyed) return false;
        var p = Transform.Parent;
        return p == null ? Scene?.IsLive == true : p.GameObject._activeInHierarchy;
    }

    /// <summary>Recomputes the cached active flag down the subtree; objects whose flag changed are collected by the engine.</summary>
    internal void RefreshActive(List<(GameObject, bool)>? changed)
    {
        bool now = ComputeActive();
        if (now != _activeInHierarchy)
        {
            _activeInHierarchy = now;
            changed?.Add((this, now));
        }
        foreach (var c in Transform.Children) c.GameObject.RefreshActive(changed);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in Transform.Children) c.GameObject.SetSceneRecursive(scene);
    }

    internal void AttachToScene(Scene scene)
    {
        SetSceneRecursive(scene);
    }

    // ---- components -------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.Name}' is not a component type");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a constructed component. It is created (and enabled) at once when the object is active.</summary>
    public Component AddComponent(Component c)
    {
        if (c.GameObject != null) throw new InvalidOperationException("component already attached");
        c.Attach(this);
        _components.Add(c);
        if (_activeInHierarchy) Engine?.OnComponentAddedToActive(c);
        return c;
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>This object's component, else the nearest descendant's (pre-order); inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && Scene?.IsLive == true) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && Scene?.IsLive == true) return;
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children) child.GameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>This object's component, else the nearest ancestor's.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- static helpers in the engine's usual shape --------------------------------------------

    public static GameObject? FindWithTag(string tag) => Engine.Current?.FindWithTag(tag);
    public static List<GameObject> FindGameObjectsWithTag(string tag) => Engine.Current?.FindAllWithTag(tag) ?? new();
    public static GameObject? Find(string path) => Engine.Current?.Find(path);
}
