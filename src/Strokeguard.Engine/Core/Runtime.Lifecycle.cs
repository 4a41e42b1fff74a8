/*
 * Takes components through waking, enabling, starting, disabling and destruction, with flags on
 * each component recording which hooks have run. New ones arrive through `WakeAll`, `WakeTree` or
 * `OnComponentAdded`, are registered in `_components`, and get `Awake` and `OnEnable` at once if
 * their object is active in the hierarchy. `Start` waits in `_pendingStart` until `Step` drains
 * it, before the fixed steps and again before the late updates. Destruction is queued too, and
 * carried out by `ProcessDestroys` at the end of a frame, around a scene load and on disposal.
 */
namespace Strokeguard.Engine;

/// <summary>The components' lifecycle: wake, enable, start, disable, destroy, each hook guarded.</summary>
public sealed partial class Runtime
{
    private void RunPendingStarts()
    {
        while (_pendingStart.Count > 0)
        {
            // a Start may queue more: they go in the next round; the round's list is kept for the next frame
            List<Component> batch = _startBatch ?? [];
            _startBatch = null;
            batch.AddRange(_pendingStart);
            // Emptied before the hooks run, so a component queued by a `Start` lands here and not
            // in the batch being enumerated, which would throw.
            _pendingStart.Clear();
            try
            {
                foreach (Component c in batch)
                {
                    // A component switched off and on before its first `Start` is queued twice,
                    // and `Started` lets only the first entry through. One that is inactive now is
                    // dropped, as `Activate` queues it again when it comes back.
                    if (c.Started || !c.IsActiveAndEnabled)
                    {
                        continue;
                    }
                    // Set before the hook, so a `Start` that throws is not retried and the
                    // component still gets its updates.
                    c.Started = true;
                    Invoke(c, static x => x.Start(), "Start");
                }
            }
            finally
            {
                batch.Clear();
                _startBatch = batch;
            }
        }
    }

    private List<Component>? _startBatch;

    internal void WakeAll(IEnumerable<GameObject> roots)
    {
        var list = new List<Component>();
        foreach (GameObject r in roots)
        {
            r.CollectInChildren(list, includeInactive: true);
        }
        Wake(list);
    }

    /// <summary>As <see cref="WakeAll"/> for one new object (a copy): its list is kept for the next copy.</summary>
    internal void WakeTree(GameObject root)
    {
        // a component waking may make a copy of its own: that one gets a list of its own
        List<Component> list = _wakeList ?? [];
        _wakeList = null;
        try
        {
            root.CollectInChildren(list, includeInactive: true);
            Wake(list);
        }
        finally
        {
            list.Clear();
            _wakeList = list;
        }
    }

    private List<Component>? _wakeList;

    private void Wake(List<Component> list)
    {
        // All are registered before the first `Awake`, because `OnComponentEnabledChanged` ignores
        // components that are not in `_components`.
        foreach (Component c in list)
        {
            Register(c);
        }
        foreach (Component c in list)
        {
            // Checked for each component in turn, since an earlier hook may have switched its
            // object off. Those skipped stay registered and wake on their first activation.
            if (!c.IsDestroyed && c.GameObject.ActiveInHierarchy)
            {
                Activate(c);
            }
        }
    }

    internal void OnComponentAdded(Component c, bool wake)
    {
        Register(c);
        Ui.OnComponentChanged(c);
        if (wake && c.GameObject.ActiveInHierarchy)
        {
            Activate(c);
        }
    }

    private void Register(Component c)
    {
        _components.Add(c);
        if (c is IEngineComponent e)
        {
            e.Attach(this);
        }
    }

    private void Activate(Component c)
    {
        // `Awake` runs even on a disabled component, which then gets `OnEnable` only once enabled.
        // The flag goes up first, so a nested `Activate` cannot run `Awake` again.
        if (!c.Awoken)
        {
            c.Awoken = true;
            Invoke(c, static x => x.Awake(), "Awake");
        }
        if (c.Enabled && !c.EnabledHookRan && !c.IsDestroyed && c.GameObject.ActiveInHierarchy)
        {
            c.EnabledHookRan = true;
            Invoke(c, static x => x.OnEnable(), "OnEnable");
        }
        if (!c.Started)
        {
            _pendingStart.Add(c);
        }
    }

