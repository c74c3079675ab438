namespace Scrapstorm.Engine;

/// <summary>
/// Everything a backend draws for one runtime: the active cameras, mesh and static renderers, lights and shadows
/// (kept in lists as they activate, so drawing never walks the scene), the render settings and the particles.
/// </summary>
public sealed class RenderWorld
{
    private readonly List<Camera> _cameras = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Light> _lights = new();
    private readonly List<BlobShadow> _shadows = new();
    private readonly List<StaticRenderer> _static = new();

    internal RenderWorld(Runtime runtime)
    {
        Runtime = runtime;
        Particles = new ParticleWorld();
    }

    public Runtime Runtime { get; }
    public RenderSettings Settings { get; } = new();
    public ParticleWorld Particles { get; }

    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<BlobShadow> Shadows => _shadows;
    /// <summary>The active static renderers: a level has a few dozen at most, each many solids.</summary>
    public IReadOnlyList<StaticRenderer> StaticRenderers => _static;

    /// <summary>The camera the game looks through: the first active one tagged "MainCamera", else the first active one.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras) if (c.SceneObject.Tag == "MainCamera") return c;
            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    /// <summary>The light the scene is lit by: the first active directional light, or null for ambient only.</summary>
    public Light? SunLight => _lights.Count > 0 ? _lights[0] : null;

    /// <summary>Plays a particle burst at a world position (drawing only; nothing in the game reads particles).</summary>
    public void PlayBurst(ParticleBurst burst, System.Numerics.Vector3 position) => Particles.Emit(burst, position);

    internal void Add(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(MeshRenderer r) { r.RegistryIndex = _renderers.Count; _renderers.Add(r); }
    internal void Remove(MeshRenderer r)
    {
        // Swap-remove keeps deactivation O(1) with thousands of renderers.
        int i = r.RegistryIndex;
        if (i < 0 || i >= _renderers.Count || _renderers[i] != r) return;
        int last = _renderers.Count - 1;
        _renderers[i] = _renderers[last];
        _renderers[i].RegistryIndex = i;
        _renderers.RemoveAt(last);
        r.RegistryIndex = -1;
    }
    internal void Add(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void Remove(Light l) => _lights.Remove(l);
    internal void Add(BlobShadow s) { if (!_shadows.Contains(s)) _shadows.Add(s); }
    internal void Remove(BlobShadow s) => _shadows.Remove(s);
    internal void Add(StaticRenderer s) { if (!_static.Contains(s)) _static.Add(s); }
    internal void Remove(StaticRenderer s) => _static.Remove(s);
}
