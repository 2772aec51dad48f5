namespace Funhouse.Platform;

/// <summary>Scenes by name and the build list. Content registers data scenes; tests may register scenes built in code.</summary>
public sealed class SceneCatalog
{
    private readonly Dictionary<string, Action<Scene>> _builders = new();

    /// <summary>Scene names in build order; the first opens at start-up.</summary>
    public List<string> BuildOrder { get; } = new();

    public void Register(string name, Action<Scene> build) => _builders[name] = build;
    public bool Contains(string name) => _builders.ContainsKey(name);
    public IEnumerable<string> Names => _builders.Keys;

    internal void Build(string name, Scene scene) => _builders[name](scene);
}
