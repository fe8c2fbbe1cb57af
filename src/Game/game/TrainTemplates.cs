using Purrline.Platform.Animation;
using Purrline.Game.Scenes.Models;
using Purrline.Platform.Physics;

namespace Purrline.Game.Gameplay;

/// <summary>
/// Puts the game rules around the visual models: the head with its "train" volume and collision sensor, the wagon
/// template with its volume and track sensor, the coin, the heart effect and the cat templates. The models are
/// visual-only trees made by the art builders passed in.
/// </summary>
/// <remarks>The volume sizes are the agreed ones of <see cref="TrackGeometry"/>: they set the spacing of the cars.</remarks>
public static class TrainTemplates
{
    /// <summary>Seconds the heart burst plays where a passenger was picked up (its object goes 3 s after the pickup).</summary>
    public const float HeartBurstSeconds = 1.6f;

    /// <summary>
    /// The train head: tagged "train" with its volume on the root (the wagons know their leader by that object),
    /// the model as child 0 (hidden at a crash), the collision sensor as child 1.
    /// </summary>
    public static SceneObject BuildHead(World world, Func<World, SceneObject> model, Template wagon, Template heart)
    {
        var head = world.Create("Train");
        head.Tag = GameTags.Train;
        head.AddComponent<TriggerVolume>(v => { v.Radius = TrackGeometry.HeadRadius; v.IsMoving = true; });
        var visual = model(world);
        visual.Transform.SetParent(head.Transform, keepWorld: false);
        if (visual.GetComponentInChildren<Animator>(includeInactive: true) is null) visual.AddComponent<Animator>();

        var sensor = world.Create("CrashSensor", head);
        sensor.Transform.LocalPosition = new Vector3(0f, 0f, TrackGeometry.HeadSensorOffset);
        sensor.AddComponent<TriggerVolume>(v => { v.Radius = TrackGeometry.HeadSensorRadius; v.IsMoving = true; });
        sensor.AddComponent<TrainHeadCollider>();

        // The riding cats are stepped together, from the head.
        head.AddComponent<CatRiders>();
        head.AddComponent<TrainController>(t =>
        {
            t.speed = TrackGeometry.Speed;
            t.wagon_template = wagon;
            t.heart_template = heart;
            t.anim = visual.GetComponentInChildren<Animator>(includeInactive: true);
        });
        return head;
    }

    /// <summary>A wagon: the root tagged "wagon" with <see cref="Wagon"/> and its volume, the model, and the track sensor.</summary>
    public static Template Wagon(Func<World, SceneObject> model) => new("Wagon", world =>
    {
        var root = world.Create("Wagon");
        root.Tag = GameTags.Wagon;
        root.AddComponent<TriggerVolume>(v => { v.Radius = TrackGeometry.WagonRadius; v.IsMoving = true; });
        root.AddComponent<Wagon>(w => { w.speed = TrackGeometry.Speed; w.maxSpeed = TrackGeometry.Speed; });
        model(world).Transform.SetParent(root.Transform, keepWorld: false);
        var sensor = world.Create("TrackSensor", root);
        sensor.AddComponent<TriggerVolume>(v => { v.Radius = TrackGeometry.WagonSensorRadius; v.IsMoving = true; });
        sensor.AddComponent<WagonCollider>();
        return root;
    });

    /// <summary>The coin placed on the slots of a bonus level.</summary>
    public static Template Coin(Func<World, SceneObject> model) => new("Coin", model);

    /// <summary>The burst of hearts where a passenger is picked up.</summary>
    public static Template Heart() => new("Heart", world =>
    {
        var root = world.Create("Heart");
        root.AddComponent<ParticleBurst>(p =>
        {
            p.Kind = BurstKind.Hearts;
            p.Count = 14;
            p.Duration = HeartBurstSeconds;
            p.Speed = 1.8f;
            p.Size = 0.16f;
        });
        return root;
    });

    /// <summary>
    /// A cat template. The game grows every copy to scale 7 (on a slot or a wagon), so a cat model is laid out to show
    /// at its size at that scale; the copy starts from nothing, so it pops up as it grows. The idle timer and the
    /// wagons drive the animator on the model's root (added when the model has none).
    /// </summary>
    public static Template Cat(int index, Func<World, SceneObject> model) => new("Cat" + index, world =>
    {
        var root = model(world);
        root.Transform.LocalScale = Vector3.Zero;
        if (root.GetComponent<Animator>() is null) root.AddComponent<Animator>();
        return root;
    });

    /// <summary>How far back from its wagon's middle a riding cat sits, towards the wagon behind.</summary>
    public const float RiderBack = 0.12f;

    /// <summary>The scale the game tweens placed and riding cats to.</summary>
    public const float CatGrownScale = 7f;

    /// <summary>
    /// What a grown play-scene cat facing the camera covers of the ground, seen from the play camera: half its width,
    /// how far its nose reaches towards the camera, and how far up the screen its ears and tail reach, laid on the ground.
    /// </summary>
    public static readonly CatSpots.Footprint CatFootprint = new(0.32f, 0.3f, 0.78f);

    /// <summary>
    /// The world turn of a cat that looks at the play camera (which looks along +z, never turned), give or take
    /// <paramref name="degrees"/>.
    /// </summary>
    public static Quaternion FacingCamera(float degrees = 0f) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, (180f + degrees) * MathF.PI / 180f);
}
