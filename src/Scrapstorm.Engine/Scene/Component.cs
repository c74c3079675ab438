using System.Numerics;

namespace Scrapstorm.Engine;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle: created → activated → start step → frame steps /
/// after-movement steps → deactivated → destroyed. Public fields are copied when the object is cloned.
/// </summary>
public abstract partial class Component
{
    private bool _enabled = true;

    public SceneObject SceneObject { get; private set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;

    /// <summary>The running game's services; only valid once the component is in a live scene.</summary>
    public Runtime Runtime => SceneObject.Scene?.Runtime ?? throw new InvalidOperationException($"'{GetType().Name}' on '{SceneObject.Name}' is not in a live scene.");
    public Scene Scene => Runtime.Scene;
    public Clock Time => Runtime.Clock;

    public bool IsDestroyed { get; internal set; }
    internal bool Created { get; set; }
    internal bool Started { get; set; }
    internal bool ActivatedFlag { get; set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject?.Scene?.RefreshActivation(this);
        }
    }

    public bool IsActiveAndEnabled => !IsDestroyed && _enabled && SceneObject is not null && SceneObject.ActiveInHierarchy && SceneObject.Scene is not null;

    internal void Attach(SceneObject owner) => SceneObject = owner;
    internal void Reattach(SceneObject owner) => SceneObject = owner;

    // Lifecycle hooks. Only overridden hooks are called (the scene checks once per type).
    protected virtual void OnCreate() { }
    protected virtual void OnActivate() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnDeactivate() { }
    protected virtual void OnDestroyed() { }

    internal void CallCreate() => OnCreate();
    internal void CallActivate() => OnActivate();
    internal void CallStart() => OnStart();
    internal void CallUpdate() => OnUpdate();
    internal void CallLateUpdate() => OnLateUpdate();
    internal void CallDeactivate() => OnDeactivate();
    internal void CallDestroyed() => OnDestroyed();

    // Conveniences that read as the game talks.
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? FindObjectOfType<T>() where T : class => Scene.FindObjectOfType<T>();

    public SceneObject Instantiate(Template template) => Scene.Instantiate(template);
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation) => Scene.Instantiate(template, position, rotation);
    public SceneObject Instantiate(Template template, Transform parent) => Scene.Instantiate(template, parent);
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation) => Scene.Instantiate(original, position, rotation);
    public SceneObject Instantiate(SceneObject original, Transform parent) => Scene.Instantiate(original, parent);

    public void Destroy(SceneObject target, float delay = 0f) => Scene.Destroy(target, delay);
    public void Destroy(Component target) => Scene.Destroy(target);
    public void DontDestroyOnLoad(SceneObject target) => Scene.DontDestroyOnLoad(target);

    /// <summary>Starts a resumable routine owned by this component; its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator<Wait> routine) => Runtime.Scheduler.Start(this, routine);
    public void StopRoutine(Routine? routine) { if (routine is { } r) Runtime.Scheduler.Stop(r); }
    public void StopAllRoutines() => SceneObject?.Scene?.Runtime.Scheduler.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> scaled seconds, unless this component is gone by then.</summary>
    public void Invoke(Action action, float delay) => Runtime.Scheduler.Invoke(this, action, delay);

    /// <summary>Calls a parameterless method of this component by name after a delay.</summary>
    public void Invoke(string methodName, float delay)
    {
        var method = GetType().GetMethod(methodName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        if (method is null) { Runtime.Log.Warning($"{GetType().Name}: no method '{methodName}' to invoke"); return; }
        Invoke((Action)Delegate.CreateDelegate(typeof(Action), this, method), delay);
    }

    public void CancelInvoke() => SceneObject?.Scene?.Runtime.Scheduler.CancelInvokes(this);

    public override string ToString() => $"{GetType().Name} on {SceneObject?.Name}";
}
