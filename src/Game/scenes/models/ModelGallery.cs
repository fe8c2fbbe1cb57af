using System.Numerics;
using Purrline.Platform.Animation;
using Purrline.Platform.Rendering;
using Purrline.Platform.Scene;

namespace Purrline.Game.Scenes.Models;

/// <summary>
/// A look-at-everything scene for artists and reviewers, registered by the host under <see cref="SceneName"/>:
/// the sixteen cats in a row facing the camera, the locomotive pulling a wagon of each colour with cats aboard,
/// a coin, a chest and a passenger marker. The cats run through their idle actions and the train puffs.
/// </summary>
public static class ModelGallery
{
    public const string SceneName = "models";

    public static void Build(World world)
    {
        var camera = world.Create("Camera");
        camera.Transform.Position = new Vector3(0f, 2.6f, -4.4f);
        camera.Transform.LookAt(new Vector3(0f, 0.2f, 0.35f));
        camera.AddComponent<Camera>(c => c.FieldOfView = 40f);

        var sun = world.Create("Sun");
        sun.Transform.Rotation = Parts.Euler(50f, 30f, 0f);
        sun.AddComponent<DirectionalLight>();

        var ground = world.Create("Ground");
        ground.Transform.LocalScale = new Vector3(14f, 1f, 14f);
        ground.AddComponent<MeshRenderer>(r =>
        {
            r.Shape = PrimitiveShape.Plane;
            r.Color = Color4.FromHex(0xA8D88A);
            r.Gloss = 0f;
        });

        // Cats in a row, faces toward the camera (-z), each a step out of phase.
        var cats = new Animator[CatModels.Count];
        for (var i = 0; i < CatModels.Count; i++)
        {
            var cat = CatModels.Build(world, i);
            cat.Transform.LocalScale = new Vector3(CatModels.PlacedScale);
            cat.Transform.Position = new Vector3((i - (CatModels.Count - 1) / 2f) * 0.5f, 0f, 0.2f);
            cat.Transform.Rotation = Parts.Euler(0f, 180f, 0f);
            cats[i] = cat.GetComponent<Animator>()!;
            cats[i].SetFloat("offset", i / (float)CatModels.Count);
        }

        // The train behind them, running toward +x, every wagon carrying the next cat.
        var head = TrainModels.BuildHead(world);
        head.Transform.Position = new Vector3(2.2f, 0f, 1.3f);
        head.Transform.Rotation = Parts.Euler(0f, 90f, 0f);
        var train = head.GetComponent<Animator>()!;
        train.SetBool("walk", true);
        var riders = new Animator[TrainModels.WagonColors.Count];
        for (var i = 0; i < riders.Length; i++)
        {
            var wagon = TrainModels.BuildWagon(world, i);
            wagon.Transform.Position = new Vector3(2.2f - 0.5f * (i + 1), 0f, 1.3f);
            wagon.Transform.Rotation = head.Transform.Rotation;
            var rider = CatModels.Build(world, (i * 3 + 1) % CatModels.Count);
            rider.Transform.SetParent(wagon.Transform, keepWorld: false);
            rider.Transform.LocalScale = new Vector3(CatModels.PlacedScale);
            riders[i] = rider.GetComponent<Animator>()!;
            riders[i].SetBool("walk", true);
        }

        var coin = TrainModels.BuildCoin(world);
        coin.Transform.Position = new Vector3(-2.6f, 0.2f, 1.3f);
        var marker = TrainModels.BuildPassengerPlaceholder(world);
        marker.Transform.Position = new Vector3(-2.1f, 0f, 1.3f);
        var chest = TrainModels.BuildChest(world);
        chest.Transform.Position = new Vector3(-3.2f, 0f, 1.4f);
        TrainModels.SetChestOpen(chest, 0.6f);

        world.Create("Director").AddComponent<GalleryDirector>(d =>
        {
            d.Cats = cats;
            d.Coin = coin.Transform;
        });
    }

    /// <summary>Plays each cat's idle actions in turn and spins the coin, so every animation can be watched.</summary>
    private sealed class GalleryDirector : Component
    {
        private static readonly string[] Actions = ["0", "1", "2", "3", "4"];
        internal Animator[] Cats = [];
        internal Transform Coin = null!;
        private float _next = 1f;
        private int _turn;

        protected override void OnStep()
        {
            var dt = World.Time.DeltaTime;
            Coin.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, dt * MathF.Tau / 1.3f) * Coin.LocalRotation;
            _next -= dt;
            if (_next > 0f || Cats.Length == 0) return;
            _next = 0.35f;
            var cat = Cats[_turn % Cats.Length];
            cat.SetTrigger(Actions[_turn / Cats.Length % Actions.Length]);
            _turn++;
        }
    }
}
