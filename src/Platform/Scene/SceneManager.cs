namespace Purrline.Platform.Scene;

/// <summary>A scene load under way; done once the new scene has been built.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name) => SceneName = name;
    public string SceneName { get; }
    public bool IsDone { get; internal set; }
    /// <summary>0 while waiting, 1 when done; the loading screen may show it.</summary>
    public float Progress => IsDone ? 1f : 0f;
}

/// <summary>
/// Scenes registered by name and build index, each a builder that makes the scene's objects. Loading one
/// replaces the loaded scene at the end of the frame: every object not marked to survive is destroyed, then the
/// new scene is built as one unit. An asynchronous load finishes one frame later than a plain one.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly List<(string Name, Action<World> Build)> _scenes = new();
    private SceneLoad? _pending;
    private int _pendingDelay;

    internal SceneManager(World world) => _world = world;

    public string? ActiveSceneName { get; private set; }
    public int ActiveSceneIndex { get; private set; } = -1;
    public int SceneCount => _scenes.Count;

    /// <summary>Raised after a scene has been built (its creation calls done).</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Registers the next scene; its build index is the order of registration.</summary>
    public int Register(string name, Action<World> build)
    {
        if (IndexOf(name) >= 0) throw new InvalidOperationException($"Scene '{name}' is registered twice.");
        _scenes.Add((name, build));
        return _scenes.Count - 1;
    }

    public int IndexOf(string name)
    {
        for (var i = 0; i < _scenes.Count; i++) if (_scenes[i].Name == name) return i;
        return -1;
    }

    public SceneLoad LoadScene(string name) => Queue(name, 0);

    public SceneLoad LoadScene(int buildIndex) => Queue(NameOf(buildIndex), 0);

    public SceneLoad LoadSceneAsync(int buildIndex) => Queue(NameOf(buildIndex), 1);

    public SceneLoad LoadSceneAsync(string name) => Queue(name, 1);

    /// <summary>Builds a scene at once, outside the frame loop (start-up, tests, tools).</summary>
    public void LoadImmediately(string name)
    {
        Queue(name, 0);
        ProcessPending();
        _world.FlushDestruction();
    }

    private string NameOf(int index)
    {
        if (index < 0 || index >= _scenes.Count) throw new ArgumentOutOfRangeException(nameof(index), $"No scene with build index {index}.");
        return _scenes[index].Name;
    }

    private SceneLoad Queue(string name, int delayFrames)
    {
        if (IndexOf(name) < 0) throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        _pending = new SceneLoad(name);
        _pendingDelay = delayFrames;
        return _pending;
    }

    internal void ProcessPending()
    {
        if (_pending is null) return;
        if (_pendingDelay > 0) { _pendingDelay--; return; }
        var load = _pending;
        _pending = null;
        // Kept apart: the build lambda's closure would otherwise be allocated on every call, load or not.
        Replace(load);
    }

    private void Replace(SceneLoad load)
    {
        foreach (var o in _world.Objects)
            if (o.Transform.Parent is null && !o.SurvivesSceneLoad) _world.Destroy(o);
        _world.FlushDestruction();
        var index = IndexOf(load.SceneName);
        ActiveSceneName = load.SceneName;
        ActiveSceneIndex = index;
        _world.Build(() => _scenes[index].Build(_world));
        load.IsDone = true;
        SceneLoaded?.Invoke(load.SceneName);
    }
}
