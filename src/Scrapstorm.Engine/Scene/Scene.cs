/*
 * Keeps the tree of live objects and decides when each component's lifecycle hooks run. Objects
 * enter through Add, which sets the scene on the whole subtree and then activates it; Activate
 * creates a component on its first activation, lists it for frame steps and queues it for its
 * start step. RunUpdates and RunLateUpdates step only components that RunStarts has already
 * started. Destroy only queues live targets, and ProcessDestroys empties the queues, running the
 * hooks and then sweeping the step lists. Hooks can call back into the scene, so flags are set
 * before hooks run and states are checked again after them.
 */
using System.Numerics;
using System.Reflection;

namespace Scrapstorm.Engine;

/// <summary>
/// The live scene graph: roots, lifecycle dispatch, the lists of components that take frame steps,
/// and destruction at the frame's end. Changes made while a list is walked land at the frame's seams.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    /// <summary>
    /// A component is added once, at its first activation, and stays listed while switched off;
    /// RunUpdates skips it until it is active again.
    /// </summary>
    private readonly WalkList<Component> _updaters = new(IsGone);
    private readonly WalkList<Component> _lateUpdaters = new(IsGone);
    // Waiting for their start step; one that was switched off before it came waits again when switched back on.
    private readonly WalkList<Component> _pendingStart = new(static c => c.Started || !c.IsActiveAndEnabled);
    /// <summary>
    /// IsMarkedForDestroy keeps an object from being queued here twice.
    /// </summary>
    private readonly List<SceneObject> _destroyQueue = new();
    /// <summary>
    /// Due is an absolute time on the scaled clock: a delay of 2.5 asked for at 10.0 is stored as
    /// 12.5.
    /// </summary>
    private readonly List<(SceneObject Target, double Due)> _delayedDestroys = new();
    private readonly List<Component> _componentDestroyQueue = new();
    /// <summary>
    /// A snapshot of the roots for UnloadNonPersistent, because destroying a root changes _roots.
    /// </summary>
    private readonly List<SceneObject> _rootBuffer = new();
    private static readonly Predicate<Component> IsGone = c => c.IsDestroyed;

    internal Scene(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Raised when a component has been destroyed (physics and drawing drop what they hold for it).</summary>
    public event Action<Component>? ComponentDestroyed;
    /// <summary>Raised when a component becomes active and enabled, or stops being so.</summary>
    public event Action<Component, bool>? ComponentActivationChanged;

    // ---- building -------------------------------------------------------------------------

    /// <summary>Creates an empty object at the scene root (or under <paramref name="parent"/>).</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent is null) Add(obj); else obj.Transform.SetParent(parent, false);
        return obj;
    }

    /// <summary>Puts a detached object (and its subtree) into the scene at the root.</summary>
    public SceneObject Add(SceneObject obj)
    {
        if (obj.Scene == this || obj.IsDestroyed) return obj;
        // Taken off its old parent first, as only parentless objects belong in _roots.
        if (obj.Transform.Parent is not null) obj.Transform.SetParent(null);
        // Listed before AttachTree, whose activation runs hooks, so a search made from OnCreate
        // can already find the object.
        AddRootInternal(obj);
        AttachTree(obj);
        return obj;
    }

    internal void AddRootInternal(SceneObject obj) { if (!_roots.Contains(obj)) _roots.Add(obj); }
    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);
    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    internal void SetRootIndex(SceneObject obj, int index)
    {
        // Removed before clamping, so the index counts the other roots: with three roots, index 5
        // clamps to 2 and puts the object last. An object that is not a root is left alone.
        if (!_roots.Remove(obj)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    public void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.Transform;
        while (root.Parent is not null) root = root.Parent;
        // UnloadNonPersistent looks at this flag on roots only, so keeping one child keeps its
        // whole tree.
        root.SceneObject.Persistent = true;
    }

    // ---- cloning ---------------------------------------------------------------------------

    public SceneObject Instantiate(Template template) =>
        Instantiate(template.Root, template.Root.Transform.LocalPosition, template.Root.Transform.LocalRotation);

    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation) => Instantiate(template.Root, position, rotation);
    public SceneObject Instantiate(Template template, Transform parent) => Instantiate(template.Root, parent);

    /// <summary>Clones a template tree or a live object at a world pose, at the scene root.</summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation)
    {
        var copy = Cloner.Clone(original);
        // Posed before Add, so OnCreate and OnActivate see the final place. The copy has no parent
        // yet, so its local pose is its world pose.
        copy.Transform.LocalPosition = position;
        copy.Transform.LocalRotation = rotation;
        Add(copy);
        return copy;
    }

    /// <summary>Clones under a parent, keeping the original's local pose relative to that parent.</summary>
    public SceneObject Instantiate(SceneObject original, Transform parent)
    {
        var copy = Cloner.Clone(original);
        // Add is not called here; bringing the copy into the parent's scene is left to SetParent.
        copy.Transform.SetParent(parent, worldPositionStays: false);
        return copy;
    }

    // ---- finding ---------------------------------------------------------------------------

    /// <summary>The first active object with this name, searching roots depth-first.</summary>
    public SceneObject? Find(string name) => FindFirst(static (o, n) => o.Name == n, name);
    public SceneObject? FindWithTag(string tag) => FindFirst(static (o, t) => o.Tag == t, tag);

    /// <summary>
    /// T may be an interface, since components are matched by a type test. Disabled components and
    /// inactive branches are passed over.
    /// </summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var root in _roots)
        {
            var c = FindComponent<T>(root);
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// Appends to results without clearing it, so a caller reusing a list must empty it first.
    /// </summary>
    public void FindObjectsOfType<T>(List<T> results) where T : class
    {
        foreach (var root in _roots) CollectComponents(root, results);
    }

    /// <summary>
    /// The key travels beside a static lambda, so a search allocates no closure.
    /// </summary>
    private SceneObject? FindFirst(Func<SceneObject, string, bool> match, string key)
    {
        foreach (var root in _roots)
        {
            var found = FindIn(root, match, key);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject obj, Func<SceneObject, string, bool> match, string key)
    {
        // An inactive object hides its whole subtree, even children that are switched on
        // themselves.
        if (!obj.ActiveSelf || obj.IsDestroyed) return null;
        if (match(obj, key)) return obj;
        foreach (var child in obj.Transform.Children)
        {
            var found = FindIn(child.SceneObject, match, key);
            if (found is not null) return found;
        }
        return null;
    }

    private static T? FindComponent<T>(SceneObject obj) where T : class
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return null;
        // An object's own components are tried before its children, so a match higher up a branch
        // wins.
        foreach (var c in obj.ComponentList) if (c is T t && c.Enabled && !c.IsDestroyed) return t;
        foreach (var child in obj.Transform.Children)
        {
            var found = FindComponent<T>(child.SceneObject);
            if (found is not null) return found;
        }
        return null;
    }

    private static void CollectComponents<T>(SceneObject obj, List<T> results) where T : class
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        foreach (var c in obj.ComponentList) if (c is T t && c.Enabled && !c.IsDestroyed) results.Add(t);
        foreach (var child in obj.Transform.Children) CollectComponents(child.SceneObject, results);
    }

    // ---- destruction -----------------------------------------------------------------------

    /// <summary>Marks an object for destruction at the end of this frame (or after a delay in scaled seconds).</summary>
    public void Destroy(SceneObject? target, float delay = 0f)
    {
        if (target is null || target.IsDestroyed) return;
        // An object outside a scene has no frame end to wait for, so it is marked at once and any
        // delay is ignored.
        if (target.Scene is null) { DestroyDetached(target); return; }
        // Not marked yet, so a plain Destroy can still take it sooner; the leftover entry then
        // does nothing, because the target is already destroyed.
        if (delay > 0f) { _delayedDestroys.Add((target, Runtime.Clock.TimeAsDouble + delay)); return; }
        if (target.IsMarkedForDestroy) return;
        target.IsMarkedForDestroy = true;
        _destroyQueue.Add(target);
    }

    public void Destroy(Component? target)
    {
        if (target is null || target.IsDestroyed) return;
        // Outside a scene the component is only marked and removed, with no hook or event.
        if (target.SceneObject.Scene is null) { target.IsDestroyed = true; target.SceneObject.RemoveComponent(target); return; }
        if (!_componentDestroyQueue.Contains(target)) _componentDestroyQueue.Add(target);
    }

    /// <summary>Destroys at once, skipping the end-of-frame wait (scene unloads and teardown).</summary>
    public void DestroyImmediate(SceneObject target)
    {
        if (target.IsDestroyed) return;
        // Read before DestroyTree clears the scene and the flags of the subtree.
        bool wasActive = target.ActiveInHierarchy;
        DestroyTree(target, wasActive);
        // Detached only after the hooks have run, so they still find the object in its place in
        // the tree.
        target.Transform.DetachForDestroy();
        _roots.Remove(target);
    }

    /// <summary>
    /// Marks the subtree only: no hooks run and no event is raised.
    /// </summary>
    private static void DestroyDetached(SceneObject obj)
    {
        obj.IsDestroyed = true;
        foreach (var c in obj.ComponentList) c.IsDestroyed = true;
        foreach (var child in obj.Transform.Children) DestroyDetached(child.SceneObject);
    }

    /// <summary>
    /// Works in order: due delays join the object queue, then components go, then objects, so a
    /// delay that has run out is carried out in this same call.
    /// </summary>
    internal void ProcessDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            double now = Runtime.Clock.TimeAsDouble;
            // Walked backwards so that RemoveAt does not shift entries still to be visited.
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (target, due) = _delayedDestroys[i];
                // The small margin lets a due time that rounding left just above the clock count
                // as reached.
                if (due > now + 1e-9) continue;
                _delayedDestroys.RemoveAt(i);
                Destroy(target);
            }
        }
        // Destroy handlers may destroy more; keep going until the queue settles.
        for (int i = 0; i < _componentDestroyQueue.Count; i++)
        {
            var c = _componentDestroyQueue[i];
            if (c.IsDestroyed) continue;
            // Runs before RemoveComponent, so the hooks still find the component on its object.
            DestroyComponent(c, c.IsActiveAndEnabled);
            c.SceneObject.RemoveComponent(c);
        }
        _componentDestroyQueue.Clear();
        // A live component queued by a hook during this pass waits for the next call, as its queue
        // has already been emptied.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var target = _destroyQueue[i];
            if (!target.IsDestroyed) DestroyImmediate(target);
        }
        _destroyQueue.Clear();
        // The lists are swept only after something was destroyed, which spares quiet frames the
        // scan.
        if (_anyDestroyedSinceCompact)
        {
            _updaters.Sweep();
            _lateUpdaters.Sweep();
            _pendingStart.Sweep();
            _anyDestroyedSinceCompact = false;
        }
    }

    private bool _anyDestroyedSinceCompact;

    private void DestroyTree(SceneObject obj, bool active)
    {
        // Activity is handed down from the parent: under a switched-off object, a child that is
        // itself on gets false and so no OnDeactivate.
        bool nowActive = active && obj.ActiveSelf;
        var comps = obj.ComponentList;
        for (int i = 0; i < comps.Count; i++) DestroyComponent(comps[i], nowActive && comps[i].Enabled);
        obj.IsDestroyed = true;
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) DestroyTree(children[i].SceneObject, nowActive);
        // Cleared after the children are done, because Component.Runtime throws without a scene
        // and hooks in the subtree may need it.
        obj.Scene = null;
    }

    private void DestroyComponent(Component c, bool active)
    {
        if (c.IsDestroyed) return;
        // Deactivated while not yet marked, so OnDeactivate still sees a living component.
        if (c.ActivatedFlag && active) Deactivate(c, stopRoutines: true);
        // Marked before the remaining hooks, so a nested call for the same component returns at
        // the top.
        c.IsDestroyed = true;
        Runtime.Scheduler.StopAll(c);
        Runtime.Scheduler.CancelInvokes(c);
        // A component that was never activated had no OnCreate, so it gets no OnDestroyed either;
        // the event below is raised for both.
        if (c.Created) Safe(c, Hook.Destroyed, static x => x.CallDestroyed());
        ComponentDestroyed?.Invoke(c);
        _anyDestroyedSinceCompact = true;
    }

    // ---- scene loads -----------------------------------------------------------------------

    /// <summary>Destroys every root that is not kept across loads.</summary>
    internal void UnloadNonPersistent()
    {
        _rootBuffer.Clear();
        _rootBuffer.AddRange(_roots);
        foreach (var root in _rootBuffer) if (!root.Persistent) DestroyImmediate(root);
        _rootBuffer.Clear();
        // Carries out what the hooks queued during the unload and sweeps the step lists.
        ProcessDestroys();
    }

    // ---- lifecycle -------------------------------------------------------------------------

    internal void AttachTree(SceneObject obj)
    {
        // The whole subtree gets its scene before the first hook runs, so a hook can use the
        // services of any object in it. An inactive tree stops here and is created when first
        // activated.
        SetSceneRecursive(obj);
        if (obj.ActiveInHierarchy) PropagateActivation(obj, true);
    }

    private void SetSceneRecursive(SceneObject obj)
    {
        obj.Scene = this;
        foreach (var child in obj.Transform.Children) SetSceneRecursive(child.SceneObject);
    }

    internal void DetachTree(SceneObject obj, bool wasActive)
    {
        // The reverse of AttachTree: hooks run while the scene is still set, then it is cleared.
        if (wasActive) PropagateActivation(obj, false);
        ClearSceneRecursive(obj);
    }

    private static void ClearSceneRecursive(SceneObject obj)
    {
        obj.Scene = null;
        foreach (var child in obj.Transform.Children) ClearSceneRecursive(child.SceneObject);
    }

    internal void OnComponentAdded(Component c)
    {
        if (c.Enabled && c.SceneObject.ActiveInHierarchy) Activate(c);
    }

    /// <summary>Walks the subtree whose hierarchy activity just changed, skipping branches switched off on their own.</summary>
    internal void PropagateActivation(SceneObject obj, bool active)
    {
        // An object that is off itself is refused only when activating; when deactivating, it may
        // be the very one just switched off.
        if (obj.IsDestroyed || !obj.ActiveSelf && active) return;
        var comps = obj.ComponentList;
        // Indexed rather than foreach, as a hook may change the list, which would make an
        // enumerator throw.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            // Asked again for each component, because the hook before may have switched the object
            // off.
            if (active) { if (obj.ActiveInHierarchy) Activate(c); }
            else if (c.ActivatedFlag) Deactivate(c, stopRoutines: true);
            if (obj.IsDestroyed) return;
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.ActiveSelf) PropagateActivation(child, active);
        }
    }

    /// <summary>
    /// Reached from the Enabled setter. Switching off one component does not stop its routines,
    /// whereas deactivating its object does.
    /// </summary>
    internal void RefreshActivation(Component c)
    {
        if (c.IsDestroyed) return;
        bool shouldBe = c.Enabled && c.SceneObject.ActiveInHierarchy && c.SceneObject.Scene is not null;
        if (shouldBe && !c.ActivatedFlag) Activate(c);
        else if (!shouldBe && c.ActivatedFlag) Deactivate(c, stopRoutines: false);
    }

    private void Activate(Component c)
    {
        if (c.ActivatedFlag || c.IsDestroyed) return;
        if (!c.Created)
        {
            // Set before the hook, so an activation made from inside OnCreate does not run it
            // again.
            c.Created = true;
            var hooks = HooksOf(c.GetType());
            if ((hooks & Hook.Update) != 0) _updaters.Add(c);
            if ((hooks & Hook.LateUpdate) != 0) _lateUpdaters.Add(c);
            Safe(c, Hook.Create, static x => x.CallCreate());
            // Creation may have destroyed or switched off the object (a duplicate singleton).
            if (c.IsDestroyed || !c.IsActiveAndEnabled) return;
        }
        c.ActivatedFlag = true;
        // One switched off before its start step is queued again here; one that has started is
        // not.
        if (!c.Started) _pendingStart.Add(c);
        Safe(c, Hook.Activate, static x => x.CallActivate());
        ComponentActivationChanged?.Invoke(c, true);
    }

    private void Deactivate(Component c, bool stopRoutines)
    {
        // Cleared first, so a hook that sets Enabled to false does not deactivate the component a
        // second time.
        c.ActivatedFlag = false;
        if (stopRoutines) Runtime.Scheduler.StopAll(c);
        Safe(c, Hook.Deactivate, static x => x.CallDeactivate());
        ComponentActivationChanged?.Invoke(c, false);
    }

    // ---- frame steps -----------------------------------------------------------------------

    internal void RunStarts()
    {
        // Components activated by a start step have theirs next frame.
        if (_pendingStart.Count == 0) return;
        _pendingStart.Walk(this, static (scene, c) =>
        {
            // Checked at its turn: an earlier start step may have switched it off, and one queued
            // twice must start once.
            if (c.Started || !c.IsActiveAndEnabled) return;
            // Set before the call, so a start step that throws is not tried again and the
            // component still takes frame steps.
            c.Started = true;
            scene.Safe(c, Hook.Start, static x => x.CallStart());
        });
        _pendingStart.Sweep();
    }

    // Components that start taking steps during a walk take their first one next frame.
    internal void RunUpdates() => _updaters.Walk(this, static (scene, c) =>
    {
        if (c.Started && c.IsActiveAndEnabled) scene.Safe(c, Hook.Update, static x => x.CallUpdate());
    });

    internal void RunLateUpdates() => _lateUpdaters.Walk(this, static (scene, c) =>
    {
        if (c.Started && c.IsActiveAndEnabled) scene.Safe(c, Hook.LateUpdate, static x => x.CallLateUpdate());
    });

    /// <summary>A throwing component is logged and skipped so one fault does not stop the game loop.</summary>
    private void Safe(Component c, Hook hook, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) when (Runtime.CatchComponentExceptions)
        {
            Runtime.Log.Error($"{c.GetType().Name}.{hook} on '{c.SceneObject.Name}' threw: {e}");
        }
    }

    /// <summary>
    /// HooksOf sets only Update and LateUpdate; the other values just name the hook in the error
    /// log.
    /// </summary>
    [Flags]
    internal enum Hook { None = 0, Create = 1, Activate = 2, Start = 4, Update = 8, LateUpdate = 16, Deactivate = 32, Destroyed = 64 }

    /// <summary>
    /// Shared by all scenes and therefore locked; a type's overrides cannot change, so entries stay
    /// valid.
    /// </summary>
    private static readonly Dictionary<Type, Hook> HookCache = new();

    private static Hook HooksOf(Type type)
    {
        lock (HookCache)
        {
            if (HookCache.TryGetValue(type, out var h)) return h;
            h = Hook.None;
            if (Overrides(type, "OnUpdate")) h |= Hook.Update;
            if (Overrides(type, "OnLateUpdate")) h |= Hook.LateUpdate;
            HookCache[type] = h;
            return h;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // Requires the method to come from Component's own virtual slot, which rules out a
        // same-named method declared with new, and to be redeclared lower down. StaticRenderer
        // inherits OnUpdate unchanged, so it gives false and is never listed for updates.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
