/*
 * Turns changes in active state, the Enabled flag and destroy requests into behaviour callbacks,
 * and runs the start, update and destroy passes. Activation and the Enabled setter meet in
 * WakeAndEnable, which puts a behaviour in the live list and queues its Start; Disable takes it
 * out again. RunStarts has to come before RunUpdates, which skips a behaviour that has not
 * started. Destroy requests wait in queues until RunDestroys, while DestroyNow acts at once; both
 * first disable what is still enabled.
 */
namespace Engine;

/// <summary>
/// The rules of object life: wake on first activation (synchronously), enable and disable as
/// the active state changes, start before the first update, destruction at the end of the frame.
/// </summary>
internal sealed class Lifecycle
{
    readonly Runtime runtime;
    /// <summary>
    /// Holds the enabled behaviours in the order they were enabled, each knowing its slot through
    /// liveIndex. Disabling leaves a null in the slot, counted by tombstones, so a running loop
    /// never sees entries shift.
    /// </summary>
    readonly List<Behaviour?> live = new();
    readonly List<Behaviour> pendingStart = new();
    readonly List<Behaviour> startBatch = new();
    readonly HashSet<EngineObject> destroyQueue = new();
    readonly List<EngineObject> destroyBatch = new();
    readonly List<(EngineObject target, double at)> delayedDestroys = new();
    int tombstones;

    public Lifecycle(Runtime runtime) => this.runtime = runtime;

    // ---- activation ----

