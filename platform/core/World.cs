/*
 * Runs the lifecycle of behaviours: Awake and OnEnable as they become active, Start before their
 * first update, the update passes and application events, then OnDisable and OnDestroy. GameObject
 * and Transform report added components and active changes here, and Enable and Disable turn these
 * into membership of the callback lists. Passes run over a copy of a list, so callbacks may change
 * the list itself. Update passes skip behaviours that have not started, so RunPendingStarts has to
 * run before them. Destroys are queued and carried out together by RunPendingDestroys.
 */
namespace Engine;

/// <summary>
/// Everything alive in the engine: scene objects, the behaviours' callback lists, routines,
/// time, input and scenes. One per process; <see cref="StaticState.ResetAll"/> replaces it.
/// </summary>
internal sealed class World
{
    public static World Current { get; private set; } = new();

    public static void Reset()
    {
        // Services holding files or handles (the preference store's lock) let go of them first.
        Current.Systems.DisposeAll();
        Current.HttpPosts.AbandonAll();
        // Comes last, because the old world's services can no longer be reached through Current
        // afterwards. The new world starts with empty lists, so objects of the old one get no more
        // callbacks from it.
        Current = new World();
    }

    /// <summary>
    /// In order of creation. Destroyed objects stay in it until RunPendingDestroys has finished its
    /// queue, which is why searches check IsDestroyed.
    /// </summary>
    public readonly List<GameObject> Objects = new();
    public readonly TimeState Time = new();
    public readonly InputState Input = new();
    public readonly ScreenState Screen = new();
    public readonly SceneRegistry Scenes;
    public readonly RoutineRunner Routines = new();
    public readonly MainThreadQueue MainThread = new();
    public readonly HttpPostsInFlight HttpPosts = new();
    public readonly SystemRegistry Systems = new();

    /// <summary>
    /// This list and the next three hold behaviours that are enabled in the engine and override a
    /// matching callback. Enable adds and Disable removes, by the same flags, so a pass runs in the
    /// order of enabling.
    /// </summary>
    private readonly List<Behaviour> _fixedUpdate = new();
    private readonly List<Behaviour> _update = new();
    private readonly List<Behaviour> _lateUpdate = new();
    private readonly List<Behaviour> _applicationEvents = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<EngineObject> _pendingDestroy = new();
    /// <summary>
    /// Kept between passes to avoid allocating each frame. Starts and application events have
    /// arrays of their own, so running them from inside an update pass does not overwrite its copy.
    /// </summary>
    private Behaviour[] _scratch = new Behaviour[64];
    private readonly Stack<List<Behaviour>> _hierarchyScratch = new();
    private Behaviour[] _startScratch = new Behaviour[64];
    private Behaviour[] _eventScratch = new Behaviour[16];

    private World() => Scenes = new SceneRegistry(this);

    // ---- object registry ------------------------------------------------------------------

    public void AddObject(GameObject go) => Objects.Add(go);

    public GameObject? FindObject(Func<GameObject, bool> match)
    {
        foreach (var go in Objects)
            if (!go.IsDestroyed && go.ActiveInHierarchy && match(go)) return go;
        return null;
    }

    public List<GameObject> FindObjects(Func<GameObject, bool> match)
    {
        var list = new List<GameObject>();
        foreach (var go in Objects)
            if (!go.IsDestroyed && go.ActiveInHierarchy && match(go)) list.Add(go);
        return list;
    }

    // ---- lifecycle ------------------------------------------------------------------------

    public void OnComponentAdded(Component component)
    {
        if (component is not Behaviour b) return;
        // Set even on an inactive object, because Enable and Disable rely on the flags later.
        b.Callbacks = CallbackScan.Of(b.GetType());
        // On an inactive object Awake waits until ChangeActive first finds the object active.
        if (!b.GameObject.ActiveInHierarchy) return;
        Awake(b);
        EnableAfterAwake(b);
    }

