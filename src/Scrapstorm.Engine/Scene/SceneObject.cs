/*
 * Pairs a component list and an active flag with a Transform, which holds the node's place in the
 * tree. Searches read the component list, then follow the Transform's children or parents.
 * SetActive and AddComponent report to the Scene when there is one; a template or detached object
 * changes silently. Transform.SetParent calls OnHierarchyChanged after relinking, so the scene
 * learns of a move or a changed active state.
 */
namespace Scrapstorm.Engine;

/// <summary>A node of the scene graph: a transform, a name, a tag, a physics layer, an active flag and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public SceneObject(string name = "SceneObject")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Physics layer index (see the layer table in Physics).</summary>
    public int Layer { get; set; }
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The live scene this object belongs to; null for templates and detached objects.</summary>
    public Scene? Scene { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    public bool IsMarkedForDestroy { get; internal set; }
    /// <summary>Kept across scene loads (only meaningful on roots).</summary>
    public bool Persistent { get; internal set; }

    public bool ActiveSelf => _activeSelf;
    /// <summary>
    /// Walks up the parents on every read; a root has no parent to consult, so its own flag
    /// decides.
    /// </summary>
    public bool ActiveInHierarchy => _activeSelf && (Transform.Parent?.SceneObject.ActiveInHierarchy ?? true);

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        // The effective state is read on both sides of the flip: under an inactive parent it is
        // false both times, so the flag is stored but nothing is propagated.
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        bool now = ActiveInHierarchy;
        if (Scene is not null && was != now) Scene.PropagateActivation(this, now);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (component.SceneObject is not null) throw new InvalidOperationException("A component belongs to one scene object.");
        component.Attach(this);
        _components.Add(component);
        // Runs after the component is in the list, so the scene's handler can already find it
        // through GetComponent.
        Scene?.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // Appends without clearing, which lets GetComponentsInChildren gather a whole tree into
        // one list; a caller reusing a list must empty it first.
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>Depth-first search of this object and its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its entire branch, since its descendants are
        // inactive in the hierarchy too.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        foreach (var child in Transform.Children) child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and ignores active flags on the way to the root.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    internal void RemoveComponent(Component c) => _components.Remove(c);
    internal List<Component> ComponentList => _components;
    /// <summary>
    /// Sets the flag without telling the scene, unlike SetActive; the caller answers for any
    /// activation that follows.
    /// </summary>
    internal void SetActiveSelfRaw(bool value) => _activeSelf = value;

    /// <summary>
    /// Expects the new parent to be linked already, with wasActive read before the move.
    /// </summary>
    internal void OnHierarchyChanged(Scene? oldScene, Scene? newScene, bool wasActive)
    {
        if (oldScene != newScene)
        {
            if (oldScene is not null && newScene is null) oldScene.DetachTree(this, wasActive);
            else if (newScene is not null) newScene.AttachTree(this);
            return;
        }
        // Within one scene only the effective state can change: an active object moved under an
        // inactive parent goes from true to false, and that is propagated.
        if (newScene is not null && wasActive != ActiveInHierarchy) newScene.PropagateActivation(this, ActiveInHierarchy);
    }

    public override string ToString() => Name;
}
