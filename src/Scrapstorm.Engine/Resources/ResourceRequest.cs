namespace Scrapstorm.Engine;

/// <summary>An asynchronous resource load; <see cref="Completed"/> runs on the main loop when it is done.</summary>
public sealed class ResourceRequest
{
    internal ResourceRequest(string path, Type type, int startFrame)
    {
        Path = path;
        AssetType = type;
        StartFrame = startFrame;
    }

    public string Path { get; }
    internal Type AssetType { get; }
    internal int StartFrame { get; }
    public bool IsDone { get; private set; }
    /// <summary>The loaded asset; null when nothing of the asked type is at the path.</summary>
    public object? Asset { get; private set; }
    public float Progress => IsDone ? 1f : 0f;
    public event Action<ResourceRequest>? Completed;

    internal void Complete(object? asset)
    {
        Asset = asset;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