    /// <summary>Called when an object (and maybe its subtree) has just become active in its hierarchy.</summary>
    public void Activate(SceneObject root)
    {
        if (root.live || !root.ComputeLive()) return;
        root.live = true;
        var comps = root.components;
        // Count is read again on each pass because a callback may add components while the loop
        // runs.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            c.NotifyLive(true);
            if (c is Behaviour b) WakeAndEnable(b);
            if (!root.live) return; // a callback deactivated or destroyed it
        }
        var children = root.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.ActiveSelf) Activate(child);
            if (!root.live) return;
        }
    }

    void WakeAndEnable(Behaviour b)
    {
        if (!b.awoken)
        {
            // Set before the call, so an Awake that toggles Enabled cannot cause a second Awake.
            b.awoken = true;
            b.CallAwake();
        }
        // Checked only after Awake, which may have disabled or destroyed the behaviour or
        // deactivated its object. A disabled behaviour still gets Awake, but not OnEnable.
        if (b.Enabled && !b.destroyed && b.SceneObject.live && !b.enabledCalled) Enable(b);
    }

    void Enable(Behaviour b)
    {
        b.enabledCalled = true;
        b.liveIndex = live.Count;
        live.Add(b);
        if (!b.started && !b.startQueued) { b.startQueued = true; pendingStart.Add(b); }
        b.OnActiveAndEnabledChanged(true);
        b.CallOnEnable();
    }

    void Disable(Behaviour b)
    {
        b.enabledCalled = false;
        if (b.liveIndex >= 0)
        {
            live[b.liveIndex] = null;
            b.liveIndex = -1;
            tombstones++;
        }
        b.CallOnDisable();
        b.OnActiveAndEnabledChanged(false);
    }

    /// <summary>Called when an object (and its subtree) stops being active in its hierarchy.</summary>
    public void Deactivate(SceneObject root)
    {
        if (!root.live) return;
        // Children first lose their live state, as a whole subtree goes dark at once.
        root.live = false;
        foreach (var c in root.components.ToArray())
        {
            if (c is Behaviour b)
            {
                if (b.enabledCalled) Disable(b);
                // Runs for disabled behaviours too, since their routines outlive disabling.
                b.StopAllRoutines();
            }
            c.NotifyLive(false);
        }
        foreach (var child in root.Transform.children.ToArray())
            Deactivate(child.SceneObject);
    }

    public void EnabledChanged(Behaviour b)
    {
        if (!b.SceneObject.live) return;
        if (b.Enabled && !b.enabledCalled) WakeAndEnable(b);
        else if (!b.Enabled && b.enabledCalled) Disable(b);
    }

    public void ComponentAddedLive(Component c)
    {
        c.NotifyLive(true);
        if (c is Behaviour b) WakeAndEnable(b);
    }

    // ---- frame ----

    public void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        // Works on a copy: a behaviour enabled by one of these Starts lands in pendingStart and
        // waits for the next call.
        startBatch.Clear();
        startBatch.AddRange(pendingStart);
        pendingStart.Clear();
        foreach (var b in startBatch)
        {
            // Cleared even when Start is skipped below; otherwise Enable would never queue the
            // behaviour again.
            b.startQueued = false;
            if (b.destroyed || b.started) continue;
            if (!b.enabledCalled) continue; // starts when it is next enabled
            b.started = true;
            b.CallStart();
        }
        startBatch.Clear();
    }

    public void RunUpdates(bool late)
    {
        // The count is fixed up front, so behaviours enabled during the pass are first visited in
        // the next one.
        int count = live.Count;
        for (int i = 0; i < count; i++)
        {
            var b = live[i];
            if (b is null || !b.started) continue;
            if (late) b.CallLateUpdate(); else b.CallUpdate();
        }
        // Compacts only after the loop, when slots may move. With 100 slots 33 tombstones are
        // enough (over 32 and over 25); with 200 it takes 51.
        if (tombstones > 32 && tombstones > live.Count / 4) Compact();
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < live.Count; r++)
        {
            var b = live[r];
            if (b is null) continue;
            // w never passes r, so no unread slot is overwritten, and order is kept: [A, null, B]
            // becomes [A, B] with B's liveIndex 1.
            b.liveIndex = w;
            live[w++] = b;
        }
        live.RemoveRange(w, live.Count - w);
        tombstones = 0;
    }

    /// <summary>Calls an application event on every woken behaviour of the live objects.</summary>
    public void Broadcast(Action<Behaviour> call)
    {
        // Disabled behaviours are not in the list and get no call; enabled ones do, even before
        // their Start.
        int count = live.Count;
        for (int i = 0; i < count; i++)
        {
            var b = live[i];
            if (b is not null) call(b);
        }
    }

    // ---- destruction ----

    public void ScheduleDestroy(EngineObject target, float delay)
    {
        if (target is Transform)
        {
            Log.Error("A transform cannot be destroyed on its own; destroy its object instead");
            return;
        }
        // A zero or negative delay goes to the set, where repeated requests for one target
        // collapse into one.
        if (delay > 0) delayedDestroys.Add((target, runtime.Clock.GameTime + delay));
        else destroyQueue.Add(target);
    }

    public void RunDestroys(double now)
    {
        // Runs backwards so that RemoveAt does not skip an entry. The small tolerance lets a time
        // that rounding left just above now count as due.
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (delayedDestroys[i].at <= now + 1e-9)
            {
                destroyQueue.Add(delayedDestroys[i].target);
                delayedDestroys.RemoveAt(i);
            }
        }
        if (destroyQueue.Count == 0) return;
        destroyBatch.Clear();
        // Copied out first, because an OnDestroy may request more destruction; those requests wait
        // for the next call.
        destroyBatch.AddRange(destroyQueue);
        destroyQueue.Clear();
        foreach (var o in destroyBatch) DestroyNow(o);
        destroyBatch.Clear();
    }

    public void DestroyNow(EngineObject target)
    {
        if (target.destroyed) return;
        // DestroyImmediate arrives here without passing ScheduleDestroy, so transforms are refused
        // here as well.
        switch (target)
        {
            case SceneObject o: DestroyObject(o); break;
            case Transform: Log.Error("A transform cannot be destroyed on its own; destroy its object instead"); break;
            case Component c: DestroyComponent(c, detach: true); break;
            default: target.destroyed = true; break;
        }
    }

    void DestroyObject(SceneObject o)
    {
        // Deactivating first gives the whole subtree its OnDisable calls before any OnDestroy
        // runs.
        if (o.live) Deactivate(o);
        DestroySubtree(o);
        var parent = o.Transform.Parent;
        if (parent is not null) parent.children.Remove(o.Transform);
        else o.scene?.RemoveRoot(o);
    }

    void DestroySubtree(SceneObject o)
    {
        // Components are not detached one by one, as their object goes with them. An object's own
        // components are destroyed before those of its children.
        foreach (var c in o.components.ToArray()) DestroyComponent(c, detach: false);
        foreach (var child in o.Transform.children.ToArray()) DestroySubtree(child.SceneObject);
        o.destroyed = true;
        o.live = false;
    }

    void DestroyComponent(Component c, bool detach)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            if (b.enabledCalled) Disable(b);
            b.StopAllRoutines();
            runtime.Invokes.Cancel(b, null);
            // A behaviour that never woke gets no OnDestroy. The destroyed flag is set only
            // afterwards, so inside the callback the component does not yet compare equal to null.
            if (b.awoken) b.CallOnDestroy();
        }
        c.NotifyLive(false);
        c.destroyed = true;
        if (detach) c.SceneObject.RemoveComponent(c);
    }
}
