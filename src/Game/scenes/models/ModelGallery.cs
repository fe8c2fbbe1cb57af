using Purrline.Platform.Animation;
using Purrline.Platform.Services;

namespace Purrline.Game.Scenes.Models;

/// <summary>
/// A look-at-everything scene for artists and reviewers, registered by the host under <see cref="SceneName"/>:
/// the sixteen cats in a four-by-four grid facing the camera, the locomotive pulling a wagon of each colour with
/// cats aboard (running away from the camera, as the player sees it), a coin, a chest and a slot marker. The cats
/// run through their idle actions in turn and the train puffs. Keys 1 to 4 (or left and right) switch the view:
/// everything, the cats up close, the train from the play camera's angle and distance, the props.
/// </summary>
public static class ModelGallery
{
    public const string SceneName = "models";

    public enum View { Overview, Cats, PlayCamera, Props }

    private static readonly (Vector3 Eye, Vector3 Target)[] Views =
    [
        (new Vector3(0f, 3.6f, -4.6f), new Vector3(0.1f, 0f, 0.9f)),
        (new Vector3(0f, 1.5f, -2.2f), new Vector3(0f, 0.15f, 0.75f)),
        // The play camera looks down at about 62 degrees from at least 9 units away.
        (new Vector3(1.2f, 8f, -3.45f), new Vector3(1.2f, 0f, 0.8f)),
        (new Vector3(-1.3f, 1.2f, -1.4f), new Vector3(-1.3f, 0.1f, 0.8f)),
    ];

    public static void Build(World world)
    {
        var camera = world.Create("Camera");
        camera.AddComponent<Camera>(c => c.FieldOfView = 40f);

        var sun = world.Create("Sun");
        sun.Transform.Rotation = Parts.Euler(50f, 30f, 0f);
        sun.AddComponent<DirectionalLight>();

        var ground = world.Create("Ground");
        ground.Transform.LocalScale = new Vector3(20f, 1f, 20f);
        ground.AddComponent<MeshRenderer>(r =>
        {
            r.Shape = PrimitiveShape.Plane;
            r.Color = Color4.FromHex(0xA8D88A);
            r.Gloss = 0f;
        });

        // Four rows of four, cat 0 at the front left, faces toward the camera (-z), each a step out of phase.
        var cats = new Animator[CatModels.Count];
        for (var i = 0; i < CatModels.Count; i++)
        {
            var cat = CatModels.Build(world, i);
            cat.Transform.LocalScale = new Vector3(CatModels.PlacedScale);
            cat.Transform.Position = new Vector3((i % 4 - 1.5f) * 0.42f, 0f, i / 4 * 0.5f);
            cat.Transform.Rotation = Parts.Euler(0f, 180f, 0f);
            cats[i] = cat.GetComponent<Animator>()!;
            cats[i].SetFloat("offset", i / (float)CatModels.Count);
        }

        // The train to the right, running away from the camera, every wagon carrying a different cat.
        var head = TrainModels.BuildHead(world);
        head.Transform.Position = new Vector3(1.2f, 0f, 2.4f);
        head.GetComponent<Animator>()!.SetBool("walk", true);
        for (var i = 0; i < TrainModels.WagonColors.Count; i++)
        {
            var wagon = TrainModels.BuildWagon(world, i);
            wagon.Transform.Position = new Vector3(1.2f, 0f, 2.4f - 0.5f * (i + 1));
            var rider = CatModels.Build(world, (i * 3 + 1) % CatModels.Count);
            rider.Transform.SetParent(wagon.Transform, keepWorld: false);
            rider.Transform.LocalScale = new Vector3(CatModels.PlacedScale);
            var anim = rider.GetComponent<Animator>()!;
            anim.SetBool("walk", true);
            anim.SetFloat("offset", i / 6f);
        }

        // The props to the left.
        var coin = TrainModels.BuildCoin(world);
        coin.Transform.Position = new Vector3(-1.3f, 0.2f, 0.3f);
        var marker = TrainModels.BuildPassengerPlaceholder(world);
        marker.Transform.Position = new Vector3(-1.3f, 0f, 0.9f);
        var chest = TrainModels.BuildChest(world);
        chest.Transform.Position = new Vector3(-1.3f, 0f, 1.6f);
        chest.Transform.Rotation = Parts.Euler(0f, 180f, 0f);
        TrainModels.SetChestOpen(chest, 0.7f);

        world.Create("Director").AddComponent<GalleryDirector>(d =>
        {
            d.Cats = cats;
            d.Coin = coin.Transform;
        });
        ShowView(world, View.Overview);
    }

    /// <summary>Puts the gallery's camera at one of its views.</summary>
    public static void ShowView(World world, View view)
    {
        var camera = world.FindComponent<Camera>() ?? throw new InvalidOperationException("The model gallery is not built in this world.");
        var (eye, target) = Views[(int)view];
        camera.Transform.Position = eye;
        camera.Transform.LookAt(target);
    }

    /// <summary>Plays each cat's idle actions in turn, spins the coin and switches views on the keys.</summary>
    private sealed class GalleryDirector : Component
    {
        private static readonly string[] Actions = ["0", "1", "2", "3", "4"];
        private static readonly Key[] ViewKeys = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4];
        internal Animator[] Cats = [];
        internal Transform Coin = null!;
        private float _next = 1f;
        private int _turn;
        private int _view;

        protected override void OnStep()
        {
            var dt = World.Time.DeltaTime;
            Coin.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, dt * MathF.Tau / 1.3f) * Coin.LocalRotation;

            var input = World.Input;
            var view = _view;
            for (var i = 0; i < ViewKeys.Length; i++) if (input.GetKeyDown(ViewKeys[i])) view = i;
            if (input.GetKeyDown(Key.Right)) view = (view + 1) % Views.Length;
            if (input.GetKeyDown(Key.Left)) view = (view + Views.Length - 1) % Views.Length;
            if (view != _view)
            {
                _view = view;
                ShowView(World, (View)view);
            }

            _next -= dt;
            if (_next > 0f || Cats.Length == 0) return;
            _next = 0.35f;
            Cats[_turn % Cats.Length].SetTrigger(Actions[_turn / Cats.Length % Actions.Length]);
            _turn++;
        }
    }
}