    public void OnBehaviourEnabledChanged(Behaviour b)
    {
        // Before Awake, or on an inactive object, nothing needs doing: Enabled is read again when
        // the object becomes active.
        if (b.IsDestroyed || !b.Awoken || !b.GameObject.ActiveInHierarchy) return;
        if (b.Enabled) Enable(b);
        else Disable(b);
    }

    public void OnHierarchyActiveChanged(GameObject root, bool active)
    {
        // A callback may switch another hierarchy on or off, so each change takes a list of its own.
        var found = _hierarchyScratch.Count > 0 ? _hierarchyScratch.Pop() : new List<Behaviour>();
        // Inactive objects must be included: on a deactivation the whole branch already counts as
        // inactive and would be skipped.
        root.GetComponentsInChildren(found, includeInactive: true);
        try
        {
            ChangeActive(found, active);
        }
        finally
        {
            // Emptied even after an exception, so the next user gets a clean list and the pool
            // keeps no behaviours alive.
            found.Clear();
            _hierarchyScratch.Push(found);
        }
    }

    private void ChangeActive(List<Behaviour> found, bool active)
    {
        foreach (var b in found)
        {
            // The list was collected beforehand, so a callback earlier in this loop may have
            // destroyed this behaviour.
            if (b.IsDestroyed) continue;
            // Asks for the state as it is now: a child switched off itself stays off when its
            // parent is activated, and an earlier callback may have switched the branch off again.
            if (active && b.GameObject.ActiveInHierarchy)
            {
                if (!b.Awoken)
                {
                    Awake(b);
                    EnableAfterAwake(b);
                }
                else if (b.Enabled && !b.IsDestroyed) Enable(b);
            }
            else if (!active && b.EnabledInEngine)
            {
                Disable(b);
            }
        }
    }

    private static void Awake(Behaviour b)
    {
        // Set before the call, so that an Awake which switches its own object off and on again
        // does not run twice. Invoke catches exceptions, so InAwake is cleared even if Awake
        // throws.
        b.Awoken = true;
        b.InAwake = true;
        Invoke(b, static x => x.CallAwake(), "Awake");
        b.InAwake = false;
    }

    /// <summary>
    /// Awake may have disabled the component or deactivated its object; it is enabled only if
    /// neither happened. Routines it started in Awake end with it otherwise.
    /// </summary>
    private void EnableAfterAwake(Behaviour b)
    {
        if (b.Enabled && !b.IsDestroyed && b.GameObject.ActiveInHierarchy) Enable(b);
        else Routines.StopAllOf(b);
    }

    private void Enable(Behaviour b)
    {
        // Makes repeated calls harmless, for instance when Awake has already led to an enable and
        // EnableAfterAwake asks again.
        if (b.EnabledInEngine) return;
        b.EnabledInEngine = true;
        var callbacks = b.Callbacks;
        if ((callbacks & LifecycleCallbacks.FixedUpdate) != 0) _fixedUpdate.Add(b);
        if ((callbacks & LifecycleCallbacks.Update) != 0) _update.Add(b);
        if ((callbacks & LifecycleCallbacks.LateUpdate) != 0) _lateUpdate.Add(b);
        if ((callbacks & (LifecycleCallbacks.Pause | LifecycleCallbacks.Focus | LifecycleCallbacks.Quit)) != 0) _applicationEvents.Add(b);
        // PendingStart keeps a behaviour that is disabled and enabled again before its Start from
        // being queued twice.
        if (!b.Started && !b.PendingStart)
        {
            b.PendingStart = true;
            _pendingStart.Add(b);
        }
        // Called after the lists are joined, so a behaviour that disables itself in OnEnable is
        // taken out of them properly.
        Invoke(b, static x => x.CallOnEnable(), "OnEnable");
    }

