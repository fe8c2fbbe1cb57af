using Purrline.Desktop.Rendering;
using Purrline.Platform.Rendering;
using Purrline.Platform.Tweens;
using Purrline.Platform.UI;
using Image = Purrline.Platform.UI.Image;

namespace Purrline.Desktop.Tests.Rendering;

/// <summary>
/// The check that lets the frames of a still screen be skipped: a frame counts as still only when
/// it would draw exactly what the frame before drew, so every change a player could see is drawn in the very next
/// frame. Fed from a headless world the same way the renderer feeds it.
/// </summary>
public sealed class StillFrameTests
{
    private const int Width = 540, Height = 960;

    /// <summary>A small scene: a camera, a light and a cube under an interface with a button, a label and a hidden page.</summary>
    private sealed class Scene
    {
        public readonly HeadlessHost Host = HeadlessHost.CreateRecording(contentFolder: "");
        public readonly StillFrame Check = new();
        private readonly SceneCollector _collector = new();
        public SceneObject Cube = null!, Camera = null!, Button = null!, Page = null!;
        public Label Label = null!;
        public Image Badge = null!;

        public Scene()
        {
            var world = Host.World;
            world.RethrowExceptions = true;
            world.Screen.Width = Width;
            world.Screen.Height = Height;
            world.Build(() =>
            {
                Camera = world.Create("Camera");
                Camera.AddComponent<Camera>();
                Camera.Transform.Position = new Vector3(0, 3, -6);
                Camera.Transform.LookAt(Vector3.Zero);
                world.Create("Light").AddComponent<DirectionalLight>();
                Cube = world.Create("Cube");
                Cube.AddComponent<MeshRenderer>();
                var canvas = world.Create("Canvas");
                canvas.AddComponent<Canvas>();
                Button = Element("Button", canvas, new Vector2(300, 120), new Vector2(0, -300));
                Button.AddComponent<Image>();
                Button.AddComponent<Button>();
                Label = Element("Title", canvas, new Vector2(600, 100), new Vector2(0, 500)).AddComponent<Label>(l => l.Text = "Level 3");
                Badge = Element("Badge", canvas, new Vector2(100, 100), new Vector2(300, 500)).AddComponent<Image>();
                Page = Element("Page", canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
                Page.AddComponent<Image>(i => i.Color = new Color4(0.98f, 0.95f, 0.9f));
                Page.SetActive(false);
            });
        }

        private SceneObject Element(string name, SceneObject parent, Vector2 size, Vector2 position, Vector2? min = null, Vector2? max = null)
        {
            var o = Host.World.Create(name, parent);
            o.AddComponent<RectTransform>(r =>
            {
                r.SizeDelta = size;
                r.AnchoredPosition = position;
                r.AnchorMin = min ?? new Vector2(0.5f, 0.5f);
                r.AnchorMax = max ?? new Vector2(0.5f, 0.5f);
            });
            return o;
        }

        /// <summary>Steps a frame and checks it as the renderer would draw it; true when it draws what the last one drew.</summary>
        public bool FrameIsStill()
        {
            Host.Frame();
            var world = Host.World;
            var key = new FrameKey(world.Screen.Width, world.Screen.Height, true, 0, 1f, 16, true, true, ShadowResolution.Medium);
            Check.Compare(world, key, _collector, inner: null);
            return Check.Same;
        }

        public void Settle()
        {
            FrameIsStill();
            Assert.True(FrameIsStill(), "a frame in which nothing happened counts as changed");
        }
    }

    public static TheoryData<string> Changes => new()
    {
        "a tween on the button", "the pointer over the button", "the cube moved", "the cube's colour", "the camera turned",
        "the window resized", "the label's text", "a sprite on the badge", "the page shown", "the cube hidden",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_change_to_a_still_screen_is_drawn_in_the_next_frame(string change)
    {
        var s = new Scene();
        s.Settle();
        var world = s.Host.World;
        switch (change)
        {
            case "a tween on the button":
                s.Button.Transform.TweenScale(1.2f, 0.5f);
                break;
            case "the pointer over the button":
                world.Input.SetPointer(world.Interface.GetScreenRect(s.Button).Center);
                break;
            case "the cube moved":
                s.Cube.Transform.Position += new Vector3(0.001f, 0, 0);
                break;
            case "the cube's colour":
                s.Cube.GetComponent<MeshRenderer>()!.Color = new Color4(1, 0.5f, 0.5f);
                break;
            case "the camera turned":
                s.Camera.Transform.RotateY(0.5f);
                break;
            case "the window resized":
                world.Screen.Width = 600;
                break;
            case "the label's text":
                // The same length, a fresh string.
                s.Label.Text = "Level " + (4).ToString(System.Globalization.CultureInfo.InvariantCulture);
                break;
            case "a sprite on the badge":
                s.Badge.Sprite = Sprite.FromPixels("dot", 1, 1, [255, 0, 0, 255]);
                break;
            case "the page shown":
                s.Page.SetActive(true);
                break;
            case "the cube hidden":
                s.Cube.GetComponent<MeshRenderer>()!.Visible = false;
                break;
        }
        Assert.False(s.FrameIsStill(), $"{change} was not drawn in the next frame");
        // Then, once nothing moves any more, the screen is still again (a tween runs its course first).
        s.Host.RunFor(0.6f);
        s.FrameIsStill();
        Assert.True(s.FrameIsStill(), $"the screen never settled after {change}");
    }

    [Fact]
    public void A_running_tween_keeps_every_frame_drawn_and_the_same_text_in_a_fresh_string_does_not()
    {
        var s = new Scene();
        s.Settle();
        s.Button.Transform.TweenScale(1.5f, 0.5f);
        for (var i = 0; i < 20; i++) Assert.False(s.FrameIsStill(), $"frame {i} of the tween counted as still");
        s.Host.RunFor(0.5f);
        s.Settle();
        s.Label.Text = string.Concat("Level ", "3");
        Assert.True(s.FrameIsStill(), "an equal text counted as a change");
    }

    [Fact]
    public void Under_a_full_screen_page_the_3D_view_is_hidden_so_its_motion_changes_nothing_drawn()
    {
        var s = new Scene();
        s.Page.SetActive(true);
        s.Settle();
        Assert.True(StillFrame.CoveringItem(s.Host.World.Interface.DrawList.AsSpan(), Width, Height) >= 0);
        s.Cube.Transform.Position += Vector3.UnitX;
        Assert.True(s.FrameIsStill(), "a move hidden under the page counted as a change");
        // So does the label, drawn before the page; the page itself still counts, and so does the 3D view once it is gone.
        s.Label.Text = "Level 9";
        Assert.True(s.FrameIsStill(), "a label hidden under the page counted as a change");
        s.Page.GetComponent<Image>()!.Color = new Color4(0.9f, 0.9f, 0.9f);
        Assert.False(s.FrameIsStill());
        s.Settle();
        s.Page.SetActive(false);
        Assert.False(s.FrameIsStill());
        // A see-through page shows what is under it.
        s.Page.GetComponent<Image>()!.Color = new Color4(0, 0, 0, 0.5f);
        s.Page.SetActive(true);
        s.Settle();
        Assert.Equal(-1, StillFrame.CoveringItem(s.Host.World.Interface.DrawList.AsSpan(), Width, Height));
        s.Cube.Transform.Position += Vector3.UnitX;
        Assert.False(s.FrameIsStill(), "a move under a see-through page was not drawn");
    }
}
