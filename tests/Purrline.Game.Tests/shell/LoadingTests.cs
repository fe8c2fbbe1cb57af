/*
 * Follows the splash on the simulated clock from the first frame until its canvas is hidden. The
 * slider keeps pace with the elapsed seconds, so it reads about 1 when the state becomes MENU and
 * just under 6 when the canvas goes. The timing is checked with and without a configured icon.
 */
namespace Purrline.Game.Tests.Shell;

public sealed class LoadingTests
{
    // A 1 × 1 PNG of our own: enough for the configuration to accept it as a picture.
    private static readonly byte[] TinyPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg==");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Splash_hands_over_at_one_second_and_hides_at_six(bool withIcon)
    {
        using var folder = new ConfigFolder(json =>
        {
            if (withIcon) json["app_icon"] = "art/icon.png";
        });
        // The picture has to be on disk before Load, which turns the app_icon path into the sprite
        // compared below.
        if (withIcon)
        {
            Directory.CreateDirectory(Path.Combine(folder.Folder, "art"));
            File.WriteAllBytes(Path.Combine(folder.Folder, "art", "icon.png"), TinyPng);
        }
        var config = folder.Load();
        var f = new ShellFixture(config);
        var icon = f.Object("Splash").FindChild("Icon")!.GetComponent<Image>()!;
        // Taken before the first frame, while the icon still has the picture the scene was built
        // with. Without app_icon the splash must leave that one in place.
        var editTimePicture = icon.Sprite;
        var slider = f.Object("Slider").GetComponent<Slider>()!;

        f.Host.Frame();
        Assert.Equal("Purrline", f.Object("Splash").FindChild("Title")!.GetComponent<Label>()!.Text);
        Assert.Same(withIcon ? config.app_icon : editTimePicture, icon.Sprite);
        Assert.NotNull(icon.Sprite);

        f.Host.RunUntil(() => f.Kivo.State == AppStates.MENU, 2f, "the state MENU");
        Assert.InRange(f.World.Time.Time, 0.95f, 1.1f);
        Assert.InRange(slider.Value, 0.9f, 1.1f);
        // The state changes about five seconds before the canvas goes, so MENU does not mean that
        // the splash is out of the way.
        Assert.True(f.LoadingCanvas.ActiveInHierarchy);

        f.Host.RunUntil(() => !f.LoadingCanvas.ActiveInHierarchy, 6f, "the splash to be hidden");
        Assert.InRange(f.World.Time.Time, 5.95f, 6.15f);
        Assert.InRange(slider.Value, 5.8f, 6f);
    }

    [Fact]
    public void Back_key_during_the_splash_does_nothing()
    {
        var f = new ShellFixture();
        f.Host.Frame();
        f.Press(Purrline.Platform.Services.Key.Escape);
        // Once the splash is over, the same key brings up the exit question.
        Assert.Equal(AppStates.SPLASH, f.Kivo.State);
        Assert.False(f.ExitPopUp.ActiveSelf);
    }
}
