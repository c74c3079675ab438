namespace Scrapstorm.Engine;

/// <summary>
/// Scenes by build index. Loading destroys every object not kept across loads and builds the new scene.
/// An asynchronous load reports progress that stops at 0.9 until activation is allowed.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private readonly List<(string Name, Action<Scene> Build)> _scenes = new();
    private SceneLoadOperation? _pending;

    internal SceneManager(Runtime runtime) => _runtime = runtime;

    public int SceneCount => _scenes.Count;
    public int ActiveSceneIndex { get; private set; } = -1;
    public string ActiveSceneName => ActiveSceneIndex >= 0 ? _scenes[ActiveSceneIndex].Name : "";

    /// <summary>Frames an asynchronous load takes to reach 0.9.</summary>
    public int LoadFrames { get; set; } = 3;

    public int Register(string name, Action<Scene> build)
    {
        _scenes.Add((name, build));
        return _scenes.Count - 1;
    }

    /// <summary>Loads at the end of this frame. Returns false (and logs) for an index no scene has.</summary>
    public bool LoadScene(int index)
    {
        var op = LoadSceneAsync(index);
        if (op is null) return false;
        op.Progress = 0.9f;
        return true;
    }

    public SceneLoadOperation? LoadSceneAsync(int index)
    {
        if (index < 0 || index >= _scenes.Count)
        {
            _runtime.Log.Warning($"LoadScene: no scene has index {index}");
            return null;
        }
        _pending = new SceneLoadOperation(index);
        return _pending;
    }

    /// <summary>Builds a scene at once (the first scene, and tests).</summary>
    public void LoadImmediate(int index)
    {
        if (index < 0 || index >= _scenes.Count) throw new ArgumentOutOfRangeException(nameof(index), $"no scene has index {index}");
        _runtime.Scene.UnloadNonPersistent();
        ActiveSceneIndex = index;
        _scenes[index].Build(_runtime.Scene);
    }

    internal void Update()
    {
        var op = _pending;
        if (op is null) return;
        if (op.Progress < 0.9f)
        {
            op.Progress = MathF.Min(0.9f, op.Progress + 0.9f / Math.Max(1, LoadFrames));
            return;
        }
        if (!op.AllowSceneActivation) return;
        _pending = null;
        LoadImmediate(op.SceneIndex);
        op.Progress = 1f;
        op.IsDone = true;
        op.RaiseCompleted();
    }
}
