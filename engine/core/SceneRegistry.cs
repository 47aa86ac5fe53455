namespace Kraw.Engine;

/// <summary>Scene builders by name (names are case-sensitive). The first registered is the build's first scene
/// unless <see cref="FirstScene"/> says otherwise.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();

    public string? FirstScene { get; set; }

    public IReadOnlyList<string> Names => _order;

    public void Register(string name, Action<Scene> builder)
    {
        if (!_builders.ContainsKey(name)) _order.Add(name);
        _builders[name] = builder;
        FirstScene ??= name;
    }

    public bool Contains(string name) => _builders.ContainsKey(name);

    internal Action<Scene>? Builder(string name) => _builders.GetValueOrDefault(name);
}