    /// <summary>
    /// Coroutines stop when the object goes inactive; disabling only the component goes through
    /// `Disable` and leaves them running.
    /// </summary>
    private static void Deactivate(Component c)
    {
        Disable(c);
        c.StopCoroutinesOnDeactivate();
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        // On an inactive object nothing runs now: `Activate` reads `Enabled` when the object is
        // switched on.
        if (c.GameObject.IsTemplate || !_components.Contains(c) || !c.GameObject.ActiveInHierarchy)
        {
            return;
        }
        if (c.Enabled)
        {
            Activate(c);
        }
        else
        {
            Disable(c);
        }
    }

    internal void OnHierarchyActiveChanged(GameObject obj, bool active)
    {
        // the object's own flag has just changed: walk it whatever that flag says, and below it only what is on
        var list = new List<Component>();
        obj.CollectInChildren(list, includeInactive: false, includeRoot: true);
        foreach (Component c in list)
        {
            if (active)
            {
                // Asked again because an earlier hook in this loop may have switched part of the
                // tree off.
                if (c.GameObject.ActiveInHierarchy)
                {
                    Activate(c);
                }
            }
            else
            {
                Deactivate(c);
            }
        }
        Physics.OnActiveChanged(obj);
    }

    internal void QueueDestroy(GameObject obj)
    {
        if (!_destroyQueue.Contains(obj))
        {
            _destroyQueue.Add(obj);
        }
    }

    internal void QueueDestroy(Component c)
    {
        if (!_componentDestroyQueue.Contains(c))
        {
            _componentDestroyQueue.Add(c);
        }
    }

    private void ProcessDestroys()
    {
        // Hooks run here may queue more destruction, so each pass works on a copy of an emptied
        // queue and the loop goes on until both stay empty.
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            Component[] comps = [.. _componentDestroyQueue];
            _componentDestroyQueue.Clear();
            foreach (Component c in comps)
            {
                DestroyComponent(c);
                c.GameObject.RemoveComponentRaw(c);
            }
            GameObject[] objs = [.. _destroyQueue];
            _destroyQueue.Clear();
            foreach (GameObject o in objs)
            {
                DestroyTree(o);
            }
        }
        // Destroyed components are only marked until here, then swept out in one go, which keeps
        // the rest in creation order.
        if (_componentsDirty)
        {
            _components.RemoveAll(static c => c.IsDestroyed);
            _pendingStart.RemoveAll(static c => c.IsDestroyed);
            _componentsDirty = false;
        }
    }

    private void DestroyTree(GameObject root)
    {
        if (root.IsDestroyed)
        {
            return;
        }
        var all = new List<GameObject>();
        Collect(root, all);
        // The whole tree is disabled before anything in it is destroyed. With A on the root and B
        // on a child, the order is A and B `OnDisable`, then A and B `OnDestroy`.
        foreach (GameObject o in all)
        {
            foreach (Component c in o.Components)
            {
                Disable(c);
            }
        }
        foreach (GameObject o in all)
        {
            foreach (Component c in o.Components.ToArray())
            {
                DestroyComponent(c);
            }
            o.IsDestroyed = true;
        }
        // while it still hangs where it was laid out
        Ui.OnStructureChanged(root);
        root.Transform.Parent?.DetachChild(root.Transform);
        Scenes.RemoveRoot(root);
        PhysicsWorld.OnObjectsDestroyed(all);
    }

    private static void Collect(GameObject o, List<GameObject> into)
    {
        into.Add(o);
        foreach (Transform c in o.Transform.Children)
        {
            Collect(c.GameObject, into);
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        Disable(c);
        c.StopAllCoroutines();
        // A component that never woke gets no `OnDestroy`. `IsDestroyed` is set only after the
        // hook, which therefore still sees a live component.
        if (c.Awoken)
        {
            Invoke(c, static x => x.OnDestroy(), "OnDestroy");
        }
        c.IsDestroyed = true;
        Ui.OnComponentChanged(c);
        if (c is IEngineComponent e)
        {
            e.Detach(this);
        }
        _componentsDirty = true;
    }

    // OnDisable runs once for each OnEnable that ran, whatever switched the component off
    private static void Disable(Component c)
    {
        if (c.EnabledHookRan)
        {
            c.EnabledHookRan = false;
            Invoke(c, static x => x.OnDisable(), "OnDisable");
        }
    }

    /// <summary>
    /// A throwing hook is logged and swallowed, so the remaining components in the caller's loop
    /// still get theirs.
    /// </summary>
    private static void Invoke(Component c, Action<Component> hook, string what)
    {
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            Log.Error($"{c.GetType().Name}.{what} on '{c.GameObject?.Name}' failed: {e}");
        }
    }
}
