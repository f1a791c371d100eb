using System.Collections;

namespace Engine;

/// <summary>
/// A component the engine calls back: creation (Awake), enable, start (before the first update
/// after creation), fixed update, update, late update, disable, destroy, and the application's
/// pause, focus and quit, and the start of physics contacts. Override only what is needed: the engine calls only what a type overrides.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool InAwake;
    internal bool Started;
    internal bool EnabledInEngine;
    internal bool PendingStart;
    internal LifecycleCallbacks Callbacks;

    /// <summary>Whether the engine calls this component's update callbacks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            World.Current.OnBehaviourEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => EnabledInEngine;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationQuit() { }

    /// <summary>A solid contact with another collider began (at least one side has a rigid body).</summary>
    protected virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>A trigger collider began to overlap another collider.</summary>
    protected virtual void OnTriggerEnter(Collider other) { }

    // The engine's way in: the callbacks stay protected for the components that override them.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnApplicationFocus(bool hasFocus) => OnApplicationFocus(hasFocus);
    internal void CallOnApplicationQuit() => OnApplicationQuit();
    internal void CallOnCollisionEnter(Collision collision) => OnCollisionEnter(collision);
    internal void CallOnTriggerEnter(Collider other) => OnTriggerEnter(other);

    /// <summary>
    /// Starts a frame routine owned by this component (from Awake on). Its first step runs now; it
    /// ends when it runs out of steps, is stopped, or this component is disabled or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        // In Awake the component is about to be enabled: its routines may start there already.
        if (!EnabledInEngine && !(InAwake && Enabled && GameObject.ActiveInHierarchy))
            throw new InvalidOperationException($"cannot start a routine on inactive or disabled {GetType().Name} of {GameObject.Name}");
        return World.Current.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => World.Current.Routines.StopAllOf(this);
}

[Flags]
internal enum LifecycleCallbacks
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
    Pause = 8,
    Focus = 16,
    Quit = 32,
    CollisionEnter = 64,
    TriggerEnter = 128,
}
