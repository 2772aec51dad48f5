namespace Funhouse.Platform;

/// <summary>A loaded scene: an ordered list of root objects. Objects of a scene that is not live are never active.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    public string Name { get; }
    public Engine Engine { get; }
    /// <summary>Live scenes run their objects; a scene being built or torn down is not live.</summary>
    public bool IsLive { get; internal set; }
    /// <summary>The content file the scene came from, when it came from one.</summary>
    public string? SourceFile { get; internal set; }

    internal Scene(Engine engine, string name) { Engine = engine; Name = name; }

    public ListView<GameObject> Roots => new(_roots);

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go)) _roots.Add(go);
        go.AttachToScene(this);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndex(GameObject go) => _roots.IndexOf(go);

    /// <summary>Every object of the scene in scene order (pre-order, roots in order), active or not.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<Transform>();
        for (int i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i].Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.GameObject;
            for (int i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    public GameObject? Find(string path)
    {
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var r in _roots)
        {
            if (r.Name != parts[0] || r.IsDestroyed) continue;
            if (parts.Length == 1) return r;
            var t = r.Transform.Find(parts[1]);
            if (t != null) return t.GameObject;
        }
        return null;
    }
}
