using System.Text;
using System.Text.Json;
using Purrline.Desktop.Tests.Window;
using Purrline.Game.Content;
using Purrline.Game.Gallery;
using Purrline.Game.Scenes;
using Purrline.Testing.Fixtures;

namespace Purrline.Desktop.Tests;

/// <summary>
/// The menu gallery in the real window, driven by real clicks, the real wheel and real keys: the train sent on a long
/// run, the play scene's menu button opening the gallery over it (the train holds), the wheel scrolling the page, a
/// tap on an item playing "pop", and Escape closing the gallery to "MENU" with the train running on. What the pixels
/// cannot tell for sure (the app state, the train's place, the page's scroll, the sounds played) the game writes to
/// its --state-log after every frame.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class GalleryWindowTests(XDisplay display) : IDisposable
{
    private const int Width = 540, Height = 960;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(40);

    private readonly string _folder = Directory.CreateTempSubdirectory("purrline-gallery-window-").FullName;

    /// <summary>
    /// From the start junction, "Right" leads into a serpentine some 170 units long (about a minute at the train's
    /// speed) with no junction on it, so the train is still on its way whenever the test looks, however slow the
    /// machine. The passenger waits on the short arm to the left.
    /// </summary>
    private static readonly string LongRun = TrackMap.Json("long-run", Serpentine(cells: 12, rows: 14));

    [Fact]
    public async Task The_menu_button_opens_the_gallery_the_wheel_scrolls_it_a_tap_pops_and_escape_lets_the_train_run_on()
    {
        var name = display.Require();
        var game = FixtureGame.Folder(_folder, LongRun);
        var shot = Path.Combine(_folder, "gallery.png");
        var stateLog = Path.Combine(_folder, "state.jsonl");
        var layout = GalleryLayout.For(LongRun);
        using var process = GameProcess.Start(
            ["--size", $"{Width}x{Height}", "--screenshot", shot, "--data-dir", Path.Combine(_folder, "data"), "--state-log", stateLog, "--offline"],
            new Dictionary<string, string?> { ["DISPLAY"] = name }, game);
        var xdo = Xdotool.For(name, process);
        var watch = new StateWatch(stateLog, process);
        // Keyboard focus follows the pointer on a bare X server; off every button.
        xdo.MoveTo(8, Height / 2);

        // The play scene opens on the gallery; its close button goes to play.
        await watch.Until(s => s.State == "GALLERY" && s.GalleryOnScreen, "the gallery the play scene opens on, past the splash");
        xdo.Click(layout.Close, "0.25");
        var start = await watch.Until(s => s.State == "MENU" && !s.GalleryOnScreen && s.Train is not null, "the gallery to close");

        // "Right" sends the train into the long run. A key can meet a long frame and go unseen: pressed again until
        // the train is under way (a press while it runs is not a choice and changes nothing).
        for (var press = 1; ; press++)
        {
            xdo.Key("Right");
            if (await watch.TryUntil(s => s.Running && s.Train != start.Train, TimeSpan.FromSeconds(10)) is not null) break;
            Assert.True(press < 4, $"the train never set off after {press} presses of Right; last state: {watch.Last}");
        }

        // The menu button of the play scene brings the gallery back over the running train, which then holds.
        xdo.Click(layout.MenuButton, "0.25");
        var opened = await watch.Until(s => s.State == "GALLERY" && s.GalleryOnScreen, "the menu button to open the gallery");
        Assert.True(opened.Running, $"the train had finished its run before the gallery opened, so nothing shows it running on: {opened}");
        Assert.Equal(0, opened.Page);
        Assert.Equal<float?>(1f, opened.Scroll);
        var held = await watch.Later(opened, frames: 10);
        Assert.Equal(opened.Train, held.Train);

        // The wheel over the page scrolls it: the scroll position leaves the top, and the page's pixels move.
        xdo.MoveTo(layout.Viewport.CentreX, layout.Viewport.CentreY);
        var top = await Screenshots.Take(process, xdo, shot, Limit);
        xdo.Wheel(layout.Viewport.CentreX, layout.Viewport.CentreY, notches: 3);
        await watch.Until(s => s.Scroll < opened.Scroll, "the wheel to scroll the page");
        var scrolledImage = await Screenshots.Take(process, xdo, shot, Limit);
        // Read after the picture, so it is the scroll the picture shows and no wheel notch is still on its way.
        var scrolled = await watch.Later(await watch.Now(), frames: 2);
        Assert.True(scrolled.Scroll is > 0f and < 1f, $"the page did not scroll part of the way down: {scrolled}");
        Assert.False(top.SameInside(scrolledImage, layout.Viewport), "the page's pixels did not move with the wheel");
        Assert.Equal("GALLERY", scrolled.State);

        // A tap on an item in view, where the same page scrolled as far lays it out, plays "pop" once, and nothing else changes.
        var item = layout.ItemInView(scrolled.Scroll!.Value);
        xdo.Click(item.Rect, "0.25");
        var popped = await watch.Until(s => s.Played("pop") > scrolled.Played("pop"), $"a tap on {item.Name} to play \"pop\"");
        var after = await watch.Later(popped, frames: 5);
        Assert.Equal(scrolled.Played("pop") + 1, after.Played("pop"));
        Assert.Equal(("GALLERY", true, 0, scrolled.Scroll), (after.State, after.GalleryOnScreen, after.Page, after.Scroll));
        Assert.Equal(opened.Train, after.Train);

        // Escape closes the gallery to "MENU" (no exit question), and the train runs on from where it held.
        xdo.MoveTo(8, Height / 2);
        xdo.Key("Escape");
        var closed = await watch.Until(s => !s.GalleryOnScreen, "Escape to close the gallery");
        Assert.Equal("MENU", closed.State);
        var on = await watch.Until(s => s.Frame >= closed.Frame + 10 && s.Train != closed.Train, "the train to run on after the gallery closed");
        Assert.True(on.Running, $"the train is not on its way after the gallery closed: {on}");
        // One press, one thing: the press that closed the gallery opened no exit question, then or later.
        Assert.All(watch.Between(closed, on), s => Assert.True(s.State != "EXIT" && !s.GalleryOnScreen, $"after the close: {s}"));
        Assert.True(Distance(opened.Train!.Value, on.Train!.Value) > 0.1f, $"the train did not go on from where it held: {opened} then {on}");
    }

    private static float Distance(Vector3 a, Vector3 b) => (a - b).Length();

    /// <summary>
    /// A start junction S with a short arm up, a passenger on the arm to the left, and to the right a run of
    /// <paramref name="rows"/> rows of <paramref name="cells"/> points, turning down at alternate ends.
    /// </summary>
    private static string Serpentine(int cells, int rows)
    {
        var map = new StringBuilder();
        map.Append("  o\n  |\n");
        map.Append("oPS").Append(string.Concat(Enumerable.Repeat("-o", cells - 1))).Append('\n');
        for (var r = 1; r < rows; r++)
        {
            // Down at the right end after a row run rightwards, at the left end after one run leftwards.
            var turn = r % 2 == 1 ? 2 * cells : 2;
            map.Append(new string(' ', turn)).Append("|\n");
            map.Append("  o").Append(string.Concat(Enumerable.Repeat("-o", cells - 1))).Append('\n');
        }
        return map.ToString();
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>One frame's line of the game's --state-log.</summary>
    private sealed record GameState(long Frame, string? State, Vector3? Train, bool Running, bool GalleryOnScreen, int Page, float? Scroll,
        IReadOnlyDictionary<string, int> Sounds)
    {
        public int Played(string sound) => Sounds.GetValueOrDefault(sound);

        public static GameState Parse(string json)
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var state = root.GetProperty("state");
            var train = root.GetProperty("train");
            var gallery = root.GetProperty("gallery");
            var sounds = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var s in root.GetProperty("sounds").EnumerateObject()) sounds[s.Name] = s.Value.GetInt32();
            var hasTrain = train.ValueKind == JsonValueKind.Object;
            var hasGallery = gallery.ValueKind == JsonValueKind.Object;
            var scroll = hasGallery ? gallery.GetProperty("scroll") : default;
            return new GameState(
                root.GetProperty("frame").GetInt64(),
                state.ValueKind == JsonValueKind.String ? state.GetString() : null,
                hasTrain ? new Vector3(train.GetProperty("x").GetSingle(), train.GetProperty("y").GetSingle(), train.GetProperty("z").GetSingle()) : null,
                hasTrain && train.GetProperty("running").GetBoolean(),
                hasGallery && gallery.GetProperty("onScreen").GetBoolean(),
                hasGallery ? gallery.GetProperty("page").GetInt32() : -1,
                scroll.ValueKind == JsonValueKind.Number ? scroll.GetSingle() : null,
                sounds);
        }

        public override string ToString() =>
            $"frame {Frame}, state {State ?? "none"}, train {(Train is { } t ? $"({t.X:0.##}, {t.Z:0.##})" : "none")}{(Running ? " running" : "")}, " +
            $"gallery {(GalleryOnScreen ? "on screen" : "closed")} page {Page} scroll {Scroll}, sounds {string.Join(' ', Sounds.Select(p => $"{p.Key}={p.Value}"))}";
    }

    /// <summary>
    /// Reads the game's --state-log as it grows, every frame's line in order, and waits for what a step expects rather
    /// than for a time. Each wait goes on from the frame after the one the last wait returned, so no frame is skipped
    /// and none is looked at twice.
    /// </summary>
    private sealed class StateWatch(string path, GameProcess process)
    {
        private readonly List<GameState> _frames = new();
        private readonly StringBuilder _partial = new();
        private long _offset;
        private int _cursor;

        public GameState? Last => _frames.Count > 0 ? _frames[^1] : null;

        public async Task<GameState> Until(Func<GameState, bool> condition, string awaited)
        {
            if (await TryUntil(condition, Limit) is { } state) return state;
            Assert.Fail($"waited {Limit.TotalSeconds} s for {awaited}; last state: {Last?.ToString() ?? "no state log"}{Environment.NewLine}The game's output:{Environment.NewLine}{process.Output}");
            throw new UnreachableException();
        }

        /// <summary>The newest frame's state; later waits go on after it.</summary>
        public Task<GameState> Now()
        {
            Read();
            _cursor = Math.Max(_cursor, _frames.Count - 1);
            return Until(_ => true, "a first line of the state log");
        }

        /// <summary>The first state at least <paramref name="frames"/> frames after <paramref name="state"/>.</summary>
        public Task<GameState> Later(GameState state, int frames) => Until(s => s.Frame >= state.Frame + frames, $"{frames} frames after frame {state.Frame}");

        /// <summary>Every frame's state from <paramref name="first"/> to <paramref name="last"/>, both included.</summary>
        public IEnumerable<GameState> Between(GameState first, GameState last) => _frames.Where(s => s.Frame >= first.Frame && s.Frame <= last.Frame);

        public async Task<GameState?> TryUntil(Func<GameState, bool> condition, TimeSpan limit)
        {
            var waited = Stopwatch.StartNew();
            while (true)
            {
                Read();
                while (_cursor < _frames.Count)
                {
                    var state = _frames[_cursor++];
                    if (condition(state)) return state;
                }
                if (waited.Elapsed >= limit) return null;
                await Task.Delay(30);
            }
        }

        private void Read()
        {
            if (!File.Exists(path)) return;
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            file.Seek(_offset, SeekOrigin.Begin);
            // Only what was read counts: the game may write on while this reads.
            var bytes = new MemoryStream();
            file.CopyTo(bytes);
            _offset += bytes.Length;
            var text = Encoding.UTF8.GetString(bytes.GetBuffer(), 0, (int)bytes.Length);
            // The game writes ASCII, one flush a frame: a line without its break yet is finished by the next read.
            _partial.Append(text);
            var all = _partial.ToString();
            var end = all.LastIndexOf('\n');
            if (end < 0) return;
            foreach (var line in all[..end].Split('\n')) _frames.Add(GameState.Parse(line));
            _partial.Clear().Append(all[(end + 1)..]);
        }
    }

    /// <summary>
    /// Where the gallery's parts sit in a window of this size, from the same game built headless: the page's close
    /// button, the play scene's menu button under it, the page's scrolling view, and its items at a scroll position.
    /// </summary>
    private sealed class GalleryLayout
    {
        private readonly HeadlessHost _host;
        private readonly Purrline.Game.Gallery.Gallery _page;

        private GalleryLayout(HeadlessHost host, Purrline.Game.Gallery.Gallery page, PixelRect close, PixelRect menu, PixelRect viewport)
        {
            _host = host;
            _page = page;
            Close = close;
            MenuButton = menu;
            Viewport = viewport;
        }

        public PixelRect Close { get; }
        public PixelRect MenuButton { get; }
        public PixelRect Viewport { get; }

        public static GalleryLayout For(string levelJson)
        {
            var host = GameSteps.NewHost(services: GameSteps.Offline);
            host.World.Screen.Width = Width;
            host.World.Screen.Height = Height;
            var gallery = host.StartOnGallery(levels: LevelLoader.Parse("window.json", levelJson));
            var page = gallery.openShops[0];
            host.World.Interface.Layout();
            return new GalleryLayout(host, page, Rect(host, page.closeButton!), Rect(host, host.World.Find(GameScene.MenuButtonName)!), Rect(host, page.scroll!.Owner));
        }

        /// <summary>The first item of page 0 wholly in view with the page scrolled to <paramref name="scroll"/>.</summary>
        public (string Name, PixelRect Rect) ItemInView(float scroll)
        {
            _page.scroll!.VerticalNormalizedPosition = scroll;
            _host.World.Interface.Layout();
            foreach (var bt in _page.bts)
            {
                var r = Rect(_host, bt);
                if (r.Top >= Viewport.Top && r.Top + r.Height <= Viewport.Top + Viewport.Height) return (bt.Name, r);
            }
            throw new InvalidOperationException($"no item of page 0 lies wholly in view at scroll {scroll}");
        }

        private static PixelRect Rect(HeadlessHost host, SceneObject o) => PixelRect.FromScreen(host.World.Interface.GetScreenRect(o), Height);
    }
}
