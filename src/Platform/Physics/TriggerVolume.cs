using System.Numerics;
using Purrline.Platform.Scene;

namespace Purrline.Platform.Physics;

public enum VolumeShape { Sphere, Box }

/// <summary>
/// A sphere or box that reports when it starts and stops touching another volume, to the components of both
/// objects, once per physics step. Pairs of two volumes that are both not <see cref="IsMoving"/> are never tested
/// (track pieces never touch each other). A volume that is not a trigger is a plain collider: ray casts hit it, contacts ignore it.
/// <para>The volume takes part while its object is active and the component is <see cref="Component.Enabled"/>.
/// It joins the physics world when its object becomes active and leaves when the object goes inactive or is
/// destroyed; leaving (or being disabled) drops its contacts without a stop call to anyone. Two volumes on the
/// same object never touch each other.</para>
/// </summary>
public sealed class TriggerVolume : Component
{
    private VolumeShape _shape = VolumeShape.Sphere;
    private float _radius = 0.5f;
    private Vector3 _size = Vector3.One;
    private Vector3 _center;

    // Slot in the physics world while registered, -1 otherwise.
    internal int Slot = -1;

    /// <summary>
    /// The components of this volume's object that have trigger calls of their own, in their order on the object:
    /// what the physics world calls about this volume's contacts. Kept here, gathered again whenever a component is
    /// added to the object, so a call reaches them from the volume without walking the object's component list.
    /// </summary>
    internal Component[] Listeners = [];

    internal void GatherListeners()
    {
        var components = Owner.Components;
        var n = 0;
        for (var i = 0; i < components.Count; i++) if (components[i].HandlesTriggers) n++;
        if (n == 0) { Listeners = []; return; }
        var listeners = new Component[n];
        n = 0;
        for (var i = 0; i < components.Count; i++) if (components[i].HandlesTriggers) listeners[n++] = components[i];
        Listeners = listeners;
    }

    private bool _isMoving;
    private bool _isTrigger = true;

    public VolumeShape Shape { get => _shape; set { _shape = value; Changed(); } }

    /// <summary>Sphere radius in local units (scaled by the largest world scale axis).</summary>
    public float Radius { get => _radius; set { _radius = value; Changed(); } }

    /// <summary>Box full size in local units (scaled by the world scale).</summary>
    public Vector3 Size { get => _size; set { _size = value; Changed(); } }

    /// <summary>Offset of the volume's centre from the object, in local units.</summary>
    public Vector3 Center { get => _center; set { _center = value; Changed(); } }

    /// <summary>Moves during play (train, wagons); static volumes only meet moving ones.</summary>
    public bool IsMoving
    {
        get => _isMoving;
        set
        {
            _isMoving = value;
            if (LifecycleState != ComponentState.Destroyed && CountedAdded) World.Physics.MovingChanged(this);
            Changed();
        }
    }

    // What the physics world counted this volume as when it was added to its object (it sizes each grid by its kind).
    internal bool CountedMoving;
    internal bool CountedAdded;

    public bool IsTrigger { get => _isTrigger; set { _isTrigger = value; Changed(); } }

    // The physics world keeps its own copy of the settings of a registered volume; every edit is handed on at once.
    private void Changed()
    {
        if (Slot >= 0) World.Physics.SettingsChanged(this);
    }

    internal override void EnabledChanged() => Changed();

    protected override void OnActivated() => World.Physics.Register(this);

    protected override void OnDeactivated() => World.Physics.Unregister(this);

    // Destruction deactivates the object first, which already unregistered the volume; this keeps leaving certain.
    protected override void OnDestroyed() => World.Physics.Unregister(this);
}
