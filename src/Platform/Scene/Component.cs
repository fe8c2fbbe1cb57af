using Purrline.Platform.Physics;
using Purrline.Platform.Sequences;

namespace Purrline.Platform.Scene;

/// <summary>Where a component stands in its life; tests assert it.</summary>
public enum ComponentState
{
    /// <summary>On an object that has never been active (or inside a scene build): its creation call is deferred.</summary>
    Pending,
    /// <summary><see cref="Component.OnCreated"/> has run; <see cref="Component.OnStart"/> has not.</summary>
    Created,
    /// <summary><see cref="Component.OnStart"/> has run; it now steps every frame while active.</summary>
    Started,
    /// <summary><see cref="Component.OnDestroyed"/> has run; the component is gone from its object.</summary>
    Destroyed,
}

/// <summary>
/// A behaviour attached to a scene object. The lifecycle, all on the main thread:
/// <list type="number">
/// <item><see cref="OnCreated"/> once, when the component is added to an active object, or when its object is
/// first active (a component on an inactive object waits); inside a scene build or a template copy, only after the whole
/// tree is built, so edit-time references are in place. <see cref="OnActivated"/> follows at once if the object is active.</item>
/// <item><see cref="OnStart"/> once, in the first-frame phase of the next frame in which the object is active.</item>
/// <item><see cref="OnStep"/> every frame while the object is active and <see cref="Enabled"/>, in creation order,
/// unless <see cref="StepsItself"/> is turned off: then something else runs its steps (one batch for many alike).</item>
/// <item><see cref="OnActivated"/> / <see cref="OnDeactivated"/> whenever the object's effective active flag changes.
/// Deactivation ends every sequence of the component (and an inactive ancestor does the same).</item>
/// <item><see cref="OnTriggerStart"/> / <see cref="OnTriggerStop"/> once per physics step for each volume pair that
/// starts or stops touching one of this object's volumes. A volume that is deactivated or destroyed drops its contacts
/// with no stop call.</item>
/// <item><see cref="OnDestroyed"/> at the end of the frame in which the object was destroyed, after <see cref="OnDeactivated"/>.</item>
/// </list>
/// </summary>
public abstract class Component
{
    private SceneObject? _owner;
    // Made with the component's first sequence: most components never start one, and a long train has thousands.
    internal List<Sequence>? Sequences;
    internal bool StartQueued;
    internal bool IsActiveForCalls;

    public SceneObject Owner => _owner ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => Owner.Transform;
    public World World => Owner.World;
    public ComponentState LifecycleState { get; internal set; } = ComponentState.Pending;

    /// <summary>
    /// A view of the scene (layout, lens, camera framing) keeps up with the window while the scene is paused; whatever
    /// plays the game stands still with it. Read once per step while the scene is paused.
    /// </summary>
    protected virtual bool StepsWhileScenePaused => false;

    internal bool CallStepsWhileScenePaused => StepsWhileScenePaused;

    private bool _enabled = true;

    /// <summary>A disabled component keeps its state but gets no per-frame step.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            EnabledChanged();
            OnEnabledChanged();
        }
    }

    /// <summary>After <see cref="Enabled"/> changed: for a component whose flag something else keeps a copy of.</summary>
    protected virtual void OnEnabledChanged() { }

    /// <summary>For engine parts that keep a copy of what a component is (the physics world's volumes).</summary>
    internal virtual void EnabledChanged() { }

    public bool IsActiveAndEnabled => Enabled && _owner is not null && _owner.ActiveInHierarchy && LifecycleState is ComponentState.Created or ComponentState.Started;

    internal void Attach(SceneObject owner)
    {
        if (_owner is not null) throw new InvalidOperationException("A component belongs to one object.");
        _owner = owner;
    }

    protected virtual void OnCreated() { }
    protected virtual void OnStart() { }
    protected virtual void OnActivated() { }
    protected virtual void OnDeactivated() { }
    protected virtual void OnStep() { }
    protected virtual void OnTriggerStart(TriggerVolume other) { }
    protected virtual void OnTriggerStop(TriggerVolume other) { }

    // The world calls the hooks through these, so subclasses in other assemblies override plain protected members.
    internal void CallCreated() => OnCreated();
    internal void CallStart() => OnStart();
    internal void CallActivated() => OnActivated();
    internal void CallDeactivated() => OnDeactivated();
    internal void CallStep() => OnStep();
    internal void CallDestroyed() => OnDestroyed();
    internal void CallTriggerStart(TriggerVolume other) => OnTriggerStart(other);
    internal void CallTriggerStop(TriggerVolume other) => OnTriggerStop(other);
    protected virtual void OnDestroyed() { }

    /// <summary>Starts a timed sequence owned by this component; its first step runs now.</summary>
    public Sequence StartSequence(IEnumerator<Wait> routine) => World.SequenceRunner.Start(this, routine);

    public void StopSequence(Sequence? sequence) => sequence?.Stop();

    public void StopAllSequences()
    {
        if (Sequences is not { } running) return;
        for (var i = running.Count - 1; i >= 0; i--) running[i].Stop();
    }

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    /// <summary>Called when the owning object becomes active; runs the deferred creation call if needed.</summary>
    internal void HandleActivated()
    {
        if (LifecycleState == ComponentState.Pending)
        {
            if (World.IsBuilding) return;
            RunCreated();
            return;
        }
        if (LifecycleState == ComponentState.Destroyed || IsActiveForCalls) return;
        IsActiveForCalls = true;
        World.Invoke(this, static c => c.CallActivated());
        if (LifecycleState == ComponentState.Created) World.QueueStart(this);
    }

    internal void HandleDeactivated()
    {
        if (!IsActiveForCalls) return;
        IsActiveForCalls = false;
        StopAllSequences();
        World.Invoke(this, static c => c.CallDeactivated());
    }

    internal void RunCreated()
    {
        if (LifecycleState != ComponentState.Pending) return;
        LifecycleState = ComponentState.Created;
        World.Invoke(this, static c => c.CallCreated());
        if (LifecycleState == ComponentState.Destroyed) return;
        if (Owner.ActiveInHierarchy && !IsActiveForCalls)
        {
            IsActiveForCalls = true;
            World.Invoke(this, static c => c.CallActivated());
        }
        if (Owner.ActiveInHierarchy) World.QueueStart(this);
    }

    internal bool StepOverridden;
    // Its type has trigger calls of its own: only such components are called about contacts.
    internal bool HandlesTriggers;
    // Out of the world's per-step loop: set by StepsItself, and the world drops it from the loop at the end of the frame.
    internal bool StepSuspended;
    internal bool InStepList;
    // Place in the per-step loop: components that step run in the order they were added.
    internal long StepOrder;

    /// <summary>
    /// Whether the world calls <see cref="OnStep"/> (true to begin with). A component whose steps another one runs for it
    /// in a batch (a train's riding cats) turns it off: it gets no step from then on and leaves the loop at the end of
    /// the frame, so a long train of them costs the loop nothing. Turned on again it steps in its old place, from the
    /// next step phase (turned on during the step phase, from the next frame's).
    /// </summary>
    protected bool StepsItself
    {
        get => !StepSuspended;
        set => World.SetStepping(this, value);
    }
}