    private void Disable(Behaviour b)
    {
        // OnDisable therefore runs only after a matching enable.
        if (!b.EnabledInEngine) return;
        // Cleared first because running passes work on copies and check this flag to skip
        // behaviours removed meanwhile.
        b.EnabledInEngine = false;
        var callbacks = b.Callbacks;
        if ((callbacks & LifecycleCallbacks.FixedUpdate) != 0) _fixedUpdate.Remove(b);
        if ((callbacks & LifecycleCallbacks.Update) != 0) _update.Remove(b);
        if ((callbacks & LifecycleCallbacks.LateUpdate) != 0) _lateUpdate.Remove(b);
        if ((callbacks & (LifecycleCallbacks.Pause | LifecycleCallbacks.Focus | LifecycleCallbacks.Quit)) != 0) _applicationEvents.Remove(b);
        Routines.StopAllOf(b);
        Invoke(b, static x => x.CallOnDisable(), "OnDisable");
    }

    /// <summary>Start for every behaviour enabled since the last call, before its first update.</summary>
    public void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        var count = Snapshot(_pendingStart, ref _startScratch);
        // Emptied before any Start runs, so behaviours enabled by a Start are queued for the next
        // call and not lost.
        _pendingStart.Clear();
        for (var i = 0; i < count; i++)
        {
            var b = _startScratch[i];
            _startScratch[i] = null!;
            // Cleared even if Start is skipped below: a behaviour disabled before its Start is
            // dropped here, and enabling it later queues it again.
            b.PendingStart = false;
            if (b.Started || b.IsDestroyed || !b.EnabledInEngine) continue;
            // Set before the call, so a Start that throws is not tried again.
            b.Started = true;
            Invoke(b, static x => x.CallStart(), "Start");
        }
    }

    public void RunFixedUpdate() => RunPass(_fixedUpdate, static b => b.CallFixedUpdate(), "FixedUpdate");
    public void RunUpdate() => RunPass(_update, static b => b.CallUpdate(), "Update");
    public void RunLateUpdate() => RunPass(_lateUpdate, static b => b.CallLateUpdate(), "LateUpdate");

    public void SendApplicationPause(bool paused)
    {
        var count = Snapshot(_applicationEvents, ref _eventScratch);
        for (var i = 0; i < count; i++)
        {
            var b = _eventScratch[i];
            // Pause, focus and quit share one list, so each sender checks its own flag. Unlike the
            // update passes, these events also reach behaviours that have not started.
            if (b.EnabledInEngine && (b.Callbacks & LifecycleCallbacks.Pause) != 0)
                Invoke(b, x => x.CallOnApplicationPause(paused), "OnApplicationPause");
        }
        Array.Clear(_eventScratch, 0, count);
    }

    public void SendApplicationFocus(bool hasFocus)
    {
        var count = Snapshot(_applicationEvents, ref _eventScratch);
        for (var i = 0; i < count; i++)
        {
            var b = _eventScratch[i];
            if (b.EnabledInEngine && (b.Callbacks & LifecycleCallbacks.Focus) != 0)
                Invoke(b, x => x.CallOnApplicationFocus(hasFocus), "OnApplicationFocus");
        }
        Array.Clear(_eventScratch, 0, count);
    }

    public void SendApplicationQuit()
    {
        var count = Snapshot(_applicationEvents, ref _eventScratch);
        for (var i = 0; i < count; i++)
        {
            var b = _eventScratch[i];
            if (b.EnabledInEngine && (b.Callbacks & LifecycleCallbacks.Quit) != 0)
                Invoke(b, static x => x.CallOnApplicationQuit(), "OnApplicationQuit");
        }
        Array.Clear(_eventScratch, 0, count);
    }

    /// <summary>
    /// Calls <paramref name="call"/> on a copy of the list, so that behaviours added or removed
    /// during the pass are safe; those removed are skipped, those added wait for the next pass.
    /// </summary>
    private void RunPass(List<Behaviour> list, Action<Behaviour> call, string phase)
    {
        var count = Snapshot(list, ref _scratch);
        for (var i = 0; i < count; i++)
        {
            var b = _scratch[i];
            // A behaviour enabled in the middle of a frame is in the list but has not started; it
            // is skipped until RunPendingStarts has called its Start.
            if (!b.EnabledInEngine || !b.Started) continue;
            try
            {
                call(b);
            }
            catch (Exception ex)
            {
                // Caught for each behaviour, so one that throws does not stop the rest of the
                // pass.
                PlatformLog.Exception(ex, $"{b.GetType().Name}.{phase} on {b.GameObject.Name}");
            }
        }
        // Drops the references, so the array does not keep destroyed behaviours in memory.
        Array.Clear(_scratch, 0, count);
    }

    private static int Snapshot(List<Behaviour> list, ref Behaviour[] scratch)
    {
        var count = list.Count;
        // At least doubles when too small: 65 entries in 64 slots give 128, and 200 entries give
        // 200. The old contents are not needed, as the list is copied in next. Slots past the
        // returned count are not part of the copy.
        if (scratch.Length < count) scratch = new Behaviour[Math.Max(count, scratch.Length * 2)];
        list.CopyTo(scratch);
        return count;
    }

    private static void Invoke(Behaviour b, Action<Behaviour> call, string phase)
    {
        try
        {
            call(b);
        }
        catch (Exception ex)
        {
            PlatformLog.Exception(ex, $"{b.GetType().Name}.{phase} on {(b.IsDestroyed ? "destroyed object" : b.GameObject.Name)}");
        }
    }

    // ---- destruction ----------------------------------------------------------------------

    public void QueueDestroy(EngineObject obj) => _pendingDestroy.Add(obj);

    /// <summary>Carries out the destroys asked for during the frame.</summary>
    public void RunPendingDestroys()
    {
        if (_pendingDestroy.Count == 0) return;
        // Destroy callbacks may ask for more destroys; those also happen now.
        for (var i = 0; i < _pendingDestroy.Count; i++) DestroyNow(_pendingDestroy[i]);
        // Cleared after the loop, which reads Count afresh on each turn and so reaches destroys
        // queued meanwhile. Objects is swept once at the end, not for each destroyed object.
        _pendingDestroy.Clear();
        if (Objects.Count > 0) Objects.RemoveAll(static go => go.IsDestroyed);
    }

    public void DestroyNow(EngineObject obj)
    {
        // An object can come up twice, for instance when a component and then its whole object
        // were queued.
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go:
                DestroyGameObject(go);
                // Just the top object leaves its parent; its descendants stay linked to it and are
                // destroyed with it.
                go.Transform.DetachFromParent();
                break;
            case Transform t:
                // An object cannot exist without its transform, so destroying the transform
                // destroys the object.
                DestroyNow(t.GameObject);
                break;
            case Component c:
                DestroyComponent(c);
                c.GameObject.RemoveComponent(c);
                break;
        }
    }

    private void DestroyGameObject(GameObject go)
    {
        // Marked first, so that a Destroy call for it from the callbacks below is ignored.
        go.IsDestroyPending = true;
        // Children go first, so their callbacks still find the parent undestroyed. The copies are
        // needed because callbacks may change the child and component lists.
        foreach (var child in go.Transform.Children.ToArray()) DestroyGameObject(child.GameObject);
        foreach (var c in go.Components.ToArray())
            if (c is not Transform) DestroyComponent(c);
        // Marked after the other components, whose OnDisable and OnDestroy can still use a live
        // transform.
        go.Transform.IsDestroyed = true;
        go.IsDestroyed = true;
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyPending = true;
        if (c is Behaviour b)
        {
            Disable(b);
            // OnDisable, if due, comes before OnDestroy. A behaviour whose object was never active
            // had no Awake and gets no OnDestroy.
            if (b.Awoken) Invoke(b, static x => x.CallOnDestroy(), "OnDestroy");
        }
        // Set after the callbacks, so during them the component still counts as alive.
        c.IsDestroyed = true;
        (c as IDestroyListener)?.Destroyed();
    }
}

/// <summary>A component that must release something (a native handle, a registration) when destroyed.</summary>
public interface IDestroyListener
{
    /// <summary>
    /// Called after OnDestroy, when IsDestroyed is already true.
    /// </summary>
    void Destroyed();
}
