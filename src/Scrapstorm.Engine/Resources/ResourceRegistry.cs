namespace Scrapstorm.Engine;

/// <summary>
/// Templates, clips and pictures by path ("UIPrefabs/UIMainMenu", "Sound/UI/Click", ...). Assets are
/// made on first load from the registered factory and cached until released as unused.
/// </summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, Func<object>> _factories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);
    private readonly HashSet<string> _pinned = new(StringComparer.Ordinal);
    private readonly WalkList<ResourceRequest> _pending = new(static r => r.IsDone);
    private readonly List<string> _unloadBuffer = new();
    private readonly Clock _clock;

    internal ResourceRegistry(Clock clock) => _clock = clock;

    public int LoadedCount => _loaded.Count;

    /// <summary>Registers an asset that is made when first loaded.</summary>
    public void Register(string path, Func<object> factory) => _factories[path] = factory;

    /// <summary>Registers a ready-made asset; it stays loaded.</summary>
    public void Register(string path, object asset)
    {
        _factories[path] = () => asset;
        _loaded[path] = asset;
        _pinned.Add(path);
    }

    public bool Exists(string path) => _factories.ContainsKey(path);

    /// <summary>The asset at <paramref name="path"/>, or null when nothing is registered there or it is another type.</summary>
    public T? Load<T>(string path) where T : class
    {
        if (_loaded.TryGetValue(path, out var a)) return a as T;
        if (!_factories.TryGetValue(path, out var make)) return null;
        var asset = make();
        _loaded[path] = asset;
        return asset as T;
    }

    /// <summary>Starts a load that completes in a later frame.</summary>
    public ResourceRequest LoadAsync<T>(string path) where T : class
    {
        var req = new ResourceRequest(path, typeof(T), _clock.FrameCount);
        _pending.Add(req);
        return req;
    }

    /// <summary>Drops cached assets that were made on demand; they are made again on the next load. Returns how many.</summary>
    public int UnloadUnusedAssets()
    {
        _unloadBuffer.Clear();
        foreach (var p in _loaded.Keys)
            if (!_pinned.Contains(p)) _unloadBuffer.Add(p);
        foreach (var p in _unloadBuffer) _loaded.Remove(p);
        int n = _unloadBuffer.Count;
        _unloadBuffer.Clear();
        return n;
    }

    internal void Update()
    {
        if (_pending.Count == 0) return;
        _pending.Walk(this, static (registry, req) =>
        {
            if (req.StartFrame >= registry._clock.FrameCount) return;
            object? asset = null;
            if (registry._loaded.TryGetValue(req.Path, out var a) || registry._factories.ContainsKey(req.Path)) asset = a ?? registry.Load<object>(req.Path);
            req.Complete(asset is not null && req.AssetType.IsInstanceOfType(asset) ? asset : null);
        });
        _pending.Sweep();
    }
}
