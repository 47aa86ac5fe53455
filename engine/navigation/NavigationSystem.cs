namespace Kraw.Engine.Navigation;

/// <summary>
/// Holds the running scene's walkable grid (baked on first use, again on <see cref="NavigationGrid.Bake(Scene, NavigationSettings?)"/>)
/// and moves the navigation agents once a frame, after the animation system.
/// </summary>
public sealed class NavigationSystem : EngineSystem
{
    private readonly ComponentSet<NavAgent> _agents = new();
    private NavigationGrid? _grid;
    private Scene? _gridScene;

    public override int Order => 10;

    /// <summary>The settings of automatic bakes; a bake with other settings keeps them for the scene.</summary>
    public NavigationSettings Settings { get; set; } = new();

    /// <summary>The grid of the running scene, or null before anything asked for it.</summary>
    public NavigationGrid? Grid => _gridScene == Runtime.Scene ? _grid : null;

    /// <summary>Changes whenever a grid is installed; agents re-plan when it does.</summary>
    public int GridVersion { get; private set; }

    /// <summary>The scene's grid, baked now if it has none yet.</summary>
    public NavigationGrid GridFor(Scene scene)
    {
        if (_grid == null || _gridScene != scene) NavigationGrid.Bake(scene, Settings);
        return _grid!;
    }

    internal void Install(Scene scene, NavigationGrid grid, NavigationSettings settings)
    {
        _grid = grid;
        _gridScene = scene;
        Settings = settings;
        GridVersion++;
        if (grid.NodeCount == 0) Runtime.Log.Warning($"navigation: scene '{scene.Name}' has no walkable ground");
    }

    internal void Register(NavAgent agent) => _agents.Add(agent);

    internal void Unregister(NavAgent agent) => _agents.Remove(agent);

    protected internal override void Update(float frameTime)
    {
        foreach (var agent in _agents.Snapshot)
            if (agent.IsActiveAndEnabled) agent.Move(frameTime);
    }

    protected internal override void SceneUnloading(Scene scene)
    {
        _agents.Clear();
        if (_gridScene == scene) { _grid = null; _gridScene = null; }
    }
}
