namespace Purrline.Game.Tests.Gameplay;

/// <summary>
/// The play camera, judged the way a player sees it: a shipped level played to its win with the solver's choices,
/// at phone-shaped and landscape window sizes, with every corner of the board on screen between the status bar and
/// the swipe hint in every frame, and the board filling the screen along the axis that limits it.
/// </summary>
public sealed class PlayCameraTests
{
    private static readonly Lazy<GameContent> Shipped = new(() => GameContent.Load(RepoPaths.Content));

    // How far the drawn board reaches past its points: the sleepers' ends; and how tall a cat on a slot stands.
    private const float SleeperReach = 0.26f;
    private const float CatHeight = 0.45f;

    public static TheoryData<string, int, int> Boards => new()
    {
        { "15-grand-tour.json", 720, 1280 },  // the deepest board, on a phone
        { "13-ladder.json", 540, 960 },       // two units wide, ten deep
        { "04-crossroads.json", 1080, 1920 }, // a small square board
        { "15-grand-tour.json", 1280, 720 },  // landscape: the depth limits
        { "00-first-ride.json", 1280, 720 },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void The_whole_board_stays_between_the_status_bar_and_the_hint_while_a_level_is_played_and_fills_the_screen(string file, int width, int height)
    {
        var level = Shipped.Value.Levels.Single(l => l.FileName == file);
        var choices = LevelSolver.Solve(level) ?? throw new InvalidOperationException($"{file} has no solution");
        var host = GameSteps.NewHost();
        host.World.Screen.Width = width;
        host.World.Screen.Height = height;
        var manager = host.StartPlayScene(level);
        var camera = host.World.FindComponent<Camera>()!;
        var train = host.Train();

        // The first level starts playing at once; the hint comes up when the player has not steered for 3 s.
        host.RunUntil(() => manager.Tutorial!.ActiveSelf, 5f, "the swipe hint to show");
        var ui = host.World.Interface;
        var top = ui.GetScreenRect(manager.statusBar!.Owner).Y;
        var hint = ui.GetScreenRect(manager.Tutorial!);
        var bottom = hint.Y + hint.Height;
        Assert.True(bottom < top, $"the hint's top {bottom} is above the status bar's bottom {top}");

        var board = LevelBuilder.WorldBounds(level);
        var corners = new List<Vector3>();
        foreach (var x in new[] { board.MinX - SleeperReach, board.MaxX + SleeperReach })
        foreach (var z in new[] { board.MinZ - SleeperReach, board.MaxZ + SleeperReach })
        {
            corners.Add(new Vector3(x, 0f, z));
            corners.Add(new Vector3(x, CatHeight, z));
        }

        var used = 0;
        float fillAcross = 0f, fillUp = 0f;
        var cameraAt = new List<Vector3>();
        while (manager.passengers < manager.totalPassengers)
        {
            Assert.True(host.World.Time.TimeAsDouble < 300, $"{file} was not won with [{string.Join(' ', choices)}]");
            if (train.IsWaitingAtJunction() && used < choices.Count && host.Wagons().TrueForAll(w => w.speed == 0))
                host.PressArrow(Enum.Parse<SwipeDirection>(choices[used++].ToString()));
            else host.Frame();

            float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
            foreach (var c in corners)
            {
                var p = camera.WorldToScreenPoint(c);
                (minX, maxX, minY, maxY) = (MathF.Min(minX, p.X), MathF.Max(maxX, p.X), MathF.Min(minY, p.Y), MathF.Max(maxY, p.Y));
            }
            Assert.True(minX >= 0 && maxX <= width && minY >= bottom && maxY <= top,
                $"at {host.World.Time.TimeAsDouble:0.00} s the board spans x {minX:0}..{maxX:0} of 0..{width}, y {minY:0}..{maxY:0} of {bottom:0}..{top:0}");
            fillAcross = MathF.Max(fillAcross, (maxX - minX) / width);
            fillUp = MathF.Max(fillUp, (maxY - minY) / (top - bottom));
            cameraAt.Add(camera.Transform.Position);
        }
        Assert.True(MathF.Max(fillAcross, fillUp) > 0.85f, $"the board fills only {fillAcross:P0} across and {fillUp:P0} up the free area");

        // The camera drifts after the train only along the axis with room to spare; along the one the board fills it
        // stands still (sliding across moves it in x alone, sliding up the screen in y and z together).
        var drift = Vector3.Zero;
        foreach (var at in cameraAt) drift = Vector3.Max(drift, Vector3.Abs(at - cameraAt[0]));
        if (fillAcross > fillUp) Assert.True(drift.X < 1e-3f, $"the camera slid {drift.X} sideways though the board fills the width");
        else Assert.True(drift.Y < 1e-3f, $"the camera slid {drift.Y} up though the board fills the height");
        Assert.True(drift.Length() > 0.05f, "the camera never followed the train at all");
    }
}
